using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using LocalServices.Peers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace LocalServices.Probe;

/// <summary>
/// What the network probe measures, on 127.0.0.1: HTTP addresses answering a chosen status ("/status/404"),
/// and three TCP ports, one that accepts, one that refuses and one that never answers a connect (a listener
/// whose queue is full, so the system drops further connection attempts). Delays come from the fault plans.
/// </summary>
public sealed class ProbePeer : LoopbackPeer
{
    public const string DefaultName = "probe";
    public const string StatusPath = "/status/";

    /// <summary>The time limit the probe answer sets: long enough for loopback, short enough to watch the silent port.</summary>
    public const int DefaultTimeoutSeconds = 3;

    private readonly Socket m_accepting;
    private readonly Socket m_refusing;
    private readonly Socket m_silent;
    private readonly List<Socket> m_queued = new();

    public ProbePeer(int port = 0, string name = DefaultName)
        : base(name, port)
    {
        m_accepting = Listen(backlog: 16);
        // Bound but not listening: the system answers every connect with a refusal.
        m_refusing = Bound();
        m_silent = Listen(backlog: 1);
        try
        {
            // A backlog of 1 queues two connections; attempts after them get no answer.
            for (int i = 0; i < 2; i++)
            {
                var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                m_queued.Add(client);
                client.Connect(m_silent.LocalEndPoint!);
            }
        }
        catch
        {
            CloseTargets();
            throw;
        }
        Stopping.Register(CloseTargets);
        _ = AcceptAsync();
    }

    /// <summary>A port whose connects succeed (the connection is closed at once).</summary>
    public int AcceptingPort => ((IPEndPoint)m_accepting.LocalEndPoint!).Port;

    /// <summary>A port whose connects are refused.</summary>
    public int RefusingPort => ((IPEndPoint)m_refusing.LocalEndPoint!).Port;

    /// <summary>A port whose connects never complete.</summary>
    public int SilentPort => ((IPEndPoint)m_silent.LocalEndPoint!).Port;

    /// <summary>The address that answers with this status.</summary>
    public string StatusUrl(int status, string host = "127.0.0.1") =>
        "http://" + host + ":" + Port.ToString(CultureInfo.InvariantCulture) + StatusPath + status.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The login centre's probe answer ("/detect") that measures this peer: an address that answers and the
    /// port that accepts, both by the name "localhost", which the system resolver answers on every machine.
    /// <paramref name="withFailures"/> adds the targets that fail on purpose: an address that is missing, a
    /// port that refuses and one that never answers.
    /// </summary>
    public string DetectReply(int timeoutSeconds, bool withFailures = false)
    {
        string Entry(string host, int port) => host + ":" + port.ToString(CultureInfo.InvariantCulture);
        var http = new JsonArray(StatusUrl(200, "localhost"));
        var tcp = new JsonArray(Entry("localhost", AcceptingPort));
        if (withFailures)
        {
            http.Add(StatusUrl(404));
            tcp.Add(Entry("127.0.0.1", RefusingPort));
            tcp.Add(Entry("127.0.0.1", SilentPort));
        }

        var config = new JsonObject
        {
            ["Weight"] = 100,
            ["Timeout"] = timeoutSeconds,
            ["Enable"] = true,
            ["EnableTcp"] = true,
            ["EnableHttp"] = true,
            ["HttpUrls"] = http,
            ["TcpServers"] = tcp,
        };
        return new JsonObject { ["data"] = config.ToJsonString() }.ToJsonString();
    }

    /// <summary>The Host header too: the probe sends to an address and names the host there.</summary>
    protected override IReadOnlyList<string> JournalledHeaders { get; } = [.. DefaultJournalledHeaders, Microsoft.Net.Http.Headers.HeaderNames.Host];

    protected override void MapRoutes(WebApplication app) => app.Run(ServeAsync);

    private static Task ServeAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        context.Response.StatusCode =
            path.StartsWith(StatusPath, StringComparison.Ordinal)
            && int.TryParse(path.AsSpan(StatusPath.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int status)
            && status is >= 200 and <= 599
                ? status
                : StatusCodes.Status404NotFound;
        if (ReasonPhrases.GetReasonPhrase(context.Response.StatusCode).Length == 0)
        {
            // A status without a standard phrase still gets one, for the probe to report.
            context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpResponseFeature>()!.ReasonPhrase = "Probe Status";
        }
        context.Response.ContentLength = 0;
        return Task.CompletedTask;
    }

    private async Task AcceptAsync()
    {
        while (!Stopping.IsCancellationRequested)
        {
            try
            {
                using Socket accepted = await m_accepting.AcceptAsync(Stopping).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
        }
    }

    private static Socket Bound()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private static Socket Listen(int backlog)
    {
        var socket = Bound();
        socket.Listen(backlog);
        return socket;
    }

    private void CloseTargets()
    {
        foreach (var socket in m_queued) socket.Dispose();
        m_accepting.Dispose();
        m_refusing.Dispose();
        m_silent.Dispose();
    }
}
