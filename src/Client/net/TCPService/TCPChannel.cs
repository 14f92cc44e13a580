using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using QV.UNet.Encrypt.Impl;
using QV.UNet.Impl;
using QV.UNet.Message;
using QV.UNet.UNet.Base.Impl;
using QV.UNet.Utility;

namespace QV.UNet.TCPService;

/// <summary>
/// One socket to one server address: connect, key exchange, frames both ways, heartbeats, control
/// commands, and the silent reconnect with resume. Every step runs on the network thread: socket
/// completions only queue themselves and wake it.
/// </summary>
public sealed partial class TCPChannel : IUNetChannel
{
    private static readonly int[] ConnectionLossErrors = [10050, 10051, 10052, 10053, 10054, 10058, 10060];

    private readonly TCPConnection ownerConnection;
    private readonly UNetConnectConfiguration configuration;
    private readonly IPEndPoint remoteEndPoint;
    private readonly UNetChannelMessageService messageService = new();
    private readonly Rc4Encrypt rc4Encrypt = new();
    private readonly Lock mSocketLock = new();
    private readonly Lock mSmartReconnectLock = new();
    private readonly UNetSafeQueue<SocketAsyncEventArgs> completions = new(4);

    private Socket? socket;
    private SocketAsyncEventArgs? innArgs;
    private SocketAsyncEventArgs? outArgs;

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

    private uint sendSeq;
    private MemoryStream sendStream;
    private readonly UNetSafeQueue<UNetOutgoingMessage> sendMessageQueue = new(10);
    private readonly UNetSafeQueue<UNetOutgoingMessage> waitingSendMessagesQueue;
    private readonly UNetSafeQueue<UNetOutgoingMessage> alreadySendMessagesQueue;

    private double lastSendHeartBeatTime;

    // A probe asked for is sent at the next step even when a heartbeat answer arrives in between.
    private volatile bool probeRequested;
    private int sendHeartBeatCount;
    private readonly float maxHeartBeatMissTime;
    private long serverTimestamp;

