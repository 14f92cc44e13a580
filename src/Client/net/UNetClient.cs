/*
 * Routes each call made with a connection id to the channel service that carries that connection.
 * SetupService creates and starts one service per service type. A connect call then picks the
 * service by the type in its configuration and records the id, and later calls look the service up
 * by that id. SetupService must therefore run before the first connect of its type. The two maps
 * have no lock; SetupService, the connect calls, Close and Shutdown require the main thread before
 * they change them.
 */
using System.Net;
using QV.Log;
using QV.UNet.TCPService;

namespace QV.UNet;

/// <summary>
/// The network client (one per engine host): one channel service
/// per service type and a map from connection id to the service carrying it. Unmapped ids get neutral
/// answers; run-time failures arrive as records. When its host ends, every service is shut down.
/// </summary>
public sealed class UNetClient : IDisposable
{
    public const string UNetVersion = "1.0.0";

    private readonly Dictionary<UNetServiceType, IUNetChannelService> channelServices = new(new UNetServiceTypeComparer());
    /// <summary>
    /// Several ids may share one service, and ids that differ only in case are different
    /// connections. An entry outlives a dropped connection: it goes only through Close, Shutdown or
    /// Dispose.
    /// </summary>
    private readonly Dictionary<string, IUNetChannelService> loopUpServiceDic = new(StringComparer.Ordinal);
    private readonly Func<UNetConfiguration, IUNetChannelService> createService;
    private readonly IReportSink reportSink;
    /// <summary>
    /// Init raises this and Shutdown lowers it; the services stop once a Shutdown brings it to zero
    /// or below.
    /// </summary>
    private int referenceCount;

    private UNetClient(Stage.FrameHost host) : this(CreateService, host.Get<Utility.LogClientReportSink>())
    {
    }

    internal UNetClient(Func<UNetConfiguration, IUNetChannelService> createService, IReportSink reportSink)
    {
        this.createService = createService;
        this.reportSink = reportSink;
    }

    public static UNetClient Instance => Stage.Engine.Host.Get<UNetClient>();

    /// <summary>
    /// When true a zero-byte receive or send starts a silent reconnect instead of ending the connection;
    /// a switch of the caller's host.
    /// </summary>
    public static bool ActiveZeroByteReconnect
    {
        get => Stage.Engine.Host.Get<UNetSwitches>().ActiveZeroByteReconnect;
        set => Stage.Engine.Host.Get<UNetSwitches>().ActiveZeroByteReconnect = value;
    }

    /// <summary>The client of <paramref name="host"/>, for its module.</summary>
    internal static UNetClient For(Stage.FrameHost host) => new(host);

    internal int ReferenceCount => referenceCount;

    public void Init() => referenceCount++;

    public void Start()
    {
    }

    public void SetupService(UNetConfiguration configuration)
    {
        Stage.Engine.RequireMainThread(nameof(UNetClient), nameof(SetupService));
        ArgumentNullException.ThrowIfNull(configuration);
        // A second call for the same type does nothing: its configuration is ignored and the
        // running service keeps the first one.
        if (channelServices.ContainsKey(configuration.ServiceType)) return;
        var service = createService(configuration);
        // The service is stored only after Start returns, so if creating or starting it throws,
        // the type stays free and a later call can try again.
        service.Start(configuration);
        // The key is the type the service itself reports, while the check above uses the
        // configuration's type. The two must agree, or neither that check nor ConnectWith finds
        // the service.
        channelServices[service.ServiceType] = service;
    }

    public void Connect(UNetConnectConfiguration configuration, string hostName, int port) =>
        ConnectWith(configuration, s => s.Connect(configuration, hostName, port));

    public void ConnectAsync(UNetConnectConfiguration configuration, string hostName, int port) =>
        ConnectWith(configuration, s => s.ConnectAsync(configuration, hostName, port));

    public void Connect(UNetConnectConfiguration configuration, IPAddress address, int port) =>
        ConnectWith(configuration, s => s.Connect(configuration, address, port));

    public void Reconnect(string id)
    {
        if (loopUpServiceDic.TryGetValue(id, out var service)) service.Reconnect(id);
    }

    public void ForceProbeNetwork(string id)
    {
        if (loopUpServiceDic.TryGetValue(id, out var service)) service.ForceProbeNetwork(id);
    }

    public void Close(string id)
    {
        Stage.Engine.RequireMainThread(nameof(UNetClient), nameof(Close));
        if (!loopUpServiceDic.TryGetValue(id, out var service)) return;
        // The id is removed after the service has closed it, so calls made with the id during the
        // close still reach the service. Once it is removed, the same id can be connected again.
        service.Close(id);
        loopUpServiceDic.Remove(id);
    }

    public IUNetOutgoingMessage? CreateMessage(string id) =>
        loopUpServiceDic.TryGetValue(id, out var service) ? service.CreateMessage(id) : null;

