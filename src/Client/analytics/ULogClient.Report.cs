/*
 * Turns reports from game code and the engine into JSON texts and puts them on the strategy
 * queues. The static methods forward to Instance; the level reports meet in ReportLevel, which
 * writes the text in one pass or through pooled entities and ConvertToJson, and EventInfo queues
 * it and wakes the worker. Engine log lines enter at OnLogLine and may leave as fatal reports. The
 * user and extend setters change the shared initInfo, which later records read, and save to the
 * preferences. CreateUUID makes the session id and start time those records refer to.
 */
using Stage;
using System.Globalization;
using QVFramework;

namespace QV.Log;

public partial class ULogClient
{
    /// <summary>
    /// One flag per thread: a report that raises a log line on its own thread is cut off, while
    /// other threads can still report.
    /// </summary>
    [ThreadStatic]
    private static bool t_InLogCallback;

    /// <summary>
    /// Using Instance creates the client if need be, so a report may come before Init; it then
    /// carries the game code from the options.
    /// </summary>
    public static void ReportInfo(string? type, string? name, string? extra) => Instance.DoReportInfo(type, name, extra);

    public static void ReportWarning(string? type, string? name, string? extra) => Instance.DoReportWarning(type, name, extra);

    public static void ReportError(string? type, string? name, string? extra) => Instance.DoReportError(type, name, extra);

    public static void ReportFatal(string? type, string? name, string? extra) => Instance.DoReportFatal(type, name, extra);

    public static void ReportErrorWithCode(string? type, string? name, string? code, string? extra) =>
        Instance.DoReportErrorWithCode(type, name, code, extra);

    public static void ReportEvent(string? eventType, string? eventName, string? eventCode, string? json) =>
        Instance.DoReportEvent(eventType, eventName, eventCode, json);

    /// <summary>Queues a ready pending-log text on <see cref="LogSendStrategy.Send"/>.</summary>
    public static void SendEvent(string eventJson) => Instance.EventInfo(eventJson, LogSendStrategy.Send);

    /// <summary>
    /// The text is queued as it is, with no check or wrapping, so it must already be a complete
    /// record; the method name selects just the queue, and with it the cap.
    /// </summary>
    public static void SendCacheEvent(string eventJson) => Instance.EventInfo(eventJson, LogSendStrategy.CacheSend);

    public static void SendFlexibleEvent(string eventJson) => Instance.EventInfo(eventJson, LogSendStrategy.Flexible);

    public static void SetHotUpdateVersion(string version) => Instance.DoSetHotUpdateVersion(version);

    /// <summary>The session id stored by the last <c>Init</c>, "" before the first one.</summary>
    public static string GetClientSessionID() => Stage.Engine.Preferences.GetString(SessionIdKey, string.Empty);

    public static void UpdateBundleId(string bundleId) => Instance.DoUpdateBundleId(bundleId);

    /// <summary>
    /// The level picks the queue: info goes to Flexible, warnings to CacheSend, errors and fatals
    /// to Send, which has twice the cap of the others (400 against 200).
    /// </summary>
    internal void DoReportInfo(string? type, string? name, string? extra) =>
        ReportLevel(InfoLogType, InfoLogCode, InfoLogName, LogSendStrategy.Flexible, type, name, extra);

    internal void DoReportWarning(string? type, string? name, string? extra) =>
        ReportLevel(WaringLogType, WaringLogCode, WaringLogName, LogSendStrategy.CacheSend, type, name, extra);

    internal void DoReportError(string? type, string? name, string? extra) =>
        ReportLevel(ErrorLogType, ErrorLogCode, ErrorLogName, LogSendStrategy.Send, type, name, extra);

    internal void DoReportFatal(string? type, string? name, string? extra) =>
        ReportLevel(FatalLogType, FatalLogCode, FatalLogName, LogSendStrategy.Send, type, name, extra);

