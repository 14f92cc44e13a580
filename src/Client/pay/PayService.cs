using System.Collections;
using QV.Foundations.Event;
using QV.Log;
using QV.NativeCore.Apple;
using QV.NativeCore.DomesticChannel;
using QV.NativeCore.Google;
using QV.NativeCore.Impl;
using QV.NativeCore.Windows;
using QVFramework;
using Stage;

namespace QV.NativeCore;

/// <summary>
/// The pay service: one persistent component that drives the one store controller chosen by platform on a
/// 0.5 s tick of scaled game time (a time scale of 0 stops it) and relays every outcome to the game's
/// listener. Main thread only.
/// </summary>
public sealed partial class PayService : SceneComponent, IApplicationPauseHandler
{
    public const string ObjectName = "QVPayService";
    public const int QueryRetryCount = 3;
    public const string ReportType = "Pay";

    private const float TickSeconds = 0.5f;

    private readonly Dictionary<string, Action<string>> messageHandlers = new(StringComparer.Ordinal);
    private IPayListener? listener;
    private IPayAntiAddictionListener? antiAddictionlistener;
    private IPayStore? payStore;
    private ConfigurationBuilder? builder;
    private bool nativeInitialized;
    private bool pendingQueryAction;
    private IQueryProductDetails? queryProductDetails;

    /// <summary>The current service; a new "QVPayService" object when there is none.</summary>
    public static PayService Instance => ComponentSlot<PayService>.Use(Engine.Host,
        static host => new SceneObject(host, ObjectName).AddComponent<PayService>());

    /// <summary>The current service without creating one.</summary>
    internal static PayService? Current => ComponentSlot<PayService>.Of(Engine.Host).Live;

    public ConfigurationBuilder? Builder => builder;

    public IPayStore? PayStore => payStore;

    public IPayListener? Listener => listener;

    public IPayAntiAddictionListener? AntiAddictionListener => antiAddictionlistener;

    protected override void Awake()
    {
        ComponentSlot<PayService>.Of(Host).Take(this);
        Owner.KeepAcrossScenes();
        ReadSettings();
        InvokeRepeating(UpdatePayController, 0f, TickSeconds);
    }

    protected override void OnDestroy()
    {
        CancelInvoke();
        ComponentSlot<PayService>.Of(Host).Release(this);
    }

    public void InitializeStore(IPayListener payListener, ConfigurationBuilder configurationBuilder)
    {
        listener = payListener;
        builder = configurationBuilder;
        IPayStore? store = CreatePayController(configurationBuilder.PayPlatform);
        payStore = store;
        queryProductDetails = null;
        if (store == null)
        {
            return;
        }

        store.Initialize(this);
        queryProductDetails = store as IQueryProductDetails;
        if (nativeInitialized)
        {
            queryProductDetails?.QueryProductDetails();
        }
        else
        {
            pendingQueryAction = true;
        }

        currentQueryCount = 0;
    }

    public void InitializePayCheck(IPayAntiAddictionListener antiListener) => antiAddictionlistener = antiListener;

    public void InitializePlayer(string serverId, long accountId, long roleId)
    {
        if (builder == null || payStore == null)
        {
            StageLog.Info("UPay did not active,ignore setup Upay player info");
            return;
        }

        builder.RoleId = roleId;
        builder.ServerId = serverId;
        builder.AccountId = accountId;
        payStore.InitializePlayer();
    }

    /// <summary>The native SDK has started: the store's product query runs now if a store is waiting for it.</summary>
    public void QueryProductDetails()
    {
        nativeInitialized = true;
        if (!pendingQueryAction)
        {
            return;
        }

        pendingQueryAction = false;
        queryProductDetails?.QueryProductDetails();
    }

    /// <summary>The tick: the store's own update, then the question for undelivered orders.</summary>
    public void UpdatePayController()
    {
        payStore?.UpdateStore();
        TryQueryUnrewardedOrders();
    }

    /// <summary>The application was paused (true) or resumed (false); the engine tells every component at the start of a frame.</summary>
    public void OnApplicationPause(bool pause)
    {
        if (payStore == null)
        {
            return;
        }

        if (pause)
        {
            payStore.PauseStore();
        }
        else
        {
            payStore.ResumeStore();
        }
    }

    /// <summary>A routine that waits this long in real time, then runs the action.</summary>
    public IEnumerator CreateTimeoutTask(float second, Action? onTimeoutAction)
    {
        yield return Wait.RealSeconds(second);
        onTimeoutAction?.Invoke();
    }

    public Routine StartTimeoutTask(IEnumerator task) => StartRoutine(task);

    public void StopTimeoutTask(Routine? task) => StopRoutine(task);

    /// <summary>The first handler of a name is kept.</summary>
    public void AddNativeMessageHandle(string handleName, Action<string> handle) => messageHandlers.TryAdd(handleName, handle);

    public void RemoveNativeMessageHandle(string handleName) => messageHandlers.Remove(handleName);

    /// <summary>{"method", "argsJson"}: the handler of the method gets the argsJson text.</summary>
    public void NativeNotifyCallback(string jsonArgs)
    {
        var map = QVUtility.Json.ToObject<Dictionary<string, object>>(jsonArgs);
        string method = map != null && map.TryGetValue("method", out object? m) ? m?.ToString() ?? string.Empty : string.Empty;
        string args = map != null && map.TryGetValue("argsJson", out object? a) ? a?.ToString() ?? string.Empty : string.Empty;
        if (messageHandlers.TryGetValue(method, out var handler))
        {
            handler(args);
            return;
        }

        QVLog.Warning("Invalid method : " + method + ", args : " + args);
    }

    private IPayStore? CreatePayController(PayPlatform platform)
    {
        switch (platform)
        {
            case PayPlatform.Fake:
                return Owner.AddComponent<DummyPayController>();
            case PayPlatform.WindowsStore:
                return WindowsChannelManager.Instance.CreatePayController() as IPayStore;
            case PayPlatform.WeChatMini:
            case PayPlatform.MiniProgram:
                return EventNativeHelper.nativeHelper?.CreatePayController() as IPayStore;
            case PayPlatform.GoogleStore:
                return GooglePayController.Instance;
            case PayPlatform.AppleStore:
                return ApplePayController.Instance;
            case PayPlatform.Domestic:
                return DomesticChannelPayController.Instance;
            default:
                ULogClient.ReportFatal(ReportType, nameof(CreatePayController), "CreatePayController: Invalid PayPlatform " + platform);
                throw new NotImplementedException("Invalid PayPlatform " + platform);
        }
    }
}
