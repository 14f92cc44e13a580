/*
 * Defines how callers drive many connections through one service: Connect takes the id inside its
 * configuration, and the other per-connection calls name that id.
 */
using System.Net;

namespace QV.UNet;

/// <summary>A channel service: carries every connection of one service type, each named by its id.</summary>
public interface IUNetChannelService
{
    UNetServiceType ServiceType { get; }

    void Start(UNetConfiguration configuration);

    void Shutdown();

    void Connect(UNetConnectConfiguration configuration, string hostName, int port);

    void ConnectAsync(UNetConnectConfiguration configuration, string hostName, int port);

    void Connect(UNetConnectConfiguration configuration, IPAddress address, int port);

    void Reconnect(string id);

    void ForceProbeNetwork(string id);

    void Close(string id);

    UNetConnectStatus GetConnectStatus(string id);

    string GetConnectIP(string id);

    long GetConnectServerTimestamp(string id);

    IUNetOutgoingMessage? CreateMessage(string id);

    UNetSendResult Send(string id, IUNetOutgoingMessage message);

    UNetSendResult Send(string id, byte group, byte cmd, byte[] payload);

    /// <summary>
    /// Null means there is no record to hand out, so a caller can read in a loop until it gets
    /// null.
    /// </summary>
    IUNetIncomingMessage? ReadMessage(string id);

    IUNetIncomingMessage? ReadMessageAsync(string id);

    /// <summary>
    /// Take what is needed from the record first: UNetRecordPool resets a record on its return,
    /// which clears its Data.
    /// </summary>
    void RecycleMessage(string id, IUNetIncomingMessage message);
}
