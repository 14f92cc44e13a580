using Stage;
using QVFramework;

namespace QV.Log;

public partial class ULogClient
{
    private static readonly HashSet<string> KeepValueCodes = new(StringComparer.Ordinal)
    {
        DeviceInfoBiID, OskelInternalBiID, ULogStatisticBiID, "IpAddressRequest",
    };

    // The device and user texts spliced into the rows of one tick, written once per tick: every row of a
    // tick shows the records as they stood when the tick began.
    private string? tickSessionDeviceJson;
    private string? tickExtraDeviceJson;
    private string? tickUserJson;

    // The escaped envelope text up to event_info for each device block ("" when it must go through the helper).
    private string? tickSessionPrefix;
    private string? tickExtraPrefix;

    // Oldest rows of the strategy being spooled that its full table must still lose this tick.
    private int deferredEvictions;

    /// <summary>Worker tick: spool pending texts, apply one upload result, refill the sending queue.</summary>
    public bool UpdateService()
    {
        tickSessionDeviceJson = null;
        tickExtraDeviceJson = null;
        tickUserJson = null;
        tickSessionPrefix = null;
        tickExtraPrefix = null;
        // Counted only once the file opens: counts taken while it cannot be opened would read 0 and let
        // the tables outgrow their caps.
        if (!firstTickDone && database.TryOpen())
        {
            firstTickDone = true;
            for (var i = 0; i < strategies.Length; i++)
            {
                strategies[i].DBDataCount = database.CountRows(strategies[i].TableName);
                lastRowId[i] = database.MaxRowId(strategies[i].TableName);
            }
        }

        var morePending = false;
        bool moreResults;

        // The tick's one transaction is begun by its first write (BeginBatch) and ends here, so every insert
        // commits with the evictions it caused, even of a text that arrived after the tick began.
        try
        {
            for (var i = 0; i < strategies.Length; i++)
            {
                // Up to a cap's worth per tick, in one commit: a burst is spooled in a few ticks.
                for (var n = 0; n < strategies[i].MaxDbDataCount && SpoolOne(i); n++)
                {
                }

                EvictDeferred(i);

                morePending |= !strategies[i].PendingLogQueue.IsEmpty;
            }

            moreResults = ApplyOneResult();
        }
        finally
        {
            database.EndBatch();
        }

        var refilled = Refill();
        return morePending || moreResults || refilled;
    }

    /// <summary>Spools one pending text of a strategy; false when its queue was empty.</summary>
    private bool SpoolOne(int index)
    {
        var strategy = strategies[index];
        if (!strategy.PendingLogQueue.TryTake(out var text))
        {
            return false;
        }

        TableEntity row;
        var spliced = false;
        ReadOnlySpan<byte> storedText = default;
        try
        {
            // A text event_value read here stays UTF-8 (valueIsText) until a path needs it as a string.
            ReadOnlySpan<byte> eventValue = default;
            var valueIsText = false;
            row = (QVUtility.Json.HasDefaultHelper ? PendingTextReader.TryRead(text.Bytes, out eventValue, out valueIsText) : null)
                  ?? QVUtility.Json.ToObject<TableEntity>(text.ToString()) ?? throw new GameFrameworkException("Empty pending log.");
            row.ID = NextRowId(index);
            row.Category = index;
            row.client_session_id = string.Empty;
            row.event_code ??= string.Empty;
            var keepValue = KeepValueCodes.Contains(row.event_code);
            spliced = !keepValue && valueIsText && TrySplicedStoredText(row, eventValue, out storedText);
            if (!spliced)
            {
                if (valueIsText)
                {
                    row.event_value = System.Text.Encoding.UTF8.GetString(eventValue);
                }

                if (!keepValue)
                {
                    row.event_value = WrapEventValue(row.event_code, row.event_value);
                }
            }
        }
        catch (Exception ex)
        {
            StageLog.Error(QVUtility.Format("Spool {0} exception {1}", strategy.TableName, ex.Message));
            statistics.Increase(LogSendStrategy.Send, StatisticCounter.DropData, 1, markChanged: false);
            return true;
        }

        if (IsIgnored(row.event_code))
        {
            return true;
        }

        // Outside the tick's transaction an insert would commit without its eviction: then it is not stored.
        if (!database.BeginBatch())
        {
            statistics.IncreaseSaveDbFailedCount((LogSendStrategy)index, 1);
            return true;
        }

        if (strategy.DBDataCount >= strategy.MaxDbDataCount)
        {
            // Counted as deleted now, deleted with the tick's other evictions once the tick's rows are in.
            deferredEvictions += DeleteDataCount;
            strategy.DBDataCount -= DeleteDataCount;
            statistics.IncreaseDbFullCount((LogSendStrategy)index, 1);
        }

        // The spliced text lives in this thread's writer until its next write: nothing above writes another.
        var stored = spliced ? database.AddRow(row, strategy.TableName, storedText) : database.AddRow(row, strategy.TableName);
        if (stored <= 0)
        {
            statistics.IncreaseSaveDbFailedCount((LogSendStrategy)index, 1);
        }
        else
        {
            strategy.DBDataCount += stored;
        }

        return true;
    }

