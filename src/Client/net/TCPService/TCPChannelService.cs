using System.Diagnostics;
using System.Net;
using QV.UNet.Impl;
using QV.UNet.Utility;
using Stage;

namespace QV.UNet.TCPService;

/// <summary>
/// The TCP channel service: one background network thread runs every connection and every caller
/// operation. A caller fills a command, queues it and waits until the thread has run it.
/// </summary>
public sealed class TCPChannelService : IUNetChannelService
{
    private readonly Dictionary<string, IUNetConnection> connections = new(StringComparer.Ordinal);
    private readonly Lock connectionsLock = new();
    // Slim events: they spin briefly before blocking, which keeps a command's round trip short.
    private readonly ManualResetEventSlim quitEvent = new(false);
    private readonly ManualResetEventSlim wakeEvent = new(false, 1000);
    private readonly SemaphoreSlim mainThreadResetEvent = new(0);
    private readonly UNetSafeQueue<BaseCommandMethod> commandMethodQueue = new(2);
    private readonly Lock callerLock = new();
    private readonly IHostResolver resolver;
    private readonly INetReportSink reportSink;
    private readonly FrameHost host;
    private readonly UNetSwitches switches;
    private readonly Commands commands = new();
    // After work the thread stays awake 50 µs, polling its sockets and the command queue: the caller's
    // next command or a small reply usually comes within that; longer spins lose more to preemption
    // on a busy machine than they save.
    private static readonly long AwakeTicks = Stopwatch.Frequency / 20000;
    private UNetConfiguration configuration = new();
    // The map's connections in map order, kept by the network thread whenever it changes the map.
    private TCPConnection[] live = [];
    private bool awake;
    private Thread? networkThread;
    private volatile bool quitFlag;
    private volatile bool stopped;

    public TCPChannelService() : this(SystemHostResolver.Shared, LogClientReportSink.Current)
    {
    }

