using System.Collections.Concurrent;
using QVFramework;

namespace QV.Log;

/// <summary>
/// The analytics log client. Reports from any thread become JSON texts in per-strategy pending queues;
/// the shared worker thread spools them into the database and the main thread uploads them one at a time.
/// </summary>
public partial class ULogClient : Singleton<ULogClient>, IGameFrameworkComponent, IThreadService
{
    public const string ULogClientModelTag = "[{0}:{1}]";
    public const string TagPay = "Pay";
    public const string TagLogin = "Login";
    public const string TagUNet = "UNet";
    public const string TagDNS = "DNS";
    public const string TagSdk = "sdk_log";
    public const string DeviceInfoBiID = "2100210045";
    public const string OskelInternalBiID = "3300110002";
    public const string ULogStatisticBiID = "3300110003";
    public const string ULogErrorBiId = "3300110001";

    public static readonly string InfoLogType = "info";
    public static readonly string InfoLogCode = "2101110001";
    public static readonly string InfoLogName = "user_define_info";
    public static readonly string WaringLogType = "warning";
    public static readonly string WaringLogCode = "2101010001";
    public static readonly string WaringLogName = "user_define_warning";
    public static readonly string ErrorLogType = "error";
    public static readonly string ErrorLogCode = "2100410009";
    public static readonly string ErrorLogName = "user_define_error";
    public static readonly string FatalLogType = "fatal";
    public static readonly string FatalLogCode = "2100310004";
    public static readonly string FatalLogName = "user_define_fatal";

    /// <summary>Rows held in memory for upload at a time.</summary>
    public static readonly int MaxSendingCacheCount = 10;

    internal const string ServiceName = "ULogClient";
    internal const string StatisticKey = "ULogClient";
    internal const string UserInfoKey = "ULogClient_UserInfoKey";
    internal const string ExtendInfoKey = "ULogClient_ExtendInfoKey";
    internal const string SessionIdKey = "ClientSessionID";
    internal const string ShuMeiIdKey = "ShuMeiID";
    internal const float GetDataInterval = 5f;
    internal const float SaveStatiticDataRate = 10f;
    internal const int DeleteDataCount = 1;

    // Settings; hosts and the built-in game code are not fixed in code.
    internal const string GameCdSetting = "analytics.gameCd";
    internal const string TestIngestUrlSetting = "analytics.ingest.testUrl";
    internal const string ProductionIngestUrlSetting = "analytics.ingest.productionUrl";
    internal const string FilterUrlSetting = "analytics.filter.baseUrl";
    internal const string FilterTimeoutSetting = "analytics.filter.timeoutSeconds";
    internal const string UploadWatchdogSetting = "analytics.upload.watchdogSeconds";
    internal const string EngineExceptionTypeSetting = "analytics.engineExceptionType";

    internal const string DefaultGameCd = "1001";
    internal const string DefaultTestIngestUrl = "http://127.0.0.1:8601/external/push_log_add_ip";
    internal const string DefaultProductionIngestUrl = "http://127.0.0.1:8601/external/push_log_add_ip";
    internal const string DefaultFilterUrl = "http://127.0.0.1:8601";
    internal const string DefaultEngineExceptionType = "engine_exception";

    // The host the client works for, and its worker and spool database, taken at set-up: reports come
    // from any thread, and the worker's passes read the host's preferences and clock.
    private Stage.FrameHost host = null!;
    private QVCoreThread worker = null!;
    private DatabaseManager database = null!;
    private Stage.FrameTime time = null!;
    private Stage.HostLog? hostLog;
    private AnalyticsOptions options = null!;
    private readonly Dictionary<int, Strategy> strategyMap = new();
    private readonly Strategy[] strategies = new Strategy[(int)LogSendStrategy.Max];
    private readonly ConcurrentQueue<TableEntity> sendingQueue = new();
    private readonly ConcurrentQueue<RequestIdentifier> completedQueue = new();
    private readonly Dictionary<string, string> headerMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> extendInfo = new(StringComparer.Ordinal);
    private readonly long[] lastRowId = new long[(int)LogSendStrategy.Max];

