using System.Globalization;
using QV.Log;
using QV.UNet.Encrypt.Impl;
using QV.UNet.Impl;
using QV.UNet.UNet.Base.Impl;
using QV.UNet.Utility;

namespace QV.UNet;

/// <summary>
/// The game-server protocol of one channel, written once for both services: status and records,
/// frames both ways, key exchange, heartbeats, control commands and the silent reconnect with
/// resume. The channel around it owns the transport (a TCP socket or a WebSocket) and runs it on
/// its own thread: the TCP service's network thread or the main thread.
/// </summary>
internal sealed partial class UNetChannelCore
{
    private readonly IUNetChannelTransport transport;
    private readonly UNetChannelRules rules;
    private readonly UNetRecordPool records;
    private readonly IReportSink reportSink;
    private readonly Lock? mSmartReconnectLock;

    private readonly UNetConnectConfiguration configuration;
    private readonly UNetChannelMessageService messageService = new();
    private readonly Rc4Encrypt rc4Encrypt = new();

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

    private CircularBuffer receiveBuffer;
    private int receiveBodyLength;
    private readonly UNetSafeQueue<UNetIncomingMessage> receiveMessageQueue = new(10);
    private readonly UNetSafeQueue<UNetIncomingMessage> releasedIncomingMessage = new(10);
    private readonly UNetSafeQueue<UNetIncomingMessage> serverDisconnectMessageQueue = new(2);
    private uint receiveSeq;

    // What a peer can make the client hold before it stops reading from the socket: frames cut and
    // not yet handled, and records not yet read by the caller. One tick handles a bounded batch, so
    // a burst never holds the thread that runs the channel.
    internal const int MaxFramesPerPass = 1024;
    internal const int MaxBacklogRecords = 8192;
    private const long MinBacklogBytes = 64L * 1024 * 1024;
    private readonly long maxBacklogBytes;
    private long pendingFrameBytes;
    private long unreadBytes;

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

    private int tryReconnectCount;
    private SmartReconnectStatus smartStatus;
    private float smartReconnectInterval;
    private double lastSmartStartTime;

    internal UNetChannelCore(IUNetChannelTransport transport, UNetChannelRules rules, UNetConnectConfiguration configuration,
        UNetRecordPool records, IReportSink reportSink)
    {
        this.transport = transport;
        this.rules = rules;
        this.configuration = configuration;
        this.records = records;
        this.reportSink = reportSink;
        if (rules.LockedCountdown) mSmartReconnectLock = new Lock();
        receiveBuffer = new CircularBuffer(configuration.ReceiveBufferCapacity);
        maxBacklogBytes = Math.Max(MinBacklogBytes, 2L * configuration.MaxFrameLength);
        messageService.SetEncrypt(rc4Encrypt);
        messageService.MaxFrameLength = configuration.MaxFrameLength;
        messageService.MaxInflatedLength = configuration.MaxInflatedLength;
        sendStream = new MemoryStream(configuration.SendBufferCapacity);
        connectContext = UNetConnectContext.NewConnect;
        maxHeartBeatMissTime = configuration.HeartBeatInterval * configuration.MaxHeartBeatMissCount;
        waitingSendMessagesQueue = new UNetSafeQueue<UNetOutgoingMessage>(Math.Min(Math.Max(1, configuration.WaitingSendQueueCapacity), 64));
        alreadySendMessagesQueue = new UNetSafeQueue<UNetOutgoingMessage>(configuration.AlreadySendMessageCacheCount);
        smartReconnectInterval = configuration.ReconnectBaseInterval;
    }

    /// <summary>The channels' own enumerations mirror these values.</summary>
    internal enum SmartReconnectStatus
    {
        None = 0,
        Countdown = 1,
        TryReconnect = 2,
    }

    internal UNetConnectConfiguration Configuration => configuration;

    internal UNetConnectContext Context => connectContext;

    /// <summary>The real status; a transport sets it alone where the caller must not see the change (a failed reconnect attempt).</summary>
    internal UNetConnectStatus ActualStatus
    {
        get => actualStatus;
        set => actualStatus = value;
    }

    /// <summary>What the transport receives into: the core cuts frames from it.</summary>
    internal CircularBuffer ReceiveBuffer => receiveBuffer;

    /// <summary>The batch in flight: the core fills it, the transport sends it and empties it once sent.</summary>
    internal MemoryStream SendStream => sendStream;

