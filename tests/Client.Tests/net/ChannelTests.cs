/*
 * Runs the client channel over loopback against a scripted game server and checks both ends: the
 * records the caller reads and the frames the server journals. Each test builds its own
 * NetHarness, which supplies server, client service and report sink, so no state passes between
 * tests. Faults are planned before Connect, because they act on the handshake or the heartbeat
 * after it. Records are compared as text, where "Data 5/1 #2 b" gives group, command, sequence
 * number and payload.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using LocalServices.GameServer;
using QV.UNet;

namespace Client.Tests.Net;

public sealed class ChannelTests
{
    [Fact]
    public async Task Handshake_on_the_wire()
    {
        await using var net = new NetHarness();
        var records = net.ConnectAndWait(NetHarness.Config("hs"));
        Assert.Equal(["Status Connecting 0", "Status VerifyConnecting 0", "Status Connected 0"], records.Select(r => r.ToString()));
        Assert.All(records, r => Assert.Equal("127.0.0.1", r.Address));

        var journal = await net.Server.Journal.WaitForAsync(j => j.Any(e => e.Kind == GameEventKind.Frame && e.Frame!.Cmd == 2), NetHarness.Bound);
        var reply = journal.First(e => e.Kind == GameEventKind.KeyReply);
        // The reply opens with a four-byte big-endian length that does not count itself. Eight
        // header bytes follow, and base64 text fills the rest from offset 12, so 172 characters of
        // text would make 184 raw bytes and a prefix of 180.
        Assert.Equal(BinaryPrimitives.ReadInt32BigEndian(reply.Raw), reply.Raw.Length - 4);
        Assert.Equal("0100000000000000", Convert.ToHexStringLower(reply.Raw.AsSpan(4, 8)));
        // FromBase64String throws on text that is not base64, so the call alone is the check and
        // its result is not needed.
        Convert.FromBase64String(Encoding.ASCII.GetString(reply.Raw, 12, reply.Raw.Length - 12));
        Assert.Equal(12, reply.Text.Distinct().Count());
        Assert.All(reply.Text, c => Assert.Contains(c, "123456789abcdefghijklmnpqrstuvwxyzABCDEFGHIJKLMNPQRSTUVWXYZ"));

        // Skip(1) drops the key reply itself, so this is the entry right behind it. It has to be
        // the heartbeat, group 0 command 2; a frame slipped in between fails here.
        var afterReply = journal.SkipWhile(e => e.Kind != GameEventKind.KeyReply).Skip(1).First();
        Assert.Equal((GameEventKind.Frame, (byte)0, (byte)2), (afterReply.Kind, afterReply.Frame!.Group, afterReply.Frame.Cmd));
        using var heartbeat = JsonDocument.Parse(afterReply.Frame.Payload);
        Assert.Equal("timestamp", heartbeat.RootElement.EnumerateObject().Single().Name);
        // The timestamp counts seconds, not milliseconds. Two seconds of slack cover the time
        // between sending and this check.
        Assert.InRange(heartbeat.RootElement.GetProperty("timestamp").GetInt64(), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 2, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.Equal("127.0.0.1", net.Service.GetConnectIP("hs"));
        Assert.Contains(net.Sink.Records, r => r.Type == "gate_connect_success");
    }

    [Fact]
    public async Task Echo_numbers_client_frames_from_1_and_records_sent_while_connecting_follow_the_key_reply()
    {
        await using var net = new NetHarness();
        var config = NetHarness.Config("order");
        // The server holds back its key offer for 300 ms, which keeps the channel unconnected
        // while a and b are sent. Without the delay the handshake could finish first and nothing
        // would have to wait.
        net.Server.PlanFaults(new GameFaults { OfferDelay = TimeSpan.FromMilliseconds(300) });
        net.Service.Connect(config, System.Net.IPAddress.Loopback, net.Port);
        Assert.Equal(UNetSendResult.Queued, net.Service.Send("order", 5, 1, "a"u8.ToArray()));
        Assert.Equal(UNetSendResult.Queued, net.Service.Send("order", 5, 1, "b"u8.ToArray()));
        var records = net.ReadUntil("order", r => r.Count(x => x.Type == UNetIncomingMessageType.Data) == 2);
        net.Service.Send("order", 5, 1, "c"u8.ToArray());
        var more = net.ReadUntil("order", r => r.Any(x => x.Payload == "c"));
        var data = records.Concat(more).Where(r => r.Type == UNetIncomingMessageType.Data).Select(r => r.ToString());
        Assert.Equal(["Data 5/1 #1 a", "Data 5/1 #2 b", "Data 5/1 #3 c"], data);
        var seqs = net.Server.Journal.Entries.Where(e => e.Kind == GameEventKind.Frame && e.Frame!.Group == 5).Select(e => e.Frame!.Seq);
        Assert.Equal([1u, 2u, 3u], seqs);
    }

    /// <summary>
    /// Rows hold a name, what the server does and the exact records expected, in order. The name
    /// doubles as connection id and picks the extra checks at the end of the test, so renaming a
    /// row can change what is checked. A kick passes on its reason when that is JSON text, gives an
    /// empty text when it is missing or not a string, and falls back to KickNtf when the payload is
    /// not JSON. Kicks put the error before the status, while a plain close by the server puts the
    /// status first.
    /// </summary>
    public static TheoryData<string, Func<GameConnection, Task>, string[]> ServerEvents => new()
    {
        { "kick json", c => c.SendControlAsync(9, "{\"reason\":\"维护中 bye\"}"), ["Error 20008 维护中 bye", "Status Disconnected 20008"] },
        { "kick not json", c => c.SendControlAsync(9, "kicked!"), ["Error 20008 KickNtf", "Status Disconnected 20008"] },
        { "kick empty object", c => c.SendControlAsync(9, "{}"), ["Error 20008 ", "Status Disconnected 20008"] },
        { "kick reason not text", c => c.SendControlAsync(9, "{\"reason\":5}"), ["Error 20008 ", "Status Disconnected 20008"] },
        { "other device", c => c.SendControlAsync(8, ""), ["Error 20009 Other Device login..", "Status Disconnected 20009"] },
        { "fin", c => { c.CloseGracefully(); return Task.CompletedTask; }, ["Status Disconnected 20003", "Error 20003 Server disconnect."] },
        { "length 0", c => c.SendRawAsync([0, 0, 0, 0, 1, 2, 3]), ["Error 20004 Process receive buffer error."] },
        { "oversized length", c => c.SendRawAsync([0x7f, 0xff, 0xff, 0xff, 1]), ["Error 20004 Process receive buffer error."] },
        { "heartbeat time", c => c.SendControlAsync(2, "{\"time\":77}"), ["Heartbeat 77"] },
        { "heartbeat not json then data", async c => { await c.SendControlAsync(2, "nope"); await c.SendFrameAsync(4, 4, "after"u8.ToArray()); }, ["Data 4/4 #1 after"] },
        { "other control command is data", c => c.SendControlAsync(6, "x"), ["Data 0/6 #0 x"] },
        { "zlib frame", c => c.SendFrameAsync(3, 7, Encoding.UTF8.GetBytes(new string('z', 5000)), compress: true), ["Data 3/7 #1 " + new string('z', 5000)] },
        { "100 frames byte by byte", c => c.SendFramesAsync(Hundred(), bytewise: true), Hundred().Select((f, i) => $"Data 2/3 #{i + 1} {Encoding.UTF8.GetString(f.Payload)}").ToArray() },
        { "100 frames in one write", c => c.SendFramesAsync(Hundred(), bytewise: false), Hundred().Select((f, i) => $"Data 2/3 #{i + 1} {Encoding.UTF8.GetString(f.Payload)}").ToArray() },
        { "frame larger than the receive buffer", c => c.SendFrameAsync(1, 1, Encoding.UTF8.GetBytes(new string('L', 40000))), ["Data 1/1 #1 " + new string('L', 40000)] },
    };

    /// <summary>
    /// Rows call this once to send and once to build the expectation, so it must yield the same
    /// frames each time. Payloads count from 0 and sequence numbers from 1: the records run from
    /// "Data 2/3 #1 m0" to "Data 2/3 #100 m99".
    /// </summary>
    private static IEnumerable<(byte Group, byte Cmd, byte[] Payload)> Hundred() => Enumerable.Range(0, 100).Select(i => ((byte)2, (byte)3, Encoding.UTF8.GetBytes("m" + i)));

    [Theory]
    [MemberData(nameof(ServerEvents))]
    public async Task Scripted_server_events_reach_the_caller_as_records(string name, Func<GameConnection, Task> act, string[] expected)
    {
        await using var net = new NetHarness();
        // An interval of 3600 keeps the timer from sending a second heartbeat, whose answer would
        // land among the expected records.
        net.ConnectAndWait(NetHarness.Config(name, c => c.HeartBeatInterval = 3600));
        var connection = net.Exchanged();
        await net.Server.Journal.WaitForAsync(j => j.Any(e => e.Kind == GameEventKind.Frame && e.Frame!.Cmd == 2), NetHarness.Bound);
        // The heartbeat answer to the first heartbeat comes first.
        net.ReadUntil(name, r => r.Any(x => x.Type == UNetIncomingMessageType.HeartBeatMessage));

        await act(connection);
        // Reading stops once enough records are in. The exact comparison then catches wrong
        // content or order, and the further 100 ms read catches surplus records, such as a status
        // after a bad length.
        var records = net.ReadUntil(name, r => r.Count >= expected.Length);
        Assert.Equal(expected, records.Select(r => r.ToString()));
        Assert.Empty(net.ReadFor(name, TimeSpan.FromMilliseconds(100)));
        if (name == "heartbeat time") Assert.Equal(77, net.Service.GetConnectServerTimestamp(name));
        if (name.StartsWith("kick", StringComparison.Ordinal) || name == "other device" || name == "fin")
            Assert.Equal(UNetConnectStatus.Disconnected, net.Service.GetConnectStatus(name));
    }

    /// <summary>
    /// Capacity 2 and a delayed key offer make the third send meet a full queue. The refused c
    /// takes no sequence number, so d, sent later, becomes #3 and the server sees 1, 2, 3 without a
    /// gap.
    /// </summary>
    [Fact]
    public async Task A_full_waiting_queue_refuses_the_send_before_numbering_it_and_drops_nothing_it_took()
    {
        await using var net = new NetHarness();
        net.Server.PlanFaults(new GameFaults { OfferDelay = TimeSpan.FromMilliseconds(300) });
        net.Service.Connect(NetHarness.Config("bound", c => c.WaitingSendQueueCapacity = 2), System.Net.IPAddress.Loopback, net.Port);
        var results = new[] { "a", "b", "c" }.Select(p => net.Service.Send("bound", 5, 1, Encoding.UTF8.GetBytes(p))).ToList();
        Assert.Equal([UNetSendResult.Queued, UNetSendResult.Queued, UNetSendResult.Dropped], results);
        var records = net.ReadUntil("bound", r => r.Count(x => x.Type == UNetIncomingMessageType.Data) == 2);
        Assert.Contains("Error 20002 Waiting send queue is full (2 records), the record was not sent.", records.Select(r => r.ToString()));
        Assert.Equal(UNetSendResult.Queued, net.Service.Send("bound", 5, 1, "d"u8.ToArray()));
        records.AddRange(net.ReadUntil("bound", r => r.Any(x => x.Payload == "d")));
        Assert.Equal(["Data 5/1 #1 a", "Data 5/1 #2 b", "Data 5/1 #3 d"],
            records.Where(r => r.Type == UNetIncomingMessageType.Data).Select(r => r.ToString()));
        Assert.Equal([1u, 2u, 3u], net.Server.Journal.Entries.Where(e => e.Kind == GameEventKind.Frame && e.Frame!.Group == 5).Select(e => e.Frame!.Seq));
    }

    /// <summary>
    /// With a limit of 1, a single counted miss would already use up the allowance, so that row is
    /// the strictest proof that a probe does not count as one.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public async Task ForceProbeNetwork_sends_a_heartbeat_at_once_and_is_no_missed_time(int missCount)
    {
        await using var net = new NetHarness();
        // Unanswered heartbeats: each probe follows one whose answer never comes.
        net.Server.PlanFaults(new GameFaults { IgnoreHeartbeats = true });
        // The long interval leaves the probe as the source of the second heartbeat waited for
        // below.
        var records = net.ConnectAndWait(NetHarness.Config("probe", c => { c.HeartBeatInterval = 3600; c.MaxHeartBeatMissCount = missCount; }));
        await net.Server.Journal.WaitForAsync(j => j.Count(e => e.Kind == GameEventKind.Frame && e.Frame!.Cmd == 2 && e.Frame.Group == 0) == 1, NetHarness.Bound);
        net.Service.ForceProbeNetwork("probe");
        // A step that took the probe for a loss would have started the countdown instead of sending it.
        await net.Server.Journal.WaitForAsync(j => j.Count(e => e.Kind == GameEventKind.Frame && e.Frame!.Cmd == 2 && e.Frame.Group == 0) == 2, NetHarness.Bound);
        Assert.Equal(UNetConnectStatus.Connected, net.Service.GetConnectStatus("probe"));
        Assert.DoesNotContain(records, r => r.Is(UNetConnectStatus.Reconnecting));
    }

    [Fact]
    public async Task A_refused_port_gives_20010_and_one_gate_connect_fail()
    {
        await using var net = new NetHarness();
        // Binding to port 0 makes the system pick a free port. Stopping the listener leaves a port
        // number where nothing listens, so a connect is refused before VerifyConnecting is
        // reached.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        net.Service.Connect(NetHarness.Config("refused"), System.Net.IPAddress.Loopback, closedPort);
        var records = net.ReadUntil("refused", r => r.Count >= 3);
        Assert.Equal(["Status Connecting 0", "Status Disconnected 20010", "Error 20010 Socket connect complete, Error!! SocketError = ConnectionRefused"], records.Select(r => r.ToString()));
        Assert.Single(net.Sink.Records, r => r.Type == "gate_connect_fail");
    }

    /// <summary>
    /// Three ways for the key offer to go wrong, none of which may show Connected. The flags choose
    /// the fault: both false means the offer is omitted, and either one alone asks for a malformed
    /// or an oversized key.
    /// </summary>
    [Theory]
    [InlineData("omitted offer", false, false)]
    [InlineData("malformed offer", true, false)]
    [InlineData("4096-bit key", false, true)]
    public async Task A_bad_or_missing_key_offer_never_shows_connected(string name, bool malform, bool large)
    {
        await using var net = new NetHarness();
        net.Server.PlanFaults(new GameFaults { OmitOffer = !malform && !large, MalformOffer = malform, OfferLargeKey = large });
        // Making a 4096-bit key takes a while; only the omitted offer waits for the time-out.
        net.Service.Connect(NetHarness.Config(name, c => c.ConnectTimeout = large ? 30 : 2f), System.Net.IPAddress.Loopback, net.Port);
        var records = net.ReadUntil(name, r => r.Any(x => x.Is(UNetConnectStatus.Disconnected)));
        Assert.True(records.Count > 0, string.Join(" | ", records));
        Assert.DoesNotContain(records, r => r.Is(UNetConnectStatus.Connected));
        if (malform || large)
        {
            Assert.Contains(records, r => r.Type == UNetIncomingMessageType.ErrorMessage && r.Code == 20004);
            if (large) Assert.Contains(records, r => r.Text.EndsWith("pem file content is incorrect, Only support the key size is 1024 or 2048", StringComparison.Ordinal));
        }
        else
        {
            // On a time-out the status comes before the error, so the first read can stop at
            // Disconnected and a second one fetches the error.
            var errors = net.ReadUntil(name, r => r.Any(x => x.Type == UNetIncomingMessageType.ErrorMessage));
            Assert.Equal(["Status Connecting 0", "Status VerifyConnecting 0", "Status Disconnected 20003", "Error 20003 Connect timeout, channel disconnect."], records.Concat(errors).Select(r => r.ToString()));
        }
    }

    /// <summary>
    /// A pin is the SHA-256 of the public key in DER form, written as hex. The first connect uses a
    /// pin that differs from the server's key and is refused; the second uses the right one, in
    /// upper case, and connects.
    /// </summary>
    [Fact]
    public async Task A_pinned_key_that_does_not_match_is_refused()
    {
        await using var net = new NetHarness();
        var records = new List<NetRecord>();
        net.Service.Connect(NetHarness.Config("pinned", c => c.PinnedPublicKeySha256 = [new string('0', 64)]), System.Net.IPAddress.Loopback, net.Port);
        records = net.ReadUntil("pinned", r => r.Any(x => x.Is(UNetConnectStatus.Disconnected)));
        Assert.Contains("Error 20004 Key exchange failed : the offered public key is not pinned", records.Select(r => r.ToString()));

        // Dropping the BEGIN and END lines and joining the rest gives the base64 of the DER bytes
        // to be hashed.
        var der = Convert.FromBase64String(string.Concat(net.Server.Rsa.PublicPem.Split('\n').Where(l => !l.StartsWith("-----", StringComparison.Ordinal))));
        var print = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(der));
        net.ConnectAndWait(NetHarness.Config("pinned-ok", c => c.PinnedPublicKeySha256 = [print.ToUpperInvariant()]));
    }

    [Fact]
    public async Task With_error_records_disabled_nothing_is_delivered_or_reported_but_status_is()
    {
        await using var net = new NetHarness();
        net.ConnectAndWait(NetHarness.Config("quiet", c => c.DisableMessageType(UNetIncomingMessageType.ErrorMessage)));
        // Counted after connecting, since a successful connect files reports of its own.
        var reports = net.Sink.Records.Count;
        // Command 8 announces a login from another device, which otherwise yields error 20009
        // ahead of the status. Reading up to Disconnected therefore covers the place where the
        // error would be.
        await net.Exchanged().SendControlAsync(8, "");
        var records = net.ReadUntil("quiet", r => r.Any(x => x.Is(UNetConnectStatus.Disconnected)));
        Assert.DoesNotContain(records, r => r.Type == UNetIncomingMessageType.ErrorMessage);
        Assert.Equal(reports, net.Sink.Records.Count);
    }
}
