/*
 * Takes the log client from creation through start to shut-down. Initialization collects the host
 * services, restores saved user and extend data, gives the strategies their tables and test
 * addresses, hooks the engine log and registers the worker service. Init then hands over to
 * RunInit, which switches addresses outside the sandbox, takes in the SDK's device data, queues
 * the first records and waits for the event filter. Release takes down the log hook, the worker
 * and the database in that order. The report methods share initInfo and strategies, so both must
 * be filled before anything is queued.
 */
using Stage;
using QVFramework;

namespace QV.Log;

public partial class ULogClient
{
    /// <summary>Load-time start hook: creates the client, its worker service and its session id.</summary>
    public static void CreateULogClient() => _ = Instance;

    /// <summary>The client of <paramref name="owner"/>, set up for it.</summary>
    internal static ULogClient Create(FrameHost owner)
    {
        // The owner has to be set before Initialization runs, or its ??= would pick the global
        // engine host instead.
        var client = new ULogClient { host = owner };
        client.Initialization();
        return client;
    }

    /// <summary>Set-up on first use: statistics, strategies, saved user data, session id, database, worker.</summary>
    protected override void Initialization()
    {
        host ??= Stage.Engine.Host;
        worker = host.Get<QVCoreThread>();
        database = host.Get<DatabaseManager>();
        time = host.Time;
        options = host.Get<AnalyticsOptions>();
        var preferences = host.Preferences;
        var app = host.App;

        statistics = StatisticData.LoadStatisticDta(preferences);

        initInfo = new InitInfo { GameCd = options.GameCd };
        for (var i = 0; i < strategies.Length; i++)
        {
            strategies[i] = new Strategy();
        }

        var userText = preferences.GetString(UserInfoKey, string.Empty);
        var extendText = preferences.GetString(ExtendInfoKey, string.Empty);
        // Kept as raw text besides being parsed below, because UpdateExtendInfo with ignoreSave
        // does not touch this field; without this line GetExtendDataJson would return an empty
        // text until the next saved update.
        initInfo.DeviceInfo.extend = extendText;

        // Each saved text is read on its own: an unreadable user record must not lose the extend map,
        // which the next extend update would otherwise overwrite with only its own keys.
        try
        {
            if (!string.IsNullOrEmpty(userText))
            {
                var saved = QVUtility.Json.ToObject<UserInfo>(userText);
                if (saved != null)
                {
                    initInfo.UserInfo.account = saved.account;
                    initInfo.UserInfo.user_id = saved.user_id;
                    initInfo.UserInfo.vip = saved.vip;
                    initInfo.UserInfo.lv = saved.lv;
                }
            }
        }
        catch (GameFrameworkException)
        {
            // Unreadable saved user data: the defaults stand.
        }

        try
        {
            if (!string.IsNullOrEmpty(extendText))
            {
                var map = QVUtility.Json.ToObjectBeta<Dictionary<string, object?>>(extendText);
                if (map != null)
                {
                    // The data has just come from the preferences, so ignoreSave is true and
                    // nothing is written back.
                    UpdateExtendInfo(map, true);
                }
            }
        }
        catch (GameFrameworkException)
        {
            // Unreadable saved extend data: the map stays empty.
        }

        // Read once and used for both user blocks, so the full and the short one name the same
        // session.
        var sessionId = ClientSessionID;
        DoSetHotUpdateVersion(app.Version);
        initInfo.UserInfo.session_id = sessionId;

        BundleId = app.Identifier;
        Platform = "Android";
        initInfo.UserInfo.bundle_id = BundleId;
        initInfo.UserInfo.platform = Platform;
        initInfo.DeviceInfo.platform = Platform;
        initInfo.SimpleUserInfo.session_id = sessionId;
        initInfo.SimpleUserInfo.bundle_id = BundleId;

        var testUrl = options.TestIngestUrl;
        for (var i = 0; i < strategies.Length; i++)
        {
            var strategy = strategies[i];
            // The index is the enum value, and the member's name becomes the table name; renaming
            // a member therefore renames its table.
            strategy.TableName = ((LogSendStrategy)i).ToString();
            // This cap also limits the pending queue: EventInfo passes it to TryEnqueue, so a
            // smaller number makes reports drop earlier.
            strategy.MaxDbDataCount = (LogSendStrategy)i == LogSendStrategy.Send ? 400 : 200;
            // The test address stands until RunInit finds sandbox false and replaces it in all
            // strategies.
            strategy.Url = testUrl;
        }

        var reachability = (int)app.Reachability;
        initInfo.SessionDeviceInfo.net_type = reachability;
        initInfo.ExtraDeviceInfo.net_type = reachability;
        getDataTimer = GetDataInterval;

        logHandler = OnLogLine;
        // The log object is remembered so that Release unsubscribes from the same one, even if
        // StageLog.Current has changed by then.
        hostLog = StageLog.Current;
        // From here on an engine exception can turn into a fatal report at any moment, which is
        // why the session id, the context blocks and the strategies are set up above.
        hostLog.LineThreaded += logHandler;

        for (var i = 0; i < strategies.Length; i++)
        {
            strategyMap[i] = strategies[i];
        }

        // Opened before the service is registered, so the worker does not meet an unprepared
        // database.
        database.Initialize();
        worker.RegisterService(ServiceName, this);
    }

