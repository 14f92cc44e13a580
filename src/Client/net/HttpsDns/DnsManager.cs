using System.Globalization;
using System.Net;
using QV.Log;
using QVFramework;
using Stage;

namespace QV.HttpsDns;

/// <summary>
/// The host resolver chain: a literal address, then the system resolver, then the DNS services over
/// HTTPS, each handing its address list to the caller's connect callback until one connects. The
/// services answer through the HTTP facade, whose callbacks run on the main thread, so a lookup runs
/// on a worker thread; on the main thread it is refused rather than freezing the frame.
/// </summary>
public sealed class DnsManager
{
    internal const string ReportType = "DNS";

    private readonly FrameHost host;
    private readonly ISystemHostResolver systemResolver;
    private volatile List<IDnsResolver> dnsResolvers = new();
    private long dnsTime;
    private long connectTime;

    /// <summary>A chain of the caller's host.</summary>
    internal DnsManager(ISystemHostResolver systemResolver) : this(Engine.Host, systemResolver)
    {
    }

    internal DnsManager(FrameHost host, ISystemHostResolver systemResolver)
    {
        this.host = host;
        this.systemResolver = systemResolver;
        Init(DnsArea.Global);
        QVUtility.Http.SetDnsResolver(ResolveAddress);
    }

    /// <summary>The chain of the caller's host, created at first use.</summary>
    public static DnsManager Instance => Engine.Host.Get<DnsManager>();

    /// <summary>The services in the order they are asked.</summary>
    public IReadOnlyList<IDnsResolver> Resolvers => dnsResolvers;

    /// <summary>Milliseconds of the last successful service lookup.</summary>
    public long DnsTime => Interlocked.Read(ref dnsTime);

    /// <summary>Milliseconds of the last connect callback run on a service's answer.</summary>
    public long ConnectTime => Interlocked.Read(ref connectTime);

    /// <summary>Chooses the DNS services: DNS over HTTPS then the token service, or the token service alone.</summary>
    public void Init(DnsArea area)
    {
        var resolvers = new List<IDnsResolver>();
        if (area == DnsArea.Global)
        {
            resolvers.Add(new GoogleHttpDns());
        }
        resolvers.Add(new TencentApiHttpsDns());
        dnsResolvers = resolvers;
    }

    /// <summary>
    /// Offers address lists to <paramref name="connect"/> until it names what it connected to; true when it did.
    /// </summary>
    public bool ResolveAddress(string hostname, int port, Func<List<IPAddress>, int, string> connect)
    {
        if (connect == null)
        {
            ULogClient.ReportError(ReportType, string.Empty, "ResolveAddress(string hostname, int port,Func<IPAddress[],int,bool> Task)");
            throw new GameFrameworkException("Address task is null");
        }
        if (host.IsMainThread)
        {
            throw new GameFrameworkException("DnsManager.ResolveAddress waits for replies that arrive on the main thread; call it from a worker thread.");
        }

        if (IPAddress.TryParse(hostname, out var literal))
        {
            if (!string.IsNullOrEmpty(connect(new List<IPAddress> { literal }, port)))
            {
                return true;
            }
        }

        string result = string.Empty;
        try
        {
            var system = systemResolver.GetHostAddresses(hostname);
            try
            {
                result = connect(new List<IPAddress>(system), port) ?? string.Empty;
            }
            catch (Exception e)
            {
                ReportHttpConnectError(e.Message);
                result = string.Empty;
            }
            if (result.Length > 0)
            {
                return true;
            }

            foreach (var resolver in dnsResolvers)
            {
                if (resolver.IgnoreHostName(hostname))
                {
                    continue;
                }
                long started = Engine.TimeProvider.GetTimestamp();
                var addresses = resolver.ResolveAddresses(hostname, out long ttl);
                if (addresses == null || addresses.Count == 0)
                {
                    continue;
                }
                long lookup = (long)Engine.TimeProvider.GetElapsedTime(started).TotalMilliseconds;
                Interlocked.Exchange(ref dnsTime, lookup);
                ReportDnsSuccess(QVUtility.Json.ToJson(new DnsSuccessJson
                {
                    domain = hostname,
                    resolve_time = lookup,
                    answer = result,
                    resolve_type = resolver.ResolverName,
                    ttl = ttl.ToString(CultureInfo.InvariantCulture),
                }));

                started = Engine.TimeProvider.GetTimestamp();
                result = connect(addresses, port) ?? string.Empty;
                long connecting = (long)Engine.TimeProvider.GetElapsedTime(started).TotalMilliseconds;
                Interlocked.Exchange(ref connectTime, connecting);
                if (result.Length == 0)
                {
                    ReportDnsError(QVUtility.Json.ToJson(new ConnectFailJson
                    {
                        domain = hostname,
                        connect_ip = result,
                        resolve_time = lookup,
                        connect_time = connecting,
                        extra = "result is null,so ConnectFail",
                        ping = connecting.ToString(CultureInfo.InvariantCulture),
                        mtr_info = result,
                    }));
                }
                else
                {
                    ReportHttpConnectSuccess(QVUtility.Json.ToJson(new ConnectSuccessJson
                    {
                        domain = hostname,
                        connect_ip = result,
                        resolve_time = lookup,
                        connect_time = connecting,
                    }));
                }
                break;
            }
        }
        catch (Exception e)
        {
            ReportDnsError(QVUtility.Format("DNS parse domainName {0} error : {1}", hostname, e));
            return false;
        }
        return result.Length > 0;
    }

    public static void ReportDnsError(string message) => Report(message, nameof(ReportDnsError), error: true);

    public static void ReportDnsSuccess(string message) => Report(message, nameof(ReportDnsSuccess), error: false);

    public static void ReportHttpConnectSuccess(string message) => Report(message, nameof(ReportHttpConnectSuccess), error: false);

    public static void ReportHttpConnectError(string message) => Report(message, nameof(ReportHttpConnectError), error: true);

    private static void Report(string message, string name, bool error)
    {
        // The account token may ride in an address inside an error text; it never leaves in a report.
        string text = DnsSettings.Current().Scrub(message);
        if (error)
        {
            ULogClient.ReportError(ReportType, name, text);
        }
        else
        {
            ULogClient.ReportInfo(ReportType, name, text);
        }
        StageLog.Info("[DNS] " + name + ": " + text);
    }
}
