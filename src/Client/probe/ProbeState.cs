using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using QV.Log;
using QV.NetworkProbe.CustomHttpHandler;
using QVFramework;
using Stage;

namespace QV.NetworkProbe;

/// <summary>
/// The probe of one engine run: its handler and client, the DNS services' URL templates, the time limit and
/// the host map, and the run itself. The run's steps go strictly one after another on pool threads.
/// </summary>
internal sealed partial class ProbeState : IDisposable
{
    public const long TicksPerMillisecond = 10000;
    public const string ReportType = "NetworkProbeTask";
    public const float DefaultTimeoutInSec = 10;

    // Far more than any configuration or DNS answer; a larger body is a failed request.
    private const int MaxReplyBytes = 1 << 20;

    private readonly IReportSink sink;
    private readonly Func<string, CancellationToken, Task<IPAddress[]>> systemLookup;
    private readonly CancellationTokenSource stopping = new();

    public ProbeState(string dohUrl, string tokenUrl, string token, IReportSink sink, Func<string, CancellationToken, Task<IPAddress[]>> systemLookup)
    {
        this.sink = sink;
        this.systemLookup = systemLookup;
        Handler = new CustomDnsHandler(ResolveAddress)
        {
            UseProxy = false,
            // A redirect would be followed to a new host behind the handler's back: it is reported instead.
            AllowAutoRedirect = false,
        };
        if (TrustedAuthority.Load() is { } trusted)
        {
            Handler.ServerCertificateCustomValidationCallback = (request, certificate, chain, errors) => trusted.Validate(request, certificate, chain, errors);
        }
        Client = new HttpClient(Handler, disposeHandler: true)
        {
            // Each request has its own limit (TimeoutInSec may change between them).
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
        GoogleRequestUrl = dohUrl.TrimEnd('/') + "/resolve?name={0}";
        TencentRequestUrl = tokenUrl.TrimEnd('/') + "/d?dn={0}&token=" + token + "&ttl=1";
    }

    public CustomDnsHandler Handler { get; }

    public HttpClient Client { get; }

    public string GoogleRequestUrl { get; }

    /// <summary>Holds the access token: never logged.</summary>
    public string TencentRequestUrl { get; }

    public float TimeoutInSec { get; set; } = DefaultTimeoutInSec;

    public ConcurrentDictionary<string, List<string>> ResolvedAddresses { get; } = new(StringComparer.Ordinal);

    /// <summary>The last run started, for whoever needs to wait for it.</summary>
    public Task? LastRun { get; private set; }

    /// <summary>The platform's resolver.</summary>
    public static Task<IPAddress[]> SystemLookup(string host, CancellationToken cancellation) => Dns.GetHostAddressesAsync(host, cancellation);

    public void Start(FrameHost host, string loginCenter, int randomValue)
    {
        LastRun = Task.Run(async () =>
        {
            // Reports and settings belong to the host that started the probe.
            Engine.Enter(host);
            await RunAsync(loginCenter, randomValue).ConfigureAwait(false);
        });
    }

    public async Task RunAsync(string loginCenter, int randomValue)
    {
        try
        {
            var center = new Uri(loginCenter, UriKind.Absolute);
            await DoDnsResolveTask([HostOf(center)]).ConfigureAwait(false);
            string reply = await RequestConfig(loginCenter + "/detect", "").ConfigureAwait(false);
            if (reply.Length == 0)
            {
                return;
            }

            ResponseData response = QVUtility.Json.ToObject<ResponseData>(reply)
                ?? throw new GameFrameworkException("The probe configuration reply is null.");
            ConfigData config = (string.IsNullOrEmpty(response.data) ? null : QVUtility.Json.ToObject<ConfigData>(response.data))
                ?? throw new GameFrameworkException("The probe configuration reply holds no configuration.");
            if (!config.Enable || randomValue > config.Weight)
            {
                return;
            }

            // Only a positive limit replaces the current one: a negative one would fail every step at once.
            if (config.Timeout > 0)
            {
                TimeoutInSec = config.Timeout;
            }

            await DoDnsResolveTask(GetAllDomain(config)).ConfigureAwait(false);
            if (config.EnableHttp)
            {
                await DoHttpCheckTask(config).ConfigureAwait(false);
            }
            if (config.EnableTcp)
            {
                await DoTcpCheckTask(config).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            ReportInfo(ReportType, "Crash", e.ToString());
        }
        finally
        {
            // The probe runs once: a later start finds the client released.
            Client.Dispose();
        }
    }

    /// <summary>The distinct hosts of the configuration's URLs and of its well-formed TCP entries.</summary>
    public static List<string> GetAllDomain(ConfigData config)
    {
        var hosts = new List<string>();
        foreach (string url in config.HttpUrls ?? [])
        {
            string host = HostOf(new Uri(url, UriKind.Absolute));
            if (!hosts.Contains(host))
            {
                hosts.Add(host);
            }
        }
        foreach (string entry in config.TcpServers ?? [])
        {
            if (SplitEntry(entry) is ({ } host, _) && !hosts.Contains(host))
            {
                hosts.Add(host);
            }
        }
        return hosts;
    }

    /// <summary>The host's first probed address, else the host itself.</summary>
    public string ResolveAddress(string host) =>
        ResolvedAddresses.TryGetValue(host, out var list) && list.Count > 0 ? list[0] : host;

    public void Dispose()
    {
        stopping.Cancel();
        // The source stays undisposed: a step still running may link to it.
        Client.Dispose();
    }

    private void AddAddresses(string host, List<string> addresses)
    {
        var list = ResolvedAddresses.GetOrAdd(host, static _ => new List<string>());
        foreach (string address in addresses)
        {
            if (!list.Contains(address))
            {
                list.Add(address);
            }
        }
    }

    private void ReportInfo(string type, string name, object record)
    {
        string extra;
        try
        {
            extra = QVUtility.Json.ToJson(record);
        }
        catch (GameFrameworkException)
        {
            // No JSON helper in this run: the report cannot be written and is dropped.
            return;
        }
        sink.Info(type, name, extra);
    }

    /// <summary>The host of a URL as the probe names it: an IPv6 address without its brackets.</summary>
    internal static string HostOf(Uri uri) => uri.HostNameType == UriHostNameType.IPv6 ? uri.Host.Trim('[', ']') : uri.Host;

    /// <summary>A host and a port text when the entry has exactly those two parts and a host.</summary>
    private static (string? Host, string Port) SplitEntry(string? entry)
    {
        string[] parts = entry?.Split(':') ?? [];
        return parts.Length == 2 && parts[0].Length > 0 ? (parts[0], parts[1]) : (null, "");
    }

    private static int ElapsedMilliseconds(long start) => (int)(Engine.TimeProvider.GetElapsedTime(start).Ticks / TicksPerMillisecond);

    private TimeSpan Limit() => TimeSpan.FromMilliseconds(Math.Min(TimeoutInSec * 1000.0, int.MaxValue - 1));

    private string TimeoutMessage() =>
        "The request was canceled due to the time limit of " + TimeoutInSec.ToString(CultureInfo.InvariantCulture) + " seconds elapsing.";

    /// <summary>The message of the error's inner error when it has one, else its own.</summary>
    private static string InnerMessage(Exception e) => (e.InnerException ?? e).Message;

    /// <summary>A token that ends at the time limit or when the run's host ends; dispose both.</summary>
    private (CancellationTokenSource Timeout, CancellationTokenSource Linked) Deadline()
    {
        var timeout = new CancellationTokenSource(Limit());
        return (timeout, CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, stopping.Token));
    }
}
