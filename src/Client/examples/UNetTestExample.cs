using System.Text;
using Stage;

namespace QV.UNet.Example;

/// <summary>
/// A test scene's one connection ("test_1") to the test server: reads every record each frame, turns
/// status changes into events, closes on fatal errors and watches requests for their reply.
/// </summary>
public sealed class UNetTestExample : SceneComponent
{
    private const string TestConnectId = "test_1";

    private UNetClient? netClient;
    private string connectId = TestConnectId;
    private UNetConnectStatus lastConnectStatus = UNetConnectStatus.InvalidConnect;
    private List<TimeoutTask> pendingTimeoutTasks = new();
    private List<int> alreadyTimeoutTaskCaches = new();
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
        ServerHost = ExampleOptions.ServerHost;
        ServerPort = ExampleOptions.ServerPort;
        netClient = UNetClient.Instance;
        ExampleRules.SetUp(netClient);
    }

    protected override void OnDestroy()
    {
        netClient?.Shutdown();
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
        if (useTimeout)
        {
            pendingTimeoutTasks.Add(new TimeoutTask
            {
                ConnectId = connectId,
                Group = group,
                Cmd = cmd,
                Timestamp = ExampleRules.Now(),
                Time = ExampleRules.RequestTimeoutSeconds,
            });
        }

        return result;
    }

    public void Close() => netClient?.Close(connectId);

    public string GetConnectIP(string connectId) => netClient?.GetConnectIP(connectId) ?? string.Empty;

    public bool LastConnectStatusIsTryOrConnect() => ExampleRules.IsTryOrConnect(lastConnectStatus);

    protected override void Update()
    {
        if (netClient == null) return;
        while (netClient.ReadMessage(connectId) is { } message)
        {
            try
            {
                Dispatch(message);
            }
            finally
            {
                // Also after a record of an unknown kind, so the pool gets every record back.
                netClient?.RecycleMessage(connectId, message);
            }
        }

        ExampleRules.Expire(pendingTimeoutTasks, alreadyTimeoutTaskCaches, ExampleRules.Now(), RaiseTimeout);
    }

    private void Dispatch(IUNetIncomingMessage message)
    {
        switch (message.MessageType)
        {
            case UNetIncomingMessageType.StatusChange:
                HandleConnectStatusChange(message.ConnectStatus);
                break;
            case UNetIncomingMessageType.Data:
                StageLog.Warning("Application data :  " + ExampleRules.Text(message.Data));
                ExampleRules.TakeReply(pendingTimeoutTasks, connectId, message.Group, message.CMD);
                HandleReceiveMessageEvent?.Invoke(message.Group, message.CMD, message.Data);
                break;
            case UNetIncomingMessageType.DebugMessage:
            case UNetIncomingMessageType.WarningMessage:
                StageLog.Warning(string.Format("Debug Info : {0} : {1}", message.ErrorCode, message.ErrorMsg));
                break;
            case UNetIncomingMessageType.ErrorMessage:
                int code = message.ErrorCode;
                string text = message.ErrorMsg;
                HandleError(code, text);
                StageLog.Error(string.Format("Debug Info : {0} : {1}", code, text));
                break;
            case UNetIncomingMessageType.HeartBeatMessage:
                StageLog.Info(string.Format("Sync Server Timestamp : {0} ms", message.HeartbeatSyncTimestamp));
                break;
            default:
                throw new NotImplementedException("record kind " + message.MessageType);
        }
    }

    private void HandleError(int code, string text)
    {
        if (code == UNetErrorCode.ServerKickNtfClient) StageLog.Warning(ExampleRules.KickText + text);
        if (ExampleRules.Closes(code)) Close();
    }

    private void HandleConnectStatusChange(UNetConnectStatus status)
    {
        StageLog.Warning(" HandleConnectStatusChange : " + status);
        StageLog.Warning(string.Format("LastConnectStatus : {0}, ConnectStatus : {1}", lastConnectStatus, status));
        if (status == lastConnectStatus) return;
        switch (ExampleRules.EventOf(status, lastConnectStatus))
        {
            case ConnectEvent.ReconnectSuccess:
                StageLog.Warning("重连完成了，可以关闭网络UI了...");
                ReconnectSuccessEvent?.Invoke();
                break;
            case ConnectEvent.Connected:
                StageLog.Warning("ConnectedEvent?.Invoke();");
                ConnectedEvent?.Invoke();
                break;
            case ConnectEvent.Disconnect:
                StageLog.Warning("DisconnectEvent?.Invoke();");
                DisconnectEvent?.Invoke();
                break;
            case ConnectEvent.Reconnecting:
                StageLog.Warning("开始重连了...");
                ReconnectingEvent?.Invoke();
                break;
        }

        lastConnectStatus = status;
    }

    private void RaiseTimeout(string id, byte group, byte cmd) => SendDataTimeoutEvent?.Invoke(id, group, cmd);

    /// <summary>A request waiting for its reply.</summary>
    public struct TimeoutTask : ITimeoutRecord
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
    }
}
