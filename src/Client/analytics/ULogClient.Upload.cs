/*
 * Uploads spooled rows one at a time from the main tick, and refreshes the network values and
 * saves the statistics on timers. SendMessageToBi peeks at the head of sendingQueue and posts it;
 * PostFinished turns the answer into an error code and sets the earliest time of the next upload.
 * CompleteUpload then hands the ticket to the worker, whose tick deletes the row or leaves it for
 * another try and clears CurrentEntity. Only after that can the next row go out, so the two queues
 * and CurrentEntity carry the handover between the threads.
 */
using Stage;
using System.Globalization;
using QVFramework;

namespace QV.Log;

public partial class ULogClient
{
    /// <summary>Main tick: signal polling, statistics saving, the upload watchdog and the next upload.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (!initialized)
        {
            return;
        }

        getDataTimer += realElapseSeconds;
        var reachability = (int)host.App.Reachability;
        initInfo.SessionDeviceInfo.net_type = reachability;
        initInfo.ExtraDeviceInfo.net_type = reachability;
        if (getDataTimer > GetDataInterval)
        {
            // Set to 0 rather than reduced by the interval, so a 12 s frame causes one poll, not
            // two.
            getDataTimer = 0;
            PollSignal();
        }

        saveTimer += realElapseSeconds;
        if (saveTimer > SaveStatiticDataRate)
        {
            saveTimer = 0;
            statistics.SaveStatisticData(host.Preferences);
        }

