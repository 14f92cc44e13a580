using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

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
    private WebApplication? webSocketApp;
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

    /// <summary>"ws://127.0.0.1:PORT/game" when the WebSocket endpoint runs.</summary>
    public Uri WebSocketUri => webSocketUri ?? throw new InvalidOperationException("the game server has no WebSocket endpoint");

    /// <summary>Upgrade requests the WebSocket endpoint refused.</summary>
    public int RefusedUpgrades => refusedUpgrades;

    private Uri? webSocketUri;
    private int refusedUpgrades;

    public IReadOnlyCollection<GameConnection> Connections => [.. connections.Values.OrderBy(c => c.Id)];

    public IReadOnlyCollection<GameSession> Sessions => [.. sessions.Values.Distinct()];

    /// <summary>The port the server listens on at an address.</summary>
    public int PortOf(IPAddress address) => EndPoints.First(e => e.Address.Equals(address)).Port;

    public async Task StartAsync()
    {
        StartListeners();
        if (Options.WebSocket) await StartWebSocketAsync().ConfigureAwait(false);
    }

    private void StartListeners()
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
    }

    private async Task StartWebSocketAsync()
    {
        // The empty builder reads no configuration and logs nothing, like the other loopback peers.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = GetType().Assembly.GetName().Name });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Listen(IPAddress.Loopback, 0);
        });
        var app = builder.Build();
        app.UseWebSockets();
        app.Run(AcceptWebSocketAsync);
        await app.StartAsync(stop.Token).ConfigureAwait(false);
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        webSocketUri = new Uri($"ws://127.0.0.1:{address.Port}{Options.WebSocketPath}");
        webSocketApp = app;
    }

    private async Task AcceptWebSocketAsync(HttpContext context)
    {
        if (context.Request.Path != Options.WebSocketPath || !context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var faults = TakeFaults(context.Connection.LocalIpAddress ?? IPAddress.Loopback);
        if (faults.RefuseUpgrade)
        {
            Interlocked.Increment(ref refusedUpgrades);
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var connection = new GameConnection(this, Interlocked.Increment(ref nextConnection), new WebSocketGameTransport(context, socket), faults);
        connections[connection.Id] = connection;
        // The request lasts as long as the connection: Kestrel ends the WebSocket when it returns.
        await connection.RunAsync(stop.Token).ConfigureAwait(false);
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
        sessions.TryGetValue(id, out var session) && session.Knows(key) ? session : null;

    internal void Alias(long id, GameSession session) => sessions[id] = session;

    internal void Forget(GameConnection connection) => connections.TryRemove(connection.Id, out _);

    private GameFaults TakeFaults(IPAddress local)
    {
        // Accept loops of several addresses take at once: one must not miss a plan that another has taken
        // out for a moment while looking for its own.
        lock (plannedFaults)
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
            var transport = new SocketGameTransport(socket);
            var connection = new GameConnection(this, Interlocked.Increment(ref nextConnection), transport, TakeFaults(local));
            connections[connection.Id] = connection;
            // Each TCP connection reads on a thread of its own until something makes it wait asynchronously.
            var token = stop.Token;
            var reader = new Thread(() => _ = connection.RunAsync(token)) { IsBackground = true, Name = "game-connection-" + connection.Id };
            transport.Reader = reader;
            reader.Start();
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
        if (webSocketApp is { } app) await Peers.LoopbackPeer.StopAsync(app).ConfigureAwait(false);
        stop.Dispose();
    }
}
