/*
 * Turns received bytes into frames and queued messages into one outgoing binary message, and runs
 * the key exchange, heartbeats and connect timeout. CutFrames fills receiveMessageQueue and
 * ReceivePass empties it, handling key offers and control commands itself and releasing the rest.
 * A frame in VerifyConnecting is taken as the key offer; answering it leads to Connected, or to
 * Reconnecting with a command 1 queued. Outgoing messages with a nonzero group wait in
 * waitingSendMessagesQueue until connected, then pass through sendMessageQueue and sendStream into
 * a bounded cache of sent messages.
 */
using System.Text;
using System.Text.Json;
using QV.UNet.Encrypt.Impl;
using QV.UNet.Impl;
using QV.UNet.Message;
using QV.UNet.TCPService;

namespace QV.UNet;

public sealed partial class WebSocketChannel
{
    // ---- receive ----

    private bool CutFrames()
    {
        while (true)
        {
            // receiveBodyLength outlives the call: nonzero means the length was already taken from
            // the buffer and only the body is awaited.
            if (receiveBodyLength == 0)
            {
                int length = messageService.ReadBodyLength(receiveBuffer);
                // Zero ends the pass without an error and the length is read again next time; a
                // negative length makes the caller see false.
                if (length == 0) return true;
                if (length < 0) return false;
                receiveBodyLength = length;
            }
            // With a length of 100 and 60 readable bytes the method returns here, keeps the 100,
            // and the next call goes straight to this check.
            if (receiveBuffer.HowManyCanRead < receiveBodyLength) return true;
            var body = receiveBuffer.Read(receiveBodyLength);
            receiveMessageQueue.Enqueue(ownerConnection.CreateIncoming(UNetIncomingMessageType.Data, body));
            receiveBodyLength = 0;
        }
    }

    private void ReceivePass()
    {
        while (receiveMessageQueue.Count > 0)
        {
            if (!receiveMessageQueue.TryDequeue(out var frame))
            {
                Warning("Receive message queue TryDequeue error.");
                break;
            }
            // The key offer is used raw, without Deserialize. The return leaves later frames
            // queued, so they are handled in a later pass, after the new key is set.
            if (actualStatus == UNetConnectStatus.VerifyConnecting)
            {
                try
                {
                    HandleKeyOffer(frame.Data ?? []);
                }
                finally
                {
                    ownerConnection.Recycle(frame);
                }
                return;
            }
            // A frame that does not parse ends the loop but not the method: the frames behind it
            // stay queued, and a waiting disconnect message is still handled below.
            if (!messageService.Deserialize(frame))
            {
                ownerConnection.Recycle(frame);
                Error(UNetErrorCode.DataParseError, "Deserialize data error.");
                break;
            }
            // When HandleControl returns true it has already recycled the frame, so the frame must
            // not be touched again. The pass ends there and the remaining frames wait for the next
            // one.
            if (frame.Group == 0 && HandleControl(frame)) return;
            // Only frames with a nonzero group move receiveSeq, the number a reconnect reports as
            // seqSc.
            if (frame.Group != 0) receiveSeq = frame.Seq;
            releasedIncomingMessage.Enqueue(frame);
        }
        if (serverDisconnectMessageQueue.TryDequeue(out var closing))
        {
            if (closing.ErrorCode == UNetErrorCode.PeerDisconnect)
            {
                // The context is made invalid before Disconnect here, as in the other paths where
                // the server or a refused offer ends the connection.
                connectContext = UNetConnectContext.Invalid;
                Disconnect();
            }
            releasedIncomingMessage.Enqueue(closing);
        }
    }

    /// <summary>Handles a group-0 command the client acts on; false for those delivered as data.</summary>
    private bool HandleControl(UNetIncomingMessage frame)
    {
        switch (frame.CMD)
        {
            case 2:
                HandleHeartbeatAnswer(frame);
                break;
            // Outside a reconnect, command 1 falls to the default case and is delivered as data.
            case 1 when connectContext == UNetConnectContext.Reconnect:
                HandleReconnectAnswer(frame);
                break;
            case 3:
                HandleMissedFrames(frame);
                break;
            case 9:
                HandleKick(frame);
                break;
            case 8:
                ownerConnection.Recycle(frame);
                Error(UNetErrorCode.OtherDeviceLogin, "Other Device login..");
                connectContext = UNetConnectContext.Invalid;
                Disconnect();
                return true;
            default:
                return false;
        }
        ownerConnection.Recycle(frame);
        return true;
    }

    // ---- key exchange ----

