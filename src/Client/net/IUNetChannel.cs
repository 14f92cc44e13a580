using System.Net;

namespace QV.UNet;

/// <summary>One socket to one server address, as its connection drives it.</summary>
public interface IUNetChannel
{
    UNetConnectStatus ConnectStatus { get; }

    IPEndPoint RemoteEndPoint { get; }

    long ServerTimestamp { get; }

    void ForceProbeNetwork();

    void Update();

    void Reconnect();

    void Close();

    UNetSendResult Send(IUNetOutgoingMessage message);

    UNetSendResult Send(byte group, byte cmd, byte[] payload);

    IUNetIncomingMessage? ReadMessage();
}