    /// <summary>A service of the caller's host: its network thread works for that host.</summary>
    internal TCPChannelService(IHostResolver resolver, INetReportSink reportSink)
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
        }) { IsBackground = true, Name = configuration.ThreadName };
        networkThread.Start();
    }

    public void Shutdown()
    {
        lock (callerLock)
        {
            if (stopped || networkThread == null) return;
            commandMethodQueue.Enqueue(commands.Shutdown);
            quitEvent.Set();
            wakeEvent.Set();
            mainThreadResetEvent.Wait();
            stopped = true;
            quitFlag = true;
            quitEvent.Reset();
            wakeEvent.Set();
        }
    }

    public void Connect(UNetConnectConfiguration configuration, string hostName, int port)
    {
        lock (callerLock)
        {
            var c = commands.ConnectDomainName;
            c.ResetMethod();
            c.Configuration = configuration;
            c.DomainName = hostName;
            c.Port = port;
            Execute(c);
        }
    }

    public void ConnectAsync(UNetConnectConfiguration configuration, string hostName, int port)
    {
        lock (callerLock)
        {
            var c = commands.ConnectDomainNameAsync;
            c.ResetMethod();
            c.Configuration = configuration;
            c.DomainName = hostName;
            c.Port = port;
            Execute(c);
        }
    }

    public void Connect(UNetConnectConfiguration configuration, IPAddress address, int port)
    {
        lock (callerLock)
        {
            var c = commands.ConnectIPAddress;
            c.ResetMethod();
            c.Configuration = configuration;
            c.IpAddress = address;
            c.Port = port;
            Execute(c);
        }
    }

    public void Reconnect(string id)
    {
        lock (callerLock)
        {
            var c = commands.Reconnect;
            c.ResetMethod();
            c.UniqueIdentifier = id;
            Execute(c);
        }
    }

    public void ForceProbeNetwork(string id)
    {
        lock (callerLock)
        {
            var c = commands.ForceProbeNetwork;
            c.ResetMethod();
            c.UniqueIdentifier = id;
            Execute(c);
        }
    }

    public void Close(string id)
    {
        lock (callerLock)
        {
            var c = commands.Close;
            c.ResetMethod();
            c.UniqueIdentifier = id;
            Execute(c);
        }
    }

    public UNetConnectStatus GetConnectStatus(string id)
    {
        lock (callerLock)
        {
            var c = commands.GetConnectStatus;
            c.ResetMethod();
            c.UniqueIdentifier = id;
            Execute(c);
            return c.Result;
        }
    }

    public string GetConnectIP(string id)
    {
        lock (callerLock)
        {
            var c = commands.GetConnectIP;
            c.ResetMethod();
            c.UniqueIdentifier = id;
            Execute(c);
            return c.Result;
        }
    }

    public long GetConnectServerTimestamp(string id)
    {
        lock (callerLock)
        {
            var c = commands.GetServerTimestamp;
            c.ResetMethod();
            c.UniqueIdentifier = id;
            Execute(c);
            return c.Result;
        }
    }

    public IUNetOutgoingMessage? CreateMessage(string id)
    {
        lock (callerLock)
        {
            var c = commands.CreateMessage;
            c.ResetMethod();
            c.UniqueIdentifier = id;
            Execute(c);
            return c.Result;
        }
    }

    public UNetSendResult Send(string id, IUNetOutgoingMessage message)
    {
        lock (callerLock)
        {
            var c = commands.SendMessage;
            c.ResetMethod();
            c.UniqueIdentifier = id;
            c.Message = message;
            Execute(c);
            c.Message = null;
            return c.Result;
        }
    }

    public UNetSendResult Send(string id, byte group, byte cmd, byte[] payload)
    {
        lock (callerLock)
        {
            var c = commands.SendRaw;
            c.ResetMethod();
            c.UniqueIdentifier = id;
            c.Group = group;
            c.CMD = cmd;
            c.Data = payload;
            Execute(c);
            c.Data = [];
            return c.Result;
        }
    }

    public IUNetIncomingMessage? ReadMessage(string id)
    {
        lock (callerLock)
        {
            var c = commands.ReadMessage;
            c.ResetMethod();
            c.UniqueIdentifier = id;
            Execute(c);
            var result = c.Result;
            c.Result = null;
            return result;
        }
    }

    /// <summary>Reads on the caller's thread, without the command queue.</summary>
    public IUNetIncomingMessage? ReadMessageAsync(string id)
    {
        lock (connectionsLock)
        {
            return connections.TryGetValue(id, out var connection) ? connection.ReadMessage() : null;
        }
    }

    public void RecycleMessage(string id, IUNetIncomingMessage message)
    {
        lock (callerLock)
        {
            var c = commands.RecycleMessage;
            c.ResetMethod();
            c.UniqueIdentifier = id;
            c.Message = message;
            Execute(c);
            c.Message = null;
        }
    }

    internal void Wake() => wakeEvent.Set();

    /// <summary>
    /// Queues a filled command and waits for the network thread; the caller holds the caller lock, so
    /// two threads cannot overwrite each other's command. After shut-down nothing waits and the reset
    /// (neutral) result stands.
    /// </summary>
    private void Execute(BaseCommandMethod command)
    {
        if (stopped || networkThread == null) return;
        commandMethodQueue.Enqueue(command);
        wakeEvent.Set();
        mainThreadResetEvent.Wait();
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
            long end = Stopwatch.GetTimestamp() + AwakeTicks;
            do
            {
                if (wakeEvent.IsSet || ReceiveReady())
                {
                    wakeEvent.Reset();
                    return;
                }
                Thread.SpinWait(16);
            }
            while (Stopwatch.GetTimestamp() < end);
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
                mainThreadResetEvent.Release();
                StageLog.Exception(e);
                return;
            }
            mainThreadResetEvent.Release();
        }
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

    private IUNetConnection? Find(string id)
    {
        lock (connectionsLock) return connections.TryGetValue(id, out var connection) ? connection : null;
    }

    private void AddConnection(UNetConnectConfiguration? configuration, Action<TCPConnection> connect)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(configuration.UniqueIdentifier);
        if (Find(configuration.UniqueIdentifier) != null) return;
        var connection = new TCPConnection(configuration, resolver, reportSink, switches, Wake);
        connect(connection);
        lock (connectionsLock) connections[configuration.UniqueIdentifier] = connection;
        Relist();
    }

    private void Relist()
    {
        lock (connectionsLock) live = [.. connections.Values.Cast<TCPConnection>()];
    }

    private void AsyncCommandMethodExecute(BaseCommandMethod command)
    {
        switch (command)
        {
            case ConnectDomainNameMethod c:
                AddConnection(c.Configuration, x => x.Connect(c.DomainName, c.Port));
                break;
            case ConnectDomainNameAysncMethod c:
                AddConnection(c.Configuration, x => x.ConnectAsync(c.DomainName, c.Port));
                break;
            case ConnectIPAddressMethod c:
                ArgumentNullException.ThrowIfNull(c.IpAddress);
                AddConnection(c.Configuration, x => x.Connect(c.IpAddress, c.Port));
                break;
            case ReconnectMethod c:
                Find(c.UniqueIdentifier)?.Reconnect();
                break;
            case ForceProbeNetworkMethod c:
                Find(c.UniqueIdentifier)?.ForceProbeNetwork();
                break;
            case CloseMethod c:
                Find(c.UniqueIdentifier)?.Close();
                lock (connectionsLock) connections.Remove(c.UniqueIdentifier);
                Relist();
                break;
            case GetConnectStatusMethod c:
                c.Result = Find(c.UniqueIdentifier)?.ConnectStatus ?? UNetConnectStatus.InvalidConnect;
                break;
            case GetConnectIPMethod c:
                c.Result = Find(c.UniqueIdentifier)?.IpEndPoint?.Address.ToString() ?? string.Empty;
                break;
            case GetConnectServerTimestampMethod c:
                c.Result = Find(c.UniqueIdentifier)?.ServerTimestamp ?? 0;
                break;
            case CreateMessageMethod c:
                c.Result = Find(c.UniqueIdentifier)?.CreateMessage();
                break;
            case SendMessageMethod c:
                c.Result = Find(c.UniqueIdentifier) is { } target && c.Message != null ? target.Send(c.Message) : UNetSendResult.FailedNotConnected;
                break;
            case SendRawMethod c:
                c.Result = Find(c.UniqueIdentifier)?.Send(c.Group, c.CMD, c.Data) ?? UNetSendResult.FailedNotConnected;
                break;
            case ReadMessageMethod c:
                lock (connectionsLock) c.Result = connections.TryGetValue(c.UniqueIdentifier, out var reader) ? reader.ReadMessage() : null;
                break;
            case RecycleMessageMethod c:
                if (c.Message != null) Find(c.UniqueIdentifier)?.RecycleMessage(c.Message);
                break;
            case ShutdownMethod:
                IUNetConnection[] all;
                lock (connectionsLock)
                {
                    all = [.. connections.Values];
                    connections.Clear();
                    live = [];
                }
                foreach (var connection in all) connection.Close();
                break;
        }
    }

    /// <summary>This service's command objects, reused for every call.</summary>
    private sealed class Commands
    {
        public readonly RecycleMessageMethod RecycleMessage = new();
        public readonly ReadMessageMethod ReadMessage = new();
        public readonly SendRawMethod SendRaw = new();
        public readonly SendMessageMethod SendMessage = new();
        public readonly CreateMessageMethod CreateMessage = new();
        public readonly GetConnectStatusMethod GetConnectStatus = new();
        public readonly CloseMethod Close = new();
        public readonly ReconnectMethod Reconnect = new();
        public readonly ConnectIPAddressMethod ConnectIPAddress = new();
        public readonly ConnectDomainNameMethod ConnectDomainName = new();
        public readonly ShutdownMethod Shutdown = new();
        public readonly GetConnectServerTimestampMethod GetServerTimestamp = new();
        public readonly GetConnectIPMethod GetConnectIP = new();
        public readonly ConnectDomainNameAysncMethod ConnectDomainNameAsync = new();
        public readonly ForceProbeNetworkMethod ForceProbeNetwork = new();
    }
}