    private void HandleKeyOffer(byte[] body)
    {
        Rc4Object offer;
        long serverId;
        string clientPart, reply;
        // Parsing, random text and encryption all finish before any state changes, so a refused
        // offer leaves the previous key and session as they were.
        try
        {
            (serverId, offer) = TCPChannel.ParseOffer(configuration, body);
            clientPart = UNetUtility.GetRandomString(TCPChannel.KeyPartLength);
            reply = RsaEncrypt.Encrypt(offer.key, clientPart, true);
            if (reply.Length == 0) throw new UNetException("the offer carries no public key");
        }
        catch (Exception e)
        {
            RefuseOffer(e.Message);
            return;
        }

        bool reconnect = connectContext == UNetConnectContext.Reconnect;
        if (reconnect)
        {
            actualStatus = UNetConnectStatus.Reconnecting;
        }
        else
        {
            actualStatus = UNetConnectStatus.Connected;
            // connectTime holds a start time until this point and the elapsed time times 1000
            // afterwards: started at 10.0 and now 10.25 gives 250.
            connectTime = (UNetTime.Now - connectTime) * 1000;
            SetVisibleStatus(UNetConnectStatus.Connected);
        }

        string key = offer.value + clientPart;
        rc4Encrypt.Key = key;
        // The pair is saved only when none is held, and before newRc4 and sessionId are
        // overwritten. Further offers while oldRc4 is set keep the first saved session, which is
        // the one the reconnect command names.
        if (oldRc4.Length == 0)
        {
            oldRc4 = newRc4;
            oldSessionId = sessionId;
        }
        newRc4 = key;
        sessionId = serverId;

        var answer = ownerConnection.CreateOutgoing();
        answer.Encode(0, 0, Encoding.UTF8.GetBytes(reply));
        // Queued directly, because SendInternal would recycle a group-0 message while the status
        // is Reconnecting.
        sendMessageQueue.Enqueue(answer);

        // A reconnect stops after asking to resume: the connect timer keeps running and the
        // waiting messages stay parked.
        if (reconnect)
        {
            connectTime = (UNetTime.Now - connectTime) * 1000;
            QueueControl(1, w =>
            {
                w.WriteNumber("session", oldSessionId);
                w.WriteNumber("seqSc", receiveSeq);
                w.WriteString("rc4", oldRc4);
            });
            return;
        }
        isStartConnectTimeout = false;
        ForceProbeNetwork();
        // Runs after the key answer was queued, so the answer leaves ahead of the parked messages.
        FlushWaitingToSendQueue();
        ReportConnected();
    }

    /// <summary>
    /// An offer that cannot be used ends a new connection before it shows as connected; during a
    /// reconnect it counts as a failed try.
    /// </summary>
    private void RefuseOffer(string reason)
    {
        Error(UNetErrorCode.DataParseError, "Key exchange failed : " + reason);
        if (connectContext == UNetConnectContext.Reconnect)
        {
            actualStatus = UNetConnectStatus.Disconnected;
            StartSmartReconnectCountdown();
            return;
        }
        connectContext = UNetConnectContext.Invalid;
        Disconnect();
    }

    // ---- control answers ----

    private void HandleHeartbeatAnswer(UNetIncomingMessage frame)
    {
        // An answer that does not parse leaves sendHeartBeatCount alone, so that heartbeat still
        // counts as missed.
        if (!TCPChannel.TryParseObject(frame.Data, out var root)) return;
        sendHeartBeatCount = 0;
        lastSendHeartBeatTime = UNetTime.Now;
        // A time that is absent, not a number or outside the long range becomes 0, which is still
        // stored and released.
        long time = root.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt64(out var v) ? v : 0;
        serverTimestamp = time;
        var record = ownerConnection.CreateIncoming(UNetIncomingMessageType.HeartBeatMessage, null);
        record.HeartbeatSyncTimestamp = time;
        releasedIncomingMessage.Enqueue(record);
    }

    /// <summary>
    /// The reason is the "reason" string of the body, empty if the object has no such string, and
    /// "KickNtf" if the body is no object.
    /// </summary>
    private void HandleKick(UNetIncomingMessage frame)
    {
        string reason;
        if (TCPChannel.TryParseObject(frame.Data, out var root))
            reason = root.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString()! : string.Empty;
        else
            reason = "KickNtf";
        Error(UNetErrorCode.ServerKickNtfClient, reason);
        connectContext = UNetConnectContext.Invalid;
        Disconnect();
    }

    private void HeartbeatStep()
    {
        if (!configuration.EnableHeartBeat || actualStatus != UNetConnectStatus.Connected) return;
        double now = UNetTime.Now;
        // lastSendHeartBeatTime moves on sending and on an answer, so the interval counts from the
        // later of the two; a requested probe skips the wait.
        if (!probeRequested && now - lastSendHeartBeatTime < configuration.HeartBeatInterval) return;
        probeRequested = false;
        sendHeartBeatCount++;
        // The count is raised before the test: with a limit of 3, three heartbeats go out
        // unanswered and the fourth due one starts the reconnect countdown instead.
        if (sendHeartBeatCount > configuration.MaxHeartBeatMissCount || now - lastSendHeartBeatTime > maxHeartBeatMissTime)
        {
            sendHeartBeatCount = 0;
            lastSendHeartBeatTime = now;
            StartSmartReconnectCountdown();
            return;
        }
        QueueControl(2, w => w.WriteNumber("timestamp", UNetTime.ClientNowSeconds()), viaSendInternal: true);
        lastSendHeartBeatTime = now;
    }

