using System.Globalization;
using QV.UNet.Encrypt.Impl;
using QV.UNet.Impl;
using QV.UNet.UNet.Base.Impl;
using QV.UNet.Utility;
using Stage;

namespace QV.UNet;

/// <summary>
/// One WebSocket to one game-server address, speaking the same frames, key exchange, heartbeats and
/// silent reconnect as the TCP channel. Main thread only: the client's events arrive between frames,
/// so there are no locks and no completions to drain.
/// </summary>
public sealed partial class WebSocketChannel
{
    private readonly WebSocketConnection ownerConnection;
    private readonly UNetConnectConfiguration configuration;
    private readonly string domain;
    private readonly UNetChannelMessageService messageService = new();
    private readonly Rc4Encrypt rc4Encrypt = new();

    private WebSocketClient? socket;

    private UNetConnectContext connectContext;
    private UNetConnectStatus actualStatus;
    private UNetConnectStatus visibleStatus;

    private long sessionId;
    private long oldSessionId;
    private string newRc4 = string.Empty;
    private string oldRc4 = string.Empty;

    private double startConnectTime;
    private bool isStartConnectTimeout;
    private double connectTime;

    private readonly CircularBuffer receiveBuffer;
    private int receiveBodyLength;
    private readonly UNetSafeQueue<UNetIncomingMessage> receiveMessageQueue = new(10);
    private readonly UNetSafeQueue<UNetIncomingMessage> releasedIncomingMessage = new(10);
    // Nothing fills it: a WebSocket has no zero-byte completions. Kept so the receive pass reads as the TCP one.
    private readonly UNetSafeQueue<UNetIncomingMessage> serverDisconnectMessageQueue = new(2);
    private uint receiveSeq;

    private uint sendSeq;
    private readonly MemoryStream sendStream;
    private readonly UNetSafeQueue<UNetOutgoingMessage> sendMessageQueue = new(10);
    private readonly UNetSafeQueue<UNetOutgoingMessage> waitingSendMessagesQueue;
    private readonly UNetSafeQueue<UNetOutgoingMessage> alreadySendMessagesQueue;

    private double lastSendHeartBeatTime;

    // A probe asked for is sent at the next step even when a heartbeat answer arrives in between.
    private volatile bool probeRequested;
    private int sendHeartBeatCount;
    private readonly float maxHeartBeatMissTime;
    private long serverTimestamp;

    internal WebSocketChannel(WebSocketConnection ownerConnection, string domain)
    {
        this.ownerConnection = ownerConnection;
        configuration = ownerConnection.Configuration;
        this.domain = domain;
        receiveBuffer = new CircularBuffer(configuration.ReceiveBufferCapacity);
        messageService.SetEncrypt(rc4Encrypt);
        messageService.MaxFrameLength = configuration.MaxFrameLength;
        messageService.MaxInflatedLength = configuration.MaxInflatedLength;
        sendStream = new MemoryStream(configuration.SendBufferCapacity);
        connectContext = UNetConnectContext.NewConnect;
        maxHeartBeatMissTime = configuration.HeartBeatInterval * configuration.MaxHeartBeatMissCount;
        waitingSendMessagesQueue = new UNetSafeQueue<UNetOutgoingMessage>(configuration.AlreadySendMessageCacheCount);
        alreadySendMessagesQueue = new UNetSafeQueue<UNetOutgoingMessage>(configuration.AlreadySendMessageCacheCount);
        smartReconnectInterval = configuration.ReconnectBaseInterval;
    }

    public UNetConnectStatus ConnectStatus => connectContext == UNetConnectContext.Reconnect ? UNetConnectStatus.Reconnecting : visibleStatus;

    public long ServerTimestamp => serverTimestamp;

    /// <summary>The WebSocket address the channel opens.</summary>
    public string Domain => domain;

    internal UNetConnectContext Context => connectContext;

    internal UNetConnectStatus ActualStatus => actualStatus;

    private bool IsReceivingState => actualStatus is UNetConnectStatus.VerifyConnecting or UNetConnectStatus.Reconnecting or UNetConnectStatus.Connected;

