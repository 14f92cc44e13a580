using LocalServices.Analytics;
using LocalServices.Cdn;
using LocalServices.Dns;
using LocalServices.GameServer;
using LocalServices.Pay;
using LocalServices.Login;
using LocalServices.Peers;
using LocalServices.WebView;

namespace LocalServices;

/// <summary>What the local service set starts and where.</summary>
public sealed record LocalServiceSetOptions
{
    /// <summary>The folder the CDN serves.</summary>
    public string CdnRoot { get; init; } = "cdn";

    /// <summary>The CDN's port; 0 lets the system choose a free one.</summary>
    public int CdnPort { get; init; }

    /// <summary>
    /// CDN peers started after the first, over the same folder, each with its own port and fault plan; they are
    /// named "cdn2", "cdn3" and so on.
    /// </summary>
    public IReadOnlyList<CdnPeerOptions> MoreCdns { get; init; } = [];

    /// <summary>The signing text the analytics ingest peer checks uploads against; none: no ingest peer.</summary>
    public string? AnalyticsSigningText { get; init; }

    /// <summary>The analytics ingest peer's port; 0 lets the system choose a free one.</summary>
    public int AnalyticsPort { get; init; }

    /// <summary>The account token the DNS peer's token service accepts; none: no DNS peer.</summary>
    public string? DnsToken { get; init; }

    /// <summary>The DNS peer's port; 0 lets the system choose a free one.</summary>
    public int DnsPort { get; init; }

    /// <summary>Host names the DNS peer answers, with their addresses (TTL 300 s).</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> DnsRecords { get; init; } = new Dictionary<string, IReadOnlyList<string>>();
    /// <summary>The key-offer password of the game server; none: no game server.</summary>
    public string? GameExchangeKey { get; init; }

    /// <summary>The game server's RSA private key (PEM); none: a fresh key per start.</summary>
    public string? GamePrivateKeyPem { get; init; }

    /// <summary>The game server's port on every loopback address; 0 lets the system choose.</summary>
    public int GamePort { get; init; }

    /// <summary>Start the pay server peer.</summary>
    public bool Pay { get; init; }

    /// <summary>The pay server's port; 0 lets the system choose a free one.</summary>
    public int PayPort { get; init; }

    /// <summary>
    /// The public key (PEM) of the store stand-ins' signing pair: the pay server checks receipts with it and the
    /// login centre the hall's login keys. None: no store receipt and no hall login is accepted.
    /// </summary>
    public string? StorePublicKeyPem { get; init; }

    /// <summary>The pay server takes the development store's self-made purchases (off: a deployed server).</summary>
    public bool PayAcceptDevelopmentStore { get; init; }

    /// <summary>Start the login centre too.</summary>
    public bool LoginCentre { get; init; }

    /// <summary>The login centre's port; 0 lets the system choose a free one.</summary>
    public int LoginCentrePort { get; init; }

    /// <summary>The login centre's probe answer adds targets that fail on purpose (a missing address, a refusing and a silent port).</summary>
    public bool ProbeFailures { get; init; }

    /// <summary>The folder an application package server serves; none: no package server.</summary>
    public string? PackageRoot { get; init; }

    /// <summary>Start the pages the web view opens too.</summary>
    public bool WebViewPages { get; init; } = true;
}

/// <summary>
/// All loopback peers started together on 127.0.0.1: what the console host runs and what the
/// Player starts in-process when its settings name no real servers.
/// </summary>
public sealed class LocalServiceSet : IAsyncDisposable
{
    private readonly List<LoopbackPeer> m_peers;

    private LocalServiceSet(List<LoopbackPeer> peers, List<CdnPeer> cdns, AnalyticsIngestPeer? analytics, DnsPeer? dns, GameServer.GameServer? game, LoginCentrePeer? loginCentre, PayPeer? pay)
    {
        Pay = pay;
        m_peers = peers;
        LoginCentre = loginCentre;
        Cdns = cdns;
        Cdn = cdns[0];
        Analytics = analytics;
        Dns = dns;
        Game = game;
    }

    /// <summary>The first CDN peer.</summary>
    public CdnPeer Cdn { get; }

    /// <summary>Every CDN peer, the first one first.</summary>
    public IReadOnlyList<CdnPeer> Cdns { get; }

    /// <summary>The analytics ingest and event-filter peer, when one was asked for.</summary>
    public AnalyticsIngestPeer? Analytics { get; }

    /// <summary>The DNS-over-HTTP services peer, when one was asked for.</summary>
    public DnsPeer? Dns { get; }

    /// <summary>The pay server peer, when one was asked for.</summary>
    public PayPeer? Pay { get; }
    /// <summary>The login centre peer, when one was asked for.</summary>
    public LoginCentrePeer? LoginCentre { get; }

