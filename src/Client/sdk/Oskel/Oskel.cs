using QV.Foundations.Event;
using QV.Log;
using QV.NativeCore;
using QVFramework;
using Stage;

namespace QV;

/// <summary>
/// The static facade of the native platform SDK: start-up, role reports, native services and messages,
/// and the application's identity. Main thread only.
/// </summary>
[ClassRegist]
public static partial class Oskel
{
    public const string CallbackSuffix = "Callback";
    public const string LogTag = "Oskel";
    public const string SocialService = "SocialService";
    public const string RnService = "RnService";
    public const string ApplicationDataFileName = "ApplicationData.json";

    public const string ReferenceDocSetting = "sdk.docs.reference";
    public const string ModuleDocsSetting = "sdk.docs.modules";
    public const string AccessDocSetting = "sdk.docs.access";

    /// <summary>The router event raised for game code when the native start answer arrives.</summary>
    public static string InitCallback
    {
        get => OskelRun.Current.InitCallback;
        set => OskelRun.Current.InitCallback = value;
    }

    /// <summary>The configuration of the last <see cref="Init"/> (or <see cref="UpdateOskelInfo"/>).</summary>
    public static OskelConfig? OskelInfo
    {
        get => OskelRun.Current.Info;
        internal set => OskelRun.Current.Info = value;
    }

    /// <summary>The configuration JSON last sent to the native SDK.</summary>
    public static string? OskelInfoJson => OskelRun.Current.InfoJson;

    /// <summary>The role JSON of the last enter-game report.</summary>
    public static string? RoleInfoJson => OskelRun.Current.RoleJson;

    internal static RoleInfo? RoleInfo => OskelRun.Current.Role;

    internal static bool IsSandbox => OskelInfo?.environment == OskelEnvironment.Sandbox;

    /// <summary>Starts the native SDK once per run; false when it cannot start or was started before.</summary>
    public static async Task<bool> Init(OskelConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        OskelRun run = OskelRun.Current;
        if (run.Initialized)
        {
            QVLog.Warning("Oskel already initialized");
            return false;
        }

        config.sessionId = ULogClient.Instance.ClientSessionID;
        ULogClient.Instance.Info.GameCd = config.gameCode ?? string.Empty;
        EventNativeHelper.nativeHelper?.SetupCommonHandler(ULogin.CreateClientInfo, ULogin.CreateGameInfo);

        run.Initialized = true;
        run.Info = config;

        if (!await LoadApplicationData())
        {
            return false;
        }

        if (!await ULogin.InitUrlsIfNeeded())
        {
            return false;
        }

        ULogin.InitEnv();
        config.loginCenterUrl = ULogin.GetLoginCenterUrl();

        ValidateBuilder(config);
        if (config.environment == OskelEnvironment.Sandbox)
        {
            QVGameActivityUtil.ShowToast("Oskel使用沙盒环境启动，初始化完成", 3);
            StageLog.Info("Oskel子模块接入文档目录：" + OskelSettings.ModuleDocs.Read(Engine.Settings));
            StageLog.Info("Oskel接入文档：" + OskelSettings.AccessDoc.Read(Engine.Settings));
        }

        VerifyEnv();
        string json = QVUtility.Json.ToJson(config);
        run.InfoJson = json;
        EventServiceCall.NativeCallInit(json);
        QV.NativeCore.Windows.WindowsChannelManager.Instance.InitChannel(config);
        ULogin.UloginInit(config);
        QV.NetworkProbe.NetworkProbeTask.StartTask();
        return true;
    }

    /// <summary>Starts <see cref="Init"/> with the configuration read from JSON, without waiting.</summary>
    public static void InitForLua(string configJson)
    {
        OskelConfig config = QVUtility.Json.ToObject<OskelConfig>(configJson);
        Init(config).ContinueWith(
            static t => QVLog.Error(t.Exception!.InnerException!.ToString()),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted,
            TaskScheduler.Default);
    }

    /// <summary>A non-empty language replaces the stored one; the stored configuration is sent again.</summary>
    public static void UpdateInitData(OskelUpdatedConfig config)
    {
        OskelConfig info = OskelInfo ?? throw new GameFrameworkException("Oskel is not initialized.");
        if (!string.IsNullOrEmpty(config?.language))
        {
            info.language = config.language;
        }

        string json = QVUtility.Json.ToJson(info);
        OskelRun.Current.InfoJson = json;
        EventServiceCall.NativeCallUpdateInitData(json);
    }

    /// <summary>Replaces the stored configuration; nothing is sent.</summary>
    public static void UpdateOskelInfo(string json)
    {
        OskelInfo = QVUtility.Json.ToObject<OskelConfig>(json);
    }

