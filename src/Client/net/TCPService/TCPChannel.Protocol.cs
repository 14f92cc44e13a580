using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using QV.UNet.Encrypt.Impl;
using QV.UNet.Impl;
using QV.UNet.Message;

namespace QV.UNet.TCPService;

public sealed partial class TCPChannel
{
    internal const int KeyPartLength = 12;

    private void ReceivePass()
    {
        while (core.receiveMessageQueue.Count > 0)
        {
            if (!core.receiveMessageQueue.TryDequeue(out var frame))
            {
                core.Warning("Receive message queue TryDequeue error.");
                break;
            }
            if (core.actualStatus == UNetConnectStatus.VerifyConnecting)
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
            if (!core.messageService.Deserialize(frame))
            {
                ownerConnection.Recycle(frame);
                core.Error(UNetErrorCode.DataParseError, "Deserialize data error.");
                break;
            }
            if (frame.Group == 0 && HandleControl(frame)) return;
            if (frame.Group != 0) core.receiveSeq = frame.Seq;
            core.releasedIncomingMessage.Enqueue(frame);
        }
        if (core.serverDisconnectMessageQueue.TryDequeue(out var closing))
        {
            if (closing.ErrorCode == UNetErrorCode.PeerDisconnect)
            {
                core.connectContext = UNetConnectContext.Invalid;
                Disconnect(UNetErrorCode.PeerDisconnect);
            }
            core.releasedIncomingMessage.Enqueue(closing);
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
            case 1 when core.connectContext == UNetConnectContext.Reconnect:
                core.HandleReconnectAnswer(frame);
                break;
            case 3:
                core.HandleMissedFrames(frame);
                break;
            case 9:
                HandleKick(frame);
                break;
            case 8:
                ownerConnection.Recycle(frame);
                core.Error(UNetErrorCode.OtherDeviceLogin, "Other Device login..");
                core.connectContext = UNetConnectContext.Invalid;
                Disconnect(UNetErrorCode.OtherDeviceLogin);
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
        try
        {
            (serverId, offer) = ParseOffer(core.configuration, body);
            clientPart = UNetUtility.GetRandomString(KeyPartLength);
            reply = RsaEncrypt.Encrypt(offer.key, clientPart, true);
            if (reply.Length == 0) throw new UNetException("the offer carries no public key");
        }
        catch (Exception e)
        {
            RefuseOffer(e.Message);
            return;
        }

        bool reconnect = core.connectContext == UNetConnectContext.Reconnect;
        if (reconnect)
        {
            core.actualStatus = UNetConnectStatus.Reconnecting;
        }
        else
        {
            ownerConnection.MarkVerified(this);
            core.actualStatus = UNetConnectStatus.Connected;
            core.connectTime = (UNetTime.Now - core.connectTime) * 1000;
            core.SetVisibleStatus(UNetConnectStatus.Connected);
        }

        string key = offer.value + clientPart;
        core.rc4Encrypt.Key = key;
        if (core.oldRc4.Length == 0)
        {
            core.oldRc4 = core.newRc4;
            core.oldSessionId = core.sessionId;
        }
        core.newRc4 = key;
        core.sessionId = serverId;

        var answer = ownerConnection.CreateOutgoing();
        answer.Encode(0, 0, Encoding.UTF8.GetBytes(reply));
        core.sendMessageQueue.Enqueue(answer);

        if (reconnect)
        {
            core.connectTime = (UNetTime.Now - core.connectTime) * 1000;
            core.QueueControl(1, w =>
            {
                w.WriteNumber("session", core.oldSessionId);
                w.WriteNumber("seqSc", core.receiveSeq);
                w.WriteString("rc4", core.oldRc4);
            });
            return;
        }
        core.isStartConnectTimeout = false;
        core.ForceProbeNetwork();
        core.FlushWaitingToSendQueue();
        core.ReportConnected();
    }

    /// <summary>Deciphers and checks a key offer: the server's session id and its key part and public key.</summary>
    internal static (long, Rc4Object) ParseOffer(UNetConnectConfiguration configuration, byte[] body)
    {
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
        RsaEncrypt.ConvertFromPemPublicKey(offer.key);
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
        core.Error(UNetErrorCode.DataParseError, "Key exchange failed : " + reason);
        if (core.connectContext == UNetConnectContext.Reconnect)
        {
            core.actualStatus = UNetConnectStatus.Disconnected;
            core.StartSmartReconnectCountdown();
            return;
        }
        ownerConnection.MarkFailed(this);
        core.connectContext = UNetConnectContext.Invalid;
        Disconnect(UNetErrorCode.DataParseError);
    }

    // ---- control answers ----

    private void HandleHeartbeatAnswer(UNetIncomingMessage frame)
    {
        if (!UNetChannelCore.TryParseObject(frame.Data, out var root)) return;
        core.sendHeartBeatCount = 0;
        core.lastSendHeartBeatTime = UNetTime.Now;
        long time = root.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt64(out var v) ? v : 0;
        Interlocked.Exchange(ref core.serverTimestamp, time);
        var record = ownerConnection.CreateIncoming(UNetIncomingMessageType.HeartBeatMessage, null);
        record.HeartbeatSyncTimestamp = time;
        core.releasedIncomingMessage.Enqueue(record);
    }

    private void HandleKick(UNetIncomingMessage frame)
    {
        string reason;
        if (UNetChannelCore.TryParseObject(frame.Data, out var root))
            reason = root.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString()! : string.Empty;
        else
            reason = "KickNtf";
        core.Error(UNetErrorCode.ServerKickNtfClient, reason);
        core.connectContext = UNetConnectContext.Invalid;
        Disconnect(UNetErrorCode.ServerKickNtfClient);
    }

    private void HeartbeatStep()
    {
        if (!core.configuration.EnableHeartBeat || core.actualStatus != UNetConnectStatus.Connected) return;
        double now = UNetTime.Now;
        if (now - core.lastSendHeartBeatTime < core.configuration.HeartBeatInterval) return;
        core.sendHeartBeatCount++;
        if (core.sendHeartBeatCount > core.configuration.MaxHeartBeatMissCount || now - core.lastSendHeartBeatTime > core.maxHeartBeatMissTime)
        {
            core.sendHeartBeatCount = 0;
            core.lastSendHeartBeatTime = now;
            core.StartSmartReconnectCountdown();
            return;
        }
        core.QueueControl(2, w => w.WriteNumber("timestamp", UNetTime.ClientNowSeconds()), viaSendInternal: true);
        core.lastSendHeartBeatTime = now;
    }

    private void ConnectTimerStep()
    {
        if (!core.isStartConnectTimeout) return;
        double limit = core.connectContext == UNetConnectContext.Reconnect ? core.configuration.ReconnectTimeoutTime : core.configuration.ConnectTimeout;
        if (UNetTime.Now - core.startConnectTime <= limit) return;
        core.isStartConnectTimeout = false;
        if (core.connectContext == UNetConnectContext.NewConnect)
        {
            ownerConnection.MarkFailed(this);
            Disconnect(UNetErrorCode.PeerDisconnect);
            core.Error(UNetErrorCode.PeerDisconnect, "Connect timeout, channel disconnect.");
        }
        else
        {
            core.StartSmartReconnectCountdown();
        }
    }
}
