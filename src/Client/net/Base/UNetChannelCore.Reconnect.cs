/*
 * Brings a lost connection back under its old session. A loss enters at
 * StartSmartReconnectCountdown, where TryToReconnect either ends the channel or lets Prepare drop
 * the old transport and save unsent records; CountdownStep connects once the wait is over. After
 * the new key exchange, HandleReconnectAnswer learns what the server has and Resend sends the
 * rest. HandleMissedFrames then delivers what the client missed and marks the channel connected
 * again. tryReconnectCount runs across the tries and returns to zero on success or when they are
 * used up.
 */
using System.Text.Json;
using QV.UNet.Impl;

namespace QV.UNet;

internal sealed partial class UNetChannelCore
{
    /// <summary>The caller's reconnect: at once, without the countdown wait.</summary>
    internal void Reconnect()
    {
        // A call while a connect, key exchange or resume is under way is ignored, so it cannot
        // tear down a running try.
        if (actualStatus is not (UNetConnectStatus.Connected or UNetConnectStatus.Disconnected)) return;
        Prepare();
        if (connectContext == UNetConnectContext.Reconnect && actualStatus == UNetConnectStatus.Disconnected)
        {
            tryReconnectCount++;
            transport.Connect();
        }
    }

    /// <summary>
    /// Starts the wait before the next try; false when no countdown started (the connection may have
    /// ended). One at a time where the rules lock it: failure paths of the TCP channel may meet here.
    /// </summary>
    internal bool StartSmartReconnectCountdown()
    {
        if (mSmartReconnectLock == null) return StartCountdown();
        lock (mSmartReconnectLock) return StartCountdown();
    }

    private bool StartCountdown()
    {
        if (!configuration.EnableSilenceReconnect)
        {
            // Without a socket there is nothing left to close, so the loss is not reported again.
            if (!transport.HasSocket) return false;
            connectContext = UNetConnectContext.Invalid;
            transport.Disconnect(UNetErrorCode.PeerDisconnect, false);
            Error(UNetErrorCode.PeerDisconnect, "Disable silence reconnect, connect disconnect !!!");
            return true;
        }
        // A second report of the same loss keeps the running wait and its start time.
        if (smartStatus == SmartReconnectStatus.Countdown) return true;
        if (TryToReconnect())
        {
            // The wait grows with the tries already made: with a base of 2 it is 2, then 4, then
            // 6. The count itself rises in CountdownStep, when the try starts.
            smartReconnectInterval = configuration.ReconnectBaseInterval * (tryReconnectCount + 1);
            lastSmartStartTime = UNetTime.Now;
            smartStatus = SmartReconnectStatus.Countdown;
            return true;
        }
        smartStatus = SmartReconnectStatus.None;
        smartReconnectInterval = configuration.ReconnectBaseInterval;
        return false;
    }

    private bool TryToReconnect()
    {
        // A connection that the caller has not seen as connected has no session to resume, so it
        // ends here.
        if (visibleStatus != UNetConnectStatus.Connected)
        {
            connectContext = UNetConnectContext.Invalid;
            transport.Disconnect(UNetErrorCode.PeerDisconnect, false);
            Error(UNetErrorCode.PeerDisconnect, "Connection lost before it was connected, no reconnect.");
            return false;
        }
        // The first loss gets a try whatever the count. With an AutoReconnectCount of 3, tries
        // start at counts 0, 1 and 2, and the loss at count 3 ends the channel.
        if (connectContext != UNetConnectContext.Reconnect || tryReconnectCount < configuration.AutoReconnectCount)
        {
            Prepare();
            return true;
        }
        connectContext = UNetConnectContext.Invalid;
        transport.Disconnect(UNetErrorCode.PeerDisconnect, false);
        tryReconnectCount = 0;
        Error(UNetErrorCode.PeerDisconnect, "Try reconnect failed, channel disconnect.");
        return false;
    }

    private void Prepare()
    {
        SetContext(UNetConnectContext.Reconnect);
        transport.Disconnect(0, false);
        KeepUnsentForTheResume();
        // Frames dropped here were not yet counted in receiveSeq, so the resume request asks the
        // server for them again.
        ClearReceivedFrames();
        transport.DiscardPendingEvents();
    }

    /// <summary>
    /// Records numbered but never sent go out after the resume ahead of those given while reconnecting:
    /// the sent cache keeps only the newest few, and these the server has never seen.
    /// </summary>
    private void KeepUnsentForTheResume()
    {
        var unsent = new List<UNetOutgoingMessage>();
        while (sendMessageQueue.TryDequeue(out var message))
        {
            // Group-0 commands belonged to the connection that was lost, so they are not carried
            // over.
            if (message.Group == 0) records.Recycle(message);
            else unsent.Add(message);
        }
        if (unsent.Count == 0) return;
        while (waitingSendMessagesQueue.TryDequeue(out var waiting)) unsent.Add(waiting);
        // The waiting queue was emptied behind the unsent records, and refilling it puts them
        // first: unsent 5 and 6 with waiting 7 give 5, 6, 7.
        foreach (var message in unsent) waitingSendMessagesQueue.Enqueue(message);
    }

