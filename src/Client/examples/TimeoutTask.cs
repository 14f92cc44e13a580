/*
 * Holds the request record and the rules by which an example scene handles its connections. Watch
 * appends a record when a request is sent; Dispatch routes each incoming message to an
 * IExampleConnection and lets a data message remove its request, while Expire reports those left
 * too long. A connection passes its old and new status to EventOf and the result to Announce,
 * which logs it and calls the matching callback. The rules keep no state: pending lists, scratch
 * lists and statuses belong to the caller.
 */
using System.Globalization;

namespace QV.UNet.Example;

/// <summary>A sent request waiting for its reply.</summary>
public struct TimeoutTask : ITimeoutRecord<TimeoutTask>
{
    public string ConnectId;
    public byte Group;
    public byte Cmd;

    /// <summary>Seconds of real time since start-up when the request was sent.</summary>
    public float Timestamp;

    /// <summary>Seconds the reply may take.</summary>
    public float Time;

    /// <summary>
    /// The explicit members expose the public fields as properties, since a field cannot implement
    /// an interface property.
    /// </summary>
    readonly string ITimeoutRecord.ConnectId => ConnectId;
    readonly byte ITimeoutRecord.Group => Group;
    readonly byte ITimeoutRecord.Cmd => Cmd;
    readonly float ITimeoutRecord.Timestamp => Timestamp;
    readonly float ITimeoutRecord.Time => Time;

    static TimeoutTask ITimeoutRecord<TimeoutTask>.Create(string connectId, byte group, byte cmd, float timestamp, float time) =>
        new() { ConnectId = connectId, Group = group, Cmd = cmd, Timestamp = timestamp, Time = time };
}

/// <summary>
/// Read side of a request record, enough for TakeReply and Expire, which only match and remove.
/// </summary>
internal interface ITimeoutRecord
{
    string ConnectId { get; }
    byte Group { get; }
    byte Cmd { get; }
    float Timestamp { get; }
    float Time { get; }
}

/// <summary>
/// Adds creation for Watch. The struct constraint lets the shared methods work on a scene's own
/// record type without boxing it.
/// </summary>
internal interface ITimeoutRecord<T> : ITimeoutRecord where T : struct, ITimeoutRecord<T>
{
    /// <summary>
    /// Static so that Watch can build a T from the type alone, with no instance or factory passed
    /// in.
    /// </summary>
    static abstract T Create(string connectId, byte group, byte cmd, float timestamp, float time);
}

/// <summary>One connection of an example, as the shared record handling calls it.</summary>
internal interface IExampleConnection
{
    void StatusChanged(UNetConnectStatus status);

    /// <summary>
    /// Called after the matching request has left the pending list; data may be null.
    /// </summary>
    void Received(byte group, byte cmd, byte[]? data);

    void Heartbeat(long serverTime);

    /// <summary>
    /// Called while a message of this connection is still being handled, so an implementation must
    /// cope with closing inside its own read loop.
    /// </summary>
    void Close();
}

/// <summary>What a status change means to a scene.</summary>
internal enum ConnectEvent
{
    /// <summary>
    /// Nothing to announce: the status is unchanged or has no meaning for a scene.
    /// </summary>
    None,
    ReconnectSuccess,
    Connected,
    Disconnect,
    Reconnecting,
}

/// <summary>The rules both network examples follow.</summary>
internal static class ExampleRules
{
    public const int Port = 18887;
    public const float RequestTimeoutSeconds = 30f;
    public const string KickText = "被服务器踢下线，reason: ";

    public static UNetConnectConfiguration Configuration(string connectId)
    {
        var configuration = new UNetConnectConfiguration(UNetServiceType.TCPService, connectId);
        configuration.EnableMessageType(UNetIncomingMessageType.DebugMessage);
        configuration.EnableMessageType(UNetIncomingMessageType.WarningMessage);
        configuration.EnableMessageType(UNetIncomingMessageType.ErrorMessage);
        return configuration;
    }

