/*
 * Brings a lost connection back and resumes the message stream where it broke off. A loss closes
 * the socket, keeps the unsent messages and starts a countdown, after which CountdownStep connects
 * again. HandleReconnectAnswer reads how far the server got and lets Resend pack the later
 * messages. HandleMissedFrames then queues the server's own missed messages and marks the channel
 * connected. The retry count, the countdown and the message queues live in the core, so these
 * steps depend on each other through it.
 */
using System.Text.Json;
using QV.UNet.Impl;

namespace QV.UNet.TCPService;

public sealed partial class TCPChannel
{
    public enum SmartReconnectStatus
    {
        None = 0,
        Countdown = 1,
        TryReconnect = 2,
    }

    /// <summary>
    /// A plain numeric cast, so the values of this enum must match those of the core's own.
    /// </summary>
    internal SmartReconnectStatus SmartStatus => (SmartReconnectStatus)core.smartStatus;

    internal int TryReconnectCount => core.tryReconnectCount;

    /// <summary>The caller's reconnect: at once, without the countdown wait.</summary>
    public void Reconnect()
    {
        // In other states, such as a connect still being verified, the call does nothing.
        if (core.actualStatus is not (UNetConnectStatus.Connected or UNetConnectStatus.Disconnected)) return;
        Prepare();
        if (core.connectContext == UNetConnectContext.Reconnect && core.actualStatus == UNetConnectStatus.Disconnected)
        {
            core.tryReconnectCount++;
            ConnectInternalAsync();
        }
    }

    /// <summary>
    /// Handles a lost link: with silent reconnect off it ends the connection, otherwise
    /// TryToReconnect decides whether another attempt is allowed.
    /// </summary>
    private void StartSmartReconnectCountdown()
    {
        lock (mSmartReconnectLock)
        {
            if (!core.configuration.EnableSilenceReconnect)
            {
                // Disconnect sets socket to null, so a second report of the same loss raises no
                // second error.
                if (socket == null) return;
                core.connectContext = UNetConnectContext.Invalid;
                Disconnect(UNetErrorCode.PeerDisconnect);
                core.Error(UNetErrorCode.PeerDisconnect, "Disable silence reconnect, connect disconnect !!!");
                return;
            }
            // A further loss during the wait must neither restart the countdown nor use up a try.
            if (core.smartStatus == UNetChannelCore.SmartReconnectStatus.Countdown) return;
            if (TryToReconnect())
            {
                // The wait grows by one base interval per try: with a base of 2, it is 2 before
                // the first try and 6 after two.
                core.smartReconnectInterval = core.configuration.ReconnectBaseInterval * (core.tryReconnectCount + 1);
                core.lastSmartStartTime = UNetTime.Now;
                core.smartStatus = UNetChannelCore.SmartReconnectStatus.Countdown;
            }
            else
            {
                core.smartStatus = UNetChannelCore.SmartReconnectStatus.None;
                core.smartReconnectInterval = core.configuration.ReconnectBaseInterval;
            }
        }
    }

    private bool TryToReconnect()
    {
        // A channel its user has not yet seen as connected has nothing to resume, so the loss is
        // final.
        if (core.visibleStatus != UNetConnectStatus.Connected)
        {
            core.connectContext = UNetConnectContext.Invalid;
            Disconnect(UNetErrorCode.PeerDisconnect);
            core.Error(UNetErrorCode.PeerDisconnect, "Connection lost before it was connected, no reconnect.");
            return false;
        }
        // The limit counts only in the reconnect context, so the first loss passes. With
        // AutoReconnectCount at 3, a loss after the third try gives up.
        if (core.connectContext != UNetConnectContext.Reconnect || core.tryReconnectCount < core.configuration.AutoReconnectCount)
        {
            Prepare();
            return true;
        }
        core.connectContext = UNetConnectContext.Invalid;
        Disconnect(UNetErrorCode.PeerDisconnect);
        core.tryReconnectCount = 0;
        core.Error(UNetErrorCode.PeerDisconnect, "Try reconnect failed, channel disconnect.");
        return false;
    }

    /// <summary>
    /// Clears the channel for the next connect. Unsent messages move to the sent cache, where
    /// Resend finds them; queued incoming messages and completions belong to the old socket and are
    /// dropped.
    /// </summary>
    private void Prepare()
    {
        core.SetContext(UNetConnectContext.Reconnect);
        Disconnect(0);
        while (core.sendMessageQueue.TryDequeue(out var message)) core.AddToSentCache(message);
        core.receiveMessageQueue.Clear();
        completions.Clear();
    }

