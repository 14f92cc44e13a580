/*
 * Keeps the WebSocket connections by id and forwards each request to the one it names. Connect
 * creates and starts a connection under the configuration's UniqueIdentifier, and Close or
 * Shutdown removes it. Update must run regularly: it first raises the socket events of the
 * connections and then updates them, so an update sees what has just arrived. Requests with an
 * unknown id do nothing or return a neutral value.
 */
using System.Net;
using QV.Log;
using QV.UNet.Utility;

namespace QV.UNet;

/// <summary>
/// The channel service of <see cref="UNetServiceType.WebsocketService"/> connections. Main thread only:
/// its manager drains every client's events and then updates every connection once a frame.
/// </summary>
public sealed class WebSocketService : IUNetChannelService
{
    private readonly Dictionary<string, WebSocketConnection> connections = new(StringComparer.Ordinal);
    private readonly IReportSink reportSink;
    /// <summary>
    /// A default configuration stands in until Start replaces it, so ServiceType can be read before
    /// that.
    /// </summary>
    private UNetConfiguration configuration = new();

    public WebSocketService() : this(LogClientReportSink.Current)
    {
    }

    internal WebSocketService(IReportSink reportSink)
    {
        this.reportSink = reportSink;
    }

    public UNetServiceType ServiceType => configuration.ServiceType;

    internal int ConnectionCount => connections.Count;

    public void Start(UNetConfiguration configuration) => this.configuration = configuration;

    /// <summary>The client events that arrived since the last frame first, then every connection's update.</summary>
    public void Update()
    {
        // Loops over a copy, so a handler may open or close connections meanwhile. One closed
        // during the loop is still visited, but has no channel left and does nothing.
        foreach (var connection in connections.Values.ToArray()) connection.DispatchEvents();
        NetworkLoop();
    }

    /// <summary>
    /// Updates without raising socket events; called on its own, it leaves newly arrived data
    /// waiting in the clients.
    /// </summary>
    public void NetworkLoop()
    {
        foreach (var connection in connections.Values.ToArray()) connection.Update();
    }

    public void Shutdown()
    {
        foreach (var connection in connections.Values) connection.Close();
        connections.Clear();
    }

    public void Connect(UNetConnectConfiguration configuration, string hostName, int port)
    {
        var connection = new WebSocketConnection(configuration, reportSink);
        connection.Connect(hostName, port);
        // Stored only after Connect returns, so Find does not give this connection while it is
        // starting. A start that fails inside the channel's own guard is stored too, and its
        // status and error records can be read by id.
        connections[configuration.UniqueIdentifier] = connection;
    }

    public void ConnectAsync(UNetConnectConfiguration configuration, string hostName, int port) => Connect(configuration, hostName, port);

    public void Connect(UNetConnectConfiguration configuration, IPAddress address, int port) =>
        throw new NotImplementedException(WebSocketConnection.IpAddressNotSupported);

    /// <summary>
    /// An unknown id is accepted and changes nothing. After closing, the id is forgotten, so
    /// GetConnectStatus gives InvalidConnect.
    /// </summary>
    public void Close(string id)
    {
        if (connections.TryGetValue(id, out var connection)) connection.Close();
        connections.Remove(id);
    }

    public void Reconnect(string id) => Find(id)?.Reconnect();

    public void ForceProbeNetwork(string id) => Find(id)?.ForceProbeNetwork();

    public void RecycleMessage(string id, IUNetIncomingMessage message) => Find(id)?.RecycleMessage(message);

    public UNetConnectStatus GetConnectStatus(string id) => Find(id)?.ConnectStatus ?? UNetConnectStatus.InvalidConnect;

    public long GetConnectServerTimestamp(string id) => Find(id)?.ServerTimestamp ?? 0;

    public IUNetOutgoingMessage? CreateMessage(string id) => Find(id)?.CreateMessage();

    public IUNetIncomingMessage? ReadMessage(string id) => Find(id)?.ReadMessage();

    /// <summary>
    /// Returns at once like ReadMessage, with null when there is nothing to read.
    /// </summary>
    public IUNetIncomingMessage? ReadMessageAsync(string id) => ReadMessage(id);

    /// <summary>
    /// Gives the whole WebSocket address passed to Connect, not a numeric IP, and an empty string
    /// for an unknown id.
    /// </summary>
    public string GetConnectIP(string id) => Find(id)?.DomainName ?? string.Empty;

    public UNetSendResult Send(string id, IUNetOutgoingMessage message) => Find(id)?.Send(message) ?? UNetSendResult.FailedNotConnected;

    public UNetSendResult Send(string id, byte group, byte cmd, byte[] payload) =>
        Find(id)?.Send(group, cmd, payload) ?? UNetSendResult.FailedNotConnected;

    /// <summary>
    /// Null for an unknown id; the callers turn that into their own fallback, such as 0, null or
    /// FailedNotConnected.
    /// </summary>
    internal WebSocketConnection? Find(string id) => connections.GetValueOrDefault(id);
}
