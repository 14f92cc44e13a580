using System.Net.Sockets;
using QV.UNet.Impl;

namespace QV.UNet.TCPService;

public sealed partial class TCPChannel
{
    // ---- send path ----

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
                ownerConnection.Recycle(oldest);
            }
            waitingSendMessagesQueue.Enqueue(message);
        }
        else
        {
            ownerConnection.Recycle(message);
        }
    }

    /// <summary>Records given while not connected go out behind whatever was queued first.</summary>
    private void FlushWaitingToSendQueue()
    {
        while (waitingSendMessagesQueue.TryDequeue(out var message)) sendMessageQueue.Enqueue(message);
    }

    private void SendStep()
    {
        if (sendStream.Length != 0 || sendMessageQueue.Count == 0) return;
        while (sendMessageQueue.TryDequeue(out var message))
        {
            if (!messageService.Serialize(message, sendStream))
            {
                ownerConnection.Recycle(message);
                Error(UNetErrorCode.DataParseError, "Serialized failure.");
                break;
            }
            AddToSentCache(message);
        }
        if (sendStream.Length > 0)
        {
            sendStream.Position = 0;
            StartSend();
        }
    }

    private void AddToSentCache(UNetOutgoingMessage message)
    {
        if (message.Group == 0)
        {
            ownerConnection.Recycle(message);
            return;
        }
        while (alreadySendMessagesQueue.Count >= configuration.AlreadySendMessageCacheCount && alreadySendMessagesQueue.TryDequeue(out var old))
            ownerConnection.Recycle(old);
        if (configuration.AlreadySendMessageCacheCount > 0) alreadySendMessagesQueue.Enqueue(message);
        else ownerConnection.Recycle(message);
    }

    private void StartSend()
    {
        if (!IsReceivingState || socket == null || outArgs == null) return;
        try
        {
            outArgs.SetBuffer(sendStream.GetBuffer(), (int)sendStream.Position, (int)(sendStream.Length - sendStream.Position));
        }
        catch (Exception e)
        {
            throw new UNetException(e.Message, e);
        }
        try
        {
            if (!socket.SendAsync(outArgs)) OnSendCompleted(outArgs);
        }
        catch (SocketException e)
        {
            HandleSocketError((int)e.SocketErrorCode, "Begin send data socket error. " + e.Message);
        }
        catch (Exception e) when (e is not UNetException)
        {
            Error(UNetErrorCode.BeginSendError, "Begin send data failed. " + e.Message);
        }
    }

    private void OnSendCompleted(SocketAsyncEventArgs args)
    {
        if (!IsReceivingState || socket == null || !ReferenceEquals(args, outArgs)) return;
        if (args.SocketError != SocketError.Success)
        {
            HandleSocketError((int)args.SocketError, "Socket send complete, Error !");
            return;
        }
        if (args.BytesTransferred == 0)
        {
            HandleZeroBytes(receive: false);
            return;
        }
        sendStream.Position += args.BytesTransferred;
        if (sendStream.Position < sendStream.Length) StartSend();
        else sendStream.SetLength(0);
    }

    // ---- receive path ----

    private void StartReceive()
    {
        while (IsReceivingState && socket != null && innArgs != null)
        {
            var window = receiveBuffer.ReceiveWindow();
            if (window.Count <= 0)
            {
                Error(UNetErrorCode.ReceiveBufferError, "Receive buffer not enough. Is full ?");
                return;
            }
            try
            {
                innArgs.SetBuffer(window.Array, window.Offset, window.Count);
            }
            catch (Exception e)
            {
                throw new UNetException(e.Message, e);
            }
            bool pending;
            try
            {
                pending = socket.ReceiveAsync(innArgs);
            }
            catch (SocketException e)
            {
                HandleSocketError((int)e.SocketErrorCode, "Begin receive socket error : " + e.Message);
                return;
            }
            catch (Exception e)
            {
                Error(UNetErrorCode.ExceptionError, "Begin receive error : " + e.Message);
                return;
            }
            if (pending || !ProcessReceive(innArgs)) return;
        }
    }

    /// <summary>Handles a finished receive; true when the next receive should start.</summary>
    private bool ProcessReceive(SocketAsyncEventArgs args)
    {
        if (socket == null || !IsReceivingState || !ReferenceEquals(args, innArgs)) return false;
        if (args.SocketError != SocketError.Success)
        {
            HandleSocketError((int)args.SocketError, "Socket receive complete, Error!");
            return false;
        }
        if (args.BytesTransferred == 0)
        {
            HandleZeroBytes(receive: true);
            return false;
        }
        receiveBuffer.MoveWritePosition(args.BytesTransferred);
        if (!CutFrames())
        {
            Error(UNetErrorCode.DataParseError, "Process receive buffer error.");
            return false;
        }
        return true;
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
            receiveMessageQueue.Enqueue(ownerConnection.CreateIncoming(UNetIncomingMessageType.Data, body));
            receiveBodyLength = 0;
        }
    }
}
