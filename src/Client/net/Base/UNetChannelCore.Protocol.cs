/*
 * Handles what the server sends and keeps the connection's timers. ReceivePass takes queued
 * frames: while the key exchange is open a frame is a key offer, otherwise it is deserialised and
 * either acted on by HandleControl or delivered to the caller. HandleKeyOffer builds the session
 * key, after which a new connection is usable, while a reconnect still has to pass commands 1 and
 * 3. HeartbeatStep and ConnectTimerStep detect silence and can hand a loss to
 * StartSmartReconnectCountdown. The paths meet in connectContext and actualStatus, which decide
 * how the next frame or timeout is treated.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using QV.UNet.Encrypt.Impl;
using QV.UNet.Impl;
using QV.UNet.Message;

namespace QV.UNet;

internal sealed partial class UNetChannelCore
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Length asked for the client's random share of the session key; the server's share comes with
    /// its offer.
    /// </summary>
    private const int KeyPartLength = 12;

    // ---- receive pass and control commands ----

    private void ReceivePass()
    {
        // Three things stop the loop: the frame limit, an empty queue or a full caller backlog.
        // Frames left over wait in the queue for a later pass.
        for (int handled = 0; handled < MaxFramesPerPass && receiveMessageQueue.Count > 0 && !CallerBacklogFull; handled++)
        {
            if (!receiveMessageQueue.TryDequeue(out var frame))
            {
                Warning("Receive message queue TryDequeue error.");
                break;
            }
            // Lowered as the frame leaves the queue, whatever becomes of it afterwards, so the
            // total keeps matching the frames still waiting.
            pendingFrameBytes -= frame.Data?.Length ?? 0;
            // The offer is read raw, since the session key that later frames need does not exist
            // yet. The pass ends after it, so the next frame is looked at under the new status and
            // key.
            if (actualStatus == UNetConnectStatus.VerifyConnecting)
            {
                try
                {
                    HandleKeyOffer(frame.Data ?? []);
                }
                finally
                {
                    records.Recycle(frame);
                }
                return;
            }
            if (!messageService.Deserialize(frame))
            {
                records.Recycle(frame);
                Error(UNetErrorCode.DataParseError, "Deserialize data error.");
                break;
            }
            // A handled command ends the pass, because it may have closed or resumed the
            // connection; the remaining frames wait for the next call.
            if (frame.Group == 0 && HandleControl(frame)) return;
            // HandleKeyOffer reports this number on a reconnect as the last data frame received.
            // Group-0 frames stay out of it.
            if (frame.Group != 0) receiveSeq = frame.Seq;
            Deliver(frame);
        }
        // The server's close comes after every frame it sent before it.
        if (receiveMessageQueue.Count == 0 && serverDisconnectMessageQueue.TryDequeue(out var closing))
        {
            if (closing.ErrorCode == UNetErrorCode.PeerDisconnect)
            {
                connectContext = UNetConnectContext.Invalid;
                transport.Disconnect(UNetErrorCode.PeerDisconnect, false);
            }
            Deliver(closing);
        }
    }

    /// <summary>Handles a group-0 command the client acts on; false for those delivered as data.</summary>
    private bool HandleControl(UNetIncomingMessage frame)
    {
        // The handlers called here must not recycle the frame: that happens once, after the
        // switch. Command 1 outside a reconnect falls to the default and is delivered as data.
        switch (frame.CMD)
        {
            case 2:
                HandleHeartbeatAnswer(frame);
                break;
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
                // This case returns by itself, so it recycles the frame here and skips the shared
                // recycle below.
                records.Recycle(frame);
                Error(UNetErrorCode.OtherDeviceLogin, "Other Device login..");
                connectContext = UNetConnectContext.Invalid;
                transport.Disconnect(UNetErrorCode.OtherDeviceLogin, false);
                return true;
            default:
                return false;
        }
        records.Recycle(frame);
        return true;
    }

    // ---- key exchange ----

    private void HandleKeyOffer(byte[] body)
    {
        Rc4Object offer;
        long serverId;
        string clientPart, reply;
        // Everything that can reject the offer runs before any status or key changes, so
        // RefuseOffer still sees the connection as it was.
        try
        {
            (serverId, offer) = ParseOffer(configuration, body);
            clientPart = UNetUtility.GetRandomString(KeyPartLength);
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
            // The key alone does not finish a reconnect: the status stays Reconnecting until
            // HandleMissedFrames sets Connected.
            actualStatus = UNetConnectStatus.Reconnecting;
        }
        else
        {
            transport.MarkVerified();
            actualStatus = UNetConnectStatus.Connected;
            // Turns the start time into a duration in milliseconds: started at 12.0 and now 12.25
            // gives 250.
            connectTime = (UNetTime.Now - connectTime) * 1000;
            SetVisibleStatus(UNetConnectStatus.Connected);
        }

        // The server's part comes first, then the client's; both ends must join them in this order
        // to get the same key.
        string key = offer.value + clientPart;
        rc4Encrypt.Key = key;
        // Remembers the session to be resumed across several tries. If the session with key A
        // drops and a try gets key B but drops too, the next try with key C still finds A here.
        // HandleMissedFrames clears it once the resume is complete.
        if (oldRc4.Length == 0)
        {
            oldRc4 = newRc4;
            oldSessionId = sessionId;
        }
        newRc4 = key;
        sessionId = serverId;

        // Queued ahead of the resume request below, because the server needs the client's key part
        // first.
        var answer = records.CreateOutgoing();
        answer.Encode(0, 0, Encoding.UTF8.GetBytes(reply));
        sendMessageQueue.Enqueue(answer);

        if (reconnect)
        {
            connectTime = (UNetTime.Now - connectTime) * 1000;
            QueueControl(1, w =>
            {
                w.WriteNumber("session", oldSessionId);
                w.WriteNumber("seqSc", receiveSeq);
                w.WriteString("rc4", oldRc4);
            });
            // Leaves before the flush: records waiting to be sent must follow the resume, and the
            // connect timer keeps running until command 3 arrives.
            return;
        }
        isStartConnectTimeout = false;
        ForceProbeNetwork();
        FlushWaitingToSendQueue();
        ReportConnected();
    }

    /// <summary>Deciphers and checks a key offer: the server's session id and its key part and public key.</summary>
    private static (long, Rc4Object) ParseOffer(UNetConnectConfiguration configuration, byte[] body)
    {
        // RC4 is symmetric, so the Encrypt call deciphers here.
        var plain = Rc4Encrypt.Encrypt(Encoding.UTF8.GetBytes(configuration.InitializeExchangeRc4Key), body);
        using var doc = JsonDocument.Parse(plain);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new UNetException("the key offer is not a JSON object");
        long s = root.GetProperty("s").GetInt64();
        var offer = new Rc4Object
        {
            key = root.GetProperty("public_key").GetString() ?? throw new UNetException("public_key is null"),
            value = root.GetProperty("v").GetString() ?? throw new UNetException("v is null"),
        };
        // The result is not used; a key that makes the conversion throw is refused by the catch in
        // HandleKeyOffer.
        RsaEncrypt.ConvertFromPemPublicKey(offer.key);
        // With pins configured, the SHA-256 of the key's DER bytes must equal one of them, in hex
        // of either case. An empty list skips this check.
        if (configuration.PinnedPublicKeySha256.Count > 0)
        {
            var print = Convert.ToHexStringLower(SHA256.HashData(RsaEncrypt.PemDer(offer.key)));
            if (!configuration.PinnedPublicKeySha256.Any(p => string.Equals(p, print, StringComparison.OrdinalIgnoreCase)))
                throw new UNetException("the offered public key is not pinned");
        }
        return (s, offer);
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
            // CountdownStep starts a try only from Disconnected.
            actualStatus = UNetConnectStatus.Disconnected;
            StartSmartReconnectCountdown();
            return;
        }
        transport.MarkFailed();
        connectContext = UNetConnectContext.Invalid;
        transport.Disconnect(UNetErrorCode.DataParseError, false);
    }

    // ---- control answers ----

    private void HandleHeartbeatAnswer(UNetIncomingMessage frame)
    {
        // An answer that is not a JSON object leaves the miss count alone, so the heartbeat still
        // counts as unanswered.
        if (!TryParseObject(frame.Data, out var root)) return;
        sendHeartBeatCount = 0;
        lastSendHeartBeatTime = UNetTime.Now;
        // A missing or non-integer time becomes 0; the answer still proves the connection alive
        // and is delivered.
        long time = root.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt64(out var v) ? v : 0;
        Interlocked.Exchange(ref serverTimestamp, time);
        var record = records.CreateIncoming(UNetIncomingMessageType.HeartBeatMessage, null);
        record.HeartbeatSyncTimestamp = time;
        Deliver(record);
    }

    /// <summary>
    /// Ends the connection without a reconnect. An object without a string reason gives an empty
    /// text, and a payload that is no object gives "KickNtf".
    /// </summary>
    private void HandleKick(UNetIncomingMessage frame)
    {
        string reason;
        if (TryParseObject(frame.Data, out var root))
            reason = root.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString()! : string.Empty;
        else
            reason = "KickNtf";
        Error(UNetErrorCode.ServerKickNtfClient, reason);
        connectContext = UNetConnectContext.Invalid;
        transport.Disconnect(UNetErrorCode.ServerKickNtfClient, false);
    }

    /// <summary>
    /// Makes a heartbeat due in the next update. Where the rules say so it also restores the full
    /// number of reconnect tries of a running loss.
    /// </summary>
    internal void ForceProbeNetwork()
    {
        if (rules.ProbeRestoresTries) tryReconnectCount = 0;
        // Moves the last heartbeat back past the interval: at time 100 with an interval of 5 it
        // becomes 94, and 6 elapsed is enough.
        lastSendHeartBeatTime = UNetTime.Now - configuration.HeartBeatInterval - 1;
        probeRequested = true;
    }

    private void HeartbeatStep()
    {
        if (!configuration.EnableHeartBeat || actualStatus != UNetConnectStatus.Connected) return;
        double now = UNetTime.Now;
        bool probe = probeRequested;
        if (!probe && now - lastSendHeartBeatTime < configuration.HeartBeatInterval) return;
        probeRequested = false;
        // Raised before the test, so the current heartbeat counts too. With two misses allowed,
        // two unanswered heartbeats go out, and when the third is due the count of 3 starts the
        // reconnect instead. The time test also catches updates that paused for too long.
        sendHeartBeatCount++;
        // A probe only asks: it moved the last heartbeat back to make itself due, and may follow a heartbeat
        // whose answer is still on its way, so with a short miss window (one miss allowed) it would start a
        // reconnect by itself. It counts as sent; the next due heartbeat judges the misses.
        if (!probe && (sendHeartBeatCount > configuration.MaxHeartBeatMissCount || now - lastSendHeartBeatTime > maxHeartBeatMissTime))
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
        // Cleared before acting, so one start of the timer expires once.
        isStartConnectTimeout = false;
        // A new connection that times out is given up, while a reconnect goes on to its next try
        // or runs out of them.
        if (connectContext == UNetConnectContext.NewConnect)
        {
            transport.MarkFailed();
            transport.Disconnect(UNetErrorCode.PeerDisconnect, false);
            Error(UNetErrorCode.PeerDisconnect, "Connect timeout, channel disconnect.");
        }
        else
        {
            StartSmartReconnectCountdown();
        }
    }

    /// <summary>A group-0 command with a JSON object payload: straight on the send queue, or numbered and queued as any send.</summary>
    private void QueueControl(byte cmd, Action<Utf8JsonWriter> members, bool viaSendInternal = false)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        var message = records.CreateOutgoing();
        // GetBuffer returns the whole backing array, which can be longer than the JSON, hence the
        // cut to Length. The writer has to be disposed first, as that flushes its last bytes.
        message.Encode(0, cmd, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        if (viaSendInternal) SendInternal(message);
        else sendMessageQueue.Enqueue(message);
    }

    private static bool TryParseObject(byte[]? data, out JsonElement root)
    {
        root = default;
        if (data == null) return false;
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            // Cloned because the element would be unusable once the document is disposed on
            // return.
            root = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Text(byte[]? data) => data == null ? string.Empty : Encoding.UTF8.GetString(data);

    internal static string Format(string text, object arg) => string.Format(CultureInfo.InvariantCulture, text, arg);
}
