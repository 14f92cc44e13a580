using System.Net;
using LocalServices.Dns;
using QV.HttpsDns;
using QVFramework;
using Stage;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>The system resolver as a test scripts it: fixed answers per host, or an error.</summary>
internal sealed class ScriptedSystemResolver : ISystemHostResolver
{
    private readonly Dictionary<string, IPAddress[]> answers = new(StringComparer.OrdinalIgnoreCase);

    public HashSet<string> Failing { get; } = new(StringComparer.OrdinalIgnoreCase);

    public void Answer(string host, params string[] addresses) => answers[host] = addresses.Select(IPAddress.Parse).ToArray();

    public IPAddress[] GetHostAddresses(string hostName)
    {
        if (Failing.Contains(hostName)) throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound);
        if (IPAddress.TryParse(hostName, out var literal)) return [literal];
        return answers.TryGetValue(hostName, out var found) ? found : [];
    }
}

/// <summary>
/// One resolver chain over a headless host whose DNS services are the loopback DNS peer. Lookups run
/// on a worker thread while the test steps the host's frames, which deliver the HTTP replies.
/// </summary>
internal sealed class DnsHarness : IDisposable
{
    public const string Token = "123456789";

    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly TemporaryHost temporary;

    public DnsHarness(DnsArea area = DnsArea.Global, Action<HostOptions>? configure = null)
    {
        Peer = new DnsPeer(Token);
        Peer.StartAsync().GetAwaiter().GetResult();
        temporary = new TemporaryHost(options =>
        {
            options.SettingsValues[DnsSettings.DohUrlKey] = Peer.BaseUrl.TrimEnd('/');
            options.SettingsValues[DnsSettings.TokenUrlKey] = Peer.BaseUrl.TrimEnd('/');
            options.SettingsValues[DnsSettings.TokenKey] = Token;
            options.SettingsValues[DnsSettings.CacheKeyKey] = "90817263";
            options.SettingsValues[DnsSettings.CacheIvKey] = "61790841";
            options.SettingsValues["http.timeoutSeconds"] = "5";
            configure?.Invoke(options);
        });
        Log = new CaptureSink();
        QVUtility.Http.SetHttpHelper(new EngineHttpHelper());
        Manager = new DnsManager(System);
        Manager.Init(area);
        WarmUp();
    }

    /// <summary>
    /// One request to the peer before the test's own: the token service waits only two seconds for
    /// its reply, and a loaded machine can spend that on the first request's connection and start-up.
    /// </summary>
    private void WarmUp()
    {
        bool answered = false;
        QVUtility.Http.SendRequest(HTTPMethods.Get, Peer.BaseUrl.TrimEnd('/') + "/warm", (_, _, _) => answered = true);
        Assert.True(Host.RunUntil(() => answered, Bound, 0f), "the DNS peer did not answer");
        // The services' own transport too (its answer, a 404, does not matter): its first request sets
        // up what later ones reuse.
        DnsHttp.Get(Peer.BaseUrl.TrimEnd('/') + "/warm", (int)Bound.TotalMilliseconds, out _);
        Peer.Journal.Clear();
    }

    public DnsPeer Peer { get; }

    public ScriptedSystemResolver System { get; } = new();

    public DnsManager Manager { get; }

    public FrameHost Host => temporary.Host;

    public CaptureSink Log { get; }

    public string DnsFolder => Path.Combine(Host.App.PersistentDataPath, "Dns");

    public GoogleHttpDns Doh => Manager.Resolvers.OfType<GoogleHttpDns>().Single();

    public TencentApiHttpsDns TokenService => Manager.Resolvers.OfType<TencentApiHttpsDns>().Single();

    /// <summary>Runs the work on a worker thread, stepping frames until it ends.</summary>
    public T OffMain<T>(Func<T> work)
    {
        var host = Host;
        // A thread of its own, as the HTTP transport's workers are: a lookup blocks its thread for the
        // service's wait, and a blocked pool thread would slow every other test's pool work under load.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                Engine.Enter(host);
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = "dns-lookup" };
        thread.Start();
        Assert.True(Host.RunUntil(() => done.Task.IsCompleted, Bound, 0f), "the lookup did not end");
        return done.Task.GetAwaiter().GetResult();
    }

    public (bool Connected, List<string> Offered) Resolve(string host, params string[] connectable)
    {
        var offered = new List<string>();
        bool connected = OffMain(() => Manager.ResolveAddress(host, 443, (addresses, _) =>
        {
            lock (offered) offered.Add(string.Join(" ", addresses));
            var hit = addresses.FirstOrDefault(a => connectable.Contains(a.ToString()));
            return hit?.ToString() ?? "";
        }));
        return (connected, offered);
    }

    /// <summary>The DNS report lines written to the engine log, by operation name.</summary>
    public IReadOnlyList<string> Reports(string operation) =>
        Log.Lines.Select(l => l.Message).Where(m => m.StartsWith("[DNS] " + operation + ": ", StringComparison.Ordinal))
            .Select(m => m["[DNS] ".Length..][(operation.Length + 2)..]).ToList();

    public void Dispose()
    {
        QVUtility.Http.SetHttpHelper(null);
        QVUtility.Http.SetDnsResolver(null);
        Log.Dispose();
        temporary.Dispose();
        Peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
