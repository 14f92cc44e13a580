using Stage;

namespace QV.UNet.Example;

/// <summary>
/// A test scene's connections to the test server under ids of the caller's choice, each with its own
/// event set: reads every connection's records each frame, closes on fatal errors and watches requests.
/// </summary>
public sealed class MultipleConnectExample : SceneComponent
{
    private UNetClient? netClient;
    private Dictionary<string, ConnectWrap> networkConnectDic = new();
    private Dictionary<string, ConnectWrapEvent> connectWrapEventDic = new();
    private List<string> pendingRemoveConnectIds = new();

    // The frame walks a copy, so event handlers may connect while it runs.
    private readonly List<ConnectWrap> pass = new();

    public string ServerHost { get; set; } = string.Empty;

    public int ServerPort { get; set; } = ExampleRules.Port;

    public IReadOnlyCollection<string> ConnectIds => networkConnectDic.Keys;

    public ConnectWrap? GetConnectWrap(string connectId) => networkConnectDic.GetValueOrDefault(connectId);

    public ConnectWrapEvent? GetConnectWrapEvent(string connectId) => connectWrapEventDic.GetValueOrDefault(connectId);

    protected override void Awake()
    {
        networkConnectDic = new Dictionary<string, ConnectWrap>();
        connectWrapEventDic = new Dictionary<string, ConnectWrapEvent>();
        pendingRemoveConnectIds = new List<string>();
        ServerHost = ExampleOptions.ServerHost;
        ServerPort = ExampleOptions.ServerPort;
        netClient = UNetClient.Instance;
        ExampleRules.SetUp(netClient);
    }

    protected override void OnDestroy()
    {
        networkConnectDic.Clear();
        pendingRemoveConnectIds.Clear();
        netClient?.Shutdown();
        netClient = null;
    }

    public void Connect(string connectId)
    {
        if (netClient == null || networkConnectDic.ContainsKey(connectId)) return;
        ExampleRules.Connect(netClient, connectId, ServerHost, ServerPort);
        networkConnectDic[connectId] = new ConnectWrap { ConnectId = connectId };
    }

    public void Close(string connectId)
    {
        netClient?.Close(connectId);
        if (!pendingRemoveConnectIds.Contains(connectId)) pendingRemoveConnectIds.Add(connectId);
        connectWrapEventDic.Remove(connectId);
    }

    public UNetSendResult Send(string connectId, byte group, byte cmd, byte[] data) =>
        netClient?.Send(connectId, group, cmd, data) ?? UNetSendResult.FailedNotConnected;

