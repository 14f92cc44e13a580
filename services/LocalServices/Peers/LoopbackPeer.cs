using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Net.Http.Headers;

namespace LocalServices.Peers;

/// <summary>
/// The base of every loopback test peer: an in-process Kestrel server on 127.0.0.1 (port 0 unless
/// told otherwise) that journals every request and follows the fault plans set for its paths.
/// A peer adds only its own routes (<see cref="MapRoutes"/>); journal and faults wrap them.
/// </summary>
public abstract class LoopbackPeer : IAsyncDisposable
{
    /// <summary>Request headers every peer journals when present.</summary>
    public static readonly IReadOnlyList<string> DefaultJournalledHeaders =
    [
        HeaderNames.Range, HeaderNames.IfRange, HeaderNames.Connection, HeaderNames.UserAgent, HeaderNames.Expect,
        HeaderNames.ContentType, HeaderNames.ContentLength, HeaderNames.AcceptEncoding, HeaderNames.Authorization,
    ];

    private static readonly object s_entryKey = new();

    private readonly int m_requestedPort;
    private readonly CancellationTokenSource m_stopping = new();
    private WebApplication? m_app;
    private Uri? m_baseUri;
    private int m_disposed;

    protected LoopbackPeer(string name, int port = 0)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        Name = name;
        m_requestedPort = port;
    }

    /// <summary>Short name of the peer, as the host prints it ("cdn", "analytics", ...).</summary>
    public string Name { get; }

    public RequestJournal Journal { get; } = new();

    public FaultPlans Faults { get; } = new();

    public bool IsRunning => m_app is not null && m_disposed == 0;

    /// <summary>The port the peer listens on; known after <see cref="StartAsync"/>.</summary>
    public int Port => BaseUri.Port;

    /// <summary>"http://127.0.0.1:PORT/"; known after <see cref="StartAsync"/>.</summary>
    public Uri BaseUri => m_baseUri ?? throw new InvalidOperationException($"Peer '{Name}' has not started.");

    public string BaseUrl => BaseUri.AbsoluteUri;

    /// <summary>The absolute URL of a path on this peer ("a/b.bin" or "/a/b.bin").</summary>
    public Uri UriFor(string path) => new(BaseUri, path.TrimStart('/'));

    /// <summary>Cancelled when the peer stops; long waits in handlers should honour it.</summary>
    protected CancellationToken Stopping => m_stopping.Token;

    /// <summary>Request headers this peer journals; a peer may add its own.</summary>
    protected virtual IReadOnlyList<string> JournalledHeaders => DefaultJournalledHeaders;

    /// <summary>The journal entry of the request being handled, for a handler that wants to add a note.</summary>
    public static JournalEntry? EntryOf(HttpContext context) =>
        context.Items.TryGetValue(s_entryKey, out var value) ? value as JournalEntry : null;

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(m_disposed != 0, this);
        if (m_app is not null) throw new InvalidOperationException($"Peer '{Name}' has already started.");

        // The empty builder reads no configuration, environment or appsettings and logs nothing:
        // a peer behaves the same on every machine and in every test.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = GetType().Assembly.GetName().Name });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.AllowSynchronousIO = false;
            // A test peer never gives up on a slow client by itself: slowness is what the fault plans script.
            options.Limits.MinResponseDataRate = null;
            options.Limits.MinRequestBodyDataRate = null;
            options.Listen(IPAddress.Loopback, m_requestedPort);
        });
        builder.Services.AddRoutingCore();
        ConfigureServices(builder.Services);

        var app = builder.Build();
        app.Use(next => context => HandleAsync(context, next));
        MapRoutes(app);

        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var bound = new Uri(addresses.First());
        m_baseUri = new Uri($"http://127.0.0.1:{bound.Port}/");
        m_app = app;
    }

    /// <summary>Adds the peer's services (routing is already there).</summary>
    protected virtual void ConfigureServices(IServiceCollection services)
    {
    }

    /// <summary>Adds the peer's routes or terminal handler to the pipeline, behind journal and faults.</summary>
    protected abstract void MapRoutes(WebApplication app);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0) return;
        // Release stalls and delays first, so that stopping does not wait on them.
        await m_stopping.CancelAsync().ConfigureAwait(false);
        if (m_app is { } app) await StopAsync(app).ConfigureAwait(false);
        m_stopping.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Stops a server within two seconds and disposes it.</summary>
    internal static async Task StopAsync(WebApplication app)
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await app.StopAsync(bound.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Connections still open after the bound are aborted by the server's disposal.
        }
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private async Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        string path = request.Path.Value ?? "/";
        var plan = Faults.Take(path);
        var entry = Journal.Add(
            context.Connection.Id, request.Method, path, request.QueryString.Value ?? "",
            request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null,
            SelectHeaders(request.Headers), plan);
        context.Items[s_entryKey] = entry;
        context.Response.OnStarting(() =>
        {
            if (plan?.Headers is { } replaced)
            {
                foreach (var (name, value) in replaced)
                {
                    if (value is null) context.Response.Headers.Remove(name);
                    else context.Response.Headers[name] = value;
                }
            }
            Journal.Started(entry, context.Response.StatusCode);
            return Task.CompletedTask;
        });

        var body = new FaultingResponseStream(context.Response.Body, context, entry, plan, Stopping);
        var outcome = RequestOutcome.Completed;
        try
        {
            if (plan is not null)
            {
                if (plan.Delay > TimeSpan.Zero)
                {
                    using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, Stopping);
                    await Task.Delay(plan.Delay, linked.Token).ConfigureAwait(false);
                }
                if (plan.CloseConnection) context.Response.Headers.Connection = "close";
                if (plan.IgnoreRange)
                {
                    request.Headers.Remove(HeaderNames.Range);
                    request.Headers.Remove(HeaderNames.IfRange);
                }
            }

            context.Response.Body = body;
            if (plan?.Status is int status)
            {
                context.Response.StatusCode = status;
                context.Response.ContentLength = 0;
            }
            else
            {
                await next(context).ConfigureAwait(false);
            }
            await body.FinishAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (body.EndedBy is { } ended)
        {
            outcome = ended;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && (context.RequestAborted.IsCancellationRequested || Stopping.IsCancellationRequested))
        {
            outcome = RequestOutcome.ClientAborted;
        }
        catch
        {
            Journal.Finish(entry, RequestOutcome.Failed, context.Response.HasStarted ? context.Response.StatusCode : 500);
            throw;
        }
        if (body.EndedBy is { } end) outcome = end;
        Journal.Finish(entry, outcome, context.Response.StatusCode);
    }

    private Dictionary<string, string> SelectHeaders(IHeaderDictionary headers)
    {
        var selected = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string name in JournalledHeaders)
        {
            if (headers.TryGetValue(name, out var value) && value.Count > 0) selected[name] = value.ToString();
        }
        return selected;
    }
}