        // Needs its own call each tick, because SendMessageToBi returns early while an upload is
        // in flight and would never notice a hung one.
        CheckUploadWatchdog();
        SendMessageToBi();
    }

    private void PollSignal()
    {
        var text = CallHook("Utils_netSignal");
        try
        {
            if (string.IsNullOrEmpty(text))
            {
                return;
            }

            var signal = QVUtility.Json.ToObject<SignalData>(text);
            if (signal == null)
            {
                return;
            }

            // Both records get the same sample: error and fatal rows are wrapped with
            // ExtraDeviceInfo, other wrapped rows with SessionDeviceInfo.
            initInfo.SessionDeviceInfo.net_strength = signal.signalStrength;
            initInfo.SessionDeviceInfo.tx_bandwidth = signal.upBandWith;
            initInfo.SessionDeviceInfo.rx_bandwidth = signal.downBandWith;
            initInfo.ExtraDeviceInfo.net_strength = signal.signalStrength;
            initInfo.ExtraDeviceInfo.tx_bandwidth = signal.upBandWith;
            initInfo.ExtraDeviceInfo.rx_bandwidth = signal.downBandWith;
        }
        catch (GameFrameworkException)
        {
            // A sample that cannot be read keeps the last values.
        }
    }

    private void SendMessageToBi()
    {
        if (sendingQueue.IsEmpty
            || host.App.Reachability == Stage.NetworkReachability.None
            || requestHandle != null || uploadInFlight || Now() < reTime)
        {
            return;
        }

        // A CurrentEntity still set means the worker has not applied the last result. Its row may
        // still head the queue, and sending now could upload it twice.
        foreach (var strategy in strategies)
        {
            if (strategy.CurrentEntity != null)
            {
                return;
            }
        }

        // Peeked, not dequeued: after a failure the row stays at the head and is tried again. The
        // worker dequeues it in RemoveSent when ID and category match.
        if (!sendingQueue.TryPeek(out var row))
        {
            return;
        }

        var owner = strategies[row.Category];
        var record = CreateBIDataEntity(row);
        // Set before anything can complete the ticket. The worker clears it, and if it were set
        // after a fast answer it would stay set and block every later upload.
        owner.CurrentEntity = row;
        var ticket = new RequestIdentifier { Category = row.Category, DbId = row.ID, ErrorCode = 0, ForceDeleteSql = false };
        if (record == null)
        {
            // Unreadable stored row: delete it as if it had been sent.
            statistics.IncreaseDropDataCount((LogSendStrategy)row.Category, 1);
            // No request was started, so the in-flight flag and the back-off stay untouched; the
            // next row waits only for the worker.
            CompleteUpload(ticket);
            return;
        }

        SendMsgByHttpPost(owner.Url, QVUtility.Json.ToJson(record), ticket, CompleteUpload);
    }

    /// <summary>
    /// Queues the ticket before signalling, so the woken worker finds it.
    /// </summary>
    private void CompleteUpload(RequestIdentifier ticket)
    {
        completedQueue.Enqueue(ticket);
        worker.eventSignal.Set();
    }

    /// <summary>
    /// Null means the stored text is unreadable and tells the caller to drop the row. A row with no
    /// event_value is not unreadable: it yields a record with an empty value.
    /// </summary>
    private BIDataEntity? CreateBIDataEntity(TableEntity row)
    {
        if (string.IsNullOrEmpty(row.event_value))
        {
            return new BIDataEntity { event_code = row.event_code, game_cd = initInfo.GameCd, event_value = string.Empty };
        }

        try
        {
            var record = QVUtility.Json.ToObject<BIDataEntity>(row.event_value);
            if (record == null)
            {
                return null;
            }

            // The current game code replaces whatever the stored text carried.
            record.game_cd = initInfo.GameCd;
            return record;
        }
        catch (GameFrameworkException ex)
        {
            StageLog.Error(QVUtility.Format("value {0} exception {1}", row.event_value, ex.Message));
            return null;
        }
    }

    /// <summary>Posts one signed upload through the HTTP facade as the form field "data".</summary>
    internal void SendMsgByHttpPost(string url, string json, RequestIdentifier ticket, Action<RequestIdentifier> completion)
    {
        if (string.IsNullOrEmpty(json))
        {
            StageLog.Error("SendMsgByHttpPost Log Json is Empty");
            return;
        }

        if (requestHandle != null || uploadInFlight)
        {
            StageLog.Warning("Have a request sending");
            return;
        }

        uploadTicket = ticket;
        uploadCompletion = completion;
        headerMap.Clear();
        // The header and the Authorization value must use this same text. The format pads to at
        // least four digits: 7 becomes "0007".
        var date = DatabaseManager.GetGameTime(QVUtility.TicksType.S).ToString("0000", CultureInfo.InvariantCulture);
        headerMap["Content-Type"] = "application/x-www-form-urlencoded";
        headerMap["X-Ulog-Date"] = date;
        headerMap["Authorization"] = QVUtility.MD5Tick(date);

        // The ticket, sequence, flag and start time are all in place before the send, because the
        // answer may arrive inside that call and PostFinished reads them.
        var sequence = ++uploadSequence;
        uploadInFlight = true;
        uploadStartedAt = Now();
        var handle = QVUtility.Http.SendUrlEncodedRequest(HTTPMethods.Post, url, headerMap, json,
            (code, text, error) => PostFinished(sequence, code, text, error));

        // A helper may answer before it returns; a handle kept after that answer would block every later upload.
        if (uploadInFlight && sequence == uploadSequence)
        {
            requestHandle = handle;
        }
    }

    /// <summary>
    /// Ends an upload once. If upload 7 was ended by the watchdog and upload 8 is running, a late
    /// answer to 7 carries sequence 7 and is dropped. A nonzero statusCode counts as a transport
    /// failure; with 0 the reply body decides.
    /// </summary>
    private void PostFinished(int sequence, int statusCode, string? result, string? errorMsg)
    {
        // A late answer after the watchdog ended the upload is ignored.
        if (sequence != uploadSequence || !uploadInFlight)
        {
            return;
        }

        var ticket = uploadTicket;
        var now = Now();
        if (statusCode != 0)
        {
            BackOff(now);
            ticket.ErrorCode = statusCode;
        }
        else
        {
            var code = ErrorCode(result);
            ticket.ErrorCode = code;
            if (code == 0 || RequestIdentifier.CheckIsInteralError(code))
            {
                // The server has judged the row, and the worker removes it for 0 and 101 to 104
                // alike, so the delay returns to its base and the next row may go at once.
                cdTime = 5;
                reTime = now;
            }
            else
            {
                // An unreadable or unknown answer is treated like a transport failure, not retried at once.
                BackOff(now);
            }
        }

        uploadInFlight = false;
        var completion = uploadCompletion;
        uploadCompletion = null;
        completion?.Invoke(ticket);
        // Runs after the completion, which therefore must not start an upload itself: it would be
        // refused while the old handle is set, or lose its new handle here.
        requestHandle = null;
    }

    /// <summary>
    /// Lengthens the wait by 5 s per failure in a row: from the base of 5, the first failure waits
    /// 10 s, the second 15 s, the third 20 s.
    /// </summary>
    private void BackOff(double now)
    {
        cdTime += 5;
        reTime = now + cdTime;
    }

    private void CheckUploadWatchdog()
    {
        if (!uploadInFlight)
        {
            return;
        }

        if (Now() - uploadStartedAt > options.UploadWatchdogSeconds)
        {
            StageLog.Warning("ULogClient upload got no answer; ended as a failure");
            // Passing the current sequence makes PostFinished accept the call. The -1 backs off
            // and reaches the worker as an ordinary failure, not as a code that deletes the row
            // outright.
            PostFinished(uploadSequence, -1, string.Empty, "upload watchdog");
        }
    }

    /// <summary>The ingest reply's code: 0, 101-104, -2 for a body that is not a JSON object with a numeric code.</summary>
    internal static long ErrorCode(string? body)
    {
        Dictionary<string, object>? reply = null;
        try
        {
            reply = string.IsNullOrEmpty(body) ? null : QVUtility.Json.ToObject<Dictionary<string, object>>(body);
        }
        catch (GameFrameworkException)
        {
            reply = null;
        }

        if (reply == null)
        {
            StageLog.Error("InitMsgComplete ipAddressDic is null");
            return -2;
        }

        // A quoted "0" is refused, as only a long passes. The range test must precede the cast to
        // int: 4294967296 would become 0 in an unchecked cast and read as success.
        if (!reply.TryGetValue("error_code", out var value) || value is not long number || number is < int.MinValue or > int.MaxValue)
        {
            StageLog.Error("Don have this undefined error code");
            return -2;
        }

        var code = (int)number;
        switch (code)
        {
            case (int)LogErrorCode.Ok:
                return 0;
            case (int)LogErrorCode.InternalError:
            case (int)LogErrorCode.InvalidParameters:
            case (int)LogErrorCode.AccessDenied:
            case (int)LogErrorCode.ExceedMaxDataSizeLimit:
                var name = ((LogErrorCode)code).ToString();
                StageLog.Error(QVUtility.Format("error:{0} {1}:{2}", body, name, (LogErrorCode)code));
                return code;
            // An unknown code is returned unchanged, so PostFinished backs off and the worker
            // counts a failed send instead of deleting the row as sent.
            default:
                StageLog.Error("Don have this undefined error code");
                return code;
        }
    }

    // The host's monotonic clock (a manual clock in tests).
    private double Now() => time.RealtimeSinceStartup;
}