    /// <summary>Makes a heartbeat due now; the number of reconnect tries stays as it is.</summary>
    public void ForceProbeNetwork()
    {
        lastSendHeartBeatTime = UNetTime.Now - configuration.HeartBeatInterval - 1;
        probeRequested = true;
    }

    public UNetSendResult Send(IUNetOutgoingMessage message)
    {
        SendInternal((UNetOutgoingMessage)message);
        return UNetSendResult.Queued;
    }

    public UNetSendResult Send(byte group, byte cmd, byte[] payload)
    {
        var message = ownerConnection.CreateOutgoing();
        message.Encode(group, cmd, payload);
        SendInternal(message);
        return UNetSendResult.Queued;
    }

    public IUNetIncomingMessage? ReadMessage() => releasedIncomingMessage.TryDequeue(out var message) ? message : null;

    /// <summary>Raises the client's events that arrived since the last frame; the manager calls it before updating.</summary>
    internal void DispatchEvents() => socket?.DispatchEvents();

    public void Update()
    {
        if (visibleStatus == UNetConnectStatus.Unconnected) return;
        try
        {
            ReceivePass();
            SendStep();
            HeartbeatStep();
            ConnectTimerStep();
            CountdownStep();
        }
        catch (Exception e)
        {
            Error(UNetErrorCode.ExceptionError, Format("Channel update throw exception : {0}", e.Message));
        }
    }

    public void Close()
    {
        Disconnect();
        while (waitingSendMessagesQueue.TryDequeue(out var w)) ownerConnection.Recycle(w);
        while (alreadySendMessagesQueue.TryDequeue(out var a)) ownerConnection.Recycle(a);
        serverDisconnectMessageQueue.Clear();
        while (sendMessageQueue.TryDequeue(out var s)) ownerConnection.Recycle(s);
        receiveMessageQueue.Clear();
        connectContext = UNetConnectContext.Invalid;
        actualStatus = UNetConnectStatus.Unconnected;
        SetVisibleStatus(UNetConnectStatus.Unconnected);
        receiveBuffer.Dispose();
        sendStream.Dispose();
    }

    // ---- connect ----

    internal void ConnectInternalAsync()
    {
        actualStatus = UNetConnectStatus.Connecting;
        SetVisibleStatus(UNetConnectStatus.Connecting);
        connectTime = UNetTime.Now;
        try
        {
            if (socket == null)
            {
                // Made inside the guard: an address that is no WebSocket address fails like a start that raises.
                socket = new WebSocketClient(domain);
                socket.Opened += OnOpen;
                socket.Closed += OnClose;
                socket.MessageReceived += OnMessage;
                socket.ErrorOccurred += OnError;
                sendStream.SetLength(0);
                startConnectTime = UNetTime.Now;
                isStartConnectTimeout = true;
            }
            socket.ConnectAsync();
        }
        catch (Exception e)
        {
            if (connectContext == UNetConnectContext.NewConnect)
            {
                actualStatus = UNetConnectStatus.Unconnected;
                SetVisibleStatus(UNetConnectStatus.Unconnected);
                Error(UNetErrorCode.ConnectFailed, "Begin Connect error : " + e);
            }
            else
            {
                actualStatus = UNetConnectStatus.Disconnected;
                SetVisibleStatus(UNetConnectStatus.Disconnected);
                HandleSocketError(ReadyStateNumber, "Socket connect complete, Error!!");
            }
        }
    }

    private int ReadyStateNumber => (int)(socket?.ReadyState ?? WebSocketReadyState.Closed);

    private void OnOpen()
    {
        if (socket == null) return;
        actualStatus = UNetConnectStatus.VerifyConnecting;
        SetVisibleStatus(UNetConnectStatus.VerifyConnecting);
    }

    private void OnMessage(byte[] data)
    {
        if (socket == null || !IsReceivingState) return;
        try
        {
            int offset = 0;
            while (offset < data.Length)
            {
                var window = receiveBuffer.ReceiveWindow();
                if (window.Count <= 0)
                {
                    Error(UNetErrorCode.ReceiveBufferError, "Receive buffer not enough. Is full ?");
                    return;
                }
                int count = Math.Min(window.Count, data.Length - offset);
                Buffer.BlockCopy(data, offset, window.Array!, window.Offset, count);
                receiveBuffer.MoveWritePosition(count);
                offset += count;
            }
        }
        catch (Exception e)
        {
            Error(UNetErrorCode.ExceptionError, Format("Begin receive error : {0}", e.Message));
            return;
        }
        if (!CutFrames()) Error(UNetErrorCode.DataParseError, "Process receive buffer error.");
    }