    private InitInfo initInfo = new();
    private volatile HashSet<string> ignoreSet = new(StringComparer.Ordinal);
    private StatisticData statistics = new();
    private volatile bool initialized;
    private Task? initTask;
    private Func<string, string, string?>? callFunction;
    private string userInfoJson = string.Empty;
    private string clientSessionId = string.Empty;
    private string initTime = string.Empty;
    private readonly object sessionLock = new();
    private bool firstTickDone;
    private bool released;
    private Action<Stage.LogLine>? logHandler;

    // Upload state (main thread).
    private int cdTime = 5;
    private double reTime;
    private object? requestHandle;
    private bool uploadInFlight;
    private int uploadSequence;
    private double uploadStartedAt;
    private RequestIdentifier uploadTicket;
    private Action<RequestIdentifier>? uploadCompletion;
    private float getDataTimer;
    private float saveTimer;

    public ULogClient()
    {
    }

    /// <summary>The client's bundle id (the application identifier until changed).</summary>
    public string BundleId { get; private set; } = string.Empty;

    public string Platform { get; private set; } = "Android";

    /// <summary>True once <c>Init</c> has completed; uploads wait for it.</summary>
    public bool IsInitialized => initialized;

    /// <summary>A flag of the log client's test panel; nothing reads it.</summary>
    public bool GuiLabelActive { get; set; }

    /// <summary>This run's session id: 32 upper-case hexadecimal digits, created on first read.</summary>
    public string ClientSessionID
    {
        get
        {
            if (clientSessionId.Length == 0)
            {
                lock (sessionLock)
                {
                    if (clientSessionId.Length == 0)
                    {
                        CreateUUID();
                    }
                }
            }

            return clientSessionId;
        }
    }

    internal InitInfo Info => initInfo;

    internal Strategy GetStrategy(LogSendStrategy strategy) => strategies[(int)strategy];

    internal IReadOnlyDictionary<int, Strategy> StrategyMap => strategyMap;

    internal StatisticData Statistics => statistics;

    internal IReadOnlyCollection<TableEntity> SendingQueue => sendingQueue;

    internal DatabaseManager Database => database;

    internal QVCoreThread Worker => worker;

    internal bool IsIgnored(string eventCode) => ignoreSet.Contains(eventCode);

    internal bool IsUploading => uploadInFlight;

    /// <summary>No upload in flight and no result waiting for the worker.</summary>
    internal bool IsUploadSettled => !uploadInFlight && completedQueue.IsEmpty && strategies.All(s => s.CurrentEntity == null);

    internal bool HasPending => strategies.Any(s => !s.PendingLogQueue.IsEmpty);

    /// <summary>One upload's ticket, from the main thread to the worker.</summary>
    public struct RequestIdentifier
    {
        public int Category;
        public long DbId;
        public long ErrorCode;
        public bool ForceDeleteSql;

        public static bool CheckIsInteralError(long code) => code is >= 101 and <= 104;

        public override readonly string ToString() => QVUtility.Format("Category:{0} DbId:{1} ErrorCode:{2}", Category, DbId, ErrorCode);
    }

    /// <summary>A pending log record; its JSON text is what the pending queues carry.</summary>
    public sealed class LogEntity : IReference
    {
        public string? event_type;
        public string? event_name;
        public string? event_code;
        public string? create_ts;
        public string? game_cd;
        public string? event_value;

        // Every use overwrites all fields.
        public void Clear()
        {
        }

        public sealed class EventValueInternal<T> : IReference
        {
            public T? event_info;

            public void Clear() => event_info = default;
        }
    }

    /// <summary>event_info of the four level reports.</summary>
    public sealed class NormalInfoEntity : IReference
    {
        public string? type;
        public string? name;
        public string? extra;

        public void Clear()
        {
        }
    }

    /// <summary>An engine exception or assert as a fatal report carries it.</summary>
    public sealed class BiEventInfo
    {
        public string? Condition;
        public string? StackTrace;
        public int Type;
    }
}