    internal void DoReportErrorWithCode(string? type, string? name, string? code, string? extra)
    {
        // The two values travel as one JSON text in extra: code "7" and extra "x" give
        // {"errorCode":"7","message":"x"}, which is escaped again inside the record.
        var map = new Dictionary<string, string?>(2, StringComparer.Ordinal)
        {
            ["errorCode"] = code,
            ["message"] = extra,
        };
        DoReportError(type, name, QVUtility.Json.ToJson(map));
    }

    internal void DoReportEvent(string? eventType, string? eventName, string? eventCode, string? json)
    {
        // Parsed so that the payload nests as an object under event_info and not as an escaped
        // string. Text that is not a JSON object throws to the caller here, before an entity is
        // taken from the pool.
        var eventInfo = QVUtility.Json.ToObjectBeta<Dictionary<string, object?>>(json!)
                        ?? throw new GameFrameworkException("Can not convert to object with exception 'not a JSON object'.");
        var entity = ReferencePool.Acquire<LogEntity>();
        try
        {
            entity.event_type = eventType;
            entity.event_name = eventName;
            entity.event_code = eventCode;
            EventInfo(ConvertToJson(entity, eventInfo), LogSendStrategy.Send);
        }
        finally
        {
            // The entity returns to the pool even if serialising fails; on success the queue holds
            // a finished string and no reference to the entity.
            ReferencePool.Release(entity);
        }
    }

    /// <summary>
    /// Has two routes to the same record. The one-pass writer copies the default helper's output,
    /// so it is tried just while that helper is active; if it declines, the pooled entities below
    /// do the work. A change to the record's fields has to be made in both routes.
    /// </summary>
    private void ReportLevel(string eventType, string eventCode, string eventName, LogSendStrategy strategy, string? type, string? name, string? extra)
    {
        // The default helper's text for these two records, written in one pass on this thread.
        if (QVUtility.Json.HasDefaultHelper
            && LevelRecordWriter.TryWrite(eventType, eventName, eventCode, NowNanoseconds(), initInfo.GameCd, type, name, extra, out var text))
        {
            EventInfo(text, strategy);
            return;
        }

        var info = ReferencePool.Acquire<NormalInfoEntity>();
        var entity = ReferencePool.Acquire<LogEntity>();
        try
        {
            info.name = name;
            info.extra = extra;
            info.type = type;
            entity.event_type = eventType;
            entity.event_name = eventName;
            entity.event_code = eventCode;
            var json = ConvertToJson(entity, info);
            EventInfo(json, strategy);
        }
        finally
        {
            ReferencePool.Release(info);
            ReferencePool.Release(entity);
        }
    }

    /// <summary>
    /// Serialises twice: eventInfo is wrapped as event_info and written as text into event_value,
    /// then the whole entity is written. For {"a":1}, event_value is a string containing
    /// "event_info":{"a":1}, whose quotes are escaped in the result. The caller sets the three
    /// event fields beforehand; game code and time are added here.
    /// </summary>
    private string ConvertToJson<T>(LogEntity entity, T eventInfo)
    {
        var value = ReferencePool.Acquire<LogEntity.EventValueInternal<T>>();
        try
        {
            value.event_info = eventInfo;
            entity.game_cd = initInfo.GameCd;
            entity.create_ts = NowNanoseconds().ToString(CultureInfo.InvariantCulture);
            entity.event_value = QVUtility.Json.ToJson(value);
        }
        finally
        {
            // Can go back before the entity is written, since event_value already holds its text.
            ReferencePool.Release(value);
        }

        return QVUtility.Json.ToJson(entity);
    }

    /// <summary>Queues a pending-log text unless the strategy's queue is full (then it is dropped silently).</summary>
    internal void EventInfo(string json, LogSendStrategy strategy) => EventInfo(PendingText.From(json), strategy);

