/*
 * Drives the client's connection service against a local game server and scripted name lookups. It
 * covers the choice between several addresses, failed lookups, shutdown, a command that raises,
 * and message order. Calls go to the service from the test thread, the service works on its own
 * network thread, and results come back as messages that the test polls by connection id. Messages
 * are copied into records or read before they are recycled, and the server's journal shows what
 * reached the other end.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LocalServices.GameServer;
using QV.UNet;

namespace Client.Tests.Net;

public sealed class ConnectionTests
{
    [Fact]
    public async Task Of_two_addresses_the_first_to_finish_the_exchange_wins_and_the_other_is_never_seen()
    {
        await using var net = new NetHarness();
        // Both listeners must share the port the client dials.
        await using var server = await SharedPortServer();
        // This service is built by hand because the race needs its own resolver and a server with
        // two listeners. The harness lends only its sink, so the finally block has to shut the
        // service down.
        var service = new QV.UNet.TCPService.TCPChannelService(ScriptedResolver.Of("127.0.0.2", "127.0.0.1"), net.Sink);
        service.Start(new UNetConfiguration());
        try
        {
            server.PlanFaults(new GameFaults { OfferDelay = TimeSpan.FromSeconds(2) }, IPAddress.Parse("127.0.0.2"));
            service.Connect(NetHarness.Config("race"), "game.test", server.EndPoints[0].Port);
            var records = Read(service, "race", r => r.Any(x => x.Is(UNetConnectStatus.Connected)));
            Assert.Equal(["Status Connecting 0", "Status VerifyConnecting 0", "Status Connected 0"], records.Select(r => r.ToString()));
            // The slow address must leave no trace in what the caller reads: a single run of
            // statuses, all from the winner.
            Assert.All(records, r => Assert.Equal("127.0.0.1", r.Address));
            Assert.Equal("127.0.0.1", service.GetConnectIP("race"));
            var loser = await server.WaitForConnectionAsync(c => c.Local.Address.Equals(IPAddress.Parse("127.0.0.2")), NetHarness.Bound);
            // The "or" belongs to the pattern, so both kinds of ending are tied to the losing
            // connection. Either one shows that the client dropped it instead of leaving it open.
            await server.Journal.WaitForAsync(j => j.Any(e => e.Connection == loser.Id && e.Kind is GameEventKind.ClientClosed or GameEventKind.ClientReset), NetHarness.Bound);
        }
        finally
        {
            service.Shutdown();
        }
    }

    [Fact]
    public async Task A_refused_first_address_leaves_the_second_as_master()
    {
        await using var net = new NetHarness(ScriptedResolver.Of("127.0.0.3", "127.0.0.1"));
        net.Service.Connect(NetHarness.Config("second"), "game.test", net.Port);
        var records = net.ReadUntil("second", r => r.Any(x => x.Is(UNetConnectStatus.Connected)));
        Assert.Equal(["Status Connecting 0", "Status VerifyConnecting 0", "Status Connected 0"], records.Select(r => r.ToString()));
        Assert.Equal("127.0.0.1", net.Service.GetConnectIP("second"));
    }

    [Fact]
    public async Task The_same_address_twice_opens_one_channel()
    {
        await using var net = new NetHarness(ScriptedResolver.Of("127.0.0.1", "127.0.0.1"));
        net.Service.Connect(NetHarness.Config("dup"), "game.test", net.Port);
        net.ReadUntil("dup", r => r.Any(x => x.Is(UNetConnectStatus.Connected)));
        // Leaves time for a second connection to reach the server, which would otherwise be
        // counted too early and missed.
        await Task.Delay(100);
        Assert.Single(net.Server.Journal.Entries, e => e.Kind == GameEventKind.Accepted);
    }

    /// <summary>
    /// Each row gives a name, the resolver's answer, whether ConnectAsync is used, the start of the
    /// expected text and the expected resolve time in milliseconds. The "never" rows return a task
    /// that does not complete, so only the time-out ends them. Rows for socket errors stop after
    /// the colon, because the rest is the system's own wording. Texts are compared exactly,
    /// including the two spaces in "DNS  async".
    /// </summary>
    public static TheoryData<string, Func<string, Task<IPAddress[]>>, bool, string, long?> Lookups => new()
    {
        { "empty", _ => Task.FromResult(Array.Empty<IPAddress>()), false, "DNS parse domainName error : address list is empty.", null },
        { "error blocking", _ => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound)), false, "DNS parse domainName error : ", null },
        { "error async socket", _ => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound)), true, "DNS async parse domainName error : ", null },
        { "error async other", _ => Task.FromException<IPAddress[]>(new InvalidOperationException("boom")), true, "DNS  async parse domainName error : boom", null },
        { "never blocking", _ => new TaskCompletionSource<IPAddress[]>().Task, false, "DNS parse domainName error : address list is empty.", 300 },
        { "never async", _ => new TaskCompletionSource<IPAddress[]>().Task, true, "DNS parse domainName error : address list is empty.", 300 },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public async Task Lookup_failures_give_one_20005_record(string name, Func<string, Task<IPAddress[]>> answer, bool async, string text, long? resolveTime)
    {
        await using var net = new NetHarness(new ScriptedResolver(answer));
        // The time-out of 0.3 s is where the 300 in the "never" rows and in the dns_fail record
        // comes from; change them together.
        var config = NetHarness.Config(name, c => c.ConnectTimeout = 0.3f);
        if (async) net.Service.ConnectAsync(config, "nowhere.test", 1);
        else net.Service.Connect(config, "nowhere.test", 1);
        // Whether the lookup is still pending or has already failed, a send is refused at once.
        Assert.Equal(UNetSendResult.FailedNotConnected, net.Service.Send(name, 1, 1, [1]));
        var records = net.ReadUntil(name, r => r.Count > 0);
        // Reading on for 500 ms after the first record goes past the 300 ms time-out, so a second
        // error raised by the time-out would be caught here.
        var record = Assert.Single(records.Concat(net.ReadFor(name, TimeSpan.FromMilliseconds(500))));
        Assert.Equal((UNetIncomingMessageType.ErrorMessage, 20005, "nowhere.test", ""), (record.Type, record.Code, record.Domain, record.Address));
        Assert.StartsWith(text, record.Text, StringComparison.Ordinal);
        if (resolveTime != null)
        {
            Assert.Equal(resolveTime, record.ResolveTime);
            var dns = net.Sink.Records.Where(r => r.Type == "dns_fail").ToList();
            Assert.Equal(2, dns.Count);
            Assert.Equal("{\"domain\":\"nowhere.test\",\"extra\":\"DNS parse domainName timeout\",\"connect_ip\":\"\",\"resolve_time\":300}", dns[0].Extra);
        }
        Assert.Equal(UNetConnectStatus.InvalidConnect, net.Service.GetConnectStatus(name));
    }

    [Fact]
    public async Task Shutdown_closes_every_connection_before_it_returns_and_the_thread_ends()
    {
        var net = new NetHarness();
        try
        {
            foreach (var id in new[] { "a", "b", "c" }) net.ConnectAndWait(NetHarness.Config(id));
            net.Service.Shutdown();
            // The server notes the closes on its own side, possibly a little after Shutdown
            // returns, hence the short wait.
            var closes = net.Server.Journal.WaitForAsync(j => j.Count(e => e.Kind == GameEventKind.ClientClosed) == 3, TimeSpan.FromSeconds(2));
            await closes;
            Assert.True(net.Service.NetworkThread!.Join(TimeSpan.FromSeconds(1)));
            // After shut-down calls answer at once with the neutral results.
            Assert.Equal(UNetConnectStatus.InvalidConnect, net.Service.GetConnectStatus("a"));
            Assert.Null(net.Service.ReadMessage("a"));
        }
        finally
        {
            await net.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_command_that_raises_releases_its_caller_and_the_next_one_runs()
    {
        await using var net = new NetHarness();
        // The null address makes the command raise. If its caller were not released, this call or
        // the status query after it would hang. Connecting with the same id afterwards shows that
        // the failure left nothing behind to block it.
        net.Service.Connect(NetHarness.Config("x"), (IPAddress)null!, 1);
        Assert.Equal(UNetConnectStatus.InvalidConnect, net.Service.GetConnectStatus("x"));
        net.ConnectAndWait(NetHarness.Config("x"));
        Assert.Equal(UNetConnectStatus.Connected, net.Service.GetConnectStatus("x"));
    }

    [Fact]
    public async Task ReadMessageAsync_keeps_the_order_of_a_burst()
    {
        await using var net = new NetHarness();
        // The long heartbeat interval keeps heartbeats out of the burst, so the data messages
        // carry the sequences 1 to 100 without a gap.
        net.ConnectAndWait(NetHarness.Config("burst", c => c.HeartBeatInterval = 3600));
        for (int i = 0; i < 100; i++) net.Service.Send("burst", 9, 9, [(byte)i]);
        var seen = new List<uint>();
        var clock = Stopwatch.StartNew();
        while (seen.Count < 100 && clock.Elapsed < NetHarness.Bound)
        {
            // The two read calls take turns by the number of data messages seen, so order must
            // hold across both. After null or a message of another type the count is unchanged and
            // the same call is used again.
            var message = (seen.Count % 2 == 0 ? net.Service.ReadMessageAsync("burst") : net.Service.ReadMessage("burst"));
            if (message == null)
            {
                Thread.Sleep(1);
                continue;
            }
            // The sequence is read before RecycleMessage, since the message must not be used once
            // it is handed back.
            if (message.MessageType == UNetIncomingMessageType.Data) seen.Add(message.Seq);
            net.Service.RecycleMessage("burst", message);
        }
        Assert.Equal(Enumerable.Range(1, 100).Select(i => (uint)i), seen);
    }

    private static async Task<GameServer> SharedPortServer()
    {
        for (int attempt = 0; ; attempt++)
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var server = new GameServer(new GameServerOptions
            {
                ExchangeKey = NetHarness.ExchangeKey,
                Port = port,
                Addresses = [IPAddress.Loopback, IPAddress.Parse("127.0.0.2")],
            });
            try
            {
                await server.StartAsync();
                // A server with fewer than two endpoints is no use to the race, so it is disposed
                // and another port is tried.
                if (server.EndPoints.Count == 2) return server;
            }
            catch (InvalidOperationException) when (attempt < 5)
            {
            }
            await server.DisposeAsync();
            if (attempt >= 5) throw new InvalidOperationException("no shared port");
        }
    }

    /// <summary>
    /// Polls until the condition holds for the records so far. The condition is tested before the
    /// first read, and a time-out throws with the records seen, which shows where the exchange
    /// stopped. Each message is copied into a NetRecord before it is recycled.
    /// </summary>
    private static List<NetRecord> Read(QV.UNet.TCPService.TCPChannelService service, string id, Func<List<NetRecord>, bool> condition)
    {
        var records = new List<NetRecord>();
        var clock = Stopwatch.StartNew();
        while (!condition(records))
        {
            if (clock.Elapsed > NetHarness.Bound) throw new TimeoutException(string.Join(" | ", records));
            var message = service.ReadMessage(id);
            if (message == null)
            {
                Thread.Sleep(1);
                continue;
            }
            records.Add(NetRecord.Of(message));
            service.RecycleMessage(id, message);
        }
        return records;
    }
}
