using QV.UNet.Impl;
using Stage;

namespace QV.UNet;

/// <summary>
/// One WebSocket to one game-server address: the same protocol as the TCP channel, run by the same
/// channel core, over binary messages. Main thread only: the client's events arrive between frames,
/// so there are no locks and no completions to drain.
/// </summary>
public sealed class WebSocketChannel : IUNetChannelTransport
{
    private static readonly UNetChannelRules Rules = new(
        RecordsCarryRefusal: false, ProbeRestoresTries: false, SendsBeforeReceiving: false, LockedCountdown: false);

    private readonly WebSocketConnection ownerConnection;
    private readonly string domain;
    private readonly UNetChannelCore core;

    private WebSocketClient? socket;

    internal WebSocketChannel(WebSocketConnection ownerConnection, string domain)
    {
        this.ownerConnection = ownerConnection;
        this.domain = domain;
        core = new UNetChannelCore(this, Rules, ownerConnection.Configuration, ownerConnection.Records, ownerConnection.ReportSink);
    }

    public UNetConnectStatus ConnectStatus => core.ConnectStatus;

    public long ServerTimestamp => core.ServerTimestamp;

    /// <summary>The WebSocket address the channel opens.</summary>
    public string Domain => domain;

    internal UNetConnectContext Context => core.Context;

    public enum SmartReconnectStatus
    {
        None = 0,
        Countdown = 1,
        TryReconnect = 2,
    }

    internal SmartReconnectStatus SmartStatus => (SmartReconnectStatus)core.SmartStatus;

    internal int TryReconnectCount => core.TryReconnectCount;

    /// <summary>Makes a heartbeat due now; the number of reconnect tries stays as it is.</summary>
    public void ForceProbeNetwork() => core.ForceProbeNetwork();

    public UNetSendResult Send(IUNetOutgoingMessage message) => core.Send(message);

    public UNetSendResult Send(byte group, byte cmd, byte[] payload) => core.Send(group, cmd, payload);

    public IUNetIncomingMessage? ReadMessage() => core.ReadMessage();

    /// <summary>Raises the client's events that arrived since the last frame; the manager calls it before updating.</summary>
    internal void DispatchEvents()
    {
        // Messages wait in the client (which then stops reading) while the channel has a full backlog.
        if (!core.BacklogFull) socket?.DispatchEvents();
    }

    /// <summary>The caller's reconnect: at once, without the countdown wait.</summary>
    public void Reconnect() => core.Reconnect();

    public void Update() => core.Update();

    public void Close() => core.Close();

    // ---- connect ----

    internal void ConnectInternalAsync()
    {
        core.BeginConnecting();
        try
        {
            if (socket == null)
            {
                // Made inside the guard: an address that is no WebSocket address fails like a start that raises.
                // One message never holds more than one largest frame with its length.
                socket = new WebSocketClient(domain) { MaxMessageLength = (int)Math.Min(int.MaxValue, core.Configuration.MaxFrameLength + 4L) };
                socket.Opened += OnOpen;
                socket.Closed += OnClose;
                socket.MessageReceived += OnMessage;
                socket.ErrorOccurred += OnError;
                core.StartConnectTimer();
            }
            socket.ConnectAsync();
        }
        catch (Exception e)
        {
            if (core.Context == UNetConnectContext.NewConnect)
            {
                core.SetStatus(UNetConnectStatus.Unconnected);
                core.Error(UNetErrorCode.ConnectFailed, "Begin Connect error : " + e);
            }
            else
            {
                core.SetStatus(UNetConnectStatus.Disconnected);
                HandleSocketError(ReadyStateNumber, "Socket connect complete, Error!!");
            }
        }
    }

    private int ReadyStateNumber => (int)(socket?.ReadyState ?? WebSocketReadyState.Closed);

    private void OnOpen()
    {
        if (socket == null) return;
        core.SetStatus(UNetConnectStatus.VerifyConnecting);
    }

    private void OnMessage(byte[] data)
    {
        if (socket == null || !core.IsReceivingState) return;
        try
        {
            int offset = 0;
            while (offset < data.Length)
            {
                if (!core.TryGetReceiveWindow(out var window)) return;
                int count = Math.Min(window.Count, data.Length - offset);
                Buffer.BlockCopy(data, offset, window.Array!, window.Offset, count);
                core.ReceiveBuffer.MoveWritePosition(count);
                offset += count;
            }
        }
        catch (Exception e)
        {
            core.Error(UNetErrorCode.ExceptionError, UNetChannelCore.Format("Begin receive error : {0}", e.Message));
            return;
        }
        core.CutReceivedFrames();
    }

