/*
 * Holds the connection states, message kinds, send results and service types that the network
 * client and its callers share.
 */
namespace QV.UNet;

public enum UNetConnectStatus
{
    InvalidConnect = 0,
    Unconnected = 1,
    Connecting = 2,
    VerifyConnecting = 3,
    Reconnecting = 4,
    Connected = 5,
    Disconnecting = 6,
    Disconnected = 7,
}

[Flags]
public enum UNetIncomingMessageType
{
    /// <summary>
    /// Has no bit of its own, so UNetConnectConfiguration.IsMessageTypeEnabled returns false for it
    /// whatever is disabled: 0 masked with anything is 0.
    /// </summary>
    Error = 0,
    StatusChange = 1,
    Data = 4,
    DebugMessage = 8,
    WarningMessage = 16,
    ErrorMessage = 32,
    HeartBeatMessage = 64,
}

public enum UNetConnectContext
{
    Invalid = 0,
    NewConnect = 1,
    Reconnect = 2,
}

public enum UNetOutgoingMessageType : byte
{
    Error = 0,
    UserData = 1,
}

public enum UNetSendResult
{
    FailedNotConnected = 0,
    Sent = 1,
    Queued = 2,
    Dropped = 3,
}

public enum UNetServiceType
{
    Invalid = 0,
    TCPService = 1,
    UDPService = 2,
    WebsocketService = 3,
}
