/*
 * Defines one connection with the same operations as the channel service but without the id, since
 * the object itself is the connection.
 */
using System.Net;

namespace QV.UNet;

/// <summary>What one connection id of a channel service stands for.</summary>
public interface IUNetConnection
{
    UNetConnectStatus ConnectStatus { get; }

    /// <summary>
    /// May be null, unlike the RemoteEndPoint of a channel, so check it before use.
    /// </summary>
    IPEndPoint? IpEndPoint { get; }

    long ServerTimestamp { get; }

    void ForceProbeNetwork();

    void Update();

    void Close();

    void Reconnect();

    void Connect(string hostName, int port);

    void ConnectAsync(string hostName, int port);

    void Connect(IPAddress address, int port);

    IUNetOutgoingMessage CreateMessage();

    UNetSendResult Send(IUNetOutgoingMessage message);

    UNetSendResult Send(byte group, byte cmd, byte[] payload);

    IUNetIncomingMessage? ReadMessage();

    void RecycleMessage(IUNetIncomingMessage message);
}
