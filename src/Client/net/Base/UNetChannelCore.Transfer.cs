using QV.UNet.Impl;

namespace QV.UNet;

internal sealed partial class UNetChannelCore
{
    // ---- send path ----

    internal UNetSendResult Send(IUNetOutgoingMessage message)
    {
        SendInternal((UNetOutgoingMessage)message);
        return UNetSendResult.Queued;
    }

    internal UNetSendResult Send(byte group, byte cmd, byte[] payload)
    {
        var message = records.CreateOutgoing();
        message.Encode(group, cmd, payload);
        SendInternal(message);
        return UNetSendResult.Queued;
    }

    private void SendInternal(UNetOutgoingMessage message)
    {
        message.Seq = message.Group != 0 ? ++sendSeq : 0;
        if (actualStatus == UNetConnectStatus.Connected)
        {
            sendMessageQueue.Enqueue(message);
        }
        else if (message.Group != 0)
        {
            // Bounded: a connection that never comes up must not hold every record the game sends.
            if (waitingSendMessagesQueue.Count >= Math.Max(1, configuration.AlreadySendMessageCacheCount)
                && waitingSendMessagesQueue.TryDequeue(out var oldest))
            {
                Warning("Waiting send queue is full, dropped the record of seq " + oldest.Seq + ".");
                records.Recycle(oldest);
            }
            waitingSendMessagesQueue.Enqueue(message);
        }
        else
        {
            records.Recycle(message);
        }
    }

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
            receiveMessageQueue.Enqueue(records.CreateIncoming(UNetIncomingMessageType.Data, body));
            receiveBodyLength = 0;
        }
    }
}