    private void OnError(string text)
    {
        switch (core.Context)
        {
            case UNetConnectContext.NewConnect:
                // A WebSocket that fails in normal use ends the connection: no silent reconnect.
                Disconnect();
                core.Error(UNetErrorCode.ConnectFailed, "Socket connect complete, Error!! Message : " + text);
                break;
            case UNetConnectContext.Reconnect:
                core.ActualStatus = UNetConnectStatus.Disconnected;
                HandleSocketError(ReadyStateNumber, "Socket connect complete, Error!! Message : " + text);
                break;
        }
    }

    /// <summary>The status stays: missed heartbeats then start the countdown.</summary>
    private void OnClose(int code, string reason)
    {
        if (code == WebSocketClient.MessageTooBig && socket is { ClosedForMessageSize: true })
        {
            // The client closed a message beyond the frame bound: a frame-format error, as a frame too long on TCP.
            core.Error(UNetErrorCode.DataParseError, "Process receive buffer error. " + reason);
        }
        core.Error(code, "Socket disconnect complete, Error! Reason : " + reason);
    }

    private void Disconnect()
    {
        if (socket == null) return;
        // Detached first, so that the client's own closing raises no close record.
        socket.Opened -= OnOpen;
        socket.Closed -= OnClose;
        socket.MessageReceived -= OnMessage;
        socket.ErrorOccurred -= OnError;
        socket.CloseAsync();
        socket = null;
        core.Disconnected(0, false);
    }

    // ---- what the channel core asks of its transport ----

    string IUNetChannelTransport.ServerAddress => domain;

    int IUNetChannelTransport.ServerPort => 0;

    string IUNetChannelTransport.DomainName => domain;

    int IUNetChannelTransport.ResolveTimeMs => 0;

    /// <summary>Serialised only when it can go out: bytes left in the stream outside these states would be dropped unsent.</summary>
    bool IUNetChannelTransport.CanSendBatch => core.IsReceivingState && socket != null;

    /// <summary>At most one batch a frame, as one binary message.</summary>
    void IUNetChannelTransport.SendBatch()
    {
        try
        {
            socket!.Send(core.SendStream.ToArray());
        }
        catch (Exception e)
        {
            core.Error(UNetErrorCode.BeginSendError, UNetChannelCore.Format("Begin send data failed. {0}", e.Message));
        }
    }

    /// <summary>The batch is done once the client holds no bytes of it.</summary>
    void IUNetChannelTransport.PollBatchInFlight()
    {
        if (core.IsReceivingState && socket != null && socket.BufferedAmount == 0) core.SendStream.SetLength(0);
    }

    bool IUNetChannelTransport.HasSocket => socket != null;

    void IUNetChannelTransport.Connect() => ConnectInternalAsync();

    /// <summary>A WebSocket's status records carry no cause.</summary>
    void IUNetChannelTransport.Disconnect(int code, bool refuse) => Disconnect();

    /// <summary>Nothing is pending: the client's events are detached when it is dropped.</summary>
    void IUNetChannelTransport.DiscardPendingEvents()
    {
    }

    /// <summary>No race of channels: the one channel is the master from the start.</summary>
    void IUNetChannelTransport.MarkFailed()
    {
    }

    /// <summary>No race of channels: the one channel is the master from the start.</summary>
    void IUNetChannelTransport.MarkVerified()
    {
    }

    /// <summary>The manager raises the client's events before it updates the channels.</summary>
    void IUNetChannelTransport.DrainEvents()
    {
    }

    UNetIncomingMessage IUNetChannelTransport.CreateLogging(UNetIncomingMessageType type, string text) =>
        ownerConnection.CreateLogging(type, text);

    // ---- socket errors ----

    /// <summary>Every error starts the countdown; the event is reported when it started, the record when it did not.</summary>
    private void HandleSocketError(int number, string text)
    {
        if (core.StartSmartReconnectCountdown()) core.ReportSocketError(number, ((WebSocketReadyState)number).ToString(), text);
        else core.SocketErrorRecord(number, text);
    }
}