    /// <summary>The loopback game server (TCP, not HTTP), when one was asked for.</summary>
    public GameServer.GameServer? Game { get; private set; }

    /// <summary>Every running peer, in start order.</summary>
    public IReadOnlyList<LoopbackPeer> Peers => m_peers;

    public static async Task<LocalServiceSet> StartAsync(LocalServiceSetOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var started = new List<LoopbackPeer>();
        try
        {
            var cdns = new List<CdnPeer> { await StartPeerAsync(new CdnPeer(options.CdnRoot, options.CdnPort), started, cancellationToken).ConfigureAwait(false) };
            foreach (var more in options.MoreCdns)
            {
                var peer = new CdnPeer(options.CdnRoot, more.Port, CdnPeer.DefaultName + (cdns.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (more.Faults != null) peer.Faults.SetPrefix("/", more.Faults);
                cdns.Add(await StartPeerAsync(peer, started, cancellationToken).ConfigureAwait(false));
            }
            AnalyticsIngestPeer? analytics = null;
            if (options.AnalyticsSigningText is { Length: > 0 } signing)
                analytics = await StartPeerAsync(new AnalyticsIngestPeer(signing, options.AnalyticsPort), started, cancellationToken).ConfigureAwait(false);
            DnsPeer? dns = null;
            if (options.DnsToken is { Length: > 0 } token)
            {
                dns = new DnsPeer(token, options.DnsPort);
                foreach (var (host, addresses) in options.DnsRecords) dns.SetRecord(host, 300, [.. addresses]);
                dns = await StartPeerAsync(dns, started, cancellationToken).ConfigureAwait(false);
            }
            LoginCentrePeer? loginCentre = null;
            if (options.LoginCentre)
            {
                loginCentre = await StartPeerAsync(new LoginCentrePeer(options.LoginCentrePort) { StorePublicKeyPem = options.StorePublicKeyPem }, started, cancellationToken).ConfigureAwait(false);
                // The login centre's probe configuration measures the probe peer.
                var probe = await StartPeerAsync(new Probe.ProbePeer(), started, cancellationToken).ConfigureAwait(false);
                loginCentre.SetAnswer("/detect", LoginCentreAnswer.Json(probe.DetectReply(Probe.ProbePeer.DefaultTimeoutSeconds, options.ProbeFailures)));
                // The probe looks its hosts up through the DNS service too: the login centre's address and the targets' name.
                foreach (string name in new[] { "127.0.0.1", "localhost" })
                {
                    if (dns != null && !options.DnsRecords.ContainsKey(name)) dns.SetRecord(name, 300, ["127.0.0.1"]);
                }
            }
            if (options.PackageRoot is { } packageRoot)
                await StartPeerAsync(new Package.PackagePeer(packageRoot), started, cancellationToken).ConfigureAwait(false);
            if (options.WebViewPages)
                await StartPeerAsync(new WebViewPagePeer(), started, cancellationToken).ConfigureAwait(false);
            GameServer.GameServer? game = null;
            if (options.GameExchangeKey is { Length: > 0 } exchangeKey)
            {
                game = new GameServer.GameServer(new GameServerOptions
                {
                    ExchangeKey = exchangeKey,
                    PrivateKeyPem = options.GamePrivateKeyPem,
                    Port = options.GamePort,
                    Addresses = [System.Net.IPAddress.Loopback],
                    WebSocket = true,
                });
                await game.StartAsync().ConfigureAwait(false);
            }
            PayPeer? pay = null;
            if (options.Pay)
                pay = await StartPeerAsync(new PayPeer(options.PayPort, options.StorePublicKeyPem ?? string.Empty, options.PayAcceptDevelopmentStore), started, cancellationToken).ConfigureAwait(false);
            return new LocalServiceSet(started, cdns, analytics, dns, game, loginCentre, pay);
        }
        catch
        {
            foreach (var peer in Enumerable.Reverse(started)) await peer.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static async Task<T> StartPeerAsync<T>(T peer, List<LoopbackPeer> started, CancellationToken cancellationToken)
        where T : LoopbackPeer
    {
        try
        {
            await peer.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await peer.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        started.Add(peer);
        return peer;
    }

    /// <summary>
    /// Stops every peer at once: none depends on another, and each one's server stop takes its own while,
    /// which one after another made a quitting Player wait for their sum.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        var stops = new List<Task>(m_peers.Count + 1);
        if (Game != null) stops.Add(Game.DisposeAsync().AsTask());
        Game = null;
        foreach (var peer in m_peers) stops.Add(peer.DisposeAsync().AsTask());
        m_peers.Clear();
        await Task.WhenAll(stops).ConfigureAwait(false);
    }
}