    internal void EventInfo(PendingText json, LogSendStrategy strategy)
    {
        // The enum value is the array index, matching the loop in Initialization that names the
        // tables.
        var target = strategies[(int)strategy];
        // An append ends in an interlocked count, so the worker's flag needs no fence of its own.
        if (target.PendingLogQueue.TryEnqueue(json, target.MaxDbDataCount))
        {
            // Reached just for an accepted text; a refused one gives the worker nothing new to
            // take.
            worker.WakeFenced();
        }
    }

    internal void DoSetHotUpdateVersion(string version)
    {
        initInfo.SessionDeviceInfo.hotupdate_version = version;
        initInfo.ExtraDeviceInfo.hotupdate_version = version;
    }

    /// <summary>
    /// InitInfo.BundleID and the short user block stay as they are, so the event filter, which
    /// compares BundleID, still matches the bundle given to Init.
    /// </summary>
    internal void DoUpdateBundleId(string bundleId)
    {
        initInfo.UserInfo.bundle_id = bundleId;
        BundleId = bundleId;
    }

    /// <summary>Replaces the user record; platform and sub_package stay, session_id is this run's.</summary>
    public void SetUserInfo(UserInfo userInfo)
    {
        ArgumentNullException.ThrowIfNull(userInfo);
        // These values are copied before the swap because the incoming record replaces the current
        // one. The caller's object itself is kept, so changes made to it later show up in later
        // records.
        var current = initInfo.UserInfo;
        userInfo.platform = current.platform;
        userInfo.sub_package = current.sub_package;
        userInfo.session_id = ClientSessionID;
        initInfo.UserInfo = userInfo;
        StoreUserInfo();
    }

    /// <summary>Sets level and VIP level; the session id stays this run's whatever is passed.</summary>
    public void UpdateUserInfo(string lv, string vip, string sessionId)
    {
        var user = initInfo.UserInfo;
        user.lv = lv;
        user.vip = vip;
        user.session_id = ClientSessionID;
        StoreUserInfo();
    }

    /// <summary>
    /// Merges and does not replace: {a:1, b:2} updated with {b:3} gives {a:1, b:3}. Keys are not
    /// removed, and a null value is stored under its key.
    /// </summary>
    public void UpdateExtendInfo(IDictionary<string, object?> extendData, bool ignoreSave)
    {
        ArgumentNullException.ThrowIfNull(extendData);
        foreach (var pair in extendData)
        {
            extendInfo[pair.Key] = pair.Value;
        }

        // With ignoreSave the map alone changes; the extend text, which GetExtendDataJson returns,
        // stays as it was until the next saving call.
        if (!ignoreSave)
        {
            // Writes the whole merged map, so keys from earlier updates are kept in the
            // preferences as well.
            var json = QVUtility.Json.ToJson(extendInfo);
            initInfo.DeviceInfo.extend = json;
            var preferences = host.Preferences;
            preferences.SetString(ExtendInfoKey, json);
            preferences.Save();
        }
    }

    public void UpdateExtendJson(string extendDataJson)
    {
        // Text that is not a JSON object throws here, before the map is touched.
        var map = QVUtility.Json.ToObjectBeta<Dictionary<string, object?>>(extendDataJson)
                  ?? throw new GameFrameworkException("Can not convert to object with exception 'not a JSON object'.");
        UpdateExtendInfo(map, false);
    }

    public string GetExtendDataJson() => initInfo.DeviceInfo.extend;

    /// <summary>The JSON text of a fatal upload record for a crash; nothing is queued.</summary>
    public string LocalCrashLog(BiEventInfo eventValue)
    {
        // Unlike the queued records from ConvertToJson, the value here already includes the device
        // and user blocks, so the text is complete without the worker.
        var record = new BIDataEntity
        {
            event_code = FatalLogCode,
            event_type = FatalLogType,
            event_name = FatalLogName,
            game_cd = initInfo.GameCd,
            create_ts = NowNanoseconds().ToString(CultureInfo.InvariantCulture),
            event_value = QVUtility.Json.ToJson(CreateEventValue(eventValue)),
        };
        return QVUtility.Json.ToJson(record);
    }

