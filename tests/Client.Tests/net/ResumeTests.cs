using System.Text.Json;
using LocalServices.GameServer;
using QV.UNet;

namespace Client.Tests.Net;

public sealed class ResumeTests
{
    // A try's time limit covers the whole resume, which a loaded machine can stretch past a few seconds; a
    // try that runs out starts another, so the limit is generous wherever a test does not want it to run out.
    internal static UNetConnectConfiguration Fast(string id, Action<UNetConnectConfiguration>? more = null) => NetHarness.Config(id, c =>
    {
        c.ReconnectBaseInterval = 0.2f;
        c.ReconnectTimeoutTime = 60;
        c.HeartBeatInterval = 3600;
        more?.Invoke(c);
    });

    /// <summary>The records but heartbeat answers, which come whenever a heartbeat was due.</summary>
    internal static string[] Significant(IEnumerable<NetRecord> records) =>
        [.. records.Where(r => r.Type != UNetIncomingMessageType.HeartBeatMessage).Select(r => r.ToString())];

    private static void Echo(NetHarness net, string id, params string[] payloads)
    {
        foreach (var p in payloads) net.Service.Send(id, 5, 1, System.Text.Encoding.UTF8.GetBytes(p));
        net.ReadUntil(id, r => r.Any(x => x.Payload == payloads[^1]));
    }