    /// <summary>
    /// Starts the client with the native SDK's data. Completes after the event filter request has
    /// ended; a call while the first is running returns the first one's task; later calls do nothing.
    /// </summary>
    public Task Init(string gameCd, string bundleID, string version, string channel, bool sandbox, DeviceInfo deviceInfo,
        Func<string, string, string?>? sdkCallFunction)
    {
        if (initTask != null)
        {
            return initTask;
        }

        if (deviceInfo == null)
        {
            // Not stored in initTask, so a later call with a real record can still start the
            // client. The error travels in the task, where the short overload logs it too.
            return Task.FromException(new ArgumentNullException(nameof(deviceInfo)));
        }

        // RunInit runs on the caller's thread up to its first real wait, the filter request, so
        // the first records are queued before this returns. A faulted task is kept as well, and
        // later calls get it back.
        initTask = RunInit(gameCd, bundleID, channel, sandbox, deviceInfo, sdkCallFunction);
        return initTask;
    }

    /// <summary>As the full form, with the application version, without waiting.</summary>
    public void Init(string gameCd, string bundleID, string channel, bool sandbox, DeviceInfo deviceInfo,
        Func<string, string, string?>? sdkCallFunction)
    {
        var task = Init(gameCd, bundleID, host.App.Version, channel, sandbox, deviceInfo, sdkCallFunction);
        // The task is not awaited here, so its fault would go unseen without this continuation; it
        // runs only on a fault, and on the default scheduler rather than the caller's.
        _ = task.ContinueWith(t => StageLog.Error("ULogClient Init failed: " + t.Exception?.InnerException?.Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>
    /// Order matters: the context is filled before the sdk_info and sdk_init records are built,
    /// since both take the game code as it stands at that moment. The initialized flag comes last,
    /// once the filter request has ended, whether it succeeded or not.
    /// </summary>
    private async Task RunInit(string gameCd, string bundleID, string channel, bool sandbox, DeviceInfo deviceInfo,
        Func<string, string, string?>? sdkCallFunction)
    {
        if (!sandbox)
        {
            var production = options.ProductionIngestUrl;
            foreach (var strategy in strategies)
            {
                strategy.Url = production;
            }
        }

        try
        {
            ULogClientAndroidImpl.SetupAndroidLogImpl(this);
        }
        catch (Exception ex)
        {
            StageLog.Error(ex.Message);
        }

        callFunction = sdkCallFunction;
        initInfo.GameCd = gameCd;
        initInfo.BundleID = bundleID;
        initInfo.Channel = channel;
        initInfo.ExtraDeviceInfo.Init(deviceInfo);
        var sessionId = ClientSessionID;
        initInfo.UserInfo.session_id = sessionId;

        initInfo.UserInfo.sub_package = CallHook("Event_getChannelId") ?? string.Empty;
        // Just the exact text "true" counts: null, "True" and "1" all give 0.
        var emulator = CallHook("Utils_isEmulator") == "true" ? 1 : 0;

        var previous = initInfo.DeviceInfo;
        // The caller's object is edited and then kept, not copied. Its ip is blanked so that a
        // value filled in by the caller does not go out in the device record, and extend and
        // platform are taken from the old record before that one is replaced.
        deviceInfo.ip = string.Empty;
        deviceInfo.extend = previous.extend;
        deviceInfo.platform = previous.platform;
        initInfo.DeviceInfo = deviceInfo;
        initInfo.SimpleUserInfo.bundle_id = bundleID;
        initInfo.UserInfo.bundle_id = bundleID;
        initInfo.SessionDeviceInfo.is_pc_emulator = emulator;
        initInfo.ExtraDeviceInfo.is_pc_emulator = emulator;

        // The counters are turned into text before Reset, or the report would miss what the
        // earlier run gathered.
        DoReportInfo("sdk_info", string.Empty, statistics.ToJsonText());
        statistics.Reset();

        // The counters are in the report now; stored unchanged they would be reported again by a run
        // in which nothing else changes them.
        statistics.MarkChanged();
        statistics.SaveStatisticData(host.Preferences);

        // Dated with initTime, which CreateUUID takes together with the session id, so the row
        // marks the start of the session and not this call.
        var device = new LogEntity
        {
            event_code = DeviceInfoBiID,
            event_type = "event",
            event_name = "sdk_init",
            game_cd = initInfo.GameCd,
            create_ts = initTime,
            event_value = QVUtility.Json.ToJson(new DeviceRecordValue { device_info = initInfo.DeviceInfo, user_info = initInfo.SimpleUserInfo }),
        };
        // Enqueued directly and without a cap, unlike EventInfo, so a full queue does not drop
        // this row; the worker must then be signalled by hand.
        strategies[(int)LogSendStrategy.DeviceInit].PendingLogQueue.Enqueue(QVUtility.Json.ToJson(device));
        worker.eventSignal.Set();

        var preferences = host.Preferences;
        // Until this point the preferences still hold the id of an earlier run, and
        // GetClientSessionID returns that one.
        preferences.SetString(SessionIdKey, sessionId);
        preferences.Save();

        await LoadEventFilter(sandbox);
        initialized = true;
    }

    /// <summary>
    /// A missing hook, an exception and an empty answer all come back as null, so callers need one
    /// fallback: sub_package becomes empty and the emulator flag 0.
    /// </summary>
    private string? CallHook(string function)
    {
        var hook = callFunction;
        if (hook == null)
        {
            return null;
        }

        string? result;
        try
        {
            result = hook(function, string.Empty);
        }
        catch (Exception ex)
        {
            // A failing native call is no answer: the defaults stand and Init goes on.
            StageLog.Error(QVUtility.Format("ULogClient native call {0} failed: {1}", function, ex.Message));
            return null;
        }

        return string.IsNullOrEmpty(result) ? null : result;
    }

    /// <summary>Fetches the event filter file; any failure leaves the filter as it stands.</summary>
    private async Task LoadEventFilter(bool sandbox)
    {
        // Trimming lets the base address end with or without a slash and still give one slash
        // before log_config.
        var url = options.FilterBaseUrl.TrimEnd('/') +
                  (sandbox ? "/log_config/switch_dev.json" : "/log_config/switch_prd.json");
        var timeout = options.FilterTimeoutSeconds;
        try
        {
            var text = await FetchText(url, timeout);
            ignoreSet = new HashSet<string>(StringComparer.Ordinal);
            ApplyFilter(text);
        }
        catch (Exception ex)
        {
            StageLog.Error("ULogClient event filter: " + ex);
        }
    }

    /// <summary>Rebuilds the ignore set from a filter file; the new set is swapped in at once.</summary>
    internal void ApplyFilter(string text)
    {
        // Example: with game code g1 and bundle b1, the file {"g1":{"100":["*"],"200":["b2"]}}
        // puts 100 in the set and leaves 200 out, as its list has neither "*" nor b1. A file
        // without an entry for the game gives an empty set.
        var next = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var root = QVUtility.Json.ToObject<Dictionary<string, object>>(text)
                       ?? throw new GameFrameworkException("The event filter is not a JSON object.");
            if (root.TryGetValue(initInfo.GameCd, out var game) && game is Dictionary<string, object> codes)
            {
                foreach (var pair in codes)
                {
                    // A value that is not a list is skipped and not treated as an error, so one
                    // odd entry does not cost the others.
                    if (pair.Value is not System.Collections.IList list)
                    {
                        continue;
                    }

                    foreach (var item in list)
                    {
                        if (item is string entry && (entry == "*" || entry == initInfo.BundleID))
                        {
                            next.Add(pair.Key);
                            break;
                        }
                    }
                }
            }
        }
        finally
        {
            // Runs even if the text cannot be parsed: the set is then empty, and the exception
            // goes on to LoadEventFilter, which logs it.
            ignoreSet = next;
        }
    }

    private static async Task<string> FetchText(string url, double timeoutSeconds)
    {
        using var request = Stage.WebRequest.Get(url);
        // Rounded up to whole seconds and at least 1: 2.3 becomes 3, and 0 becomes 1.
        request.TimeoutSeconds = Math.Max(1, (int)Math.Ceiling(timeoutSeconds));
        request.Send();
        while (!request.IsDone)
        {
            // Polls for the end of the request without blocking the thread, giving other queued
            // work a turn between checks.
            await Task.Yield();
        }

        if (request.Result != Stage.WebRequestResult.Success)
        {
            throw new GameFrameworkException("Event filter request failed: " + request.Error);
        }

        return request.Text ?? string.Empty;
    }

    /// <summary>Framework shut-down.</summary>
    public void Shutdown() => Release();

    /// <summary>Stops the log callback, the worker service and the database.</summary>
    protected override void Release()
    {
        if (released)
        {
            return;
        }

        // Set before the teardown, so a second call does nothing even if the first one stopped
        // halfway.
        released = true;
        if (logHandler != null)
        {
            // Unhooked first, so that engine exceptions raised during the teardown no longer queue
            // reports.
            hostLog?.LineThreaded -= logHandler;
            logHandler = null;
        }

        worker.UnregisterService(ServiceName);
        worker.Shutdown();
        // Released after the worker has been shut down, because the worker's service uses it.
        database.Release();
    }

    private sealed class DeviceRecordValue
    {
        public DeviceInfo? device_info;
        public SimpleUserInfo? user_info;
    }
}