    private void OnError(string text)
    {
        switch (connectContext)
        {
            case UNetConnectContext.NewConnect:
                // A WebSocket that fails in normal use ends the connection: no silent reconnect.
                Disconnect();
                Error(UNetErrorCode.ConnectFailed, "Socket connect complete, Error!! Message : " + text);
                break;
            case UNetConnectContext.Reconnect:
                actualStatus = UNetConnectStatus.Disconnected;
                HandleSocketError(ReadyStateNumber, "Socket connect complete, Error!! Message : " + text);
                break;
        }
    }

    /// <summary>The status stays: missed heartbeats then start the countdown.</summary>
    private void OnClose(int code, string reason) => Error(code, "Socket disconnect complete, Error! Reason : " + reason);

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
        actualStatus = UNetConnectStatus.Disconnected;
        SetVisibleStatus(UNetConnectStatus.Disconnected);
        receiveBuffer.Reset();
        receiveBodyLength = 0;
        sendStream.SetLength(0);
        isStartConnectTimeout = false;
    }

    // ---- status and records ----

    private void SetVisibleStatus(UNetConnectStatus status)
    {
        if (connectContext == UNetConnectContext.Reconnect || visibleStatus == status) return;
        visibleStatus = status;
        DeliverStatus(status);
    }

    private void SetContext(UNetConnectContext context)
    {
        var old = connectContext;
        connectContext = context;
        if (old == UNetConnectContext.Invalid || old == context) return;
        if (context == UNetConnectContext.NewConnect)
        {
            visibleStatus = UNetConnectStatus.Connected;
            DeliverStatus(UNetConnectStatus.Connected);
            ReportConnected();
        }
        else if (context == UNetConnectContext.Reconnect)
        {
            DeliverStatus(UNetConnectStatus.Reconnecting);
        }
    }

    private void DeliverStatus(UNetConnectStatus status)
    {
        var record = ownerConnection.CreateLogging(UNetIncomingMessageType.StatusChange, "ConnectStatusChange");
        record.ConnectStatus = status;
        releasedIncomingMessage.Enqueue(record);
    }

    private void Error(int code, string text)
    {
        if (!configuration.IsMessageTypeEnabled(UNetIncomingMessageType.ErrorMessage)) return;
        var record = ownerConnection.CreateIncoming(UNetIncomingMessageType.ErrorMessage, null);
        record.ErrorCode = code;
        record.ErrorMsg = text;
        record.ServerAddress = domain;
        record.Port = 0;
        NetReporter.ReportNetworkError(ownerConnection.ReportSink, record, tryReconnectCount);
        releasedIncomingMessage.Enqueue(record);
    }

    private void Warning(string text)
    {
        if (!configuration.IsMessageTypeEnabled(UNetIncomingMessageType.WarningMessage)) return;
        releasedIncomingMessage.Enqueue(ownerConnection.CreateLogging(UNetIncomingMessageType.WarningMessage, text));
    }

    private void ReportConnected() =>
        NetReporter.ReportConnectSuccess(ownerConnection.ReportSink, domain, domain, 0, 0, (int)connectTime, tryReconnectCount);

    // ---- socket errors ----

    /// <summary>Every error starts the countdown; the event is reported when it started, the record when it did not.</summary>
    private void HandleSocketError(int number, string text)
    {
        if (StartSmartReconnectCountdown())
        {
            NetReporter.ReportErrorEvent(ownerConnection.ReportSink, "gate_socket_error", new Dictionary<string, object?>
            {
                ["error_code"] = number,
                ["error_type"] = ((WebSocketReadyState)number).ToString(),
                ["error_msg"] = text,
                ["reconnect_time"] = tryReconnectCount,
            });
            return;
        }
        Error(number, string.Format(CultureInfo.InvariantCulture, "socketError = {0}, {1}", number, text));
    }

    private static string Format(string text, object arg) => string.Format(CultureInfo.InvariantCulture, text, arg);
}
