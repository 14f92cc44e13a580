using System.Net;
using QV.Log;
using QV.UNet.Impl;
using QV.UNet.Utility;
using Stage;

namespace QV.UNet.TCPService;

/// <summary>
/// The TCP channel service: one background network thread runs every connection. A caller never waits
/// for it: operations without a result are handed over as commands and run in order on the network
/// thread; answers are read from what the connections publish (status, address, server time, delivered
/// records) or decided on the caller's thread (a send's answer, an outgoing record from the pool).
/// </summary>
public sealed class TCPChannelService : IUNetChannelService
{
    // The caller's map: connect calls add to it and Close removes from it at once, so every later call
    // sees the id as the caller left it, whether or not the network thread has run the command yet.
    private readonly Dictionary<string, TCPConnection> connections = new(StringComparer.Ordinal);
    private readonly Lock connectionsLock = new();
    // Slim events: they spin briefly before blocking, which keeps a command's hand-over short.
    private readonly ManualResetEventSlim quitEvent = new(false);
    private readonly ManualResetEventSlim wakeEvent = new(false, 1000);
    private readonly UNetSafeQueue<BaseCommandMethod> commandMethodQueue = new(2);
    // Spare command objects per kind: several may be queued at once, and a call allocates none once warm.
    private readonly Dictionary<Type, UNetSafeQueue<BaseCommandMethod>> spares = new()
    {
        [typeof(ConnectDomainNameMethod)] = new(1),
        [typeof(ConnectDomainNameAysncMethod)] = new(1),
        [typeof(ConnectIPAddressMethod)] = new(1),
        [typeof(ReconnectMethod)] = new(1),
        [typeof(ForceProbeNetworkMethod)] = new(1),
        [typeof(CloseMethod)] = new(1),
        [typeof(SendMessageMethod)] = new(4),
        [typeof(ShutdownMethod)] = new(1),
    };
    private readonly IHostResolver resolver;
    private readonly IReportSink reportSink;
    private readonly FrameHost host;
    private readonly UNetSwitches switches;
    private UNetConfiguration configuration = new();
    // The connections the network thread updates, in the order their connect commands ran; its own.
    private TCPConnection[] live = [];
    private bool awake;
    private Thread? networkThread;
    private volatile bool quitFlag;
    private bool stopped;

    public TCPChannelService() : this(SystemHostResolver.Shared, LogClientReportSink.Current)
    {
    }

    /// <summary>A service of the caller's host: its network thread works for that host.</summary>
    internal TCPChannelService(IHostResolver resolver, IReportSink reportSink)
    {
        this.resolver = resolver;
        this.reportSink = reportSink;
        host = Engine.Host;
        switches = host.Get<UNetSwitches>();
    }

    public UNetServiceType ServiceType => configuration.ServiceType;

    internal Thread? NetworkThread => networkThread;

    public void Start(UNetConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        this.configuration = configuration;
        networkThread = new Thread(() =>
        {
            // Reports, logs and settings of what the thread runs belong to the service's host.
            Engine.Enter(host);
            NetworkLoop();
        })
        { IsBackground = true, Name = configuration.ThreadName };
        networkThread.Start();
    }

    /// <summary>
    /// Unmaps every id at once and hands the closing of every connection to the network thread, which
    /// ends after it; nothing waits for either.
    /// </summary>
    public void Shutdown()
    {
        lock (connectionsLock)
        {
            if (stopped || networkThread == null) return;
            stopped = true;
            connections.Clear();
        }
        commandMethodQueue.Enqueue(Take<ShutdownMethod>());
        quitEvent.Set();
        wakeEvent.Set();
    }

    public void Connect(UNetConnectConfiguration configuration, string hostName, int port)
    {
        if (Admit(configuration) is not { } connection) return;
        var c = Take<ConnectDomainNameMethod>();
        c.Configuration = configuration;
        c.DomainName = hostName;
        c.Port = port;
        HandOver(c, connection);
    }

    public void ConnectAsync(UNetConnectConfiguration configuration, string hostName, int port)
    {
        if (Admit(configuration) is not { } connection) return;
        var c = Take<ConnectDomainNameAysncMethod>();
        c.Configuration = configuration;
        c.DomainName = hostName;
        c.Port = port;
        HandOver(c, connection);
    }

