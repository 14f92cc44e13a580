/*
 * Tests UNetClient as callers see it, along with the configuration defaults and the resetting of
 * message records. Clients come from NewClient, whose factory creates a TCP service or throws, or,
 * in the host test, from the per-host UNetClient.Instance. Connection tests go through Init,
 * SetupService and Connect in that order and watch the server's journal for accepted, answered and
 * closed connections. They block while waiting on the client's own host, so that its calls stay on
 * the main thread.
 */
using System.Net;
using Client.Tests.Analytics;
using LocalServices.GameServer;
using QV.UNet;
using QV.UNet.Impl;
using QV.UNet.TCPService;

namespace Client.Tests.Net;

public sealed class ClientFacadeTests : IDisposable
{
    // The configurations and services made outside a harness work for this host.
    private readonly TestSupport.TemporaryHost temporary = NetHarness.FramelessHost();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the temporary host lasts for one
    /// test.
    /// </summary>
    public void Dispose() => temporary.Dispose();

    private static UNetClient NewClient(ReportRecorder sink, List<string>? created = null) => new(configuration =>
    {
        // The name is noted before the type is examined, so the list counts each request to the
        // factory, including one that throws.
        created?.Add(configuration.ThreadName);
        return configuration.ServiceType == UNetServiceType.TCPService
            ? new TCPChannelService(ScriptedResolver.Of("127.0.0.1"), sink)
            : throw new NotImplementedException(configuration.ServiceType + " not support.");
    }, sink);

    [Fact]
    public void An_id_never_connected_gets_neutral_answers()
    {
        var client = NewClient(new ReportRecorder());
        Assert.Equal(UNetConnectStatus.InvalidConnect, client.GetConnectStatus("none"));
        Assert.Equal(string.Empty, client.GetConnectIP("none"));
        Assert.Equal(0, client.GetServerTimestamp("none"));
        Assert.Null(client.ReadMessage("none"));
        Assert.Null(client.ReadMessageAsync("none"));
        Assert.Null(client.CreateMessage("none"));
        Assert.Equal(UNetSendResult.FailedNotConnected, client.Send("none", 1, 1, [1]));
        // These two calls have nothing to return; the test passes as long as they don't throw for
        // an unknown id.
        client.Close("none");
        client.Reconnect("none");
        Assert.Equal("1.0.0", UNetClient.UNetVersion);
    }

    [Fact]
    public void Connecting_a_service_type_not_set_up_reports_and_raises()
    {
        var sink = new ReportRecorder();
        var client = NewClient(sink);
        var error = Assert.Throws<NotImplementedException>(() =>
            client.Connect(new UNetConnectConfiguration(UNetServiceType.WebsocketService, "ws"), "host", 1));
        Assert.Equal("WebsocketService not support.", error.Message);
        Assert.Equal([("info", "UNet", "GetChannelService", "Invalid service type")], sink.Records);
        // The failed Connect must leave no trace of the id, so it still answers like one never
        // seen.
        Assert.Equal(UNetConnectStatus.InvalidConnect, client.GetConnectStatus("ws"));
    }

    /// <summary>
    /// Init and SetupService run twice, yet one service is created and the first Shutdown leaves it
    /// running; the second one ends it. The journal gathers over the whole test, hence the waits
    /// for a count of 2 on the second connection.
    /// </summary>
    [Fact]
    public async Task Services_are_shared_and_reference_counted()
    {
        await using var net = new NetHarness();
        // Set-up, connect, close and shut-down belong to the host's main thread: this test waits without
        // awaiting, so every call stays on it.
        var created = new List<string>();
        var client = NewClient(net.Sink, created);
        client.Init();
        client.Init();
        client.SetupService(new UNetConfiguration { ThreadName = "first" });
        client.SetupService(new UNetConfiguration { ThreadName = "second" });
        Assert.Equal(["first"], created);
        client.Start();

        var config = NetHarness.Config("shared");
        client.Connect(config, IPAddress.Loopback, net.Port);
        client.Connect(NetHarness.Config("shared"), IPAddress.Parse("127.0.0.2"), net.Server.PortOf(IPAddress.Parse("127.0.0.2")));
        Until(net, j => j.Any(e => e.Kind == GameEventKind.KeyReply));
        // The second Connect names an id already in use, so its other address is ignored and the
        // server accepts one connection.
        Assert.Single(net.Server.Journal.Entries, e => e.Kind == GameEventKind.Accepted);

        client.Shutdown();
        // This wait is meant to run out: for 200 ms no close may appear, which shows that the
        // first Shutdown left the connection alone.
        Assert.False(SpinWait.SpinUntil(() => net.Server.Journal.Entries.Any(e => e.Kind == GameEventKind.ClientClosed), 200));
        Assert.DoesNotContain(net.Server.Journal.Entries, e => e.Kind == GameEventKind.ClientClosed);
        Assert.NotEqual(UNetConnectStatus.InvalidConnect, client.GetConnectStatus("shared"));

        // An explicit Close ends the connection but not the shared service, so the same id can
        // connect again without a new set-up.
        client.Close("shared");
        Until(net, j => j.Any(e => e.Kind == GameEventKind.ClientClosed));
        client.Connect(config, IPAddress.Loopback, net.Port);
        Until(net, j => j.Count(e => e.Kind == GameEventKind.KeyReply) == 2);

        client.Shutdown();
        Until(net, j => j.Count(e => e.Kind == GameEventKind.ClientClosed) == 2);
        Assert.Equal(UNetConnectStatus.InvalidConnect, client.GetConnectStatus("shared"));
    }

