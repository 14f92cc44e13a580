using Client.Tests.Sdk;
using LocalServices.Pay;
using LocalServices.Peers;
using QV.Foundations.Event;
using QV.NativeCore;
using QV.NativeCore.Impl;
using QVFramework;
using Stage;
using TestSupport;

namespace Client.Tests.Pay;

/// <summary>
/// A headless run with the native SDK stand-in and its store stand-ins (selling the products of
/// <see cref="Builder"/>), the HTTP facade, the native answers bound, and a loopback pay server of its own
/// that holds the public half of the stores' signing pair (made in a folder of this run) and takes the
/// development store's purchases.
/// </summary>
internal sealed class PayHost : IDisposable
{
    private readonly TempFolder keys = new("qv-store-keys-");

    public PayHost(Action<HostOptions>? configure = null)
    {
        string keyFile = Path.Combine(keys.Path, StoreSigningKey.DefaultFileName);
        SigningKey = StoreSigningKey.LoadOrCreate(keyFile);
        Peer = new PayPeer(0, SigningKey.ExportSubjectPublicKeyInfoPem(), acceptDevelopmentStore: true);
        Task.Run(() => Peer.StartAsync()).GetAwaiter().GetResult();
        Run = new SdkHost(o =>
        {
            o.SettingsValues[PayService.ServerUrlSetting] = Peer.BaseUrl;
            o.SettingsValues[StoreStandIns.KeyFileSetting] = keyFile;
            o.SettingsValues[StoreStandIns.CatalogueFileSetting] = "";
            configure?.Invoke(o);
        });
        EngineHttpHelper.Initialize();
        Listener = new PayRecorder();
        Stores.Catalogue.Add(new StoreProduct("store.gems60", "60 Gems", "store pouch", 6.00m));
        Stores.Catalogue.Add(new StoreProduct("store.gems300", "300 Gems", "store chest", 30m));
        Stores.Catalogue.Add(new StoreProduct("store.month", "Month Card", "store daily", 30.50m));

        // What the SDK's start does: the receiving object of native answers and the attribute bindings.
        new SceneObject(Host, EventServiceCall.CallbackObjectName).AddComponent<EventServiceCallback>();
        EventRegisterManager.Instance.Initialize();
    }

    public StoreStandIns Stores => StoreStandIns.For(Host);

    /// <summary>The stores' private key: what only a store can sign with.</summary>
    public System.Security.Cryptography.ECDsa SigningKey { get; }

    /// <summary>The store of the platform set up; the player too unless told otherwise; the native SDK has started.</summary>
    public T StartStore<T>(PayPlatform platform, bool player = true)
        where T : class
    {
        Service.QueryProductDetails();
        UPay.InitializeStore(Listener, Builder(platform));
        if (player)
        {
            UPay.UPayPlayerInit(new RoleInfo { sid = "7", accountId = "10001", userId = "42" });
        }

        return (T)Service.PayStore!;
    }

    /// <summary>
    /// Steps frames of this many seconds until the condition holds. While a pay-server request is in flight
    /// the clock stands still, so that a store's time-out ends no wait that only the machine's load made long.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > SdkHost.Bound)
            {
                return false;
            }

            Host.RunFrames(1, Service.IsRequestInFlight ? 0f : seconds);
            if (!condition())
            {
                // Transfers on loopback sockets and the hall's post run meanwhile; the whole wait is bounded.
                Thread.Sleep(1);
            }
        }

        return true;
    }

    /// <summary>The pay server's next answer on the path: none, "500" (an HTTP error each time), "drop" (the connection lost each time) or a text.</summary>
    public void ScriptAnswer(string path, string? answer)
    {
        switch (answer)
        {
            case null:
                break;
            case "500":
                Peer.Faults.Set(path, FaultPlan.Answer(500));
                break;
            case "drop":
                Peer.Faults.Set(path, FaultPlan.DropAfter(0));
                break;
            default:
                Peer.ScriptAnswer(path, answer);
                break;
        }
    }

    /// <summary>The native calls of a function, in order.</summary>
    public IEnumerable<NativeSdkCall> NativeCalls(string function) => Run.Sdk.Journal.Where(c => c.Function == function);

    public SdkHost Run { get; }

    public FrameHost Host => Run.Host;

    public PayPeer Peer { get; }

    public PayRecorder Listener { get; }

    public PayService Service => PayService.Instance;

    /// <summary>A builder of the development store with three products (one a subscription of a group).</summary>
    public static ConfigurationBuilder Builder(PayPlatform platform = PayPlatform.Fake)
    {
        var builder = new ConfigurationBuilder { PayPlatform = platform };
        builder.AddProduct("gems_60", ProductType.Consumable, "store.gems60", new ConfigurationBuilder.Metadata("60 gems", "pouch"), "6.00");
        builder.AddProduct("gems_300", ProductType.NonConsumable, "store.gems300", new ConfigurationBuilder.Metadata("300 gems", "chest"), "30");
        builder.AddProduct("month", ProductType.Subscription, "store.month", new ConfigurationBuilder.Metadata("Month card", "daily"), "30.50", "cards");
        return builder;
    }

    /// <summary>The development store set up with a player (account 10001, role 42, server 7).</summary>
    public DummyPayController StartFakeStore(ConfigurationBuilder? builder = null, bool player = true)
    {
        UPay.InitializeStore(Listener, builder ?? Builder());
        if (player)
        {
            UPay.UPayPlayerInit(new RoleInfo { sid = "7", accountId = "10001", userId = "42" });
        }

        return (DummyPayController)Service.PayStore!;
    }

    /// <summary>Waits until the store's question for undelivered orders has been answered (none held: nothing delivered).</summary>
    public void SettleQuestion() =>
        Assert.True(RunUntil(() => Peer.Journal.For(PayPeer.RewardOrderPath).Any(e => e.IsFinished) && !Service.IsQueryingUnrewardedOrders));

    public void Step(int frames = 1, float? seconds = null) => Host.RunFrames(frames, seconds);

    public bool RunUntil(Func<bool> condition) => Run.RunUntil(condition);

    public void Dispose()
    {
        Run.Dispose();
        Task.Run(() => Peer.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        SigningKey.Dispose();
        keys.Dispose();
    }
}
