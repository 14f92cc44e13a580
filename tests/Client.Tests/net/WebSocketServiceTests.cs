/*
 * Drives the client's WebSocket service against an in-process game server and checks the statuses,
 * errors, data and reports that result. A test plans faults on the server, connects, then calls
 * Until, which ticks the service and moves its messages into the shared list of records until a
 * condition holds. Assertions then read that list, the report recorder and the server's journal.
 * Nothing reaches the records outside Until, so a test has to keep calling it for the connection
 * to make progress. The last two tests go through the client facade, and the very last lets the
 * manager object do the ticking.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Client.Tests.Analytics;
using LocalServices.GameServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using QV.UNet;
using Stage;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>
/// The WebSocket service against the game server's WebSocket endpoint. The service is ticked by the
/// test as its manager would tick it, so every record and report is the test's to read.
/// </summary>
public sealed class WebSocketServiceTests : IAsyncDisposable
{
    private readonly TemporaryHost temporary = NetHarness.FramelessHost();
    private readonly GameServer server = new(new GameServerOptions { ExchangeKey = NetHarness.ExchangeKey, WebSocket = true });
    private readonly ReportRecorder sink = new();
    private readonly WebSocketService service;
    private readonly List<NetRecord> records = [];

    public WebSocketServiceTests()
    {
        // A constructor cannot await, so it blocks here. The server has to be listening before a
        // test reads its address.
        server.StartAsync().GetAwaiter().GetResult();
        service = new WebSocketService(sink);
        service.Start(new UNetConfiguration { ServiceType = UNetServiceType.WebsocketService });
    }

    private string Url => server.WebSocketUri.AbsoluteUri;

    /// <summary>
    /// Teardown runs against the order of set-up: the service goes first, while its server and host
    /// still exist, and the host goes last.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        service.Shutdown();
        await server.DisposeAsync();
        temporary.Dispose();
    }

    /// <summary>
    /// The key has to equal the one given to the server, or the key exchange could not succeed. The
    /// callback runs last, so a test can override what is set here.
    /// </summary>
    private static UNetConnectConfiguration Config(string id, Action<UNetConnectConfiguration>? configure = null)
    {
        var config = new UNetConnectConfiguration(UNetServiceType.WebsocketService, id) { InitializeExchangeRc4Key = NetHarness.ExchangeKey };
        configure?.Invoke(config);
        return config;
    }

    /// <summary>Heartbeats every 0.6 s, three misses and reconnects after 0.1 s.</summary>
    /// <remarks>Above 1 s over the misses: a probe moves the last heartbeat back by an interval and a second.</remarks>
    private static UNetConnectConfiguration QuickHeartbeats(string id) => Config(id, c =>
    {
        // Three misses at 0.6 s make 1.8 s, which stays above the 1.6 s (0.6 + 1) by which a probe
        // moves the last heartbeat back.
        c.HeartBeatInterval = 0.6f;
        c.MaxHeartBeatMissCount = 3;
        c.ReconnectBaseInterval = 0.1f;
    });

    /// <summary>Frames (service updates) until the condition holds over the records read so far, within the bound.</summary>
    private void Until(string id, Func<List<NetRecord>, bool> condition, TimeSpan? bound = null)
    {
        // The condition is tested before the first tick, so one that already holds returns at
        // once. The records are kept from call to call; a test that wants to see only what comes
        // next clears them itself.
        var clock = Stopwatch.StartNew();
        while (!condition(records))
        {
            // The message lists what did arrive, which is usually enough to see where a connection
            // stopped.
            if (clock.Elapsed > (bound ?? NetHarness.Bound)) throw new TimeoutException("records so far: " + string.Join(" | ", records));
            service.Update();
            while (service.ReadMessage(id) is { } message)
            {
                // The record is made before the message is handed back, since the service may use
                // a recycled message again.
                records.Add(NetRecord.Of(message));
                service.RecycleMessage(id, message);
            }
            Thread.Sleep(1);
        }
    }

    private void Connected(string id, UNetConnectConfiguration config)
    {
        service.Connect(config, Url, 4321);
        Until(id, r => r.Any(x => x.Is(UNetConnectStatus.Connected)));
    }

    /// <summary>The channel's reconnect counters are what the caller cannot see.</summary>
    private WebSocketChannel Channel(string id) => service.Find(id)!.MasterChannel!;

    /// <summary>
    /// The clone does not depend on the parsed document, so it can be returned on its own.
    /// </summary>
    private static JsonElement Fields(string json) => JsonDocument.Parse(json).RootElement.Clone();

    [Fact]
    public async Task A_message_beyond_the_frame_bound_is_a_frame_format_error_and_the_client_closes_with_1009()
    {
        await using var peer = new EndlessMessagePeer();
        await peer.StartAsync();
        // The bound is set to 65536 bytes, while the error texts below name 65540, which is 4
        // more.
        service.Connect(Config("big", c => c.MaxFrameLength = 64 * 1024), "ws://127.0.0.1:" + peer.Port + "/", 0);
        // The close comes after the buffer error, so waiting for 1009 means both records are there
        // to be checked.
        Until("big", r => r.Any(x => x.Code == 1009));

        Assert.Contains("Error 20004 Process receive buffer error. message larger than 65540 bytes", records.Select(r => r.ToString()));
        Assert.Contains("Error 1009 Socket disconnect complete, Error! Reason : message larger than 65540 bytes", records.Select(r => r.ToString()));
    }

    /// <summary>A WebSocket peer whose one message never ends.</summary>
    private sealed class EndlessMessagePeer() : LocalServices.Peers.LoopbackPeer("endless-ws")
    {
        protected override void MapRoutes(Microsoft.AspNetCore.Builder.WebApplication app)
        {
            app.UseWebSockets();
            app.Run(async context =>
            {
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                // Four pieces make 65536 bytes, still within 65540, and the fifth crosses it. As
                // no piece ends the message, the client has to act on the length alone.
                var piece = new byte[16 * 1024];
                // The loop has no other way out: it ends when the client closes or the request is
                // aborted, and these exceptions are that expected end.
                try
                {
                    while (true) await socket.SendAsync(piece, System.Net.WebSockets.WebSocketMessageType.Binary, endOfMessage: false, context.RequestAborted);
                }
                catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or IOException)
                {
                }
            });
        }
    }

    [Fact]
    public void A_new_connection_goes_through_connecting_and_verify_to_connected_and_reports_port_0_and_no_resolve_time()
    {
        Connected("ws", Config("ws"));

        var statuses = records.Where(r => r.Type == UNetIncomingMessageType.StatusChange).ToList();
        // The whole list is compared, so a repeated or additional status fails as well as a
        // missing one.
        Assert.Equal([UNetConnectStatus.Connecting, UNetConnectStatus.VerifyConnecting, UNetConnectStatus.Connected], statuses.Select(r => r.Status));
        // The helper connects with port 4321, yet port 0 is reported: the address in use is the
        // full URL, which carries its own port.
        Assert.All(statuses, r => Assert.Equal(("ConnectStatusChange", 0, Url, 0, false), (r.Text, r.Code, r.Address, r.Port, r.Refuse)));
        Assert.Equal(UNetConnectStatus.Connected, service.GetConnectStatus("ws"));
        Assert.Equal(Url, service.GetConnectIP("ws"));

        var success = Fields(Assert.Single(sink.Records, r => r.Type == "gate_connect_success").Extra);
        Assert.Equal((Url, Url, 0, 0, 0), (success.GetProperty("domain").GetString(), success.GetProperty("connect_ip").GetString(),
            success.GetProperty("port").GetInt32(), success.GetProperty("resolve_time").GetInt32(), success.GetProperty("reconnect_time").GetInt32()));
        Assert.InRange(success.GetProperty("connect_time").GetInt32(), 0, 15000);
        Assert.True(server.Connections.Single().IsWebSocket);
    }

    public static TheoryData<string, int> Deliveries => new()
    {
        // how the server writes two frames "first" (5/1) and "second" (5/2): "together" in one message, or
        // each over two messages cut after that many bytes (inside the length, after it, inside the header, inside the payload)
        { "together", 0 },
        { "split", 2 },
        { "split", 4 },
        { "split", 9 },
        { "split", 14 },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public async Task Frames_arrive_whole_and_in_order_whatever_the_message_boundaries(string how, int cut)
    {
        Connected("frames", Config("frames"));
        // Waiting for the key exchange picks a server connection that is ready to send frames.
        var connection = await server.WaitForConnectionAsync(c => c.KeyExchanged, NetHarness.Bound);

        if (how == "together")
        {
            await connection.SendFramesAsync([(5, 1, "first"u8.ToArray()), (5, 2, "second"u8.ToArray())], bytewise: false);
        }
        else
        {
            // Each frame is cut on its own, so two frames make four messages. With a cut at 2 the
            // client holds only part of the length after the first message and has to wait for the
            // next before it can tell the frame's size.
            await connection.SendFrameSplitAsync(5, 1, "first"u8.ToArray(), cut);
            await connection.SendFrameSplitAsync(5, 2, "second"u8.ToArray(), cut);
        }
        Until("frames", r => r.Count(x => x.Type == UNetIncomingMessageType.Data) == 2);

        var data = records.Where(r => r.Type == UNetIncomingMessageType.Data).Select(r => r.ToString());
        // The expected texts pin the payload, the order and the number of each frame, so a frame
        // joined wrongly or delivered twice would show.
        Assert.Equal(["Data 5/1 #1 first", "Data 5/2 #2 second"], data);
        Assert.DoesNotContain(records, r => r.Type == UNetIncomingMessageType.ErrorMessage);
    }

    [Fact]
    public async Task Records_sent_go_out_numbered_and_come_back_echoed()
    {
        Connected("echo", Config("echo"));
        // Queued only says that the service took the record; the echoes and the journal below
        // prove that it was sent.
        for (int i = 0; i < 5; i++) Assert.Equal(UNetSendResult.Queued, service.Send("echo", 7, 3, Encoding.UTF8.GetBytes("n" + i)));
        Until("echo", r => r.Count(x => x.Type == UNetIncomingMessageType.Data) == 5);

        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"Data 7/3 #{i + 1} n{i}"), records.Where(r => r.Type == UNetIncomingMessageType.Data).Select(r => r.ToString()));
        // The group filter keeps other traffic, such as heartbeats, out of the count. The journal
        // shows the numbers as the server received them, while the records show those on the
        // echoes.
        var journal = await server.Journal.WaitForAsync(j => j.Count(e => e.Frame is { Group: 7 }) == 5, NetHarness.Bound);
        Assert.Equal([1u, 2, 3, 4, 5], journal.Where(e => e.Frame is { Group: 7 }).Select(e => e.Frame!.Seq));
    }

    [Fact]
    public async Task A_close_frame_gives_its_code_and_leaves_the_status_then_missed_heartbeats_resume_over_a_new_websocket()
    {
        var config = QuickHeartbeats("close");
        Connected("close", config);
        service.Send("close", 7, 1, "before"u8.ToArray());
        Until("close", r => r.Any(x => x.Type == UNetIncomingMessageType.Data));
        var first = await server.WaitForConnectionAsync(c => c.KeyExchanged, NetHarness.Bound);
        // Clearing drops the first Connecting and Connected, so the status checks below see only
        // what follows the close.
        records.Clear();

        await first.SendCloseFrameAsync(4001, "bye");
        Until("close", r => r.Any(x => x.Type == UNetIncomingMessageType.ErrorMessage && x.Code == 4001));
        var closed = records.Single(x => x.Code == 4001);
        Assert.Equal(("Socket disconnect complete, Error! Reason : bye", Url, 0, ""), (closed.Text, closed.Address, closed.Port, closed.Domain));
        // A close frame raises an error record but no status change. The reconnect starts later,
        // when enough heartbeats have gone unanswered on the closed socket.
        Assert.DoesNotContain(records, r => r.Type == UNetIncomingMessageType.StatusChange);
        Assert.Equal(UNetConnectStatus.Connected, service.GetConnectStatus("close"));
        var report = Fields(sink.Records.Last(r => r.Type == "net_fail").Extra);
        // This report carries the code and the port as text, unlike the success report, whose port
        // is a number.
        Assert.Equal(("4001", Url, "0", ""), (report.GetProperty("errortype").GetString(), report.GetProperty("connect_ip").GetString(),
            report.GetProperty("port").GetString(), report.GetProperty("host").GetString()));

        // The two waits need this order: the first finds the start of the reconnect, the second
        // its end. The earlier Connected cannot satisfy the second one, as the records were
        // cleared.
        Until("close", r => r.Any(x => x.Is(UNetConnectStatus.Reconnecting)));
        Until("close", r => r.Any(x => x.Is(UNetConnectStatus.Connected)));
        // A higher id proves that the session moved to a new socket, and the journal entry below
        // that it was resumed there.
        var second = await server.WaitForConnectionAsync(c => c.Id > first.Id && c.KeyExchanged, NetHarness.Bound);
        Assert.True(second.IsWebSocket);
        Assert.Contains(server.Journal.Entries, e => e.Kind == GameEventKind.ResumeRequest && e.Connection == second.Id);
        // A reconnect that succeeds gives the tries back.
        Assert.Equal(0, Channel("close").TryReconnectCount);

        // The resumed session goes on numbering where it stopped.
        service.Send("close", 7, 2, "after"u8.ToArray());
        Until("close", r => r.Any(x => x.Type == UNetIncomingMessageType.Data && x.Payload == "after"));
        // "before" went out as number 1, so "after" has to be number 2; a new session would have
        // started at 1 again.
        Assert.Equal(2u, records.Last(x => x.Payload == "after").Seq);
    }

    [Fact]
    public async Task Unanswered_heartbeats_reconnect_and_a_refused_upgrade_during_the_try_is_a_socket_error_naming_the_ready_state()
    {
        var config = QuickHeartbeats("beat");
        // Planned faults are used up in order, one for each incoming connection. The first
        // connection gets no heartbeat answers, the first reconnect try is refused, and the second
        // try meets no fault. Both have to be planned before connecting.
        server.PlanFaults(new GameFaults { IgnoreHeartbeats = true });
        server.PlanFaults(new GameFaults { RefuseUpgrade = true });
        Connected("beat", config);

        Until("beat", r => r.Any(x => x.Is(UNetConnectStatus.Reconnecting)));
        // The condition looks at the reports and ignores the records, but Until is still needed
        // because the service moves on only when ticked.
        Until("beat", _ => sink.Records.Any(r => r.Type == "gate_socket_error"));
        var error = Fields(sink.Records.First(r => r.Type == "gate_socket_error").Extra);
        Assert.Equal((3, "Closed"), (error.GetProperty("error_code").GetInt32(), error.GetProperty("error_type").GetString()));
        Assert.StartsWith("Socket connect complete, Error!! Message : ", error.GetProperty("error_msg").GetString());
        // One refusal so far means that the error above belongs to the first try.
        Assert.Equal(1, server.RefusedUpgrades);

        // A probe during the reconnect makes a heartbeat due but does not give the tries back.
        int tries = Channel("beat").TryReconnectCount;
        Assert.True(tries >= 1);
        service.ForceProbeNetwork("beat");
        Assert.Equal(tries, Channel("beat").TryReconnectCount);

        // The records still hold the Connected of the first connection, so the last Connected has
        // to lie behind the first Reconnecting to count as the return.
        Until("beat", r => r.FindLastIndex(x => x.Is(UNetConnectStatus.Connected)) > r.FindIndex(x => x.Is(UNetConnectStatus.Reconnecting)));
        // The refused try belongs to the same reconnect and does not announce it a second time.
        Assert.Equal(1, records.Count(x => x.Is(UNetConnectStatus.Reconnecting)));
        // The refused upgrade made no connection: the resume runs over the second one.
        var resumed = await server.WaitForConnectionAsync(c => c.KeyExchanged && c.Id == 2, NetHarness.Bound);
        Assert.Contains(server.Journal.Entries, e => e.Kind == GameEventKind.ResumeRequest && e.Connection == resumed.Id);
        Assert.True(resumed.IsWebSocket);
        Assert.Equal(UNetConnectStatus.Connected, service.GetConnectStatus("beat"));
    }

    public static TheoryData<bool, string> GivingUp => new()
    {
        // silent reconnect on: every try refused until the tries run out; off: the first missed heartbeats end it
        { true, "Try reconnect failed, channel disconnect." },
        { false, "Disable silence reconnect, connect disconnect !!!" },
    };

    [Theory]
    [MemberData(nameof(GivingUp))]
    public void Unanswered_heartbeats_end_the_connection_once_no_try_is_left(bool silent, string text)
    {
        var config = Config("end", c =>
        {
            // With silent reconnect on, the two tries allowed here are both refused. With it off
            // no try is made, and the planned refusals stay unused.
            c.EnableSilenceReconnect = silent;
            c.AutoReconnectCount = 2;
            c.HeartBeatInterval = 0.6f;
            c.MaxHeartBeatMissCount = 3;
            c.ReconnectBaseInterval = 0.05f;
        });
        server.PlanFaults(new GameFaults { IgnoreHeartbeats = true });
        // Three refusals are planned for two tries, so a try too many would be refused as well and
        // show up in the count below.
        for (int i = 0; i < 3; i++) server.PlanFaults(new GameFaults { RefuseUpgrade = true });
        Connected("end", config);

        Until("end", r => r.Any(x => x.Type == UNetIncomingMessageType.ErrorMessage && x.Code == 20003));
        // Single also checks that the end of the connection is reported just once.
        Assert.Equal(text, records.Single(x => x.Code == 20003).Text);
        Assert.Equal(UNetConnectStatus.Disconnected, service.GetConnectStatus("end"));
        // The two refusals match the allowed count of two; the first connection is not among them,
        // as it took the fault that ignores heartbeats.
        Assert.Equal(silent ? 2 : 0, server.RefusedUpgrades);
        // The first refused try starts the next countdown (an event); the last finds no try left (a record).
        Assert.Equal(silent ? 1 : 0, sink.Records.Count(r => r.Type == "gate_socket_error"));
        if (silent) Assert.StartsWith("socketError = 3, Socket connect complete, Error!! Message : ", records.Single(x => x.Code == 3).Text);
    }

    public static TheoryData<string> Failures => new()
    {
        // the server drops the TCP connection under an open WebSocket; the server refuses the upgrade of a new connect
        "abort in use",
        "refused upgrade",
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task An_error_event_of_a_new_connection_ends_it_without_a_reconnect(string failure)
    {
        if (failure == "abort in use")
        {
            Connected("drop", Config("drop"));
            var connection = await server.WaitForConnectionAsync(c => c.KeyExchanged, NetHarness.Bound);
            // The first heartbeat answered, nothing is left to send: a send to the dropped client would
            // otherwise race its error event and show a send failure first.
            Until("drop", r => r.Any(x => x.Type == UNetIncomingMessageType.HeartBeatMessage));
            // With the earlier statuses gone, both cases leave the ending at the front of the
            // list; the refused case has only its Connecting to skip.
            records.Clear();
            connection.Abort();
        }
        else
        {
            server.PlanFaults(new GameFaults { RefuseUpgrade = true });
            service.Connect(Config("drop"), Url, 0);
        }
        Until("drop", r => r.Any(x => x.Type == UNetIncomingMessageType.ErrorMessage));
        var ending = records.SkipWhile(r => r.Is(UNetConnectStatus.Connecting)).ToList();
        // The status record comes before the error record, so a reader already finds the
        // connection ended when it gets the reason.
        Assert.Equal("Status Disconnected 0", ending[0].ToString());
        Assert.Equal(20010, ending[1].Code);
        Assert.StartsWith("Socket connect complete, Error!! Message : ", ending[1].Text);
        Assert.Contains(sink.Records, r => r.Type == "gate_connect_fail" && r.Extra.Contains("\"connect_ip\":\"" + Url + "\"", StringComparison.Ordinal));

        // The close that follows the error is not delivered: the client's handlers are gone.
        int seen = records.Count;
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 300) Until("drop", _ => true);
        Assert.Equal(seen, records.Count);
        Assert.Equal(UNetConnectStatus.Disconnected, service.GetConnectStatus("drop"));
        // The connection ends for good even where it had been fully connected. A close frame
        // behaves differently: there the status stays and missed heartbeats lead to a reconnect.
        Assert.DoesNotContain(records, r => r.Is(UNetConnectStatus.Reconnecting));
        Assert.DoesNotContain(sink.Records, r => r.Type == "gate_socket_error");
    }

    /// <summary>
    /// The first is no absolute URL at all; the second is well formed but has the http scheme.
    /// </summary>
    public static TheoryData<string, string> BadAddresses => new()
    {
        { "not a URL", "Begin Connect error : " },
        { "http://127.0.0.1:1/game", "Begin Connect error : " },
    };

    [Theory]
    [MemberData(nameof(BadAddresses))]
    public void An_address_that_is_no_websocket_address_leaves_the_connection_unconnected(string address, string text)
    {
        service.Connect(Config("bad"), address, 0);
        Until("bad", r => r.Any(x => x.Type == UNetIncomingMessageType.ErrorMessage));
        // The connection goes back to Unconnected here, while an attempt that reached the server
        // and failed ends as Disconnected.
        Assert.Equal(["Status Connecting 0", "Status Unconnected 0"], records.Where(r => r.Type == UNetIncomingMessageType.StatusChange).Select(r => r.ToString()));
        var error = records.Single(r => r.Type == UNetIncomingMessageType.ErrorMessage);
        Assert.Equal(20010, error.Code);
        Assert.StartsWith(text, error.Text);
        Assert.Equal(UNetConnectStatus.Unconnected, service.GetConnectStatus("bad"));
    }

    [Fact]
    public void A_server_that_never_answers_the_upgrade_in_time_ends_a_new_connection_with_the_time_out()
    {
        // The expected list contains VerifyConnecting, so the 0.3 s run out while the connection
        // is being verified, after the socket has opened.
        server.PlanFaults(new GameFaults { OmitOffer = true });
        service.Connect(Config("slow", c => c.ConnectTimeout = 0.3f), Url, 0);
        Until("slow", r => r.Any(x => x.Type == UNetIncomingMessageType.ErrorMessage));
        Assert.Equal(["Status Connecting 0", "Status VerifyConnecting 0", "Status Disconnected 0", "Error 20003 Connect timeout, channel disconnect."],
            records.Select(r => r.ToString()));
    }

    [Fact]
    public void Connecting_by_ip_raises_the_websocket_text_through_the_facade_and_maps_nothing()
    {
        // The factory hands the facade this test's own service, so both work on the same
        // connections.
        var client = new UNetClient(_ => service, sink);
        client.SetupService(new UNetConfiguration { ServiceType = UNetServiceType.WebsocketService });

        var error = Assert.Throws<NotImplementedException>(() => client.Connect(Config("ip"), IPAddress.Loopback, server.PortOf(IPAddress.Loopback)));
        Assert.Equal("WebSocket 不支持使用ipAddress方式，请使用域名方式", error.Message);
        // The connect that threw leaves nothing behind: the id is unknown to the status, address
        // and send calls alike.
        Assert.Equal(UNetConnectStatus.InvalidConnect, client.GetConnectStatus("ip"));
        Assert.Equal(string.Empty, client.GetConnectIP("ip"));
        Assert.Equal(UNetSendResult.FailedNotConnected, client.Send("ip", 1, 1, []));

        // The same id can then be used with a URL, which a leftover of the failed connect could
        // have prevented.
        client.ConnectAsync(Config("ip"), Url, 0);
        Assert.Equal(Url, client.GetConnectIP("ip"));
        // The connection is built directly to show that it raises these texts itself, without the
        // service or the facade.
        var connection = new WebSocketConnection(Config("other"), sink);
        Assert.Equal("WebSocket 不支持 IPEndPoint.", Assert.Throws<NotImplementedException>(() => connection.IpEndPoint).Message);
        Assert.Equal("WebSocket 不支持使用ipAddress方式，请使用域名方式", Assert.Throws<NotImplementedException>(() => connection.Connect(IPAddress.Loopback, 1)).Message);
    }

    [Fact]
    public void The_manager_object_carries_the_facade_service_across_scenes_and_ticks_it_every_frame()
    {
        // This local host takes the place of the class's frameless one, because the test needs
        // scenes and frames. The exchange key comes from its settings, as the connect
        // configuration below sets none.
        using var temporary = new TemporaryHost(o => o.SettingsValues["net.exchangeKey"] = NetHarness.ExchangeKey);
        var host = temporary.Host;
        var client = new UNetClient(UNetClient.CreateService, sink);
        client.SetupService(new UNetConfiguration { ServiceType = UNetServiceType.WebsocketService });

        var manager = host.Scenes.FindObject("WebsocketServiceManager");
        Assert.NotNull(manager);
        Assert.True(manager.KeptAcrossScenes);
        Assert.Same(WebsocketServiceManager.Instance, manager.GetComponent<WebsocketServiceManager>());

        client.ConnectAsync(new UNetConnectConfiguration(UNetServiceType.WebsocketService, "managed"), Url, 0);
        // Nothing here updates the service directly. Only the host's frames run, so reaching
        // Connected proves that the manager ticks it.
        Assert.True(host.RunUntil(() => client.GetConnectStatus("managed") == UNetConnectStatus.Connected, NetHarness.Bound));
        client.Send("managed", 7, 1, "ticked"u8.ToArray());
        string? payload = null;
        Assert.True(host.RunUntil(() =>
        {
            // The messages are drained on each check, so those of other types cannot hold back the
            // data message behind them.
            while (client.ReadMessage("managed") is { } m)
                if (m.MessageType == UNetIncomingMessageType.Data) payload = Encoding.UTF8.GetString(m.Data!);
            return payload != null;
        }, NetHarness.Bound));
        Assert.Equal("ticked", payload);

        manager.Destroy();
        host.Step();
        // After the destroyed object's frame has passed, Instance has to belong to another object
        // instead of handing out the dead one.
        Assert.NotSame(manager, WebsocketServiceManager.Instance.Owner);
        client.Shutdown();
        WebsocketServiceManager.Instance.WebSocketService.Shutdown();
    }
}
