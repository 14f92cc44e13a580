using System.Net;
using System.Net.Sockets;
using LocalServices.GameServer;
using QV.UNet;
using QV.UNet.InternalService;
using VersionQuery = QV.UNet.Utility.UNetUtility;
using Stage;

namespace Client.Tests.Net;

/// <summary>
/// The request service and the version query against the loopback game server. The service's time-outs
/// run on the host's frame clock, which the test steps 10 ms a frame while a reply is awaited (up to ten
/// times faster than real time) and not at all while the real connection is made; cases that expect an
/// answer allow 30 s, so a loaded machine does not turn them into time-outs.
/// </summary>
public sealed class RpcServiceTests : IDisposable
{
    private const float Frame = 0.01f;
    private const string Reply = "{\"vsn\":\"2.1.0\",\"cdnUrl\":[\"http://127.0.0.1:1/a/\",\"http://127.0.0.1:2/b/\"],\"md5\":\"0123abcd\",\"storeUrl\":\"market://qv\",\"disableApkDownload\":false,\"speedCheckFile\":\"speed.bin\",\"isSuccess\":false,\"errorMsg\":\"from the reply\"}";

    private readonly GameServer server = new(new GameServerOptions { ExchangeKey = NetHarness.ExchangeKey });
    private readonly TemporaryHost temporary = new(o => o.SettingsValues["net.exchangeKey"] = NetHarness.ExchangeKey);
    private readonly List<(RpcService.ResponseMessage Answer, double At)> answers = new();

    private FrameHost Host => temporary.Host;

    private int Port => server.PortOf(IPAddress.Loopback);

    public RpcServiceTests()
    {
        server.VersionReply = Reply;
        server.StartAsync().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        temporary.Dispose();
        // Off the host's thread: its synchronisation context only runs posted work between frames.
        Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    private void Answer(RpcService.ResponseMessage message) => answers.Add((message, Host.Time.Time));

    /// <summary>
    /// Steps frames until the condition holds. The request's time-out runs on the frame clock, the connect
    /// limit and the key exchange on the real one: the frame clock moves only while a reply is awaited, so
    /// a connection made slowly on a loaded machine never spends the request's time.
    /// </summary>
    private bool Until(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > NetHarness.Bound) return condition();
            Host.Step(RpcService.Instance.State == RpcService.RpcState.WaitingRsp ? Frame : 0f);
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }

    private int Accepted => server.Journal.Entries.Count(e => e.Kind == GameEventKind.Accepted);

    /// <summary>
    /// The server's journal may trail the client on a loaded machine: its accept loop and reads take what the
    /// client sent out of the socket buffers later. A bound passed leaves the telling to the assertions.
    /// </summary>
    private void WaitForJournal(Func<bool> condition)
    {
        try
        {
            Task.Run(() => server.Journal.WaitForAsync(_ => condition(), NetHarness.Bound)).GetAwaiter().GetResult();
        }
        catch (TimeoutException)
        {
        }
    }

    private int Requests => server.Journal.Entries.Count(e => e.Kind == GameEventKind.Frame && e.Frame is { Group: 3, Cmd: 2 });

    public static TheoryData<string, GameFaults, int, float, bool, string, int> Requests_ => new()
    {
        // name, faults of every connection, retries, time-out, success, error text, connections made
        { "answered", GameFaults.None, 0, 30f, true, "", 1 },
        { "answered late but in time", new GameFaults { VersionReplyDelay = TimeSpan.FromMilliseconds(300) }, 0, 30f, true, "", 1 },
        { "no reply, no retry", new GameFaults { VersionNoReply = true }, 0, 6f, false, "Waiting reply timeout", 1 },
        { "no reply, two retries", new GameFaults { VersionNoReply = true }, 2, 6f, false, "Waiting reply timeout", 3 },
        { "another command first", new GameFaults { VersionReplyCommand = 9 }, 2, 30f, false, "Message type dis-matched", 1 },
        { "closed after the request", new GameFaults { VersionCloseAfterRequest = true }, 2, 30f, false, "Connection disconnected when waiting for reply;Maybe server not support the request", 1 },
    };

    [Theory]
    [MemberData(nameof(Requests_))]
    public void A_request_ends_with_the_reply_or_the_first_failure(string name, GameFaults faults, int retries, float timeout, bool success, string error, int connections)
    {
        server.DefaultFaults = faults;

        RpcService.Instance.SendRequest("127.0.0.1", Port, 3, 2, "{\"vsn\":\"1.0.0\"}", Answer, retries, timeout);
        Assert.True(Until(() => answers.Count > 0), name);

        var (answer, at) = Assert.Single(answers);
        Assert.Equal(success, answer.isSuccess);
        Assert.Equal(error, answer.errorMsg);
        Assert.Equal(success ? Reply : "", answer.payload);
        WaitForJournal(() => Accepted >= connections && (error != "Waiting reply timeout" || Requests >= connections));
        Assert.Equal(connections, Accepted);
        Assert.Equal(RpcService.RpcState.None, RpcService.Instance.State);
        if (error == "Waiting reply timeout")
        {
            Assert.InRange(at, timeout * connections - Frame, timeout * connections + 3 * Frame);
            Assert.Equal(connections, Requests);
        }
        Assert.Equal(0, UNetClient.Instance.ReferenceCount);
    }

