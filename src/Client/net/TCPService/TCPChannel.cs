/*
 * Owns the socket's life and carries its events to the protocol core. ConnectInternalAsync creates
 * the socket with two event objects: innArgs for receives, outArgs for the connect and then the
 * sends. Platform threads queue finished operations, DrainCompletions handles them on the network
 * thread, and Disconnect closes the socket and informs the core. An event object that is no longer
 * the current one marks a completion of an earlier socket. The core reaches the socket only
 * through IUNetChannelTransport, and socket failures meet in HandleSocketError.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using QV.UNet.Impl;

namespace QV.UNet.TCPService;

/// <summary>
/// One socket to one server address: the TCP transport of the game-server protocol, which its
/// channel core runs (key exchange, frames, heartbeats, control commands, silent reconnect). Every
/// step runs on the network thread: socket completions only queue themselves and wake it.
/// </summary>
public sealed partial class TCPChannel : IUNetChannel, IUNetChannelTransport
{
    /// <summary>
    /// SocketError values that mean the link is gone, such as 10054 for ConnectionReset;
    /// HandleSocketError starts the reconnect countdown for these.
    /// </summary>
    private static readonly int[] ConnectionLossErrors = [10050, 10051, 10052, 10053, 10054, 10058, 10060];

    private static readonly UNetChannelRules Rules = new(
        RecordsCarryRefusal: true, ProbeRestoresTries: true, SendsBeforeReceiving: true, LockedCountdown: true);

    private readonly TCPConnection ownerConnection;
    private readonly IPEndPoint remoteEndPoint;
    private readonly UNetChannelCore core;
    private readonly Lock mSocketLock = new();
    /// <summary>
    /// Filled by platform threads and emptied on the network thread.
    /// </summary>
    private readonly UNetSafeQueue<SocketAsyncEventArgs> completions = new(4);

    /// <summary>
    /// Null while there is no connection. It is set together with both event objects in
    /// ConnectInternalAsync and cleared with them in Disconnect.
    /// </summary>
    private Socket? socket;
    private SocketAsyncEventArgs? innArgs;
    private SocketAsyncEventArgs? outArgs;

    // No receive is outstanding because the backlog was full; the next drain starts one.
    private bool receivePaused;

    // No receive is outstanding: the socket had nothing to read while the network thread was awake.
    private bool receiveIdle;

    internal TCPChannel(TCPConnection ownerConnection, IPEndPoint remoteEndPoint)
    {
        // The socket is later created with this address family, so an unsupported one is rejected
        // before any connect.
        if (remoteEndPoint.AddressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
            throw new UNetException("Invalid address family : " + remoteEndPoint.AddressFamily);
        this.ownerConnection = ownerConnection;
        this.remoteEndPoint = remoteEndPoint;
        // Created last, because the core is handed this channel as its transport, whose members
        // read the two fields set above.
        core = new UNetChannelCore(this, Rules, ownerConnection.Configuration, ownerConnection.Records, ownerConnection.ReportSink);
    }

    public UNetConnectStatus ConnectStatus => core.ConnectStatus;

    public IPEndPoint RemoteEndPoint => remoteEndPoint;

    public long ServerTimestamp => core.ServerTimestamp;

    public enum SmartReconnectStatus
    {
        None = 0,
        Countdown = 1,
        TryReconnect = 2,
    }

    /// <summary>
    /// A plain numeric cast, so the values of this enum must match those of the core's own.
    /// </summary>
    internal SmartReconnectStatus SmartStatus => (SmartReconnectStatus)core.SmartStatus;

    internal int TryReconnectCount => core.TryReconnectCount;

    /// <summary>Makes a heartbeat due in the next update and restores the full number of reconnect tries.</summary>
    public void ForceProbeNetwork() => core.ForceProbeNetwork();

    public UNetSendResult Send(IUNetOutgoingMessage message) => core.Send(message);

    public UNetSendResult Send(byte group, byte cmd, byte[] payload) => core.Send(group, cmd, payload);

    internal bool WouldRefuse(byte group, int handedOver) => core.WouldRefuse(group, handedOver);

    internal void Refuse(UNetOutgoingMessage message) => core.Refuse(message);

    internal void SendAdmitted(UNetOutgoingMessage message) => core.SendAdmitted(message);

    public IUNetIncomingMessage? ReadMessage() => core.ReadMessage();

    /// <summary>The caller's reconnect: at once, without the countdown wait.</summary>
    public void Reconnect() => core.Reconnect();

    public void Update() => core.Update();

    public void Close() => core.Close();

    // ---- connect ----

    internal void ConnectInternalAsync()
    {
        // The connect timer starts only along with a new socket.
        if (socket == null)
        {
            // New event objects for each socket let the identity checks reject late completions of
            // the previous one.
            innArgs = NewArgs();
            outArgs = NewArgs();
            // NoDelay turns off Nagle's algorithm, so small frames are not held back to be merged.
            socket = new Socket(remoteEndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            core.StartConnectTimer();
        }
        core.BeginConnecting();
        try
        {
            outArgs!.RemoteEndPoint = remoteEndPoint;
            // False means the connect finished at once and Completed will not be raised, so the
            // result is handled here.
            if (!socket.ConnectAsync(outArgs)) OnConnectCompleted(outArgs);
        }
        catch (SocketException e)
        {
            // A failed first connect is final and marked at the owner. A failed reconnect goes
            // through HandleSocketError, which can start the next countdown.
            if (core.Context == UNetConnectContext.NewConnect)
            {
                ownerConnection.MarkFailed(this);
                core.SetStatus(UNetConnectStatus.Unconnected, UNetErrorCode.ConnectFailed);
                core.Error(UNetErrorCode.ConnectFailed, string.Format(CultureInfo.InvariantCulture, "Begin Connect socket error : socketError = {0}, {1}", e.SocketErrorCode, e.Message), true);
            }
            else
            {
                core.SetStatus(UNetConnectStatus.Disconnected, (int)e.SocketErrorCode);
                HandleSocketError((int)e.SocketErrorCode, "Socket connect complete, Error!!");
            }
        }
        catch (Exception e)
        {
            if (core.Context == UNetConnectContext.NewConnect)
            {
                ownerConnection.MarkFailed(this);
                core.SetStatus(UNetConnectStatus.Unconnected, UNetErrorCode.ConnectFailed);
                core.Error(UNetErrorCode.ConnectFailed, "Begin Connect error : " + e.Message);
            }
            else
            {
                // This exception carries no socket error, so 10053 stands in; it is in
                // ConnectionLossErrors and therefore leads to the reconnect countdown.
                core.SetStatus(UNetConnectStatus.Disconnected, 10053);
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

    /// <summary>
    /// Runs the queued completions in order on the network thread, then starts a receive if none is
    /// outstanding and one can make progress.
    /// </summary>
    private void DrainCompletions()
    {
        while (completions.TryDequeue(out var args))
        {
            // Disconnect has already dropped the event objects of a closed socket, so its late
            // results must not touch the current connection.
            if (!ReferenceEquals(args, innArgs) && !ReferenceEquals(args, outArgs)) continue;
            switch (args.LastOperation)
            {
                case SocketAsyncOperation.Connect: OnConnectCompleted(args); break;
                case SocketAsyncOperation.Receive:
                    if (ProcessReceive(args)) StartReceive(post: false);
                    break;
                case SocketAsyncOperation.Send: OnSendCompleted(args); break;
                default: throw new NotImplementedException("socket error: " + args.LastOperation);
            }
        }
        // After a pause for a full backlog, receiving resumes once there is room; otherwise it
        // starts only if an idle socket has something to read.
        if (receivePaused ? !core.BacklogFull : ReceiveReady) StartReceive(post: false);
    }

    private void OnConnectCompleted(SocketAsyncEventArgs args)
    {
        // Also reached directly from ConnectInternalAsync, so it checks for itself that the
        // connect is still current.
        if (socket == null || !ReferenceEquals(args, outArgs)) return;
        if (args.SocketError == SocketError.Success)
        {
            // The TCP link is up, but the protocol has yet to verify it, so the status is not
            // Connected here.
            core.SetStatus(UNetConnectStatus.VerifyConnecting);
            StartReceive();
            return;
        }
        switch (core.Context)
        {
            case UNetConnectContext.NewConnect:
                ownerConnection.MarkFailed(this);
                Disconnect(UNetErrorCode.ConnectFailed);
                core.Error(UNetErrorCode.ConnectFailed, "Socket connect complete, Error!! SocketError = " + args.SocketError);
                break;
            case UNetConnectContext.Reconnect:
                // CountdownStep connects again only from Disconnected, so the status is set before
                // the error is handled.
                core.ActualStatus = UNetConnectStatus.Disconnected;
                HandleSocketError((int)args.SocketError, "Socket connect complete, Error!!");
                break;
        }
    }

    /// <summary>
    /// Closes the socket and reports code to the core. Once socket is null a further call returns
    /// at once, so the core hears of each closed socket only once.
    /// </summary>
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
            receivePaused = false;
            receiveIdle = false;
            innArgs = null;
            outArgs = null;
            // Called last: HasSocket is already false, and a connect started from here would
            // create a new socket.
            core.Disconnected(code, refuse);
        }
    }

    // ---- what the channel core asks of its transport ----

    string IUNetChannelTransport.ServerAddress => remoteEndPoint.Address.ToString();

    int IUNetChannelTransport.ServerPort => remoteEndPoint.Port;

    string IUNetChannelTransport.DomainName => ownerConnection.DomainName;

    int IUNetChannelTransport.ResolveTimeMs => (int)ownerConnection.ResolveDnsTime;

    bool IUNetChannelTransport.CanSendBatch => true;

    /// <summary>
    /// A send that finishes partly is continued by OnSendCompleted, so one call is enough to send
    /// the whole stream.
    /// </summary>
    void IUNetChannelTransport.SendBatch() => StartSend();

    /// <summary>The send completion empties the stream; nothing to poll.</summary>
    void IUNetChannelTransport.PollBatchInFlight()
    {
    }

    bool IUNetChannelTransport.HasSocket => socket != null;

    void IUNetChannelTransport.Connect() => ConnectInternalAsync();

    void IUNetChannelTransport.Disconnect(int code, bool refuse) => Disconnect(code, refuse);

    /// <summary>
    /// Completions still queued belong to the socket being given up.
    /// </summary>
    void IUNetChannelTransport.DiscardPendingEvents() => completions.Clear();

    void IUNetChannelTransport.MarkFailed() => ownerConnection.MarkFailed(this);

    void IUNetChannelTransport.MarkVerified() => ownerConnection.MarkVerified(this);

    void IUNetChannelTransport.DrainEvents() => DrainCompletions();

    UNetIncomingMessage IUNetChannelTransport.CreateLogging(UNetIncomingMessageType type, string text) =>
        ownerConnection.CreateLogging(this, type, text);

    // ---- socket errors ----

    private void HandleSocketError(int number, string text, int? replacement = null)
    {
        // The countdown depends on number alone; replacement changes only what is reported
        // afterwards.
        if (Array.IndexOf(ConnectionLossErrors, number) >= 0) core.StartSmartReconnectCountdown();
        if (!core.Configuration.EnableSilenceReconnect)
        {
            core.SocketErrorRecord(number, text);
            return;
        }
        // Without a replacement the reported text is the SocketError name, for example
        // ConnectionReset for 10054.
        core.ReportSocketError(replacement ?? number, replacement?.ToString(CultureInfo.InvariantCulture) ?? ((SocketError)number).ToString(), text);
    }

    /// <summary>
    /// A receive of zero bytes is how TCP shows that the peer has closed its side. The switch
    /// decides whether this counts as a disconnect by the server or as a lost link that may be
    /// reconnected.
    /// </summary>
    private void HandleZeroBytes(bool receive)
    {
        if (!ownerConnection.Switches.ActiveZeroByteReconnect)
        {
            core.ServerDisconnected();
            return;
        }
        // 10058 is in ConnectionLossErrors and so starts the countdown, while the report carries
        // the zero-byte code instead.
        if (receive) HandleSocketError(10058, "Socket receive with zero byte", UNetErrorCode.ZeroBytesReceive);
        else HandleSocketError(10058, "Socket send with zero byte", UNetErrorCode.ZeroBytesSend);
    }
}