    /// <summary>
    /// Opens the channel on the caller's thread (a socket connect that does not block), so a send right
    /// after it is queued behind the key exchange; the network thread takes the connection over.
    /// </summary>
    public void Connect(UNetConnectConfiguration configuration, IPAddress address, int port)
    {
        if (address == null)
        {
            StageLog.Exception(new ArgumentNullException(nameof(address)));
            return;
        }
        if (Admit(configuration, c => c.Connect(address, port)) is not { } connection) return;
        var command = Take<ConnectIPAddressMethod>();
        command.Configuration = configuration;
        command.IpAddress = address;
        command.Port = port;
        HandOver(command, connection);
    }

    public void Reconnect(string id)
    {
        if (Find(id) is { } connection) HandOver(Take<ReconnectMethod>(), connection);
    }

    public void ForceProbeNetwork(string id)
    {
        if (Find(id) is { } connection) HandOver(Take<ForceProbeNetworkMethod>(), connection);
    }

    public void Close(string id)
    {
        TCPConnection? connection;
        lock (connectionsLock)
        {
            if (!connections.Remove(id, out connection)) return;
        }
        HandOver(Take<CloseMethod>(), connection);
    }

    public UNetConnectStatus GetConnectStatus(string id) => Find(id)?.ConnectStatus ?? UNetConnectStatus.InvalidConnect;

    public string GetConnectIP(string id) => Find(id)?.IpEndPoint?.Address.ToString() ?? string.Empty;

    public long GetConnectServerTimestamp(string id) => Find(id)?.ServerTimestamp ?? 0;

    /// <summary>From the connection's pool, which is safe from any thread.</summary>
    public IUNetOutgoingMessage? CreateMessage(string id) => Find(id)?.CreateMessage();

    public UNetSendResult Send(string id, IUNetOutgoingMessage message) =>
        Find(id) is { } connection && message is UNetOutgoingMessage record ? HandOverSend(connection, record) : UNetSendResult.FailedNotConnected;

    /// <summary>The payload is copied into a pooled record here, so the caller may reuse its array at once.</summary>
    public UNetSendResult Send(string id, byte group, byte cmd, byte[] payload)
    {
        if (Find(id) is not { } connection) return UNetSendResult.FailedNotConnected;
        var record = connection.CreateOutgoing();
        record.Encode(group, cmd, payload);
        return HandOverSend(connection, record);
    }

    /// <summary>The delivered records are read on the caller's thread: the same as <see cref="ReadMessageAsync"/>.</summary>
    public IUNetIncomingMessage? ReadMessage(string id) => ReadMessageAsync(id);

    /// <summary>Reads on the caller's thread, without the command queue.</summary>
    public IUNetIncomingMessage? ReadMessageAsync(string id) => Find(id)?.ReadMessage();

    /// <summary>Back to the connection's pool, which is safe from any thread.</summary>
    public void RecycleMessage(string id, IUNetIncomingMessage message)
    {
        if (message != null) Find(id)?.RecycleMessage(message);
    }

    internal void Wake() => wakeEvent.Set();

    private T Take<T>() where T : BaseCommandMethod, new()
    {
        var command = spares[typeof(T)].TryDequeue(out var spare) ? (T)spare : new T();
        command.ResetMethod();
        return command;
    }

    private void HandOver(BaseCommandMethod command, TCPConnection connection)
    {
        command.Connection = connection;
        commandMethodQueue.Enqueue(command);
        wakeEvent.Set();
    }

    /// <summary>The answer is decided here (see <see cref="TCPConnection.AdmitSend"/>); the network thread keeps to it.</summary>
    private UNetSendResult HandOverSend(TCPConnection connection, UNetOutgoingMessage record)
    {
        var answer = connection.AdmitSend(record.Group);
        if (answer == UNetSendResult.FailedNotConnected)
        {
            connection.Recycle(record);
            return answer;
        }
        var c = Take<SendMessageMethod>();
        c.Message = record;
        c.Result = answer;
        HandOver(c, connection);
        return answer;
    }