    private void CountdownStep()
    {
        if (smartStatus != SmartReconnectStatus.Countdown || UNetTime.Now - lastSmartStartTime < smartReconnectInterval) return;
        // Leaving Countdown first makes each wait start one try at most.
        smartStatus = SmartReconnectStatus.TryReconnect;
        if (connectContext == UNetConnectContext.Reconnect && actualStatus == UNetConnectStatus.Disconnected)
        {
            tryReconnectCount++;
            transport.Connect();
        }
    }

    private void HandleReconnectAnswer(UNetIncomingMessage frame)
    {
        if (!TryParseObject(frame.Data, out var root))
        {
            connectContext = UNetConnectContext.Invalid;
            transport.Disconnect(UNetErrorCode.PeerDisconnect, true);
            Error(UNetErrorCode.PeerDisconnect, "Try reconnect failed,deserialize data failed " + Text(frame.Data), true);
            return;
        }
        long errno = root.GetProperty("errno").GetInt64();
        if (errno != 0)
        {
            // A refusal is final: the context becomes Invalid, so no further try follows from it.
            connectContext = UNetConnectContext.Invalid;
            transport.Disconnect(UNetErrorCode.ServerRefuseReconnect, true);
            Error(UNetErrorCode.ServerRefuseReconnect, Format("Try reconnect failed,server refuse with code {0}", errno), true);
            return;
        }
        Resend(root.GetProperty("seqCs").GetInt64());
    }

    /// <summary>
    /// seqCs is the last client record the server has. With 7, cached records 5 to 7 are recycled
    /// while 8 and 9 are sent again, followed by the waiting ones.
    /// </summary>
    private void Resend(long seqCs)
    {
        var list = new List<UNetOutgoingMessage>();
        while (alreadySendMessagesQueue.TryDequeue(out var cached))
        {
            if (cached.Seq > seqCs) list.Add(cached);
            else records.Recycle(cached);
        }
        while (waitingSendMessagesQueue.TryDequeue(out var waiting)) list.Add(waiting);
        long expected = seqCs + 1;
        // With seqCs 4, sendSeq 9 and 7 as the oldest record left, 5 and 6 are gone. This is only
        // reported; the rest is still sent.
        if (sendSeq >= expected && (list.Count == 0 || list[0].Seq > expected))
            Warning("Resend cache does not reach back to seq " + expected + "; records before it are lost.");

        // Each record goes out as an array of byte numbers, unlike the base64 strings that
        // HandleMissedFrames reads. An empty pack is sent too.
        QueueControl(3, w =>
        {
            w.WriteStartArray("pack");
            foreach (var message in list)
            {
                w.WriteStartArray();
                foreach (var b in messageService.SerializeRaw(message)) w.WriteNumberValue(b);
                w.WriteEndArray();
            }
            w.WriteEndArray();
        });

        // Resent records stay in the cache: if this connection drops too, the next resume can send them again.
        foreach (var message in list) AddToSentCache(message);
    }

    private void HandleMissedFrames(UNetIncomingMessage frame)
    {
        // A payload that is no object leaves the resume open, so the connect timer decides what
        // happens next.
        if (!TryParseObject(frame.Data, out var root)) return;
        // A command without a pack array still completes the resume; there was simply nothing to
        // deliver.
        if (root.TryGetProperty("pack", out var pack) && pack.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in pack.EnumerateArray())
            {
                var bytes = Convert.FromBase64String(item.GetString() ?? string.Empty);
                var record = records.CreateIncoming(UNetIncomingMessageType.Data, bytes);
                messageService.DeserializeRaw(record);
                // Counted as received, so a second loss does not ask for these again.
                if (record.Group != 0) receiveSeq = record.Seq;
                Deliver(record);
            }
        }

        tryReconnectCount = 0;
        smartStatus = SmartReconnectStatus.None;
        smartReconnectInterval = configuration.ReconnectBaseInterval;
        // Read before SetContext overwrites it. The context returns to NewConnect so that the next
        // loss counts as a first one.
        bool wasReconnect = connectContext == UNetConnectContext.Reconnect;
        SetContext(UNetConnectContext.NewConnect);
        actualStatus = UNetConnectStatus.Connected;
        if (wasReconnect) visibleStatus = UNetConnectStatus.Connected;
        else SetVisibleStatus(UNetConnectStatus.Connected);
        isStartConnectTimeout = false;
        sendHeartBeatCount = 0;
        // Empty again, so the next reconnect's key offer stores this session's key and id as the
        // ones to resume.
        oldRc4 = string.Empty;
        oldSessionId = 0;
        ForceProbeNetwork();
        // Resend already took the records waiting at that time; this sends those that came since,
        // and needs the status set above.
        FlushWaitingToSendQueue();
    }
}