    internal SmartReconnectStatus SmartStatus => smartStatus;

    internal int TryReconnectCount => tryReconnectCount;

    internal UNetConnectStatus ConnectStatus => connectContext == UNetConnectContext.Reconnect ? UNetConnectStatus.Reconnecting : visibleStatus;

    internal long ServerTimestamp => Interlocked.Read(ref serverTimestamp);

    internal bool IsReceivingState => actualStatus is UNetConnectStatus.VerifyConnecting or UNetConnectStatus.Reconnecting or UNetConnectStatus.Connected;

    internal IUNetIncomingMessage? ReadMessage()
    {
        if (!releasedIncomingMessage.TryDequeue(out var message)) return null;
        if (message.Data is { Length: > 0 } data) Interlocked.Add(ref unreadBytes, -data.Length);
        return message;
    }

    /// <summary>True while the caller has not read enough of what was delivered: frames then wait unhandled.</summary>
    private bool CallerBacklogFull =>
        releasedIncomingMessage.Count >= MaxBacklogRecords || Interlocked.Read(ref unreadBytes) >= maxBacklogBytes;

    /// <summary>True while the transport should not receive more: it resumes once a tick has worked the backlog down.</summary>
    internal bool BacklogFull =>
        CallerBacklogFull || receiveMessageQueue.Count >= MaxBacklogRecords || pendingFrameBytes + Interlocked.Read(ref unreadBytes) >= maxBacklogBytes;

    /// <summary>One tick of the channel: its transport's events, sending and receiving in the rules' order, heartbeat, connect timer, countdown.</summary>
    internal void Update()
    {
        if (visibleStatus == UNetConnectStatus.Unconnected) return;
        try
        {
            transport.DrainEvents();
            if (rules.SendsBeforeReceiving)
            {
                SendStep();
                ReceivePass();
            }
            else
            {
                ReceivePass();
                SendStep();
            }
            HeartbeatStep();
            ConnectTimerStep();
            CountdownStep();
        }
        catch (Exception e)
        {
            Error(UNetErrorCode.ExceptionError, "Channel update throw exception : " + e.Message);
        }
    }

    internal void Close()
    {
        transport.Disconnect(0, false);
        while (waitingSendMessagesQueue.TryDequeue(out var w)) records.Recycle(w);
        while (alreadySendMessagesQueue.TryDequeue(out var a)) records.Recycle(a);
        serverDisconnectMessageQueue.Clear();
        while (sendMessageQueue.TryDequeue(out var s)) records.Recycle(s);
        ClearReceivedFrames();
        connectContext = UNetConnectContext.Invalid;
        actualStatus = UNetConnectStatus.Unconnected;
        SetVisibleStatus(UNetConnectStatus.Unconnected);
        receiveBuffer.Dispose();
        sendStream.Dispose();
    }

    // ---- what the transport reports ----

    /// <summary>Sets the real and the visible status at once (the visible one stays while reconnecting).</summary>
    internal void SetStatus(UNetConnectStatus status, int code = 0, bool refuse = false)
    {
        actualStatus = status;
        SetVisibleStatus(status, code, refuse);
    }

    /// <summary>A new socket or client was made: an empty send stream, and the connect timer runs.</summary>
    internal void StartConnectTimer()
    {
        sendStream.SetLength(0);
        startConnectTime = UNetTime.Now;
        isStartConnectTimeout = true;
    }

    /// <summary>The transport starts connecting; the connect time counts from now.</summary>
    internal void BeginConnecting()
    {
        SetStatus(UNetConnectStatus.Connecting);
        connectTime = UNetTime.Now;
    }

    /// <summary>The transport has closed its socket: nothing received or being sent survives it.</summary>
    internal void Disconnected(int code, bool refuse)
    {
        // Frames cut before the socket's key offer was handled can be read with no key of theirs: the
        // offer would be taken for a frame under the key of the connection before.
        if (actualStatus == UNetConnectStatus.VerifyConnecting) ClearReceivedFrames();
        SetStatus(UNetConnectStatus.Disconnected, code, refuse);
        // A buffer of its own for the next socket: a receive of this one still landing cannot mix into it.
        receiveBuffer = new CircularBuffer(receiveBuffer.Size > 0 ? receiveBuffer.Size : configuration.ReceiveBufferCapacity);
        receiveBodyLength = 0;
        sendStream.SetLength(0);
        isStartConnectTimeout = false;
    }