    internal TCPChannel(TCPConnection ownerConnection, IPEndPoint remoteEndPoint)
    {
        if (remoteEndPoint.AddressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
            throw new UNetException("Invalid address family : " + remoteEndPoint.AddressFamily);
        this.ownerConnection = ownerConnection;
        configuration = ownerConnection.Configuration;
        this.remoteEndPoint = remoteEndPoint;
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

    public IPEndPoint RemoteEndPoint => remoteEndPoint;

    public long ServerTimestamp => Interlocked.Read(ref serverTimestamp);

    internal UNetConnectContext Context => connectContext;

    internal UNetConnectStatus ActualStatus => actualStatus;

    private bool IsReceivingState => actualStatus is UNetConnectStatus.VerifyConnecting or UNetConnectStatus.Reconnecting or UNetConnectStatus.Connected;

    public void ForceProbeNetwork()
    {
        tryReconnectCount = 0;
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

    public void Update()
    {
        if (visibleStatus == UNetConnectStatus.Unconnected) return;
        try
        {
            DrainCompletions();
            SendStep();
            ReceivePass();
            HeartbeatStep();
            ConnectTimerStep();
            CountdownStep();
        }
        catch (Exception e)
        {
            Error(UNetErrorCode.ExceptionError, "Channel update throw exception : " + e.Message);
        }
    }

    public void Close()
    {
        Disconnect(0);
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
        if (socket == null)
        {
            innArgs = NewArgs();
            outArgs = NewArgs();
            socket = new Socket(remoteEndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            sendStream.SetLength(0);
            startConnectTime = UNetTime.Now;
            isStartConnectTimeout = true;
        }
        actualStatus = UNetConnectStatus.Connecting;
        SetVisibleStatus(UNetConnectStatus.Connecting);
        connectTime = UNetTime.Now;
        try
        {
            outArgs!.RemoteEndPoint = remoteEndPoint;
            if (!socket.ConnectAsync(outArgs)) OnConnectCompleted(outArgs);
        }
        catch (SocketException e)
        {
            if (connectContext == UNetConnectContext.NewConnect)
            {
                ownerConnection.MarkFailed(this);
                actualStatus = UNetConnectStatus.Unconnected;
                SetVisibleStatus(UNetConnectStatus.Unconnected, UNetErrorCode.ConnectFailed);
                Error(UNetErrorCode.ConnectFailed, string.Format(CultureInfo.InvariantCulture, "Begin Connect socket error : socketError = {0}, {1}", e.SocketErrorCode, e.Message), true);
            }
            else
            {
                actualStatus = UNetConnectStatus.Disconnected;
                SetVisibleStatus(UNetConnectStatus.Disconnected, (int)e.SocketErrorCode);
                HandleSocketError((int)e.SocketErrorCode, "Socket connect complete, Error!!");
            }
        }
        catch (Exception e)
        {
            if (connectContext == UNetConnectContext.NewConnect)
            {
                ownerConnection.MarkFailed(this);
                actualStatus = UNetConnectStatus.Unconnected;
                SetVisibleStatus(UNetConnectStatus.Unconnected, UNetErrorCode.ConnectFailed);
                Error(UNetErrorCode.ConnectFailed, "Begin Connect error : " + e.Message);
            }
            else
            {
                actualStatus = UNetConnectStatus.Disconnected;
                SetVisibleStatus(UNetConnectStatus.Disconnected, 10053);
                HandleSocketError(10053, "Socket connect complete, Error!!");
            }
        }
    }

    private SocketAsyncEventArgs NewArgs()
    {
        var args = new SocketAsyncEventArgs();
        args.Completed += OnCompleted;
        return args;
    }

    /// <summary>Platform thread: hand the completion to the network thread.</summary>
    private void OnCompleted(object? sender, SocketAsyncEventArgs args)
    {
        completions.Enqueue(args);
        ownerConnection.Wake();
    }

    private void DrainCompletions()
    {
        while (completions.TryDequeue(out var args))
        {
            if (!ReferenceEquals(args, innArgs) && !ReferenceEquals(args, outArgs)) continue;
            switch (args.LastOperation)
            {
                case SocketAsyncOperation.Connect: OnConnectCompleted(args); break;
                case SocketAsyncOperation.Receive:
                    if (ProcessReceive(args)) StartReceive();
                    break;
                case SocketAsyncOperation.Send: OnSendCompleted(args); break;
                default: throw new NotImplementedException("socket error: " + args.LastOperation);
            }
        }
    }

    private void OnConnectCompleted(SocketAsyncEventArgs args)
    {
        if (socket == null || !ReferenceEquals(args, outArgs)) return;
        if (args.SocketError == SocketError.Success)
        {
            actualStatus = UNetConnectStatus.VerifyConnecting;
            SetVisibleStatus(UNetConnectStatus.VerifyConnecting);
            StartReceive();
            return;
        }
        switch (connectContext)
        {
            case UNetConnectContext.NewConnect:
                ownerConnection.MarkFailed(this);
                Disconnect(UNetErrorCode.ConnectFailed);
                Error(UNetErrorCode.ConnectFailed, "Socket connect complete, Error!! SocketError = " + args.SocketError);
                break;
            case UNetConnectContext.Reconnect:
                actualStatus = UNetConnectStatus.Disconnected;
                HandleSocketError((int)args.SocketError, "Socket connect complete, Error!!");
                break;
        }
    }

    private void Disconnect(int code, bool refuse = false)
    {
        lock (mSocketLock)
        {
            if (socket == null) return;
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // Already reset by the peer: closing is all that is left.
            }
            socket.Close();
            socket = null;
            innArgs = null;
            outArgs = null;
            actualStatus = UNetConnectStatus.Disconnected;
            SetVisibleStatus(UNetConnectStatus.Disconnected, code, refuse);
            receiveBuffer.Reset();
            receiveBodyLength = 0;
            sendStream.SetLength(0);
            isStartConnectTimeout = false;
        }
    }

    // ---- status and records ----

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
        var record = ownerConnection.CreateLogging(this, UNetIncomingMessageType.StatusChange, "ConnectStatusChange");
        record.ConnectStatus = status;
        record.ErrorCode = code;
        record.ServerRefuse = refuse;
        releasedIncomingMessage.Enqueue(record);
    }

    private void Error(int code, string text, bool refuse = false)
    {
        if (!configuration.IsMessageTypeEnabled(UNetIncomingMessageType.ErrorMessage)) return;
        var record = ownerConnection.CreateIncoming(UNetIncomingMessageType.ErrorMessage, null);
        record.ErrorCode = code;
        record.ErrorMsg = text;
        record.ServerAddress = remoteEndPoint.Address.ToString();
        record.Port = remoteEndPoint.Port;
        record.ServerRefuse = refuse;
        NetReporter.ReportNetworkError(ownerConnection.ReportSink, record, tryReconnectCount);
        releasedIncomingMessage.Enqueue(record);
    }

    private void Warning(string text)
    {
        if (!configuration.IsMessageTypeEnabled(UNetIncomingMessageType.WarningMessage)) return;
        releasedIncomingMessage.Enqueue(ownerConnection.CreateLogging(this, UNetIncomingMessageType.WarningMessage, text));
    }

    private void ReportConnected()
    {
        NetReporter.ReportConnectSuccess(ownerConnection.ReportSink, ownerConnection.DomainName, remoteEndPoint.Address.ToString(),
            remoteEndPoint.Port, (int)ownerConnection.ResolveDnsTime, (int)connectTime, tryReconnectCount);
    }

    // ---- socket errors ----

    private void HandleSocketError(int number, string text, int? replacement = null)
    {
        if (Array.IndexOf(ConnectionLossErrors, number) >= 0) StartSmartReconnectCountdown();
        if (!configuration.EnableSilenceReconnect)
        {
            Error(number, string.Format(CultureInfo.InvariantCulture, "socketError = {0}, {1}", number, text));
            return;
        }
        NetReporter.ReportErrorEvent(ownerConnection.ReportSink, "gate_socket_error", new Dictionary<string, object?>
        {
            ["error_code"] = replacement ?? number,
            ["error_type"] = replacement?.ToString(CultureInfo.InvariantCulture) ?? ((SocketError)number).ToString(),
            ["error_msg"] = text,
            ["reconnect_time"] = tryReconnectCount,
        });
    }

    private void HandleZeroBytes(bool receive)
    {
        if (!UNetClient.ActiveZeroByteReconnect)
        {
            var record = ownerConnection.CreateIncoming(UNetIncomingMessageType.ErrorMessage, null);
            record.ErrorCode = UNetErrorCode.PeerDisconnect;
            record.ErrorMsg = "Server disconnect.";
            record.ServerAddress = remoteEndPoint.Address.ToString();
            record.Port = remoteEndPoint.Port;
            record.ServerRefuse = false;
            NetReporter.ReportNetworkError(ownerConnection.ReportSink, record, tryReconnectCount);
            serverDisconnectMessageQueue.Enqueue(record);
            return;
        }
        if (receive) HandleSocketError(10058, "Socket receive with zero byte", UNetErrorCode.ZeroBytesReceive);
        else HandleSocketError(10058, "Socket send with zero byte", UNetErrorCode.ZeroBytesSend);
    }
}