    /// <summary>
    /// Points to the live context blocks and does not copy them, so the result should be serialised
    /// at once, as LocalCrashLog does.
    /// </summary>
    private EventValue<T> CreateEventValue<T>(T eventInfo) => new()
    {
        device_info = initInfo.SessionDeviceInfo,
        user_info = initInfo.UserInfo,
        event_info = eventInfo,
    };

    private void StoreUserInfo()
    {
        userInfoJson = QVUtility.Json.ToJson(initInfo.UserInfo);
        var preferences = host.Preferences;
        preferences.SetString(UserInfoKey, userInfoJson);
        preferences.Save();
    }

    /// <summary>Engine exceptions and asserts become fatal reports. Never raises, never re-enters.</summary>
    internal void OnLogMessageReceived(string condition, string stackTrace, int type)
    {
        const int assertType = 1;
        const int exceptionType = 4;
        // Plain errors (0) are passed over too, so the StageLog.Error calls this client makes do
        // not come back as reports.
        if ((type != exceptionType && type != assertType) || t_InLogCallback)
        {
            return;
        }

        t_InLogCallback = true;
        try
        {
            var info = new BiEventInfo { Condition = condition, StackTrace = stackTrace, Type = type };
            DoReportFatal(options.EngineExceptionType, string.Empty, QVUtility.Json.ToJson(info));
        }
        catch (Exception)
        {
            // A failing report must not fail the code that logged.
        }
        finally
        {
            // Without the reset, one failed report would silence this thread for the rest of its
            // life.
            t_InLogCallback = false;
        }
    }

    private void OnLogLine(Stage.LogLine line)
    {
        // Engine log types: Error 0, Assert 1, Warning 2, Log 3, Exception 4.
        var type = line.Level switch
        {
            Stage.LogLevel.Error => 0,
            Stage.LogLevel.Assert => 1,
            Stage.LogLevel.Warning => 2,
            Stage.LogLevel.Exception => 4,
            _ => 3,
        };
        OnLogMessageReceived(line.Message, line.StackTrace, type);
    }

    /// <summary>
    /// Sets the session id and initTime together, so the sdk_init record is dated to the start of
    /// the session it names.
    /// </summary>
    private void CreateUUID()
    {
        string seed;
        try
        {
            seed = host.Preferences.GetString(ShuMeiIdKey, string.Empty);
            clientSessionId = MakeSessionId(seed);
        }
        catch (Exception ex)
        {
            // Never leave the client without a session id: fall back to a random seed.
            StageLog.Error(QVUtility.Format("CreateUUID ex->{0}", ex.Message));
            // An empty seed makes MakeSessionId draw a new GUID, so this path does not need the
            // preferences that may just have failed.
            clientSessionId = MakeSessionId(string.Empty);
        }

        initTime = NowNanoseconds().ToString(CultureInfo.InvariantCulture);
    }

    private static string MakeSessionId(string seed)
    {
        if (string.IsNullOrEmpty(seed))
        {
            seed = Guid.NewGuid().ToString("D");
        }

        // A stored seed can be the same in each run, so the time and a random number are added to
        // tell the runs apart. Seed "ab", time 5000 and number 42 hash the text "ab500042"; the
        // invariant culture keeps the digits independent of the device's language.
        var ms = DatabaseManager.GetGameTime(QVUtility.TicksType.MS);
        var r = Random.Shared.Next(0, int.MaxValue);
        return QVUtility.MD5Hash(seed + ms.ToString(CultureInfo.InvariantCulture) + r.ToString(CultureInfo.InvariantCulture));
    }

    private static long NowNanoseconds() => DatabaseManager.GetGameTime(QVUtility.TicksType.NS);
}
