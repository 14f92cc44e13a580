using QV.UNet.Impl;

namespace QV.UNet;

internal sealed partial class UNetChannelCore
{
    // ---- send path ----

    internal UNetSendResult Send(IUNetOutgoingMessage message) => SendInternal((UNetOutgoingMessage)message);

    internal UNetSendResult Send(byte group, byte cmd, byte[] payload)
    {
        var message = records.CreateOutgoing();
        message.Encode(group, cmd, payload);
        return SendInternal(message);
    }

    /// <summary>
    /// Queued, or refused before it is numbered when it would have to wait and the waiting queue is full:
    /// a numbered record is never dropped, so the server sees no gap and the caller no false success.
    /// </summary>
    private UNetSendResult SendInternal(UNetOutgoingMessage message, bool admitted = false)
    {
        if (!admitted && WouldRefuse(message.Group, 0)) return Refuse(message);
        message.Seq = message.Group != 0 ? ++sendSeq : 0;
        if (actualStatus == UNetConnectStatus.Connected)
        {
            sendMessageQueue.Enqueue(message);
        }
        else if (message.Group != 0)
        {
            waitingSendMessagesQueue.Enqueue(message);
        }
        else
        {
            records.Recycle(message);
        }
        return UNetSendResult.Queued;
    }

    /// <summary>
    /// Whether a record of this group given now would find the waiting queue full, counting the records
    /// handed over but not yet taken. Safe from the caller's thread: it reads a status and a locked count.
    /// </summary>
    internal bool WouldRefuse(byte group, int handedOver) =>
        actualStatus != UNetConnectStatus.Connected && group != 0
        && waitingSendMessagesQueue.Count + handedOver >= Math.Max(1, configuration.WaitingSendQueueCapacity);

    /// <summary>A record the caller was told was refused: recycled unnumbered, with the error record.</summary>
    internal UNetSendResult Refuse(UNetOutgoingMessage message)
    {
        records.Recycle(message);
        Error(UNetErrorCode.BeginSendError, Format("Waiting send queue is full ({0} records), the record was not sent.",
            Math.Max(1, configuration.WaitingSendQueueCapacity)));
        return UNetSendResult.Dropped;
    }

    /// <summary>A record the caller was told was queued: it is queued whatever the queue holds now.</summary>
    internal void SendAdmitted(UNetOutgoingMessage message) => SendInternal(message, admitted: true);

    /// <summary>Records given while not connected go out behind whatever was queued first.</summary>
    private void FlushWaitingToSendQueue()
    {
        while (waitingSendMessagesQueue.TryDequeue(out var message)) sendMessageQueue.Enqueue(message);
    }

    /// <summary>
    /// One batch at a time: every queued record serialised into the send stream, which the transport
    /// sends as a whole; the next batch waits until the transport has emptied the stream.
    /// </summary>
    private void SendStep()
    {
        if (sendStream.Length != 0)
        {
            transport.PollBatchInFlight();
            return;
        }
        if (sendMessageQueue.Count == 0 || !transport.CanSendBatch) return;
        while (sendMessageQueue.TryDequeue(out var message))
        {
            if (!messageService.Serialize(message, sendStream))
            {
                records.Recycle(message);
                Error(UNetErrorCode.DataParseError, "Serialized failure.");
                break;
            }
            AddToSentCache(message);
        }
        if (sendStream.Length == 0) return;
        sendStream.Position = 0;
        transport.SendBatch();
    }

    private void AddToSentCache(UNetOutgoingMessage message)
    {
        if (message.Group == 0)
        {
            records.Recycle(message);
            return;
        }
        while (alreadySendMessagesQueue.Count >= configuration.AlreadySendMessageCacheCount && alreadySendMessagesQueue.TryDequeue(out var old))
            records.Recycle(old);
        if (configuration.AlreadySendMessageCacheCount > 0) alreadySendMessagesQueue.Enqueue(message);
        else records.Recycle(message);
    }

    // ---- receive path ----

    /// <summary>The free span for the next receive (the buffer doubles when full); false, with the record 20001, when there is none.</summary>
    internal bool TryGetReceiveWindow(out ArraySegment<byte> window)
    {
        window = receiveBuffer.ReceiveWindow();
        if (window.Count > 0) return true;
        Error(UNetErrorCode.ReceiveBufferError, "Receive buffer not enough. Is full ?");
        return false;
    }

    /// <summary>Cuts every whole frame received so far; false, with the record 20004, on a bad frame length.</summary>
    internal bool CutReceivedFrames()
    {
        if (CutFrames()) return true;
        Error(UNetErrorCode.DataParseError, "Process receive buffer error.");
        return false;
    }

    private bool CutFrames()
    {
        while (true)
        {
            if (receiveBodyLength == 0)
            {
                int length = messageService.ReadBodyLength(receiveBuffer);
                if (length == 0) return true;
                if (length < 0) return false;
                receiveBodyLength = length;
            }
            if (receiveBuffer.HowManyCanRead < receiveBodyLength) return true;
            var body = receiveBuffer.Read(receiveBodyLength);
            pendingFrameBytes += body.Length;
            receiveMessageQueue.Enqueue(records.CreateIncoming(UNetIncomingMessageType.Data, body));
            receiveBodyLength = 0;
        }
    }
}
