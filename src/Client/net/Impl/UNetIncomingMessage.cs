/*
 * Carries one received message, status change or error from the network code to its reader, and is
 * reused through UNetRecordPool. The pool sets type, body, domain and resolve time when it hands a
 * record out, and calls Reset when it takes one back.
 */
namespace QV.UNet.Impl;

/// <summary>A pooled record of what arrived; <see cref="Reset"/> keeps the address, status and timing fields on purpose.</summary>
public sealed class UNetIncomingMessage : IUNetIncomingMessage
{
    public UNetIncomingMessage(UNetIncomingMessageType type)
    {
        MessageType = type;
    }

    public UNetIncomingMessageType MessageType { get; set; }
    public byte Version { get; set; }
    public bool IsCompress { get; set; }
    public uint Seq { get; set; }
    public byte Group { get; set; }
    public byte CMD { get; set; }
    public byte[]? Data { get; private set; }
    public int ErrorCode { get; set; }
    public string ErrorMsg { get; set; } = string.Empty;
    public string Domain { get; set; } = string.Empty;
    public string ServerAddress { get; set; } = string.Empty;
    public int Port { get; set; }
    public long ResolveTime { get; set; }
    public UNetConnectStatus ConnectStatus { get; set; }
    public bool ServerRefuse { get; set; }
    public long HeartbeatSyncTimestamp { get; set; }

    /// <summary>
    /// Keeps the given array itself, not a copy, so later changes to it show in Data.
    /// </summary>
    public void SetBuffer(byte[]? data) => Data = data;

    /// <summary>
    /// ConnectStatus, ServerAddress, Port, ServerRefuse and HeartbeatSyncTimestamp survive both
    /// this and CreateIncoming, so a reused record shows old values until they are set again.
    /// </summary>
    public void Reset()
    {
        MessageType = UNetIncomingMessageType.Error;
        ErrorCode = -1;
        ErrorMsg = string.Empty;
        Version = 0;
        IsCompress = false;
        Seq = 0;
        Group = 0;
        CMD = 0;
        Data = null;
    }
}
