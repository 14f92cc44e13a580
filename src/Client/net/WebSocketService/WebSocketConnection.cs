/*
 * Gives one connection id its record pool and its single WebSocketChannel, and passes the caller's
 * requests on to that channel. Connect creates the channel and starts it at once; Close drops it.
 * Before the first and after the second there is no channel, and requests then give neutral
 * results instead of throwing. The channel calls back here for log records, and it shares the
 * pool, the configuration and the report sink.
 */
using System.Net;
using QV.Log;
using QV.UNet.Impl;
using QV.UNet.Utility;

namespace QV.UNet;

/// <summary>
/// One connection id of the WebSocket service: one channel to the whole WebSocket address the caller
/// gave, the master from the start. No host lookup, no race, no verification step.
/// </summary>
public sealed class WebSocketConnection : IUNetConnection
{
    /// <summary>
    /// Tells the caller to use a domain name instead of an IP address; WebSocketService throws with
    /// the same text.
    /// </summary>
    internal const string IpAddressNotSupported = "WebSocket 不支持使用ipAddress方式，请使用域名方式";

    // Records of this service never name a domain: the address stands in the server address.
    private readonly UNetRecordPool records;
    private readonly IReportSink reportSink;
    /// <summary>
    /// Empty until Connect, and kept after Close, so the address can still be read then.
    /// </summary>
    private string domainName = string.Empty;
    /// <summary>
    /// Null before Connect and after Close; the forwarding members rely on this to tell that there
    /// is no connection.
    /// </summary>
    private WebSocketChannel? masterChannel;
    private readonly UNetConnectConfiguration configuration;

    internal WebSocketConnection(UNetConnectConfiguration configuration, IReportSink reportSink)
    {
        this.configuration = configuration;
        this.reportSink = reportSink;
        records = new UNetRecordPool(configuration.MessagePoolCapacity);
    }

    /// <summary>
    /// A channel in the reconnect context shows as Reconnecting whatever its own status says, so
    /// the steps of a retry stay hidden from the caller.
    /// </summary>
    public UNetConnectStatus ConnectStatus => masterChannel == null
        ? UNetConnectStatus.InvalidConnect
        : masterChannel.Context == UNetConnectContext.Reconnect ? UNetConnectStatus.Reconnecting : masterChannel.ConnectStatus;

    /// <summary>
    /// Throws instead of returning null, so code that handles several kinds of connection must not
    /// read it here.
    /// </summary>
    public IPEndPoint? IpEndPoint => throw new NotImplementedException("WebSocket 不支持 IPEndPoint.");

    public long ServerTimestamp => masterChannel?.ServerTimestamp ?? 0;

    /// <summary>The WebSocket address the connection was opened with.</summary>
    public string DomainName => domainName;

    internal UNetConnectConfiguration Configuration => configuration;

    internal IReportSink ReportSink => reportSink;

    internal UNetRecordPool Records => records;

    internal WebSocketChannel? MasterChannel => masterChannel;

    public void ForceProbeNetwork() => masterChannel?.ForceProbeNetwork();

    public void Update() => masterChannel?.Update();

    internal void DispatchEvents() => masterChannel?.DispatchEvents();

    /// <summary>
    /// Once the reference is gone, ConnectStatus gives InvalidConnect, sends give
    /// FailedNotConnected and ReadMessage gives null, so messages left unread can no longer be
    /// fetched here. A second call does nothing.
    /// </summary>
    public void Close()
    {
        masterChannel?.Close();
        masterChannel = null;
    }

    public void Reconnect() => masterChannel?.Reconnect();

    /// <summary>Opens the address; <paramref name="hostName"/> is the whole ws or wss URL and the port is not used.</summary>
    public void Connect(string hostName, int port)
    {
        // Set before the channel starts, because CreateLogging copies it into the records it
        // makes.
        domainName = hostName;
        masterChannel = new WebSocketChannel(this, hostName);
        masterChannel.ConnectInternalAsync();
    }

    /// <summary>
    /// Does the same as Connect, on the calling thread.
    /// </summary>
    public void ConnectAsync(string hostName, int port) => Connect(hostName, port);

    public void Connect(IPAddress address, int port) => throw new NotImplementedException(IpAddressNotSupported);

    public IUNetOutgoingMessage CreateMessage() => CreateOutgoing();

    public UNetSendResult Send(IUNetOutgoingMessage message) =>
        masterChannel?.Send(message) ?? UNetSendResult.FailedNotConnected;

    public UNetSendResult Send(byte group, byte cmd, byte[] payload) =>
        masterChannel?.Send(group, cmd, payload) ?? UNetSendResult.FailedNotConnected;

    public IUNetIncomingMessage? ReadMessage() => masterChannel?.ReadMessage();

    /// <summary>
    /// A message of another type than UNetIncomingMessage is ignored, as the pool takes only its
    /// own record types.
    /// </summary>
    public void RecycleMessage(IUNetIncomingMessage message)
    {
        if (message is UNetIncomingMessage incoming) Recycle(incoming);
    }

    internal UNetIncomingMessage CreateIncoming(UNetIncomingMessageType type, byte[]? body) => records.CreateIncoming(type, body);

    /// <summary>
    /// Sets the error and address fields explicitly, since the record comes from a pool. The code
    /// starts at 0 and the port stays 0, as the whole address stands in ServerAddress.
    /// </summary>
    internal UNetIncomingMessage CreateLogging(UNetIncomingMessageType type, string text)
    {
        var message = CreateIncoming(type, null);
        message.ErrorMsg = text;
        message.ErrorCode = 0;
        message.ServerRefuse = false;
        message.ServerAddress = domainName;
        message.Port = 0;
        return message;
    }

    internal UNetOutgoingMessage CreateOutgoing() => records.CreateOutgoing();

    internal void Recycle(UNetIncomingMessage message) => records.Recycle(message);

    internal void Recycle(UNetOutgoingMessage message) => records.Recycle(message);
}