    private static void Until(NetHarness net, Func<IReadOnlyList<GameJournalEntry>, bool> condition) =>
        Assert.True(SpinWait.SpinUntil(() => condition(net.Server.Journal.Entries), NetHarness.Bound));

    [Fact]
    public async Task Each_host_has_its_own_client_and_ending_the_host_closes_its_connections()
    {
        await using var net = new NetHarness();
        UNetClient client;
        using (var host = new TemporaryHost())
        {
            client = UNetClient.Instance;
            Assert.Same(client, UNetClient.Instance);
            client.Init();
            client.SetupService(new UNetConfiguration());
            client.Connect(NetHarness.Config("hosted"), IPAddress.Loopback, net.Port);
            // Blocking: the host's context runs continuations only between frames, and none are stepped here.
            Assert.True(SpinWait.SpinUntil(() => net.Server.Journal.Entries.Any(e => e.Kind == GameEventKind.KeyReply), NetHarness.Bound));
        }
        // With the inner host ended, the harness's host is made current again before the await and
        // before Instance is asked for a client, which must then be a different one.
        Stage.Engine.Enter(net.Host);
        await net.Server.Journal.WaitForAsync(j => j.Any(e => e.Kind == GameEventKind.ClientClosed), NetHarness.Bound);
        Assert.NotSame(client, UNetClient.Instance);
    }

    [Fact]
    public void Configuration_defaults_and_record_kind_filter()
    {
        var c = new UNetConnectConfiguration(UNetServiceType.TCPService, "id");
        Assert.Equal((8192, 8192, 20, 15, true, 3, 10f, 5f, true, 30f, 3, false, 30f),
            (c.SendBufferCapacity, c.ReceiveBufferCapacity, c.MessagePoolCapacity, c.AlreadySendMessageCacheCount, c.EnableSilenceReconnect,
             c.AutoReconnectCount, c.ReconnectTimeoutTime, c.ReconnectBaseInterval, c.EnableHeartBeat, c.HeartBeatInterval, c.MaxHeartBeatMissCount,
             c.EnableStatistics, c.ConnectTimeout));
        Assert.Equal("Service Thread", new UNetConfiguration().ThreadName);
        Assert.False(c.IsMessageTypeEnabled(UNetIncomingMessageType.DebugMessage));
        // A combination counts as enabled when at least one of its kinds is: DebugMessage alone is
        // off by default, but together with StatusChange the answer is true.
        Assert.True(c.IsMessageTypeEnabled(UNetIncomingMessageType.StatusChange | UNetIncomingMessageType.DebugMessage));
        Assert.False(c.IsMessageTypeEnabled(UNetIncomingMessageType.Error));
        c.EnableMessageType(UNetIncomingMessageType.DebugMessage);
        Assert.True(c.IsMessageTypeEnabled(UNetIncomingMessageType.DebugMessage));
        c.DisableMessageType(UNetIncomingMessageType.ErrorMessage | UNetIncomingMessageType.WarningMessage);
        Assert.False(c.IsMessageTypeEnabled(UNetIncomingMessageType.WarningMessage));
    }

    [Fact]
    public void Records_reset_as_pooled_records_do()
    {
        var incoming = new UNetIncomingMessage(UNetIncomingMessageType.StatusChange)
        {
            ServerAddress = "10.0.0.1", Port = 7, Domain = "d", ResolveTime = 5, ConnectStatus = UNetConnectStatus.Connected,
            ServerRefuse = true, HeartbeatSyncTimestamp = 9, ErrorCode = 3, ErrorMsg = "x", Group = 1, CMD = 2, Seq = 3, Version = 1, IsCompress = true,
        };
        incoming.SetBuffer([1]);
        incoming.Reset();
        Assert.Equal((UNetIncomingMessageType.Error, -1, "", (byte)0, (byte)0, 0u, (byte)0, false, (byte[]?)null),
            (incoming.MessageType, incoming.ErrorCode, incoming.ErrorMsg, incoming.Group, incoming.CMD, incoming.Seq, incoming.Version, incoming.IsCompress, incoming.Data));
        // Reset leaves the address, connect status, refusal flag and heartbeat time as they were,
        // so whoever reuses a record must set these again or read values from its last use.
        Assert.Equal(("10.0.0.1", 7, "d", 5L, UNetConnectStatus.Connected, true, 9L),
            (incoming.ServerAddress, incoming.Port, incoming.Domain, incoming.ResolveTime, incoming.ConnectStatus, incoming.ServerRefuse, incoming.HeartbeatSyncTimestamp));

        var outgoing = new UNetOutgoingMessage(UNetOutgoingMessageType.UserData);
        outgoing.Encode(1, 2, [9, 9, 9, 9]);
        outgoing.Seq = 4;
        // The second Encode reuses the four-byte buffer for one byte: the tail is zeroed, and
        // PackDataLength, not Data.Length, tells how much is payload. Seq stays 4, as Encode does
        // not touch it. Reset keeps the buffer too, still at length 4.
        outgoing.Encode(3, 4, [7]);
        Assert.Equal((3, 4, 1, 4u), (outgoing.Group, outgoing.Cmd, outgoing.PackDataLength, outgoing.Seq));
        Assert.Equal(new byte[] { 7, 0, 0, 0 }, outgoing.Data);
        outgoing.Reset();
        Assert.Equal((0, 0, 0, 0u, 4), (outgoing.Group, outgoing.Cmd, outgoing.PackDataLength, outgoing.Seq, outgoing.Data.Length));
    }
}
