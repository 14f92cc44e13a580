/*
 * Keeps a connection's state and its events in two separate objects that share only the connection
 * id, so handlers can be registered before the connection exists. MultipleConnectExample writes
 * the state and calls the On methods, which raise the matching event and do nothing without
 * subscribers.
 */
namespace QV.UNet.Example;

/// <summary>What the multi-connection example keeps of one connection.</summary>
public sealed class ConnectWrap
{
    public string ConnectId = string.Empty;
    /// <summary>
    /// The status last handled, against which the next one is compared. Starting at InvalidConnect
    /// makes a first Connected count as a new connection, not a reconnect.
    /// </summary>
    public UNetConnectStatus LastConnectStatus = UNetConnectStatus.InvalidConnect;

    /// <summary>Server time of the last heartbeat.</summary>
    public long ServerTimestamp;

    /// <summary>
    /// Oldest first, because requests are appended as they are sent.
    /// </summary>
    public List<TimeoutTask> PendingTimeoutTasks = new();
    /// <summary>
    /// Scratch list of positions in PendingTimeoutTasks, filled and emptied within one
    /// ExampleRules.Expire call.
    /// </summary>
    public List<int> AlreadyTimeoutTaskCaches = new();
}

/// <summary>The events of one connection of the multi-connection example.</summary>
public sealed class ConnectWrapEvent
{
    public string ConnectId = string.Empty;

    public event Action? ConnectedEvent;
    public event Action? DisconnectEvent;
    public event Action? ReconnectingEvent;
    public event Action? ReconnectSuccessEvent;
    public event Action<byte, byte, byte[]?>? HandleReceiveMessageEvent;
    public event Action<string, byte, byte>? SendDataTimeoutEvent;
    public event Action<int>? ReceiveErrorMessageEvent;

    public void OnConnected() => ConnectedEvent?.Invoke();

    public void OnDisconnect() => DisconnectEvent?.Invoke();

    public void OnReconnecting() => ReconnectingEvent?.Invoke();

    public void OnReconnectSuccess() => ReconnectSuccessEvent?.Invoke();

    public void OnHandleReceiveMessage(byte group, byte cmd, byte[]? data) => HandleReceiveMessageEvent?.Invoke(group, cmd, data);

    public void OnSendDataTimeout(string connectId, byte group, byte cmd) => SendDataTimeoutEvent?.Invoke(connectId, group, cmd);

    public void OnReceiveErrorMessage(int code) => ReceiveErrorMessageEvent?.Invoke(code);
}
