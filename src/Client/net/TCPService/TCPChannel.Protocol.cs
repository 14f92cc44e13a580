/*
 * Drives the channel's two time limits from state kept in the core. One step sends heartbeats
 * while connected and treats too many of them, or too long a gap, as a lost link. The other limits
 * a connect attempt: a first connect that runs out of time fails for good, a reconnect goes back
 * to the countdown.
 */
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
    private void HeartbeatStep()
    {
        if (!core.configuration.EnableHeartBeat || core.actualStatus != UNetConnectStatus.Connected) return;
        double now = UNetTime.Now;
        if (now - core.lastSendHeartBeatTime < core.configuration.HeartBeatInterval) return;
        // Counted before sending: with a maximum of 3, the fourth due heartbeat without a reset
        // starts the reconnect instead of going out.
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
        // Cleared first, so one timeout is handled only once.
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