    private void CountdownStep()
    {
        if (core.smartStatus != UNetChannelCore.SmartReconnectStatus.Countdown || UNetTime.Now - core.lastSmartStartTime < core.smartReconnectInterval) return;
        // Countdown must end before connecting, because StartSmartReconnectCountdown ignores a
        // loss reported while it still runs.
        core.smartStatus = UNetChannelCore.SmartReconnectStatus.TryReconnect;
        if (core.connectContext == UNetConnectContext.Reconnect && core.actualStatus == UNetConnectStatus.Disconnected)
        {
            core.tryReconnectCount++;
            ConnectInternalAsync();
        }
    }

    /// <summary>
    /// An unreadable answer or a non-zero errno ends the reconnect for good; otherwise seqCs tells
    /// Resend which messages the server no longer needs.
    /// </summary>
    private void HandleReconnectAnswer(UNetIncomingMessage frame)
    {
        if (!TryParseObject(frame.Data, out var root))
        {
            core.connectContext = UNetConnectContext.Invalid;
            Disconnect(UNetErrorCode.PeerDisconnect, true);
            core.Error(UNetErrorCode.PeerDisconnect, "Try reconnect failed,deserialize data failed " + Text(frame.Data), true);
            return;
        }
        long errno = root.GetProperty("errno").GetInt64();
        if (errno != 0)
        {
            core.connectContext = UNetConnectContext.Invalid;
            Disconnect(UNetErrorCode.ServerRefuseReconnect, true);
            core.Error(UNetErrorCode.ServerRefuseReconnect, Format("Try reconnect failed,server refuse with code {0}", errno), true);
            return;
        }
        Resend(root.GetProperty("seqCs").GetInt64());
    }

    /// <summary>
    /// Sends in one frame the cached messages after seqCs, followed by the waiting ones, and
    /// recycles the rest. With seqCs 7 and 6, 7, 8 in the cache, 6 and 7 are recycled and 8 leads
    /// the pack.
    /// </summary>
    private void Resend(long seqCs)
    {
        var list = new List<UNetOutgoingMessage>();
        while (core.alreadySendMessagesQueue.TryDequeue(out var cached))
        {
            if (cached.Seq > seqCs) list.Add(cached);
            else ownerConnection.Recycle(cached);
        }
        while (core.waitingSendMessagesQueue.TryDequeue(out var waiting)) list.Add(waiting);
        // With seqCs 7 and sendSeq 10, a list that starts at 9 shows that message 8 has left the
        // cache.
        long expected = seqCs + 1;
        if (core.sendSeq >= expected && (list.Count == 0 || list[0].Seq > expected))
            core.Warning("Resend cache does not reach back to seq " + expected + "; records before it are lost.");

        var buffer = new MemoryStream();
        // Disposing the writer flushes it, so the buffer is complete only after this block.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("pack");
            foreach (var message in list)
            {
                writer.WriteStartArray();
                // Outgoing records are written as arrays of byte values, while HandleMissedFrames
                // reads incoming ones as Base64 strings.
                foreach (var b in core.messageService.SerializeRaw(message)) writer.WriteNumberValue(b);
                writer.WriteEndArray();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        var pack = ownerConnection.CreateOutgoing();
        // GetBuffer returns the whole allocated array, so the slice cuts off the unused tail.
        pack.Encode(0, 3, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        core.sendMessageQueue.Enqueue(pack);

        // Resent records stay in the cache: if this connection drops too, the next resume can send them again.
        foreach (var message in list) core.AddToSentCache(message);
    }

    private void HandleMissedFrames(UNetIncomingMessage frame)
    {
        // An unreadable frame changes no state; a readable one without a pack array still
        // completes the connection.
        if (!TryParseObject(frame.Data, out var root)) return;
        if (root.TryGetProperty("pack", out var pack) && pack.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in pack.EnumerateArray())
            {
                var bytes = Convert.FromBase64String(item.GetString() ?? string.Empty);
                var record = ownerConnection.CreateIncoming(UNetIncomingMessageType.Data, bytes);
                core.messageService.DeserializeRaw(record);
                // Counted as received, so a second loss does not ask for these again.
                if (record.Group != 0) core.receiveSeq = record.Seq;
                core.releasedIncomingMessage.Enqueue(record);
            }
        }

        core.tryReconnectCount = 0;
        core.smartStatus = UNetChannelCore.SmartReconnectStatus.None;
        core.smartReconnectInterval = core.configuration.ReconnectBaseInterval;
        // Read before SetContext replaces the context; only a first connect goes through
        // SetVisibleStatus.
        bool wasReconnect = core.connectContext == UNetConnectContext.Reconnect;
        core.SetContext(UNetConnectContext.NewConnect);
        core.actualStatus = UNetConnectStatus.Connected;
        if (wasReconnect) core.visibleStatus = UNetConnectStatus.Connected;
        else core.SetVisibleStatus(UNetConnectStatus.Connected);
        core.isStartConnectTimeout = false;
        core.sendHeartBeatCount = 0;
        core.oldRc4 = string.Empty;
        core.oldSessionId = 0;
        ForceProbeNetwork();
        core.FlushWaitingToSendQueue();
    }
}
