using System.Text.Json;
using QV.UNet.Impl;
using QV.UNet.TCPService;

namespace QV.UNet;

public sealed partial class WebSocketChannel
{
    private int tryReconnectCount;
    private SmartReconnectStatus smartStatus;
    private float smartReconnectInterval;
    private double lastSmartStartTime;

    public enum SmartReconnectStatus
    {
        None = 0,
        Countdown = 1,
        TryReconnect = 2,
    }

    internal SmartReconnectStatus SmartStatus => smartStatus;

    internal int TryReconnectCount => tryReconnectCount;

    /// <summary>The caller's reconnect: at once, without the countdown wait.</summary>
    public void Reconnect()
    {
        if (actualStatus is not (UNetConnectStatus.Connected or UNetConnectStatus.Disconnected)) return;
        Prepare();
        if (connectContext == UNetConnectContext.Reconnect && actualStatus == UNetConnectStatus.Disconnected)
        {
            tryReconnectCount++;
            ConnectInternalAsync();
        }
    }

    /// <summary>Starts the wait before the next try; false when no countdown started (the connection may have ended).</summary>
    private bool StartSmartReconnectCountdown()
    {
        if (!configuration.EnableSilenceReconnect)
        {
            if (socket == null) return false;
            connectContext = UNetConnectContext.Invalid;
            Disconnect();
            Error(UNetErrorCode.PeerDisconnect, "Disable silence reconnect, connect disconnect !!!");
            return true;
        }
        if (smartStatus == SmartReconnectStatus.Countdown) return true;
        if (TryToReconnect())
        {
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
        if (visibleStatus != UNetConnectStatus.Connected)
        {
            connectContext = UNetConnectContext.Invalid;
            Disconnect();
            Error(UNetErrorCode.PeerDisconnect, "Connection lost before it was connected, no reconnect.");
            return false;
        }
        if (connectContext != UNetConnectContext.Reconnect || tryReconnectCount < configuration.AutoReconnectCount)
        {
            Prepare();
            return true;
        }
        connectContext = UNetConnectContext.Invalid;
        Disconnect();
        tryReconnectCount = 0;
        Error(UNetErrorCode.PeerDisconnect, "Try reconnect failed, channel disconnect.");
        return false;
    }

    private void Prepare()
    {
        SetContext(UNetConnectContext.Reconnect);
        Disconnect();
        while (sendMessageQueue.TryDequeue(out var message)) AddToSentCache(message);
        receiveMessageQueue.Clear();
    }

    private void CountdownStep()
    {
        if (smartStatus != SmartReconnectStatus.Countdown || UNetTime.Now - lastSmartStartTime < smartReconnectInterval) return;
        smartStatus = SmartReconnectStatus.TryReconnect;
        if (connectContext == UNetConnectContext.Reconnect && actualStatus == UNetConnectStatus.Disconnected)
        {
            tryReconnectCount++;
            ConnectInternalAsync();
        }
    }

    private void HandleReconnectAnswer(UNetIncomingMessage frame)
    {
        if (!TCPChannel.TryParseObject(frame.Data, out var root))
        {
            connectContext = UNetConnectContext.Invalid;
            Disconnect();
            Error(UNetErrorCode.PeerDisconnect, "Try reconnect failed,deserialize data failed " + TCPChannel.Text(frame.Data));
            return;
        }
        long errno = root.GetProperty("errno").GetInt64();
        if (errno != 0)
        {
            connectContext = UNetConnectContext.Invalid;
            Disconnect();
            Error(UNetErrorCode.ServerRefuseReconnect, Format("Try reconnect failed,server refuse with code {0}", errno));
            return;
        }
        Resend(root.GetProperty("seqCs").GetInt64());
    }

    private void Resend(long seqCs)
    {
        var list = new List<UNetOutgoingMessage>();
        while (alreadySendMessagesQueue.TryDequeue(out var cached))
        {
            if (cached.Seq > seqCs) list.Add(cached);
            else ownerConnection.Recycle(cached);
        }
        while (waitingSendMessagesQueue.TryDequeue(out var waiting)) list.Add(waiting);
        long expected = seqCs + 1;
        if (sendSeq >= expected && (list.Count == 0 || list[0].Seq > expected))
            Warning("Resend cache does not reach back to seq " + expected + "; records before it are lost.");

        var pack = ownerConnection.CreateOutgoing();
        pack.Encode(0, 3, Json(w =>
        {
            w.WriteStartArray("pack");
            foreach (var message in list)
            {
                w.WriteStartArray();
                foreach (var b in messageService.SerializeRaw(message)) w.WriteNumberValue(b);
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }));
        sendMessageQueue.Enqueue(pack);

        // Resent records stay in the cache: if this connection drops too, the next resume can send them again.
        foreach (var message in list) AddToSentCache(message);
    }

    private void HandleMissedFrames(UNetIncomingMessage frame)
    {
        if (!TCPChannel.TryParseObject(frame.Data, out var root)) return;
        if (root.TryGetProperty("pack", out var pack) && pack.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in pack.EnumerateArray())
            {
                var bytes = Convert.FromBase64String(item.GetString() ?? string.Empty);
                var record = ownerConnection.CreateIncoming(UNetIncomingMessageType.Data, bytes);
                messageService.DeserializeRaw(record);
                // Counted as received, so a second loss does not ask for these again.
                if (record.Group != 0) receiveSeq = record.Seq;
                releasedIncomingMessage.Enqueue(record);
            }
        }

        tryReconnectCount = 0;
        smartStatus = SmartReconnectStatus.None;
        smartReconnectInterval = configuration.ReconnectBaseInterval;
        bool wasReconnect = connectContext == UNetConnectContext.Reconnect;
        SetContext(UNetConnectContext.NewConnect);
        actualStatus = UNetConnectStatus.Connected;
        if (wasReconnect) visibleStatus = UNetConnectStatus.Connected;
        else SetVisibleStatus(UNetConnectStatus.Connected);
        isStartConnectTimeout = false;
        sendHeartBeatCount = 0;
        oldRc4 = string.Empty;
        oldSessionId = 0;
        ForceProbeNetwork();
        FlushWaitingToSendQueue();
    }
}