    public UNetSendResult Send(string connectId, byte group, byte cmd, byte[] data, bool useTimeout)
    {
        var result = Send(connectId, group, cmd, data);
        if (useTimeout && networkConnectDic.TryGetValue(connectId, out var wrap))
        {
            wrap.PendingTimeoutTasks.Add(new TimeoutTask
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

    public string GetConnectIP(string connectId) =>
        netClient != null && networkConnectDic.ContainsKey(connectId) ? netClient.GetConnectIP(connectId) : string.Empty;

    public void RegisterConnectEvent(string connectId, Action callback) => EventsOf(connectId).ConnectedEvent += callback;

    public void RegisterDisconnectEvent(string connectId, Action callback) => EventsOf(connectId).DisconnectEvent += callback;

    public void RegisterHandleReceiveMessageEvent(string connectId, Action<byte, byte, byte[]?> callback) =>
        EventsOf(connectId).HandleReceiveMessageEvent += callback;

    public void UnregisterConnectEvent(string connectId, Action callback)
    {
        if (connectWrapEventDic.TryGetValue(connectId, out var events)) events.ConnectedEvent -= callback;
    }

    public void UnregisterDisconnectEvent(string connectId, Action callback)
    {
        if (connectWrapEventDic.TryGetValue(connectId, out var events)) events.DisconnectEvent -= callback;
    }

    public void UnregisterHandleReceiveMessageEvent(string connectId, Action<byte, byte, byte[]?> callback)
    {
        if (connectWrapEventDic.TryGetValue(connectId, out var events)) events.HandleReceiveMessageEvent -= callback;
    }

    /// <summary>The id's event set, made when missing; events other than the three above are subscribed on it.</summary>
    public ConnectWrapEvent EventsOf(string connectId)
    {
        if (!connectWrapEventDic.TryGetValue(connectId, out var events))
        {
            events = new ConnectWrapEvent { ConnectId = connectId };
            connectWrapEventDic[connectId] = events;
        }

        return events;
    }

    public bool LastConnectStatusIsTryOrConnect(ConnectWrap connectWrap) => ExampleRules.IsTryOrConnect(connectWrap.LastConnectStatus);

    protected override void Update()
    {
        if (netClient == null) return;
        pass.Clear();
        pass.AddRange(networkConnectDic.Values);
        foreach (var wrap in pass)
        {
            while (netClient?.ReadMessage(wrap.ConnectId) is { } message)
            {
                try
                {
                    Dispatch(wrap, message);
                }
                finally
                {
                    netClient?.RecycleMessage(wrap.ConnectId, message);
                }
            }

            ExampleRules.Expire(wrap.PendingTimeoutTasks, wrap.AlreadyTimeoutTaskCaches, ExampleRules.Now(),
                (id, group, cmd) => connectWrapEventDic.GetValueOrDefault(id)?.OnSendDataTimeout(id, group, cmd));
        }

        pass.Clear();
        foreach (string id in pendingRemoveConnectIds)
        {
            networkConnectDic.Remove(id);
        }

        pendingRemoveConnectIds.Clear();
    }

    private void Dispatch(ConnectWrap wrap, IUNetIncomingMessage message)
    {
        string id = wrap.ConnectId;
        switch (message.MessageType)
        {
            case UNetIncomingMessageType.StatusChange:
                HandleConnectStatusChange(wrap, message.ConnectStatus);
                break;
            case UNetIncomingMessageType.Data:
                StageLog.Warning("Application data :  " + ExampleRules.Text(message.Data));
                ExampleRules.TakeReply(wrap.PendingTimeoutTasks, id, message.Group, message.CMD);
                connectWrapEventDic.GetValueOrDefault(id)?.OnHandleReceiveMessage(message.Group, message.CMD, message.Data);
                break;
            case UNetIncomingMessageType.DebugMessage:
            case UNetIncomingMessageType.WarningMessage:
                StageLog.Warning(string.Format("Debug Info : {0} : {1}", message.ErrorCode, message.ErrorMsg));
                break;
            case UNetIncomingMessageType.ErrorMessage:
                int code = message.ErrorCode;
                string text = message.ErrorMsg;
                if (code == UNetErrorCode.ServerKickNtfClient) StageLog.Warning(ExampleRules.KickText + text);
                if (ExampleRules.Closes(code)) Close(id);
                StageLog.Error(string.Format("Debug Info : {0} : {1}", code, text));
                break;
            case UNetIncomingMessageType.HeartBeatMessage:
                wrap.ServerTimestamp = message.HeartbeatSyncTimestamp;
                StageLog.Info(string.Format("Sync Server Timestamp : {0}, {1} ms", id, message.HeartbeatSyncTimestamp));
                break;
            default:
                throw new NotImplementedException("record kind " + message.MessageType);
        }
    }

    private void HandleConnectStatusChange(ConnectWrap wrap, UNetConnectStatus status)
    {
        string id = wrap.ConnectId;
        var last = wrap.LastConnectStatus;
        StageLog.Warning(" HandleConnectStatusChange : " + status);
        StageLog.Warning(string.Format("ConnectedID: {0}, LastConnectStatus : {1}, ConnectStatus : {2}", id, last, status));
        if (status == last) return;
        var events = connectWrapEventDic.GetValueOrDefault(id);
        switch (ExampleRules.EventOf(status, last))
        {
            case ConnectEvent.ReconnectSuccess:
                StageLog.Warning("ConnectedID: " + id + "重连完成了，可以关闭网络UI了...");
                events?.OnReconnectSuccess();
                break;
            case ConnectEvent.Connected:
                StageLog.Warning("ConnectedEvent?.Invoke();");
                events?.OnConnected();
                break;
            case ConnectEvent.Disconnect:
                StageLog.Warning("DisconnectEvent?.Invoke();");
                events?.OnDisconnect();
                break;
            case ConnectEvent.Reconnecting:
                StageLog.Warning("开始重连了...");
                events?.OnReconnecting();
                break;
        }

        wrap.LastConnectStatus = status;
    }
}