    /// <summary>
    /// Deletes in one statement the oldest rows that this tick's inserts into a full table evicted. Rows are
    /// keyed by spooling time, so deleting the oldest n after the inserts removes the same rows as deleting
    /// the oldest one before each insert; the count is corrected when fewer rows went.
    /// </summary>
    private void EvictDeferred(int index)
    {
        if (deferredEvictions == 0)
        {
            return;
        }

        var strategy = strategies[index];
        var deleted = database.DeleteTop(deferredEvictions, strategy.TableName);
        strategy.DBDataCount += deferredEvictions - Math.Max(0, deleted);
        deferredEvictions = 0;
    }

    private string WrapEventValue(string eventCode, string? eventValue)
    {
        if (string.IsNullOrEmpty(eventValue))
        {
            throw new GameFrameworkException("Empty event_value.");
        }

        if (eventCode == ErrorLogCode || eventCode == FatalLogCode)
        {
            if (CanSplice(initInfo.ExtraDeviceInfo, eventValue))
            {
                return EventValueSplicer.Splice(eventValue, tickExtraDeviceJson ??= QVUtility.Json.ToJson(initInfo.ExtraDeviceInfo), tickUserJson ??= QVUtility.Json.ToJson(initInfo.UserInfo));
            }

            var envelope = QVUtility.Json.ToObjectBeta<ExtraEventValue<Dictionary<string, object?>>>(eventValue)
                           ?? throw new GameFrameworkException("Empty event_value.");
            envelope.device_info = initInfo.ExtraDeviceInfo;
            envelope.user_info = initInfo.UserInfo;
            return QVUtility.Json.ToJson(envelope);
        }
        else
        {
            if (CanSplice(initInfo.SessionDeviceInfo, eventValue))
            {
                return EventValueSplicer.Splice(eventValue, tickSessionDeviceJson ??= QVUtility.Json.ToJson(initInfo.SessionDeviceInfo), tickUserJson ??= QVUtility.Json.ToJson(initInfo.UserInfo));
            }

            var envelope = QVUtility.Json.ToObjectBeta<EventValue<Dictionary<string, object?>>>(eventValue)
                           ?? throw new GameFrameworkException("Empty event_value.");
            envelope.device_info = initInfo.SessionDeviceInfo;
            envelope.user_info = initInfo.UserInfo;
            return QVUtility.Json.ToJson(envelope);
        }
    }

    /// <summary>
    /// The stored text of a row whose envelope can be spliced, written without building the envelope: the
    /// escaped envelope text before event_info is the same for every row of a tick. False otherwise.
    /// </summary>
    private bool TrySplicedStoredText(TableEntity row, ReadOnlySpan<byte> eventValue, out ReadOnlySpan<byte> text)
    {
        text = default;
        if (eventValue.IsEmpty || row.GetType() != typeof(TableEntity) || !EventValueSplicer.IsCanonical(eventValue))
        {
            return false;
        }

        string prefix;
        if (row.event_code == ErrorLogCode || row.event_code == FatalLogCode)
        {
            if (!CanSplice(initInfo.ExtraDeviceInfo))
            {
                return false;
            }

            prefix = tickExtraPrefix ??= EscapedPrefix(tickExtraDeviceJson ??= QVUtility.Json.ToJson(initInfo.ExtraDeviceInfo));
        }
        else
        {
            if (!CanSplice(initInfo.SessionDeviceInfo))
            {
                return false;
            }

            prefix = tickSessionPrefix ??= EscapedPrefix(tickSessionDeviceJson ??= QVUtility.Json.ToJson(initInfo.SessionDeviceInfo));
        }

        return prefix.Length != 0 && RowTextWriter.TryWriteUtf8(row, prefix, EventValueSplicer.EventInfo(eventValue), out text);
    }

