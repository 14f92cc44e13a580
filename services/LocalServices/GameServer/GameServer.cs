using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace LocalServices.GameServer;

/// <summary>
/// The loopback game server: TCP listeners speaking the framed, RC4-enciphered game protocol with an
/// RSA key exchange, a session table for resumes, echo of every frame of group ≠ 0, heartbeat answers
/// and a scripted fault plan per connection. Everything it sees goes into <see cref="Journal"/>.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly List<TcpListener> listeners = [];
    private readonly List<Task> acceptLoops = [];
    private readonly ConcurrentDictionary<long, GameConnection> connections = new();
    private readonly ConcurrentDictionary<long, GameSession> sessions = new();
    private readonly ConcurrentQueue<(GameFaults Faults, IPAddress? Local)> plannedFaults = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Lazy<ServerRsa> largeKey = new(() => ServerRsa.Generate(4096));
    private long nextConnection;
    private long nextSession = 1000;

    public GameServer(GameServerOptions options)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        Rsa = options.PrivateKeyPem is { Length: > 0 } pem ? ServerRsa.FromPrivatePem(pem) : ServerRsa.Generate(2048);
    }

    public GameServerOptions Options { get; }

    public ServerRsa Rsa { get; }

    internal ServerRsa LargeKey => largeKey.Value;

    public GameJournal Journal { get; } = new();

    /// <summary>
    /// The JSON the version query (group 3, command 2) is answered with; none: the query is echoed like
    /// any other frame.
    /// </summary>
    public string? VersionReply { get; set; }

    /// <summary>Faults of connections that take no planned ones.</summary>
    public GameFaults DefaultFaults { get; set; } = GameFaults.None;

    public IReadOnlyList<IPEndPoint> EndPoints { get; private set; } = [];

    public IReadOnlyCollection<GameConnection> Connections => [.. connections.Values.OrderBy(c => c.Id)];

    public IReadOnlyCollection<GameSession> Sessions => [.. sessions.Values.Distinct()];

    /// <summary>The port the server listens on at an address.</summary>
    public int PortOf(IPAddress address) => EndPoints.First(e => e.Address.Equals(address)).Port;

    public Task StartAsync()
    {
        var bound = new List<IPEndPoint>();
        foreach (var address in Options.Addresses)
        {
            var listener = new TcpListener(address, Options.Port);
            try
            {
                listener.Start();
            }
            catch (SocketException)
            {
                continue;
            }
            listeners.Add(listener);
            bound.Add((IPEndPoint)listener.LocalEndpoint);
            acceptLoops.Add(Task.Run(() => AcceptLoop(listener)));
        }
        if (bound.Count == 0) throw new InvalidOperationException("the game server could not bind any address");
        EndPoints = bound;
        return Task.CompletedTask;
    }

    /// <summary>The next connection (at that local address, when given) takes these faults.</summary>
    public void PlanFaults(GameFaults faults, IPAddress? local = null) => plannedFaults.Enqueue((faults, local));

    /// <summary>Waits for a connection that satisfies the condition, within the bound.</summary>
    public async Task<GameConnection> WaitForConnectionAsync(Func<GameConnection, bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var found = Connections.FirstOrDefault(condition);
            if (found != null) return found;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no game connection matched");
            await Journal.WaitForAsync(_ => Connections.Any(condition), deadline - DateTime.UtcNow).ConfigureAwait(false);
        }
    }

    internal GameSession NewSession(string key)
    {
        var session = new GameSession(Interlocked.Increment(ref nextSession), key, Options.SessionCacheSize);
        sessions[session.Id] = session;
        return session;
    }

    internal GameSession? FindSession(long id, string key) =>
        sessions.TryGetValue(id, out var session) && session.Key == key ? session : null;

    internal void Alias(long id, GameSession session) => sessions[id] = session;

    internal void Forget(GameConnection connection) => connections.TryRemove(connection.Id, out _);

    private GameFaults TakeFaults(IPAddress local)
    {
        int count = plannedFaults.Count;
        for (int i = 0; i < count; i++)
        {
            if (!plannedFaults.TryDequeue(out var planned)) break;
            if (planned.Local == null || planned.Local.Equals(local)) return planned.Faults;
            plannedFaults.Enqueue(planned);
        }
        return DefaultFaults;
    }

    private async Task AcceptLoop(TcpListener listener)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }
            var local = ((IPEndPoint)socket.LocalEndPoint!).Address;
            var connection = new GameConnection(this, Interlocked.Increment(ref nextConnection), socket, TakeFaults(local));
            connections[connection.Id] = connection;
            _ = Task.Run(() => connection.RunAsync(stop.Token));
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        foreach (var listener in listeners) listener.Stop();
        foreach (var connection in connections.Values) connection.Abort();
        try
        {
            await Task.WhenAll(acceptLoops).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Listener loops end on their own once stopped.
        }
        stop.Dispose();
    }
}