    private void ConnectTimerStep()
    {
        if (!isStartConnectTimeout) return;
        double limit = connectContext == UNetConnectContext.Reconnect ? configuration.ReconnectTimeoutTime : configuration.ConnectTimeout;
        if (UNetTime.Now - startConnectTime <= limit) return;
        // Cleared first, so one armed timer fires once.
        isStartConnectTimeout = false;
        if (connectContext == UNetConnectContext.NewConnect)
        {
            Disconnect();
            Error(UNetErrorCode.PeerDisconnect, "Connect timeout, channel disconnect.");
        }
        else
        {
            StartSmartReconnectCountdown();
        }
    }

    /// <summary>
    /// By default the message is queued whatever the status, which the reconnect command needs;
    /// viaSendInternal drops it unless connected.
    /// </summary>
    private void QueueControl(byte cmd, Action<Utf8JsonWriter> members, bool viaSendInternal = false)
    {
        var message = ownerConnection.CreateOutgoing();
        message.Encode(0, cmd, Json(members));
        if (viaSendInternal) SendInternal(message);
        else sendMessageQueue.Enqueue(message);
    }

    private static ReadOnlySpan<byte> Json(Action<Utf8JsonWriter> members)
    {
        var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read, because disposing flushes its last
        // bytes into the stream.
        using (var writer = new Utf8JsonWriter(buffer, TCPChannel.WriterOptions))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which can be longer than the content, so the
        // span is cut to the written length.
        return buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
    }

    // ---- send ----

    private void SendInternal(UNetOutgoingMessage message)
    {
        // Numbers are given even to messages that must wait, which keeps their order. With sendSeq
        // at 7 the next data message gets 8, while a group-0 message gets 0 and uses up no number.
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
            // The room for waiting messages is at least one, even with a cache count of 0: a
            // second message then pushes out the first.
            waitingSendMessagesQueue.Enqueue(message);
        }
        else
        {
            // Control messages are not kept for later; while not connected they go back to the
            // pool.
            ownerConnection.Recycle(message);
        }
    }

    /// <summary>Records given while not connected go out behind whatever was queued first.</summary>
    private void FlushWaitingToSendQueue()
    {
        while (waitingSendMessagesQueue.TryDequeue(out var message)) sendMessageQueue.Enqueue(message);
    }

    /// <summary>At most one batch a frame, as one binary message; it is done once the client holds no bytes of it.</summary>
    private void SendStep()
    {
        // A nonempty stream marks a batch still in flight, so nothing new is serialised until it
        // is cleared.
        if (sendStream.Length != 0)
        {
            if (IsReceivingState && socket != null && socket.BufferedAmount == 0) sendStream.SetLength(0);
            return;
        }
        // Serialised only when it can go out: bytes left in the stream outside these states would be dropped unsent.
        if (sendMessageQueue.Count == 0 || !IsReceivingState || socket == null) return;
        // The whole queue goes into one stream. If one message fails, it is recycled, those before
        // it are still sent and those behind it stay queued.
        while (sendMessageQueue.TryDequeue(out var message))
        {
            if (!messageService.Serialize(message, sendStream))
            {
                ownerConnection.Recycle(message);
                Error(UNetErrorCode.DataParseError, "Serialized failure.");
                break;
            }
            // This may recycle the message, so it comes after serialising. It also comes before
            // the socket send, so a send that throws still leaves the data messages cached.
            AddToSentCache(message);
        }
        if (sendStream.Length == 0) return;
        sendStream.Position = 0;
        try
        {
            socket.Send(sendStream.ToArray());
        }
        catch (Exception e)
        {
            Error(UNetErrorCode.BeginSendError, Format("Begin send data failed. {0}", e.Message));
        }
    }

    /// <summary>
    /// Takes over the message: it ends up either in the cache or back in the pool.
    /// </summary>
    private void AddToSentCache(UNetOutgoingMessage message)
    {
        if (message.Group == 0)
        {
            ownerConnection.Recycle(message);
            return;
        }
        // Makes room before adding: with a limit of 3 and three held, the oldest is recycled. With
        // a limit of 0 the loop empties the cache and the message is recycled below.
        while (alreadySendMessagesQueue.Count >= configuration.AlreadySendMessageCacheCount && alreadySendMessagesQueue.TryDequeue(out var old))
            ownerConnection.Recycle(old);
        if (configuration.AlreadySendMessageCacheCount > 0) alreadySendMessagesQueue.Enqueue(message);
        else ownerConnection.Recycle(message);
    }
}