    private string EscapedPrefix(string deviceJson) =>
        RowTextWriter.TryEscapeFragment(EventValueSplicer.EnvelopePrefix(deviceJson, tickUserJson ??= QVUtility.Json.ToJson(initInfo.UserInfo))) ?? string.Empty;

    // The envelope writes its records by their declared types; the texts of records of exactly those types are
    // the same written alone.
    private bool CanSplice<TDevice>(TDevice? device)
        where TDevice : class =>
        QVUtility.Json.HasDefaultHelper && device?.GetType() == typeof(TDevice) && initInfo.UserInfo?.GetType() == typeof(UserInfo);

    private bool CanSplice<TDevice>(TDevice? device, string eventValue)
        where TDevice : class =>
        CanSplice(device) && EventValueSplicer.IsCanonical(eventValue);

    /// <summary>
    /// The next row key of a table: now in nanoseconds, but always above the last key, so that a clock
    /// that steps back never replaces or reorders rows.
    /// </summary>
    private long NextRowId(int index)
    {
        var id = Math.Max(NowNanoseconds(), lastRowId[index] + 1);
        lastRowId[index] = id;
        return id;
    }

    /// <summary>Applies one upload result; true when more results are queued.</summary>
    private bool ApplyOneResult()
    {
        if (!completedQueue.TryDequeue(out var ticket))
        {
            return false;
        }

        database.BeginBatch();

        if (ticket.Category < 0 || ticket.Category >= strategies.Length)
        {
            return !completedQueue.IsEmpty;
        }

        var strategy = strategies[ticket.Category];
        var category = (LogSendStrategy)ticket.Category;
        var code = ticket.ErrorCode;
        if (code == 0)
        {
            RemoveSent(strategy, ticket);
            statistics.IncreaseSendSuccessCount(category, 1);
        }
        else if (RequestIdentifier.CheckIsInteralError(code))
        {
            RemoveSent(strategy, ticket);
            statistics.IncreaseDropDataCount(category, 1);
        }
        else
        {
            statistics.IncreaseSendFailedCount(category, 1);
            if (category == LogSendStrategy.Flexible && sendingQueue.TryPeek(out var first) && first.ID == ticket.DbId)
            {
                if (first.CurrentRetryCount <= 0)
                {
                    ticket.ForceDeleteSql = true;
                }
                else
                {
                    first.CurrentRetryCount--;
                }
            }

            if (ticket.ForceDeleteSql)
            {
                RemoveSent(strategy, ticket);
                statistics.IncreaseDropDataCount(category, 1);
            }
        }

        strategy.CurrentEntity = null;
        return !completedQueue.IsEmpty;
    }

    private void RemoveSent(Strategy strategy, RequestIdentifier ticket)
    {
        if (sendingQueue.TryPeek(out var first) && first.ID == ticket.DbId && first.Category == ticket.Category)
        {
            sendingQueue.TryDequeue(out _);
        }

        var deleted = database.DeleteSql(ticket.DbId, strategy.TableName);
        strategy.DBDataCount -= Math.Max(0, deleted);
    }

    /// <summary>Refills the empty sending queue, oldest rows first, strategy by strategy.</summary>
    private bool Refill()
    {
        if (!sendingQueue.IsEmpty)
        {
            return false;
        }

        var added = 0;
        var scratch = new List<TableEntity>(MaxSendingCacheCount);
        for (var i = 0; i < strategies.Length; i++)
        {
            var want = MaxSendingCacheCount - sendingQueue.Count;
            if (want <= 0)
            {
                break;
            }

            scratch.Clear();
            database.ReadRows(strategies[i].TableName, want, i, initInfo.GameCd, scratch);
            foreach (var row in scratch)
            {
                sendingQueue.Enqueue(row);
                added++;
            }
        }

        return added > 0;
    }
}