    /// <summary>
    /// Maps a new connection for the configuration's id; null (nothing mapped) for an id already mapped,
    /// after shut-down, or when the configuration or <paramref name="open"/> fails, which is logged.
    /// </summary>
    private TCPConnection? Admit(UNetConnectConfiguration? configuration, Action<TCPConnection>? open = null)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(configuration);
            ArgumentNullException.ThrowIfNull(configuration.UniqueIdentifier);
            lock (connectionsLock)
            {
                if (stopped || networkThread == null || connections.ContainsKey(configuration.UniqueIdentifier)) return null;
                var connection = new TCPConnection(configuration, resolver, reportSink, switches, Wake);
                open?.Invoke(connection);
                connections[configuration.UniqueIdentifier] = connection;
                return connection;
            }
        }
        catch (Exception e)
        {
            StageLog.Exception(e);
            return null;
        }
    }

    private TCPConnection? Find(string id)
    {
        lock (connectionsLock) return connections.TryGetValue(id, out var connection) ? connection : null;
    }

    private void NetworkLoop()
    {
        while (!quitFlag)
        {
            try
            {
                if (!quitEvent.IsSet) WaitForWork();
                UpdateAsyncCommandMethod();
                UpdateConnections();
            }
            catch (Exception e)
            {
                StageLog.Exception(e);
            }
        }
    }

    private void WaitForWork()
    {
        if (awake)
        {
            // After work the thread stays awake 50 µs, polling its sockets and the command queue: the caller's
            // next command or a small reply usually comes within that; longer spins lose more to preemption
            // on a busy machine than they save.
            var time = Engine.TimeProvider;
            long end = time.GetTimestamp() + time.TimestampFrequency / 20000;
            do
            {
                if (wakeEvent.IsSet || ReceiveReady())
                {
                    wakeEvent.Reset();
                    return;
                }
                Thread.SpinWait(16);
            }
            while (time.GetTimestamp() < end);
        }
        foreach (var connection in live) connection.PostReceives();
        awake = wakeEvent.Wait(2);
        wakeEvent.Reset();
    }

    private bool ReceiveReady()
    {
        foreach (var connection in live)
            if (connection.ReceiveReady) return true;
        return false;
    }

    /// <summary>Runs the queued commands in order; one that raises is logged and ends this tick's commands.</summary>
    private void UpdateAsyncCommandMethod()
    {
        while (commandMethodQueue.TryDequeue(out var command))
        {
            try
            {
                AsyncCommandMethodExecute(command);
            }
            catch (Exception e)
            {
                StageLog.Exception(e);
                return;
            }
            finally
            {
                Spare(command);
            }
        }
    }

    private void Spare(BaseCommandMethod command)
    {
        command.ResetMethod();
        command.Connection = null;
        switch (command)
        {
            case ConnectDomainNameMethod c: c.Configuration = null; break;
            case ConnectDomainNameAysncMethod c: c.Configuration = null; break;
            case ConnectIPAddressMethod c: (c.Configuration, c.IpAddress) = (null, null); break;
            case SendMessageMethod c: c.Message = null; break;
        }
        spares[command.GetType()].Enqueue(command);
    }

    private void UpdateConnections()
    {
        foreach (var connection in live)
        {
            try
            {
                connection.Update();
            }
            catch (Exception e)
            {
                StageLog.Exception(e);
            }
        }
    }

    private void AsyncCommandMethodExecute(BaseCommandMethod command)
    {
        var connection = command.Connection!;
        switch (command)
        {
            case ConnectDomainNameMethod c:
                Adopt(connection, x => x.Connect(c.DomainName, c.Port));
                break;
            case ConnectDomainNameAysncMethod c:
                Adopt(connection, x => x.ConnectAsync(c.DomainName, c.Port));
                break;
            case ConnectIPAddressMethod:
                // The channel was opened on the caller's thread.
                Adopt(connection, null);
                break;
            case ReconnectMethod:
                connection.Reconnect();
                break;
            case ForceProbeNetworkMethod:
                connection.ForceProbeNetwork();
                break;
            case CloseMethod:
                connection.Close();
                live = [.. live.Where(x => !ReferenceEquals(x, connection))];
                break;
            case SendMessageMethod c:
                connection.TakeSend((UNetOutgoingMessage)c.Message!, c.Result);
                break;
            case ShutdownMethod:
                var all = live;
                live = [];
                foreach (var each in all) each.Close();
                quitFlag = true;
                break;
        }
    }

    private void Adopt(TCPConnection connection, Action<TCPConnection>? connect)
    {
        // Listed first: a lookup that raises still leaves the connection to its updates and to Close.
        live = [.. live, connection];
        connect?.Invoke(connection);
    }
}
