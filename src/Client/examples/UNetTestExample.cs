/*
 * Runs one client connection from wake to destroy. Awake fetches the client and must come first;
 * until then, and after OnDestroy, the client is null and calls to connect, send or close do
 * nothing. Each Update drains the waiting records through ExampleRules.Dispatch, which is handed
 * this component as its IExampleConnection for status changes, data and heartbeats, and then
 * checks the watched requests for expiry. Send with useTimeout adds to the pending list that both
 * of those steps receive.
 */
using System.Globalization;
using System.Text;
using Stage;

namespace QV.UNet.Example;

/// <summary>
/// A test scene's one connection ("test_1") to the test server: reads every record each frame, turns
/// status changes into events, closes on fatal errors and watches requests for their reply.
/// </summary>
public sealed class UNetTestExample : SceneComponent, IExampleConnection
{
    private const string TestConnectId = "test_1";

    private UNetClient? netClient;
    private string connectId = TestConnectId;
    /// <summary>
    /// Starting value for the comparison in StatusChanged: a first report of InvalidConnect counts
    /// as no change and raises no event.
    /// </summary>
    private UNetConnectStatus lastConnectStatus = UNetConnectStatus.InvalidConnect;
    private List<TimeoutTask> pendingTimeoutTasks = new();
    private List<int> alreadyTimeoutTaskCaches = new();
    /// <summary>
    /// Payloads of different lengths for the parameterless Send; the second repeats 18 characters
    /// 35 times, which gives 630 bytes in UTF-8.
    /// </summary>
    private readonly List<string> prepareSendData =
    [
        "This is short test message...",
        string.Concat(Enumerable.Repeat("This is Test data.", 35)),
        "1",
        "1259874523658asdfsafidjoiasdfkldfs asldfjlaskdfj;laskdjf;las zsdfksaj;fdljwoenl;dv",
    ];

    public event Action? ConnectedEvent;
    public event Action? DisconnectEvent;
    public event Action? ReconnectingEvent;
    public event Action? ReconnectSuccessEvent;
    public event Action<byte, byte, byte[]?>? HandleReceiveMessageEvent;
    public event Action<string, byte, byte>? SendDataTimeoutEvent;

    /// <summary>The test server; taken from the settings when the component wakes.</summary>
    public string ServerHost { get; set; } = string.Empty;

    public int ServerPort { get; set; } = ExampleRules.Port;

    public UNetConnectStatus LastConnectStatus => lastConnectStatus;

    public int PendingTimeoutCount => pendingTimeoutTasks.Count;

    internal IReadOnlyList<string> PrepareSendData => prepareSendData;

    protected override void Awake()
    {
        pendingTimeoutTasks = new List<TimeoutTask>();
        alreadyTimeoutTaskCaches = new List<int>();
        var options = Host.Get<ExampleOptions>();
        ServerHost = options.ServerHost;
        ServerPort = options.ServerPort;
        netClient = UNetClient.Instance;
        ExampleRules.SetUp(netClient);
    }

    protected override void OnDestroy()
    {
        netClient?.Shutdown();
        // Clearing the field turns later calls into no-ops: Connect and Close do nothing, Send
        // returns FailedNotConnected and GetConnectIP an empty string.
        netClient = null;
    }

    public void Connect()
    {
        if (netClient != null) ExampleRules.Connect(netClient, connectId, ServerHost, ServerPort);
    }

    public void Send()
    {
        string text = prepareSendData[Engine.Random.Range(0, prepareSendData.Count)];
        Send(connectId, 1, 1, Encoding.UTF8.GetBytes(text), true);
    }

    public UNetSendResult Send(string connectId, byte group, byte cmd, byte[] data, bool useTimeout)
    {
        if (netClient == null) return UNetSendResult.FailedNotConnected;
        var result = netClient.Send(connectId, group, cmd, data);
        if (useTimeout) ExampleRules.Watch(pendingTimeoutTasks, connectId, group, cmd);

        return result;
    }

    public void Close() => netClient?.Close(connectId);

    public string GetConnectIP(string connectId) => netClient?.GetConnectIP(connectId) ?? string.Empty;

    public bool LastConnectStatusIsTryOrConnect() => ExampleRules.IsTryOrConnect(lastConnectStatus);

    protected override void Update()
    {
        if (netClient == null) return;
        // Drains the queue until ReadMessage gives null, so several records can be handled in one
        // frame. An exception from Dispatch leaves Update after the record is recycled; the
        // records behind it and the expiry check then wait for a later Update.
        while (netClient.ReadMessage(connectId) is { } message)
        {
            try
            {
                ExampleRules.Dispatch(message, connectId, pendingTimeoutTasks, this);
            }
            finally
            {
                // Also after a record of an unknown kind, so the pool gets every record back.
                netClient?.RecycleMessage(connectId, message);
            }
        }

        // Expiry comes after reading, so replies that have already arrived are dispatched before
        // their requests are checked against the time.
        ExampleRules.Expire(pendingTimeoutTasks, alreadyTimeoutTaskCaches, ExampleRules.Now(), RaiseTimeout);
    }

    void IExampleConnection.StatusChanged(UNetConnectStatus status)
    {
        StageLog.Info(" HandleConnectStatusChange : " + status);
        StageLog.Info(string.Format(CultureInfo.InvariantCulture, "LastConnectStatus : {0}, ConnectStatus : {1}", lastConnectStatus, status));
        // Repeated statuses are logged above but go no further, so listeners hear only changes.
        if (status == lastConnectStatus) return;
        // EventOf takes the new status first, then the previous one. The four events share one
        // delegate type, so the compiler can't catch a swap in either call.
        ExampleRules.Announce(ExampleRules.EventOf(status, lastConnectStatus), "重连完成了，可以关闭网络UI了...",
            ReconnectSuccessEvent, ConnectedEvent, DisconnectEvent, ReconnectingEvent);
        // Stored last: a listener that reads LastConnectStatus during the announcement still sees
        // the previous status.
        lastConnectStatus = status;
    }

    void IExampleConnection.Received(byte group, byte cmd, byte[]? data) => HandleReceiveMessageEvent?.Invoke(group, cmd, data);

    void IExampleConnection.Heartbeat(long serverTime) => StageLog.Info(string.Format(CultureInfo.InvariantCulture, "Sync Server Timestamp : {0} ms", serverTime));

    private void RaiseTimeout(string id, byte group, byte cmd) => SendDataTimeoutEvent?.Invoke(id, group, cmd);

    /// <summary>A request waiting for its reply.</summary>
    public struct TimeoutTask : ITimeoutRecord<TimeoutTask>
    {
        public string ConnectId;
        public byte Group;
        public byte Cmd;
        public float Timestamp;
        public float Time;

        readonly string ITimeoutRecord.ConnectId => ConnectId;
        readonly byte ITimeoutRecord.Group => Group;
        readonly byte ITimeoutRecord.Cmd => Cmd;
        readonly float ITimeoutRecord.Timestamp => Timestamp;
        readonly float ITimeoutRecord.Time => Time;

        /// <summary>
        /// A static interface member lets generic code build the record without naming TimeoutTask.
        /// </summary>
        static TimeoutTask ITimeoutRecord<TimeoutTask>.Create(string connectId, byte group, byte cmd, float timestamp, float time) =>
            new() { ConnectId = connectId, Group = group, Cmd = cmd, Timestamp = timestamp, Time = time };
    }
}
