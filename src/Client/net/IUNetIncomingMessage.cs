namespace QV.UNet;

/// <summary>What game code reads of a record that arrived from a connection.</summary>
public interface IUNetIncomingMessage
{
    UNetIncomingMessageType MessageType { get; }
    byte Version { get; }
    bool IsCompress { get; }
    uint Seq { get; }
    byte Group { get; }
    byte CMD { get; }
    byte[]? Data { get; }
    int ErrorCode { get; }
    string ErrorMsg { get; }
    string Domain { get; }
    string ServerAddress { get; }
    int Port { get; }
    long ResolveTime { get; }
    UNetConnectStatus ConnectStatus { get; }
    bool ServerRefuse { get; }
    long HeartbeatSyncTimestamp { get; }
}
