namespace QV.UNet.Impl;

/// <summary>
/// The incoming and outgoing record pools of one connection, bounded by the configuration's
/// message pool capacity: a record beyond it is dropped instead of pooled.
/// </summary>
internal sealed class UNetRecordPool
{
    private readonly int capacity;
    private readonly UNetSafeQueue<UNetIncomingMessage> incomingMessagesPool;
    private readonly UNetSafeQueue<UNetOutgoingMessage> outgoingMessagePool;

    internal UNetRecordPool(int capacity)
    {
        this.capacity = capacity;
        incomingMessagesPool = new UNetSafeQueue<UNetIncomingMessage>(capacity);
        outgoingMessagePool = new UNetSafeQueue<UNetOutgoingMessage>(capacity);
    }

    /// <summary>The host name every incoming record carries; empty where the connection has none.</summary>
    internal string Domain { get; set; } = string.Empty;

    internal UNetIncomingMessage CreateIncoming(UNetIncomingMessageType type, byte[]? body)
    {
        if (!incomingMessagesPool.TryDequeue(out var message)) message = new UNetIncomingMessage(type);
        message.MessageType = type;
        message.SetBuffer(body);
        message.Domain = Domain;
        message.ResolveTime = 0;
        return message;
    }

    internal UNetOutgoingMessage CreateOutgoing()
    {
        if (!outgoingMessagePool.TryDequeue(out var message)) message = new UNetOutgoingMessage(UNetOutgoingMessageType.UserData);
        message.Reset();
        message.MessageType = UNetOutgoingMessageType.UserData;
        return message;
    }

    internal void Recycle(UNetIncomingMessage message)
    {
        if (incomingMessagesPool.Count >= capacity) return;
        message.Reset();
        incomingMessagesPool.Enqueue(message);
    }

    internal void Recycle(UNetOutgoingMessage message)
    {
        if (outgoingMessagePool.Count >= capacity) return;
        message.Reset();
        outgoingMessagePool.Enqueue(message);
    }
}