    /// <summary>
    /// Must run before Connect; MultipleConnectExample does so in Awake.
    /// </summary>
    public static void SetUp(UNetClient client)
    {
        client.Init();
        // A second example finds the TCP service set up and shares it.
        client.SetupService(new UNetConfiguration { ServiceType = UNetServiceType.TCPService, ThreadName = "UNetTestExample" });
        client.Start();
    }

    /// <summary>Dials the test server by its address (a name goes through the host lookup).</summary>
    public static void Connect(UNetClient client, string connectId, string host, int port)
    {
        var configuration = Configuration(connectId);
        if (System.Net.IPAddress.TryParse(host, out var address)) client.Connect(configuration, address, port);
        else client.Connect(configuration, host, port);
    }

    /// <summary>
    /// Counts Connected as well as the attempts leading to it, so EventOf reports a disconnect both
    /// for a lost connection and for a failed attempt.
    /// </summary>
    public static bool IsTryOrConnect(UNetConnectStatus status) =>
        status is UNetConnectStatus.Connecting or UNetConnectStatus.VerifyConnecting or UNetConnectStatus.Reconnecting or UNetConnectStatus.Connected;

    /// <summary>The event a change from <paramref name="last"/> to <paramref name="status"/> raises.</summary>
    public static ConnectEvent EventOf(UNetConnectStatus status, UNetConnectStatus last)
    {
        if (status == last) return ConnectEvent.None;
        // The previous status decides: Reconnecting to Connected is ReconnectSuccess, while
        // Connecting to Connected is Connected.
        if (status == UNetConnectStatus.Connected)
            return last == UNetConnectStatus.Reconnecting ? ConnectEvent.ReconnectSuccess : ConnectEvent.Connected;
        // Disconnected after InvalidConnect falls through to None, because no attempt was under
        // way that could be lost.
        if (status == UNetConnectStatus.Disconnected && IsTryOrConnect(last)) return ConnectEvent.Disconnect;
        if (status == UNetConnectStatus.Reconnecting) return ConnectEvent.Reconnecting;
        return ConnectEvent.None;
    }

    /// <summary>Codes after which the connection is of no further use.</summary>
    public static bool Closes(int code) => code is UNetErrorCode.ExceptionError or UNetErrorCode.PeerDisconnect
        or UNetErrorCode.DataParseError or UNetErrorCode.DNSParseDomainNameError or UNetErrorCode.ServerRefuseReconnect
        or UNetErrorCode.ServerKickNtfClient or UNetErrorCode.OtherDeviceLogin;

    /// <summary>Watches a sent request for its reply for the example's time-out.</summary>
    public static void Watch<T>(List<T> pending, string connectId, byte group, byte cmd) where T : struct, ITimeoutRecord<T> =>
        pending.Add(T.Create(connectId, group, cmd, Now(), RequestTimeoutSeconds));

    /// <summary>A reply takes the oldest request of its group and command off the watch.</summary>
    public static void TakeReply<T>(List<T> pending, string connectId, byte group, byte cmd) where T : struct, ITimeoutRecord
    {
        // Requests are appended in sending order, so the first match is the oldest. With the same
        // command sent at 10 s and 12 s, one reply removes the 10 s entry. The result is -1 for
        // data nobody was waiting for, and nothing is removed.
        int at = pending.FindIndex(t => t.ConnectId == connectId && t.Group == group && t.Cmd == cmd);
        if (at >= 0) pending.RemoveAt(at);
    }

