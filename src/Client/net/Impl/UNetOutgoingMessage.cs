namespace QV.UNet.Impl;

/// <summary>A pooled record of one message to send; its array is reused and may be longer than the payload.</summary>
public sealed class UNetOutgoingMessage : IUNetOutgoingMessage
{
    private byte[] data = [];

    public UNetOutgoingMessage(UNetOutgoingMessageType type)
    {
        MessageType = type;
    }

    public UNetOutgoingMessageType MessageType { get; set; }
    public byte Group { get; set; }
    public byte Cmd { get; set; }
    public uint Seq { get; set; }
    public byte[] Data => data;
    public int PackDataLength { get; private set; }

    public void Encode(byte group, byte cmd, ReadOnlySpan<byte> payload)
    {
        Group = group;
        Cmd = cmd;
        PackDataLength = payload.Length;
        if (data.Length < payload.Length) data = new byte[payload.Length];
        payload.CopyTo(data);
        data.AsSpan(payload.Length).Clear();
    }

    public void Reset()
    {
        Group = 0;
        Cmd = 0;
        Seq = 0;
        PackDataLength = 0;
    }
}
