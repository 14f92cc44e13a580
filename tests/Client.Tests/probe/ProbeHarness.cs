using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalServices.Dns;
using LocalServices.Login;
using LocalServices.Probe;
using QV.Log;
using QV.NetworkProbe;
using Stage;

namespace Client.Tests.Probe;

/// <summary>One report as the probe handed it over.</summary>
internal sealed record ProbeReport(string Type, string Name, string Extra)
{
    public JsonElement Record => JsonDocument.Parse(Extra).RootElement;

    public int Code => Record.TryGetProperty("Code", out var c) ? c.GetInt32() : Record.GetProperty("code").GetInt32();

    public string Message => Record.TryGetProperty("ErrorMsg", out var m) ? m.GetString()! : Record.GetProperty("error_msg").GetString()!;

    /// <summary>"dns_success System localhost", "CheckHttp", ...: what a report is about, for order checks.</summary>
    public string Label => Type.StartsWith("dns_", StringComparison.Ordinal)
        ? $"{Type} {Record.GetProperty("name").GetString()} {Record.GetProperty("domain").GetString()}"
        : Name;
}

internal sealed class RecordingProbeSink : IReportSink
{
    private readonly List<ProbeReport> reports = new();

    public IReadOnlyList<ProbeReport> Reports
    {
        get { lock (reports) return reports.ToArray(); }
    }

    public void Report(ReportSeverity severity, string type, string name, string extra)
    {
        lock (reports) reports.Add(new ProbeReport(type, name, extra));
    }
}

/// <summary>
/// The system resolver as a test scripts it. Names are never sent to the machine's DNS server: only
/// "localhost" and address literals go to the real resolver, which answers them from this machine.
/// </summary>
internal sealed class ScriptedProbeLookup
{
    private readonly Dictionary<string, IPAddress[]> answers = new(StringComparer.OrdinalIgnoreCase);

    public HashSet<string> Hanging { get; } = new(StringComparer.OrdinalIgnoreCase);

    public void Answer(string host, params string[] addresses) => answers[host] = addresses.Select(IPAddress.Parse).ToArray();

    public Task<IPAddress[]> Lookup(string host, CancellationToken cancellation)
    {
        if (Hanging.Contains(host)) return new TaskCompletionSource<IPAddress[]>().Task;
        if (answers.TryGetValue(host, out var found)) return Task.FromResult(found);
        if (host == "localhost" || IPAddress.TryParse(host, out _)) return ProbeState.SystemLookup(host, cancellation);
        throw new SocketException((int)SocketError.HostNotFound);
    }
}

/// <summary>
/// A probe over a headless host whose peers are all on loopback: the login centre answering "/detect", the
/// DNS-over-HTTPS peer and the probe peer's HTTP addresses and TCP ports. Runs go on pool threads; the
/// test waits for them with a bound.
/// </summary>
internal sealed class ProbeHarness : IDisposable
{
    public const string Token = "123456789";

    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly TemporaryHost temporary;

    public ProbeHarness(Action<HostOptions>? configure = null)
    {
        LoginCentre = new LoginCentrePeer();
        Dns = new DnsPeer(Token);
        Targets = new ProbePeer();
        Task.Run(() => Task.WhenAll(LoginCentre.StartAsync(), Dns.StartAsync(), Targets.StartAsync())).GetAwaiter().GetResult();
        temporary = new TemporaryHost(options =>
        {
            options.SettingsValues["probe.dohUrl"] = Dns.BaseUrl;
            options.SettingsValues["probe.httpDnsUrl"] = Dns.BaseUrl;
            options.SettingsValues["probe.token"] = Token;
            configure?.Invoke(options);
        });
        State = new ProbeState(Dns.BaseUrl, Dns.BaseUrl, Token, Sink, System.Lookup);
    }

    public LoginCentrePeer LoginCentre { get; }

    public DnsPeer Dns { get; }

    public ProbePeer Targets { get; }

    public ScriptedProbeLookup System { get; } = new();

    public RecordingProbeSink Sink { get; } = new();

    public ProbeState State { get; }

    public FrameHost Host => temporary.Host;

    public string LoginCentreUrl => LoginCentre.BaseUrl.TrimEnd('/');

    public IReadOnlyList<ProbeReport> Reports => Sink.Reports;

    public IReadOnlyList<string> Labels => Reports.Select(r => r.Label).ToList();

    /// <summary>The reports after the configuration request, the part a configuration decides.</summary>
    public IReadOnlyList<ProbeReport> AfterConfig => Reports.SkipWhile(r => r.Name != "RequestConfig").Skip(1).ToList();

    /// <summary>"/detect" answers with this configuration (a JSON object text, or anything else as given).</summary>
    public void Detect(object config) =>
        DetectRaw(new JsonObject { ["data"] = config as string ?? JsonSerializer.Serialize(config) }.ToJsonString());

    public void DetectRaw(string body, int status = 200) => LoginCentre.SetAnswer("/detect", new LoginCentreAnswer(status, body));

    public string Entry(string host, int port) => host + ":" + port.ToString(global::System.Globalization.CultureInfo.InvariantCulture);

    public void Run(int draw = 0) => Wait(State.RunAsync(LoginCentreUrl, draw));

    public static void Wait(Task task) => Assert.True(task.Wait(Bound), "the probe did not end in time");

    /// <summary>The work's result, run off this thread (a host's frame context may sit on it), within the bound.</summary>
    public static T OffThread<T>(Func<Task<T>> work)
    {
        var task = Task.Run(work);
        Wait(task);
        return task.Result;
    }

    public void Dispose()
    {
        State.Dispose();
        temporary.Dispose();
        // Off this thread: a host's frame context on it would never run the stops' continuations.
        Task.Run(() => Task.WhenAll(
            LoginCentre.DisposeAsync().AsTask(),
            Dns.DisposeAsync().AsTask(),
            Targets.DisposeAsync().AsTask())).GetAwaiter().GetResult();
    }
}