    /// <summary>A local provider when one is bound under the name, else the asynchronous native call.</summary>
    public static void CallService(string action, string args)
    {
        VerifyEnv();
        if (EventServiceCall.ContainsService(action))
        {
            EventServiceCall.CallService(action, args);
            return;
        }

        EventServiceCall.NativeCallFuncWithCallback(action, args);
        StageLog.Info("CallService with NativeCallFuncWithCallback args eventName is->" + action + ",arg is->" + SecretMask.Mask(args));
    }

    /// <summary>
    /// The synchronous native call: "AppVersion" is answered here with the application version; every other
    /// name goes to the native SDK and its text (possibly empty or none) is returned unchanged.
    /// </summary>
    public static string? CallFunction(string action, string args)
    {
        VerifyEnv();
        if (action == Utility.AppVersion)
        {
            return GetApplicationVersion();
        }

        return EventServiceCall.NativeCallWithReturn(action, args);
    }

    public static void Subscribe(string messageName, Action<string> observer)
    {
        VerifyEnv();
        EventServiceCall.RegisterEvent(messageName, observer);
    }

    public static void Unsubscribe(string messageName, Action<string> observer)
    {
        EventServiceCall.UnRegisterEvent(messageName, observer);
    }

    /// <summary>Removes every attribute binding; nothing restores them in this run.</summary>
    public static void Release()
    {
        OskelRun.Current.Released = true;
        EventRegisterManager.Instance.Dispose();
    }

    public static string GetAccountID() => QVEngineUtil.Preferences.GetString("AccountID", string.Empty);

    /// <summary>The engine's application identifier; when it gives none, the one of "ApplicationData.json", else the empty text.</summary>
    public static string GetApplicationIdentifier()
    {
        string identifier = Engine.App.Identifier;
        if (!string.IsNullOrEmpty(identifier))
        {
            return identifier;
        }

        return ApplicationDataOnDemand()?.identifier ?? string.Empty;
    }

    /// <summary>The engine's application version; when it gives none, the one of "ApplicationData.json", else the empty text.</summary>
    public static string GetApplicationVersion()
    {
        string version = Engine.App.Version;
        if (!string.IsNullOrEmpty(version))
        {
            return version;
        }

        return ApplicationDataOnDemand()?.version ?? string.Empty;
    }

    /// <summary>
    /// A HEAD request with an empty "If-None-Match": on 200 the "etag" header (none when missing), on any other
    /// answered status the empty text; a failed request raises its error.
    /// </summary>
    public static async Task<string?> GetUrlEtagWrap(string url)
    {
        using WebRequest request = WebRequest.Head(url);
        request.SetHeader("If-None-Match", string.Empty);
        request.Send();
        while (!request.IsDone)
        {
            await Task.Yield();
        }

        if (request.Result == WebRequestResult.ConnectionError || request.StatusCode == 0)
        {
            throw new GameFrameworkException(QVUtility.Format("GetUrlEtagWrap {0} failed: {1}", url, request.Error));
        }

        return request.StatusCode == 200 ? request.GetResponseHeader("etag") : string.Empty;
    }

    /// <summary>Load-time hook: the awaitable work of the client resumes in the engine's frames.</summary>
    public static void InitTaskLoop()
    {
        // The engine's frame loop already pumps the main thread's awaitable continuations once per frame.
    }

    /// <summary>Load-time hook: hands the application id to the analytics client.</summary>
    public static void UpdateULogBundleId()
    {
        ULogClient.UpdateBundleId(GetOskelId());
    }

    /// <summary>The application id: the native SDK's, else the application identifier.</summary>
    internal static string GetOskelId()
    {
        string? id = CallFunction(Utility.GetOskelId, string.Empty);
        return string.IsNullOrEmpty(id) ? GetApplicationIdentifier() : id;
    }