    [Fact]
    public void A_refused_port_fails_at_once_without_a_retry()
    {
        var unused = new TcpListener(IPAddress.Loopback, 0);
        unused.Start();
        int closed = ((IPEndPoint)unused.LocalEndpoint).Port;
        unused.Stop();

        RpcService.Instance.SendRequest("127.0.0.1", closed, 3, 2, "{}", Answer, 3, 6f);
        Assert.True(Until(() => answers.Count > 0));

        Assert.False(answers[0].Answer.isSuccess);
        Assert.NotEqual("Waiting reply timeout", answers[0].Answer.errorMsg);
        Assert.InRange(answers[0].At, 0, 6f);
    }

    [Fact]
    public void A_second_request_while_busy_is_refused_at_once_and_the_first_is_still_answered()
    {
        var second = new List<RpcService.ResponseMessage>();
        RpcService.Instance.SendRequest("127.0.0.1", Port, 3, 2, "{}", Answer, 0, 30f);
        RpcService.Instance.SendRequest("127.0.0.1", Port, 3, 2, "{}", second.Add, 0, 30f);

        var refused = Assert.Single(second);
        Assert.Equal("Current rpc service is busy", refused.errorMsg);
        Assert.Empty(answers);
        Assert.True(Until(() => answers.Count > 0));
        Assert.True(answers[0].Answer.isSuccess);
    }

    [Fact]
    public void A_callback_that_raises_is_called_once_and_one_that_sends_again_is_not_busy()
    {
        int calls = 0;
        RpcService.Instance.SendRequest("127.0.0.1", Port, 3, 2, "{}", _ =>
        {
            calls++;
            RpcService.Instance.SendRequest("127.0.0.1", Port, 3, 2, "{}", Answer, 0, 30f);
            throw new InvalidOperationException("raised by the game");
        }, 0, 30f);

        Assert.True(Until(() => answers.Count > 0));
        Host.RunUntil(() => false, TimeSpan.FromMilliseconds(300), Frame);

        Assert.Equal(1, calls);
        Assert.True(answers[0].Answer.isSuccess);
    }

    [Fact]
    public void A_host_name_connects_through_the_lookup()
    {
        RpcService.Instance.SendRequest("localhost", Port, 3, 2, "{}", Answer, 0, 30f);
        Assert.True(Until(() => answers.Count > 0));
        Assert.True(answers[0].Answer.isSuccess, answers[0].Answer.errorMsg);
    }

    public static TheoryData<float, float> ConnectTimeouts => new() { { 6f, 4f }, { 3f, 1f }, { 2f, 2f }, { 0.5f, 2f } };

    [Theory]
    [MemberData(nameof(ConnectTimeouts))]
    public void The_connect_time_out_is_two_seconds_less_than_the_request_time_out_but_at_least_two(float timeout, float connect)
    {
        Assert.Equal(connect, RpcService.ConnectTimeoutFor(timeout));
    }

    [Fact]
    public void The_version_query_gives_the_reply_with_the_services_outcome()
    {
        VersionQuery.RspVsn? got = null;
        VersionQuery.RequestVsn("127.0.0.1", Port, new VersionQuery.ReqVsn { vsn = "1.0.0", appName = "com.qv.client", sid = 3 }, r => got = r, 0, 30f);
        Assert.True(Until(() => got != null));

        Assert.True(got!.isSuccess);
        Assert.Equal("", got.errorMsg);
        Assert.Equal("2.1.0", got.vsn);
        Assert.Equal(["http://127.0.0.1:1/a/", "http://127.0.0.1:2/b/"], got.cdnUrl);
        Assert.Equal("0123abcd", got.md5);
        Assert.Equal("speed.bin", got.speedCheckFile);
        var request = server.Journal.Entries.Single(e => e.Kind == GameEventKind.Frame && e.Frame is { Group: 3, Cmd: 2 });
        Assert.Equal("{\"vsn\":\"1.0.0\",\"appName\":\"com.qv.client\",\"sid\":3}", System.Text.Encoding.UTF8.GetString(request.Frame!.Payload));
    }

    [Fact]
    public void A_version_reply_that_cannot_be_read_or_no_request_is_a_failure()
    {
        VersionQuery.RspVsn? none = null;
        VersionQuery.RequestVsnInternal("127.0.0.1", Port, null, r => none = r, 0, 6f);
        Assert.False(none!.isSuccess);
        Assert.Null(none.errorMsg);

        server.VersionReply = "{\"vsn\":7}";
        VersionQuery.RspVsn? bad = null;
        VersionQuery.RequestVsn("127.0.0.1", Port, new VersionQuery.ReqVsn(), r => bad = r, 0, 30f);
        Assert.True(Until(() => bad != null));
        Assert.False(bad!.isSuccess);
        Assert.Contains("vsn", bad.errorMsg);
    }
}
