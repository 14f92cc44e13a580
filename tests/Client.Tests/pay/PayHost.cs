using Client.Tests.Sdk;
using LocalServices.Pay;
using QV.NativeCore;
using QV.NativeCore.Impl;
using QVFramework;
using Stage;

namespace Client.Tests.Pay;

/// <summary>A headless run with the native SDK stand-in, the HTTP facade and a loopback pay server of its own.</summary>
internal sealed class PayHost : IDisposable
{
    public PayHost(Action<HostOptions>? configure = null)
    {
        Peer = new PayPeer();
        Task.Run(() => Peer.StartAsync()).GetAwaiter().GetResult();
        Run = new SdkHost(o =>
        {
            o.SettingsValues[PayService.ServerUrlSetting] = Peer.BaseUrl;
            configure?.Invoke(o);
        });
        EngineHttpHelper.Initialize();
        Listener = new PayRecorder();
    }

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
    }
}
