using System.Diagnostics;
using System.Net;
using System.Text;
using Client.Tests.Analytics;
using LocalServices.GameServer;
using QV.UNet;
using QV.UNet.TCPService;
using QV.UNet.Utility;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>What the caller got from one record, copied before the record goes back to its pool.</summary>
internal sealed record NetRecord(UNetIncomingMessageType Type, UNetConnectStatus Status, int Code, string Text, bool Refuse,
    byte Group, byte Cmd, uint Seq, string Payload, string Address, int Port, string Domain, long ResolveTime, long Heartbeat)
{
    public static NetRecord Of(IUNetIncomingMessage m) => new(m.MessageType, m.ConnectStatus, m.ErrorCode, m.ErrorMsg, m.ServerRefuse,
        m.Group, m.CMD, m.Seq, m.Data == null ? string.Empty : Encoding.UTF8.GetString(m.Data), m.ServerAddress, m.Port, m.Domain, m.ResolveTime, m.HeartbeatSyncTimestamp);

    /// <summary>A status record of that status (other kinds keep the status of the record's last use).</summary>
    public bool Is(UNetConnectStatus status) => Type == UNetIncomingMessageType.StatusChange && Status == status;

    public override string ToString() => Type switch
    {
        UNetIncomingMessageType.StatusChange => $"Status {Status} {Code}" + (Refuse ? " refused" : string.Empty),
        UNetIncomingMessageType.ErrorMessage => $"Error {Code} {Text}" + (Refuse ? " refused" : string.Empty),
        UNetIncomingMessageType.WarningMessage => $"Warning {Text}",
        UNetIncomingMessageType.Data => $"Data {Group}/{Cmd} #{Seq} {Payload}",
        UNetIncomingMessageType.HeartBeatMessage => $"Heartbeat {Heartbeat}",
        _ => Type.ToString(),
    };
}

/// <summary>A resolver a test scripts: fixed addresses, an error, or no answer ever.</summary>
internal sealed class ScriptedResolver(Func<string, Task<IPAddress[]>> answer) : IHostResolver
{
    public static ScriptedResolver Of(params string[] addresses) => new(_ => Task.FromResult(addresses.Select(IPAddress.Parse).ToArray()));

    public static ScriptedResolver Never() => new(_ => new TaskCompletionSource<IPAddress[]>().Task);

    public Task<IPAddress[]> ResolveAsync(string hostName) => answer(hostName);
}

/// <summary>A game server on loopback and a TCP service of a host of its own talking to it, all stopped on dispose.</summary>
internal sealed class NetHarness : IAsyncDisposable
{
    public const string ExchangeKey = "Tk4mZp8QwR2vXy6NbC3dLf9H";
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    private readonly TemporaryHost temporary;

    public NetHarness(IHostResolver? resolver = null)
    {
        temporary = FramelessHost();
        Server = new GameServer(new GameServerOptions { ExchangeKey = ExchangeKey });
        Server.StartAsync().GetAwaiter().GetResult();
        Sink = new ReportRecorder();
        Service = new TCPChannelService(resolver ?? ScriptedResolver.Of("127.0.0.1"), Sink);
        Service.Start(new UNetConfiguration { ThreadName = "net-test" });
    }

    /// <summary>
    /// A host for a test that steps no frames: the service and the configurations work for it, and the
    /// test's awaits resume on the pool rather than in a frame nobody steps.
    /// </summary>
    public static TemporaryHost FramelessHost(Action<Stage.HostOptions>? configure = null)
    {
        var context = SynchronizationContext.Current;
        var host = new TemporaryHost(configure);
        SynchronizationContext.SetSynchronizationContext(context);
        return host;
    }

    public Stage.FrameHost Host => temporary.Host;

    public GameServer Server { get; }

    public ReportRecorder Sink { get; }

    public TCPChannelService Service { get; }

    public int Port => Server.PortOf(IPAddress.Loopback);

    public static UNetConnectConfiguration Config(string id, Action<UNetConnectConfiguration>? configure = null)
    {
        var config = new UNetConnectConfiguration(UNetServiceType.TCPService, id) { InitializeExchangeRc4Key = ExchangeKey };
        configure?.Invoke(config);
        return config;
    }

    /// <summary>Connects by IP to the server's 127.0.0.1 listener and reads until connected.</summary>
    public List<NetRecord> ConnectAndWait(UNetConnectConfiguration config)
    {
        Service.Connect(config, IPAddress.Loopback, Port);
        return ReadUntil(config.UniqueIdentifier, r => r.Any(x => x.ToString() == "Status Connected 0"));
    }

    /// <summary>Reads records until the condition holds over all read so far, within the bound.</summary>
    public List<NetRecord> ReadUntil(string id, Func<List<NetRecord>, bool> condition, TimeSpan? bound = null)
    {
        var records = new List<NetRecord>();
        var clock = Stopwatch.StartNew();
        while (!condition(records))
        {
            var message = Service.ReadMessage(id);
            if (message == null)
            {
                if (clock.Elapsed > (bound ?? Bound))
                    throw new TimeoutException("records so far: " + string.Join(" | ", records));
                Thread.Sleep(1);
                continue;
            }
            records.Add(NetRecord.Of(message));
            Service.RecycleMessage(id, message);
        }
        return records;
    }

    /// <summary>Every record that arrives within the time (for checks that nothing more comes).</summary>
    public List<NetRecord> ReadFor(string id, TimeSpan time)
    {
        var records = new List<NetRecord>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            var message = Service.ReadMessage(id);
            if (message == null)
            {
                Thread.Sleep(1);
                continue;
            }
            records.Add(NetRecord.Of(message));
            Service.RecycleMessage(id, message);
        }
        return records;
    }

    /// <summary>The first server connection past the given id whose key exchange is done.</summary>
    public GameConnection Exchanged(long afterId = 0) =>
        Server.WaitForConnectionAsync(c => c.KeyExchanged && c.Id > afterId, Bound).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        Service.Shutdown();
        await Server.DisposeAsync();
        temporary.Dispose();
    }
}