    [Fact]
    public async Task A_reset_is_bridged_with_the_old_session_key_and_sequence()
    {
        await using var net = new NetHarness();
        net.ConnectAndWait(Fast("rst"));
        var first = net.Exchanged();
        Echo(net, "rst", "one", "two");
        long oldSession = first.OfferedSession;
        string oldKey = first.ServerKeyPart + first.ClientKeyPart;

        first.Abort();
        var records = net.ReadUntil("rst", r => r.Any(x => x.Is(UNetConnectStatus.Connected)));
        Assert.Equal(["Status Reconnecting 0", "Status Connected 0"], Significant(records));

        var request = net.Server.Journal.Entries.Single(e => e.Kind == GameEventKind.ResumeRequest);
        using var json = JsonDocument.Parse(request.Text);
        Assert.Equal(["session", "seqSc", "rc4"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(oldSession, json.RootElement.GetProperty("session").GetInt64());
        Assert.Equal(2, json.RootElement.GetProperty("seqSc").GetInt64());
        Assert.Equal(oldKey, json.RootElement.GetProperty("rc4").GetString());

        Echo(net, "rst", "three");
        Assert.Equal(UNetConnectStatus.Connected, net.Service.GetConnectStatus("rst"));
        Assert.Equal([1u, 2u, 3u], net.Server.Journal.Entries.Where(e => e.Kind == GameEventKind.Frame && e.Frame!.Group == 5).Select(e => e.Frame!.Seq));
    }

    [Fact]
    public async Task The_resend_carries_what_the_server_missed_then_what_was_sent_while_reconnecting()
    {
        await using var net = new NetHarness();
        net.Server.PlanFaults(new GameFaults { LoseClientFramesAfter = 7, NoEcho = true });
        net.ConnectAndWait(Fast("pack", c =>
        {
            c.AlreadySendMessageCacheCount = 5;
            c.ReconnectBaseInterval = 0.5f;
        }));
        var first = net.Exchanged();
        for (int i = 1; i <= 9; i++) net.Service.Send("pack", 5, 1, [(byte)i]);
        await net.Server.Journal.WaitForAsync(j => j.Count(e => e.Kind == GameEventKind.Lost) == 2, NetHarness.Bound);

        first.Abort();
        net.ReadUntil("pack", r => r.Any(x => x.Is(UNetConnectStatus.Reconnecting)));
        net.Service.Send("pack", 5, 1, [10]);
        net.Service.Send("pack", 5, 1, [11]);
        net.ReadUntil("pack", r => r.Any(x => x.Is(UNetConnectStatus.Connected)));

        var pack = net.Server.Journal.Entries.Single(e => e.Kind == GameEventKind.ResendPack);
        Assert.Equal("8,9,10,11", pack.Text);
        var fresh = net.Server.Journal.Entries.Where(e => e.Kind == GameEventKind.Frame && e.Frame!.Group == 5).Select(e => e.Frame!.Seq);
        Assert.Equal(Enumerable.Range(1, 11).Select(i => (uint)i), fresh);
        Assert.DoesNotContain(net.Server.Journal.Entries, e => e.Kind == GameEventKind.Duplicate);
    }

    [Fact]
    public async Task A_resend_cache_that_no_longer_reaches_back_warns()
    {
        await using var net = new NetHarness();
        net.Server.PlanFaults(new GameFaults { LoseClientFramesAfter = 1, NoEcho = true });
        net.ConnectAndWait(Fast("short", c => c.AlreadySendMessageCacheCount = 2));
        var first = net.Exchanged();
        for (int i = 1; i <= 5; i++) net.Service.Send("short", 5, 1, [(byte)i]);
        await net.Server.Journal.WaitForAsync(j => j.Count(e => e.Kind == GameEventKind.Lost) == 4, NetHarness.Bound);
        first.Abort();
        var records = Significant(net.ReadUntil("short", r => r.Any(x => x.Is(UNetConnectStatus.Connected))));
        Assert.Equal(["Status Reconnecting 0", "Warning Resend cache does not reach back to seq 2; records before it are lost.", "Status Connected 0"], records);
        Assert.Equal("4,5", net.Server.Journal.Entries.Single(e => e.Kind == GameEventKind.ResendPack).Text);
    }

    [Fact]
    public async Task A_refused_resume_ends_the_connection_with_20007()
    {
        await using var net = new NetHarness();
        net.ConnectAndWait(Fast("refuse"));
        var first = net.Exchanged();
        net.Server.PlanFaults(new GameFaults { RefuseResumeErrno = 3 });
        first.Abort();
        var records = net.ReadUntil("refuse", r => r.Any(x => x.Type == UNetIncomingMessageType.ErrorMessage));
        Assert.Equal(["Status Reconnecting 0", "Status Disconnected 20007 refused", "Error 20007 Try reconnect failed,server refuse with code 3 refused"],
            Significant(records));
        Assert.Equal(UNetConnectStatus.Disconnected, net.Service.GetConnectStatus("refuse"));
    }

    public static TheoryData<string, GameFaults, string> BrokenResumes => new()
    {
        { "answer without seqCs", new GameFaults { ResumeWithoutSeqCs = true }, "Error 20000 Channel update throw exception : " },
        { "pack not base64", new GameFaults { ResumePackNotBase64 = true }, "Error 20000 Channel update throw exception : " },
    };

    [Theory]
    [MemberData(nameof(BrokenResumes))]
    public async Task A_broken_resume_answer_fails_that_try_and_the_next_one_resumes(string name, GameFaults faults, string error)
    {
        await using var net = new NetHarness();
        net.ConnectAndWait(Fast(name));
        var first = net.Exchanged();
        Echo(net, name, "before");
        first.LoseFrame(6, 1, "missed"u8.ToArray());
        net.Server.PlanFaults(faults);
        first.Abort();
        var records = net.ReadUntil(name, r => r.Any(x => x.Type == UNetIncomingMessageType.ErrorMessage));
        Assert.Equal(UNetConnectStatus.Reconnecting, net.Service.GetConnectStatus(name));

        // The broken try would end by its time limit; the server ends it instead, as soon as the client has
        // taken the answer, so that no limit has to run out on time and the next try has all the time it needs.
        var broken = net.Exchanged(first.Id);
        broken.Abort();
        records.AddRange(net.ReadUntil(name, r => r.Any(x => x.Is(UNetConnectStatus.Connected))));
        var significant = Significant(records);
        Assert.Equal("Status Reconnecting 0", significant[0]);
        Assert.StartsWith(error, significant[1], StringComparison.Ordinal);
        Assert.Equal(["Data 6/1 #2 missed", "Status Connected 0"], significant[^2..]);
        Assert.Equal(3, net.Server.Journal.Entries.Count(e => e.Kind == GameEventKind.Accepted));
    }

    [Fact]
    public async Task A_second_loss_right_after_a_resume_delivers_no_frame_twice()
    {
        await using var net = new NetHarness();
        net.ConnectAndWait(Fast("twice"));
        var first = net.Exchanged();
        Echo(net, "twice", "e1");
        first.LoseFrame(6, 1, "lost-2"u8.ToArray());
        first.LoseFrame(6, 1, "lost-3"u8.ToArray());
        first.Abort();
        var records = net.ReadUntil("twice", r => r.Any(x => x.Is(UNetConnectStatus.Connected)));

        var second = net.Exchanged(first.Id);
        second.LoseFrame(6, 1, "lost-4"u8.ToArray());
        second.Abort();
        records.AddRange(net.ReadUntil("twice", r => r.Any(x => x.Is(UNetConnectStatus.Connected))));
        Echo(net, "twice", "e5");

        Assert.Equal(["Status Reconnecting 0", "Data 6/1 #2 lost-2", "Data 6/1 #3 lost-3", "Status Connected 0",
            "Status Reconnecting 0", "Data 6/1 #4 lost-4", "Status Connected 0"], Significant(records));
        var requests = net.Server.Journal.Entries.Where(e => e.Kind == GameEventKind.ResumeRequest).Select(e => JsonDocument.Parse(e.Text).RootElement.GetProperty("seqSc").GetInt64());
        Assert.Equal([1L, 3L], requests);
    }

    [Fact]
    public async Task Without_silent_reconnect_a_reset_ends_the_connection()
    {
        await using var net = new NetHarness();
        net.ConnectAndWait(Fast("off", c => c.EnableSilenceReconnect = false));
        net.Exchanged().Abort();
        var records = net.ReadUntil("off", r => r.Count(x => x.Type == UNetIncomingMessageType.ErrorMessage) == 2);
        Assert.Equal(["Status Disconnected 20003", "Error 20003 Disable silence reconnect, connect disconnect !!!",
            "Error 10054 socketError = 10054, Socket receive complete, Error!"], Significant(records));
    }

    [Fact]
    public async Task Missed_heartbeats_start_the_reconnect_and_tries_end_with_20003()
    {
        await using var net = new NetHarness();
        // Only the first socket gets an offer; later ones connect but never do, so every try runs into its
        // time limit. Both are set before the connect: the reconnect starts a quarter second after it on the
        // channel's own thread, and faults changed later by a slow test thread let a try get an offer and resume.
        net.Server.DefaultFaults = new GameFaults { IgnoreHeartbeats = true, OmitOffer = true };
        net.Server.PlanFaults(new GameFaults { IgnoreHeartbeats = true });
        var config = NetHarness.Config("silent", c =>
        {
            c.HeartBeatInterval = 0.1f;
            c.MaxHeartBeatMissCount = 2;
            c.ReconnectBaseInterval = 0.05f;
            c.ReconnectTimeoutTime = 0.3f;
            c.AutoReconnectCount = 2;
        });
        net.ConnectAndWait(config);
        var records = Significant(net.ReadUntil("silent", r => r.Any(x => x.Type == UNetIncomingMessageType.ErrorMessage), TimeSpan.FromSeconds(20)));
        Assert.Equal(["Status Reconnecting 0", "Status Disconnected 20003", "Error 20003 Try reconnect failed, channel disconnect."], records);
        // A loaded server may take a try's socket from its backlog after the client has given up on it.
        await net.Server.Journal.WaitForAsync(j => j.Count(e => e.Kind == GameEventKind.Accepted) >= 3, NetHarness.Bound);
        Assert.Equal(3, net.Server.Journal.Entries.Count(e => e.Kind == GameEventKind.Accepted));

        // The caller's reconnect tries again at once; handed over, it shows as the channel connected again.
        // That try must resume within its time limit, and its heartbeats be answered in time, or it ends as
        // lost before connected: a loaded machine needs more than the short times above. The channel reads
        // both on each tick; the handed-over reconnect publishes them to its thread.
        net.Server.DefaultFaults = GameFaults.None;
        config.ReconnectTimeoutTime = 60;
        config.HeartBeatInterval = 3600;
        net.Service.Reconnect("silent");
        net.ReadUntil("silent", r => r.Any(x => x.ToString() == "Status Connected 0"));
    }
}

/// <summary>The zero-byte switch belongs to the host: the harness's host has it on, every other host off.</summary>
public sealed class ZeroByteReconnectTests
{
    [Fact]
    public async Task With_zero_byte_reconnect_on_a_server_close_is_bridged_too()
    {
        await using var net = new NetHarness();
        net.ConnectAndWait(ResumeTests.Fast("fin"));
        UNetClient.ActiveZeroByteReconnect = true;
        net.Exchanged().CloseGracefully();
        var records = net.ReadUntil("fin", r => r.Any(x => x.Is(UNetConnectStatus.Connected)));
        Assert.Equal(["Status Reconnecting 0", "Status Connected 0"], ResumeTests.Significant(records));
        var socketError = Assert.Single(net.Sink.Records, r => r.Type == "gate_socket_error");
        Assert.Equal("{\"error_code\":20102,\"error_type\":\"20102\",\"error_msg\":\"Socket receive with zero byte\",\"reconnect_time\":0}", socketError.Extra);
    }

    [Fact]
    public async Task The_switch_of_one_host_leaves_a_server_close_in_another_host_final()
    {
        await using var net = new NetHarness();
        net.ConnectAndWait(ResumeTests.Fast("fin"));
        using (var other = new TestSupport.TemporaryHost())
        {
            UNetClient.ActiveZeroByteReconnect = true;
        }
        Stage.Engine.Enter(net.Host);
        Assert.False(UNetClient.ActiveZeroByteReconnect);
        net.Exchanged().CloseGracefully();
        var records = net.ReadUntil("fin", r => r.Any(x => x.Type == UNetIncomingMessageType.ErrorMessage));
        Assert.Equal(["Status Disconnected 20003", "Error 20003 Server disconnect."], ResumeTests.Significant(records));
    }
}