    [QVServiceCallback(EventCall.NativeInit)]
    private static void OnNativeInit(string jsonArgs)
    {
        EventNativeHelper.ParseConfig(jsonArgs, out int statusCode, out string message);
        OskelConfig info = OskelInfo ?? throw new GameFrameworkException("Oskel is not initialized.");

        DeviceInfo device = new();
        QV.NativeCore.Platform.DeviceUtility.SetUlogClientDeviceInfo(ref device);
        // Through the framework, which registers the client for its per-frame tick and the shut-down.
        ULogClient client = GameFramework.Instance?.GetModule<ULogClient>() ?? ULogClient.Instance;
        client.Init(info.gameCode ?? string.Empty, GetOskelId(), GetApplicationVersion(), info.channel ?? string.Empty,
            info.environment == OskelEnvironment.Sandbox, device, CallFunction).ContinueWith(
            static t => QVLog.Error("ULogClient Init failed: " + t.Exception!.InnerException),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted,
            TaskScheduler.Default);
        QV.HttpsDns.DnsManager.Instance.Init(info.area);
        bool sandbox = info.environment == OskelEnvironment.Sandbox;
        if (statusCode != NativeErrorCode.CODE_SUCCEED)
        {
            ULogClient.ReportInfo(ULogClient.TagSdk, nameof(OnNativeInit), "Init is failed->" + jsonArgs);
            QVLog.Error("Native init sdk failed with message " + message);
            if (sandbox)
            {
                StageLog.Info("Current ULog session is " + ULogClient.Instance.ClientSessionID);
                QVGameActivityUtil.ShowToast("Oskel初始化失败,失败日志" + jsonArgs, 3);
            }

            EventDispatcher.TriggerEvent(InitCallback, jsonArgs);
            return;
        }

        if (sandbox)
        {
            QVGameActivityUtil.ShowToast("Oskel初始化成功", 3);
        }

        // The store's product query waits for a started native SDK.
        QV.NativeCore.PayService.Instance.QueryProductDetails();

        EventDispatcher.TriggerEvent(InitCallback, jsonArgs);
        ULogClient.ReportInfo(ULogClient.TagSdk, nameof(OnNativeInit), "Init is success->" + jsonArgs);
    }

    /// <summary>Once per run: the receiving object under the framework object, and every attribute binding.</summary>
    private static void VerifyEnv()
    {
        OskelRun run = OskelRun.Current;
        if (run.SdkEnvInit)
        {
            return;
        }

        run.SdkEnvInit = true;
        FrameHost host = run.Host;
        SceneObject receiver = new(host, EventServiceCall.CallbackObjectName);
        receiver.AddComponent<EventServiceCallback>();
        EventRegisterManager.Instance.Initialize();

        // The framework object of this run, when something made it already, else a new one.
        GameFramework framework = host.FindFirst<GameFramework>()
            ?? new SceneObject(host, "GameFramework").AddComponent<GameFramework>();

        receiver.SetParent(framework.Owner);
    }

    // A missing file or folder raises; an empty one is logged and fails the start.
    private static Task<bool> LoadApplicationData()
    {
        if (!string.IsNullOrEmpty(Engine.App.Identifier))
        {
            return Task.FromResult(true);
        }

        string path = QVUtility.Path.GetRegularPath(System.IO.Path.Combine(Engine.App.ReadOnlyDataPath, ApplicationDataFileName))!;
        string text = QVGameFileUtils.SyncReadFileContent(path);
        if (string.IsNullOrEmpty(text))
        {
            QVLog.Error("读取" + ApplicationDataFileName + "文件失败，请检查此路径：" + path);
            return Task.FromResult(false);
        }

        OskelRun run = OskelRun.Current;
        run.ApplicationData = QVUtility.Json.ToObject<ApplicationData>(text);
        run.ApplicationDataRead = true;
        return Task.FromResult(true);
    }

    // Read at the first question and only then: an absent or unreadable file is no record.
    private static ApplicationData? ApplicationDataOnDemand()
    {
        OskelRun run = OskelRun.Current;
        if (run.ApplicationDataRead)
        {
            return run.ApplicationData;
        }

        run.ApplicationDataRead = true;
        try
        {
            string path = System.IO.Path.Combine(Engine.App.ReadOnlyDataPath, ApplicationDataFileName);
            string text = QVGameFileUtils.SyncReadFileContent(path);
            run.ApplicationData = string.IsNullOrEmpty(text) ? null : QVUtility.Json.ToObject<ApplicationData>(text);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or GameFrameworkException)
        {
            run.ApplicationData = null;
        }

        return run.ApplicationData;
    }

    private static void ValidateBuilder(OskelConfig config)
    {
        bool sandbox = config.environment == OskelEnvironment.Sandbox;
        if (string.IsNullOrEmpty(config.vsn))
        {
            config.vsn = GetApplicationVersion();
            if (sandbox)
            {
                StageLog.Info("Oskel初始化参数未设置vsn,默认使用Application.version请求vsn数据");
            }
        }

        if (!sandbox)
        {
            return;
        }

        string doc = OskelSettings.ReferenceDoc.Read(Engine.Settings);
        ThrowIfAnyEmpty(
            (config.gameCode, "Oskel初始化参数未设置gameCode,无法完成初始化；参考文档:" + doc),
            (config.gameName, "Oskel初始化参数未设置gameName,无法完成初始化；参考文档:" + doc),
            (config.language, "Oskel初始化参数未设置language,无法完成初始化；参考文档:" + doc));
    }

    /// <summary>Throws the message of the first field, in order, that is null or empty.</summary>
    private static void ThrowIfAnyEmpty(params (string? Value, string Message)[] fields)
    {
        foreach (var (value, message) in fields)
        {
            if (string.IsNullOrEmpty(value))
            {
                throw new GameFrameworkException(message);
            }
        }
    }
}