    /// <summary>
    /// For an unmapped id the message reaches no service, so nothing is queued for a later
    /// connection.
    /// </summary>
    public UNetSendResult Send(string id, IUNetOutgoingMessage message) =>
        loopUpServiceDic.TryGetValue(id, out var service) ? service.Send(id, message) : UNetSendResult.FailedNotConnected;

    public UNetSendResult Send(string id, byte group, byte cmd, byte[] payload) =>
        loopUpServiceDic.TryGetValue(id, out var service) ? service.Send(id, group, cmd, payload) : UNetSendResult.FailedNotConnected;

    public IUNetIncomingMessage? ReadMessage(string id) =>
        loopUpServiceDic.TryGetValue(id, out var service) ? service.ReadMessage(id) : null;

    public IUNetIncomingMessage? ReadMessageAsync(string id) =>
        loopUpServiceDic.TryGetValue(id, out var service) ? service.ReadMessageAsync(id) : null;

    public void RecycleMessage(string id, IUNetIncomingMessage message)
    {
        if (loopUpServiceDic.TryGetValue(id, out var service)) service.RecycleMessage(id, message);
    }

    public UNetConnectStatus GetConnectStatus(string id) =>
        loopUpServiceDic.TryGetValue(id, out var service) ? service.GetConnectStatus(id) : UNetConnectStatus.InvalidConnect;

    public string GetConnectIP(string id) =>
        loopUpServiceDic.TryGetValue(id, out var service) ? service.GetConnectIP(id) : string.Empty;

    /// <summary>
    /// 0 is the answer for an unmapped id, so it must not be taken for a real server time.
    /// </summary>
    public long GetServerTimestamp(string id) =>
        loopUpServiceDic.TryGetValue(id, out var service) ? service.GetConnectServerTimestamp(id) : 0;

    public void Shutdown()
    {
        Stage.Engine.RequireMainThread(nameof(UNetClient), nameof(Shutdown));
        // After two Init calls the first Shutdown takes the count from 2 to 1 and returns; the
        // second takes it to 0 and stops the services. With no Init at all the count becomes -1
        // and the services stop at once.
        referenceCount--;
        if (referenceCount > 0) return;
        foreach (var service in channelServices.Values) service.Shutdown();
        channelServices.Clear();
        loopUpServiceDic.Clear();
    }

    /// <summary>Shuts every service down whatever the balance of <see cref="Init"/> calls.</summary>
    public void Dispose()
    {
        // Unlike Shutdown this does not check the thread. A second call finds both maps empty and
        // has nothing to stop.
        referenceCount = 0;
        foreach (var service in channelServices.Values) service.Shutdown();
        channelServices.Clear();
        loopUpServiceDic.Clear();
    }

    /// <summary>
    /// TCP gets a new service on each call, while websocket gets the one its manager holds. Other
    /// types, UDPService included, throw, and SetupService passes the exception on to its caller.
    /// </summary>
    internal static IUNetChannelService CreateService(UNetConfiguration configuration) => configuration.ServiceType switch
    {
        UNetServiceType.TCPService => new TCPChannelService(),
        UNetServiceType.WebsocketService => WebsocketServiceManager.Instance.WebSocketService,
        _ => throw new NotImplementedException(configuration.ServiceType + " not support."),
    };

    /// <summary>
    /// The compiler fills in the calling method's name for call, so a failed thread check names
    /// Connect or ConnectAsync instead of this helper.
    /// </summary>
    private void ConnectWith(UNetConnectConfiguration configuration, Action<IUNetChannelService> connect, [System.Runtime.CompilerServices.CallerMemberName] string call = "")
    {
        Stage.Engine.RequireMainThread(nameof(UNetClient), call);
        ArgumentNullException.ThrowIfNull(configuration);
        // An id that is still mapped makes the call return without dialling, even if its
        // connection has ended. Use Reconnect for such an id, or Close it first.
        if (loopUpServiceDic.ContainsKey(configuration.UniqueIdentifier)) return;
        if (!channelServices.TryGetValue(configuration.ServiceType, out var service))
        {
            // Safe swallows a failure of the sink, so the caller still gets the exception thrown
            // below.
            Utility.NetReporter.Safe(() => reportSink.Info("UNet", "GetChannelService", "Invalid service type"));
            throw new NotImplementedException(configuration.ServiceType + " not support.");
        }
        // The id is mapped only after this returns. If it throws, the id stays free for another
        // attempt; while it runs, lookups by the id still give the neutral answers.
        connect(service);
        loopUpServiceDic[configuration.UniqueIdentifier] = service;
    }

    private sealed class UNetServiceTypeComparer : IEqualityComparer<UNetServiceType>
    {
        public bool Equals(UNetServiceType x, UNetServiceType y) => (int)x == (int)y;

        public int GetHashCode(UNetServiceType obj) => (int)obj;
    }
}