    /// <summary>Removes every expired request, highest position first, and reports each once.</summary>
    public static void Expire<T>(List<T> pending, List<int> expired, float now, Action<string, byte, byte> timedOut) where T : struct, ITimeoutRecord
    {
        if (pending.Count == 0) return;
        for (int i = 0; i < pending.Count; i++)
        {
            // Strictly greater: a request sent at 10 s with 30 s allowed is still pending at
            // exactly 40 s and expires after it.
            if (now - pending[i].Timestamp > pending[i].Time) expired.Add(i);
        }

        // Going down keeps the remaining positions valid. With positions 1 and 3 expired out of
        // four, removing 3 first leaves 1 in place; the other way round, 3 would be past the end.
        // Reports therefore come latest sent first.
        for (int i = expired.Count - 1; i >= 0; i--)
        {
            var task = pending[expired[i]];
            // Removed before the callback runs. The callback may append a new request, which lands
            // above the positions still to be handled, but it must not remove entries from this
            // list.
            pending.RemoveAt(expired[i]);
            timedOut(task.ConnectId, task.Group, task.Cmd);
        }

        // The caller reuses the list, and leftover positions would point at the wrong requests in
        // the next call.
        expired.Clear();
    }

    /// <summary>What one connection of an example does with each kind of record.</summary>
    public static void Dispatch<T>(IUNetIncomingMessage message, string connectId, List<T> pending, IExampleConnection connection) where T : struct, ITimeoutRecord
    {
        switch (message.MessageType)
        {
            case UNetIncomingMessageType.StatusChange:
                connection.StatusChanged(message.ConnectStatus);
                break;
            case UNetIncomingMessageType.Data:
                Stage.StageLog.Info("Application data :  " + Text(message.Data));
                // Done before Received, so when the handler sends the same command again, this
                // reply cannot take the new request off the watch.
                TakeReply(pending, connectId, message.Group, message.CMD);
                connection.Received(message.Group, message.CMD, message.Data);
                break;
            case UNetIncomingMessageType.DebugMessage:
            case UNetIncomingMessageType.WarningMessage:
                Stage.StageLog.Warning(string.Format(CultureInfo.InvariantCulture, "Debug Info : {0} : {1}", message.ErrorCode, message.ErrorMsg));
                break;
            case UNetIncomingMessageType.ErrorMessage:
                // Code and text are copied before Close can run; the log line after it uses only
                // the copies.
                int code = message.ErrorCode;
                string text = message.ErrorMsg;
                if (code == UNetErrorCode.ServerKickNtfClient) Stage.StageLog.Warning(KickText + text);
                if (Closes(code)) connection.Close();
                Stage.StageLog.Error(string.Format(CultureInfo.InvariantCulture, "Debug Info : {0} : {1}", code, text));
                break;
            case UNetIncomingMessageType.HeartBeatMessage:
                connection.Heartbeat(message.HeartbeatSyncTimestamp);
                break;
            default:
                // A kind without a case stops the caller with an exception instead of being
                // dropped silently.
                throw new NotImplementedException("record kind " + message.MessageType);
        }
    }

    /// <summary>Logs and raises what a status change means; the caller then keeps the new status.</summary>
    public static void Announce(ConnectEvent kind, string reconnectedText, Action? reconnectSuccess, Action? connected, Action? disconnect, Action? reconnecting)
    {
        // None matches no case, so nothing is logged or called. The log lines are written even
        // when the callback is null.
        switch (kind)
        {
            case ConnectEvent.ReconnectSuccess:
                Stage.StageLog.Warning(reconnectedText);
                reconnectSuccess?.Invoke();
                break;
            case ConnectEvent.Connected:
                Stage.StageLog.Info("ConnectedEvent?.Invoke();");
                connected?.Invoke();
                break;
            case ConnectEvent.Disconnect:
                Stage.StageLog.Warning("DisconnectEvent?.Invoke();");
                disconnect?.Invoke();
                break;
            case ConnectEvent.Reconnecting:
                Stage.StageLog.Warning("开始重连了...");
                reconnecting?.Invoke();
                break;
        }
    }

    /// <summary>
    /// Clock for both Watch and Expire. They must share it, since expiry is the difference between
    /// two of its readings.
    /// </summary>
    public static float Now() => (float)Stage.Engine.Time.RealtimeSinceStartup;

    /// <summary>
    /// Used for the log line only; bytes that are not valid UTF-8 become replacement characters
    /// instead of raising an error.
    /// </summary>
    public static string Text(byte[]? data) => data == null ? string.Empty : System.Text.Encoding.UTF8.GetString(data);
}