    /// <summary>
    /// The server closed the stream: an error record, whatever the filter, that the next receive pass
    /// delivers after ending the connection with it.
    /// </summary>
    internal void ServerDisconnected()
    {
        var record = records.CreateIncoming(UNetIncomingMessageType.ErrorMessage, null);
        record.ErrorCode = UNetErrorCode.PeerDisconnect;
        record.ErrorMsg = "Server disconnect.";
        record.ServerAddress = transport.ServerAddress;
        record.Port = transport.ServerPort;
        record.ServerRefuse = false;
        NetReporter.ReportNetworkError(reportSink, record, tryReconnectCount);
        serverDisconnectMessageQueue.Enqueue(record);
    }

    /// <summary>A socket error the caller is told of as a record.</summary>
    internal void SocketErrorRecord(int number, string text) =>
        Error(number, string.Format(CultureInfo.InvariantCulture, "socketError = {0}, {1}", number, text));

    /// <summary>A socket error reported to analytics only, as "gate_socket_error".</summary>
    internal void ReportSocketError(int code, string type, string text) =>
        NetReporter.ReportErrorEvent(reportSink, "gate_socket_error", new Dictionary<string, object?>
        {
            ["error_code"] = code,
            ["error_type"] = type,
            ["error_msg"] = text,
            ["reconnect_time"] = tryReconnectCount,
        });

    // ---- status and records ----

    private void ClearReceivedFrames()
    {
        while (receiveMessageQueue.TryDequeue(out var frame)) records.Recycle(frame);
        pendingFrameBytes = 0;
    }

    /// <summary>Hands a record to the caller, counting the bytes it holds until read.</summary>
    private void Deliver(UNetIncomingMessage record)
    {
        if (record.Data is { Length: > 0 } data) Interlocked.Add(ref unreadBytes, data.Length);
        releasedIncomingMessage.Enqueue(record);
    }

    private void SetVisibleStatus(UNetConnectStatus status, int code = 0, bool refuse = false)
    {
        if (connectContext == UNetConnectContext.Reconnect || visibleStatus == status) return;
        visibleStatus = status;
        DeliverStatus(status, code, refuse);
    }

    private void SetContext(UNetConnectContext context)
    {
        var old = connectContext;
        connectContext = context;
        if (old == UNetConnectContext.Invalid || old == context) return;
        if (context == UNetConnectContext.NewConnect)
        {
            visibleStatus = UNetConnectStatus.Connected;
            DeliverStatus(UNetConnectStatus.Connected, 0, false);
            ReportConnected();
        }
        else if (context == UNetConnectContext.Reconnect)
        {
            DeliverStatus(UNetConnectStatus.Reconnecting, 0, false);
        }
    }

    private void DeliverStatus(UNetConnectStatus status, int code, bool refuse)
    {
        var record = transport.CreateLogging(UNetIncomingMessageType.StatusChange, "ConnectStatusChange");
        record.ConnectStatus = status;
        record.ErrorCode = code;
        record.ServerRefuse = refuse;
        Deliver(record);
    }

    internal void Error(int code, string text, bool refuse = false)
    {
        if (!configuration.IsMessageTypeEnabled(UNetIncomingMessageType.ErrorMessage)) return;
        var record = records.CreateIncoming(UNetIncomingMessageType.ErrorMessage, null);
        record.ErrorCode = code;
        record.ErrorMsg = text;
        record.ServerAddress = transport.ServerAddress;
        record.Port = transport.ServerPort;
        record.ServerRefuse = refuse && rules.RecordsCarryRefusal;
        NetReporter.ReportNetworkError(reportSink, record, tryReconnectCount);
        Deliver(record);
    }

    private void Warning(string text)
    {
        if (!configuration.IsMessageTypeEnabled(UNetIncomingMessageType.WarningMessage)) return;
        Deliver(transport.CreateLogging(UNetIncomingMessageType.WarningMessage, text));
    }

    private void ReportConnected() =>
        NetReporter.ReportConnectSuccess(reportSink, transport.DomainName, transport.ServerAddress, transport.ServerPort,
            transport.ResolveTimeMs, (int)connectTime, tryReconnectCount);
}
