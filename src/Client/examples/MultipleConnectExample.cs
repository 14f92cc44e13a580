/*
 * Runs several connections over one UNetClient, keyed by a string id. Connect dials and stores a
 * ConnectWrap; Update drains each connection's messages through ExampleRules.Dispatch, which calls
 * back into the nested Connection view to keep the status and raise that id's events, and then
 * expires overdue requests. Close acts on the client and the event set at once, but the wrap stays
 * until the end of Update because closes can come from inside its loops. Event sets have their own
 * dictionary, so handlers may be registered before Connect.
 */
using System.Globalization;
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
    /// <summary>
    /// Ids closed since the last cleanup; Update removes their wraps once its loops are done.
    /// </summary>
    private List<string> pendingRemoveConnectIds = new();

    // The frame walks a copy, so event handlers may connect while it runs.
    private readonly List<Connection> pass = new();
    /// <summary>
    /// Keyed by the wrap instance, not the id, so an id that is closed and connected again gets a
    /// new view. Keeping the views avoids building one per connection each frame.
    /// </summary>
    private readonly Dictionary<ConnectWrap, Connection> views = new();

    /// <summary>
    /// Awake overwrites this from the host's settings; a value set after that applies to later
    /// Connect calls.
    /// </summary>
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
        var options = Host.Get<ExampleOptions>();
        ServerHost = options.ServerHost;
        ServerPort = options.ServerPort;
        netClient = UNetClient.Instance;
        ExampleRules.SetUp(netClient);
    }

    protected override void OnDestroy()
    {
        networkConnectDic.Clear();
        views.Clear();
        pendingRemoveConnectIds.Clear();
        netClient?.Shutdown();
        // Null marks the component as ended: Connect and Update return early and Send answers
        // FailedNotConnected.
        netClient = null;
    }

    public void Connect(string connectId)
    {
        // A closed id still counts as present until Update removes its wrap, so connecting it
        // again before then does nothing.
        if (netClient == null || networkConnectDic.ContainsKey(connectId)) return;
        // Dials before the wrap is stored, so a throwing Connect leaves no entry behind.
        ExampleRules.Connect(netClient, connectId, ServerHost, ServerPort);
        networkConnectDic[connectId] = new ConnectWrap { ConnectId = connectId };
    }

    public void Close(string connectId)
    {
        netClient?.Close(connectId);
        // An id is queued once however often it is closed. An unknown id is harmless, since its
        // removal in Update finds nothing.
        if (!pendingRemoveConnectIds.Contains(connectId)) pendingRemoveConnectIds.Add(connectId);
        // Takes effect immediately: messages of this id still read afterwards raise no events
        // unless someone registers again.
        connectWrapEventDic.Remove(connectId);
    }

    public UNetSendResult Send(string connectId, byte group, byte cmd, byte[] data) =>
        netClient?.Send(connectId, group, cmd, data) ?? UNetSendResult.FailedNotConnected;

    public UNetSendResult Send(string connectId, byte group, byte cmd, byte[] data, bool useTimeout)
    {
        var result = Send(connectId, group, cmd, data);
        // Needs a wrap to hold the watch, so a request under an unknown id is not timed. A watched
        // one ends with a reply of the same group and command, or with a time-out raised from
        // Update.
        if (useTimeout && networkConnectDic.TryGetValue(connectId, out var wrap)) ExampleRules.Watch(wrap.PendingTimeoutTasks, connectId, group, cmd);

        return result;
    }

    public string GetConnectIP(string connectId) =>
        netClient != null && networkConnectDic.ContainsKey(connectId) ? netClient.GetConnectIP(connectId) : string.Empty;

    /// <summary>
    /// Creates the event set when missing, so it may be called before Connect.
    /// </summary>
    public void RegisterConnectEvent(string connectId, Action callback) => EventsOf(connectId).ConnectedEvent += callback;

    public void RegisterDisconnectEvent(string connectId, Action callback) => EventsOf(connectId).DisconnectEvent += callback;

    public void RegisterHandleReceiveMessageEvent(string connectId, Action<byte, byte, byte[]?> callback) =>
        EventsOf(connectId).HandleReceiveMessageEvent += callback;

    public void UnregisterConnectEvent(string connectId, Action callback)
    {
        // Looks the set up without creating it, so unregistering after Close leaves no empty set
        // behind.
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
        // After Close the next call makes a fresh set. Earlier subscriptions are not carried over,
        // and a reference held from before no longer receives anything.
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
        foreach (var wrap in networkConnectDic.Values)
        {
            if (!views.TryGetValue(wrap, out var view)) views[wrap] = view = new Connection(this, wrap);
            pass.Add(view);
        }

        foreach (var view in pass)
        {
            var wrap = view.Wrap;
            // The field is read again on each turn because handlers run inside Dispatch; once
            // OnDestroy has nulled it, the loop ends instead of failing.
            while (netClient?.ReadMessage(wrap.ConnectId) is { } message)
            {
                try
                {
                    ExampleRules.Dispatch(message, wrap.ConnectId, wrap.PendingTimeoutTasks, view);
                }
                finally
                {
                    // Hands the message back even when a handler throws or Dispatch rejects its
                    // kind.
                    netClient?.RecycleMessage(wrap.ConnectId, message);
                }
            }

            // Runs after the messages are read, so a reply that arrives in this frame clears its
            // request before the time-out test.
            ExampleRules.Expire(wrap.PendingTimeoutTasks, wrap.AlreadyTimeoutTaskCaches, ExampleRules.Now(), view.Expired);
        }

        pass.Clear();
        // Placed after both loops so that closes made by handlers in this frame are covered too.
        // The wrap and its view go together, or the view dictionary would keep dead connections.
        foreach (string id in pendingRemoveConnectIds)
        {
            if (networkConnectDic.Remove(id, out var wrap)) views.Remove(wrap);
        }

        pendingRemoveConnectIds.Clear();
    }

    // The shared record handling sees one connection at a time through this view of it.
    private sealed class Connection(MultipleConnectExample example, ConnectWrap wrap) : IExampleConnection
    {
        public ConnectWrap Wrap => wrap;

        public void StatusChanged(UNetConnectStatus status)
        {
            string id = wrap.ConnectId;
            var last = wrap.LastConnectStatus;
            StageLog.Info(" HandleConnectStatusChange : " + status);
            StageLog.Info(string.Format(CultureInfo.InvariantCulture, "ConnectedID: {0}, LastConnectStatus : {1}, ConnectStatus : {2}", id, last, status));
            if (status == last) return;
            // Null when nobody registered for the id or Close has dropped the set; the change is
            // then still logged and stored.
            var events = example.connectWrapEventDic.GetValueOrDefault(id);
            // The repeated null tests are needed because a method cannot be turned into a delegate
            // through a null reference; Announce accepts null for each callback.
            ExampleRules.Announce(ExampleRules.EventOf(status, last), "ConnectedID: " + id + "重连完成了，可以关闭网络UI了...",
                events == null ? null : events.OnReconnectSuccess, events == null ? null : events.OnConnected,
                events == null ? null : events.OnDisconnect, events == null ? null : events.OnReconnecting);
            // Stored after the handlers have run, so a handler that reads the wrap still sees the
            // previous status.
            wrap.LastConnectStatus = status;
        }

        /// <summary>
        /// The set is looked up for each message, so a handler registered or dropped by an earlier
        /// message in the same frame already counts.
        /// </summary>
        public void Received(byte group, byte cmd, byte[]? data) =>
            example.connectWrapEventDic.GetValueOrDefault(wrap.ConnectId)?.OnHandleReceiveMessage(group, cmd, data);

        public void Heartbeat(long serverTime)
        {
            wrap.ServerTimestamp = serverTime;
            StageLog.Info(string.Format(CultureInfo.InvariantCulture, "Sync Server Timestamp : {0}, {1} ms", wrap.ConnectId, serverTime));
        }

        public void Close() => example.Close(wrap.ConnectId);

        /// <summary>
        /// The id comes from the timed-out record; it equals this wrap's id because Send files each
        /// request under the id it was sent to.
        /// </summary>
        public void Expired(string id, byte group, byte cmd) => example.connectWrapEventDic.GetValueOrDefault(id)?.OnSendDataTimeout(id, group, cmd);
    }
}
