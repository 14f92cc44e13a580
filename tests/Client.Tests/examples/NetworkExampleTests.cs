/*
 * Tests the rules in ExampleRules directly, and the components UNetTestExample and
 * MultipleConnectExample over real loopback connections. The connection tests build an ExampleRig
 * with its own game server, add the component to a scene object, attach handlers and then connect.
 * Nothing moves unless the test runs frames through RunUntil or Step, and Clock.Advance lets 30 s
 * time-outs pass without waiting. Server tasks are awaited through the rig, off the host's thread.
 * Each connection test destroys the example's owner before the rig is disposed.
 */
using System.Text;
using LocalServices.GameServer;
using QV.UNet;
using QV.UNet.Example;
using Stage;

namespace Client.Tests.Examples;

public sealed class NetworkExampleTests
{
    /// <summary>
    /// Each row holds the new status, the previous one and the expected event name. The previous
    /// status decides: Connected after Connecting is "Connected", but after Reconnecting it is
    /// "ReconnectSuccess". Likewise, Disconnected raises nothing after InvalidConnect or
    /// Disconnecting.
    /// </summary>
    public static TheoryData<UNetConnectStatus, UNetConnectStatus, string> Transitions => new()
    {
        { UNetConnectStatus.Connected, UNetConnectStatus.Connecting, "Connected" },
        { UNetConnectStatus.Connected, UNetConnectStatus.Reconnecting, "ReconnectSuccess" },
        { UNetConnectStatus.Connected, UNetConnectStatus.Connected, "None" },
        { UNetConnectStatus.Disconnected, UNetConnectStatus.Connected, "Disconnect" },
        { UNetConnectStatus.Disconnected, UNetConnectStatus.VerifyConnecting, "Disconnect" },
        { UNetConnectStatus.Disconnected, UNetConnectStatus.InvalidConnect, "None" },
        { UNetConnectStatus.Disconnected, UNetConnectStatus.Disconnecting, "None" },
        { UNetConnectStatus.Reconnecting, UNetConnectStatus.Connected, "Reconnecting" },
        { UNetConnectStatus.Connecting, UNetConnectStatus.InvalidConnect, "None" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void A_status_change_raises_the_event_of_its_transition(UNetConnectStatus status, UNetConnectStatus last, string expected)
    {
        Assert.Equal(expected, ExampleRules.EventOf(status, last).ToString());
    }

    [Fact]
    public void Only_the_fatal_codes_close_the_connection()
    {
        int[] closing = [20000, 20003, 20004, 20005, 20007, 20008, 20009];
        // Covers the whole range 20000 to 20010 plus two codes outside it, so codes that must
        // leave the connection open are checked as well: 20001, 20002, 20006, 20010, 10054 and
        // 10061.
        foreach (int code in new[] { 20000, 20001, 20002, 20003, 20004, 20005, 20006, 20007, 20008, 20009, 20010, 10054, 10061 })
        {
            Assert.True(closing.Contains(code) == ExampleRules.Closes(code), code.ToString());
        }
    }

    [Fact]
    public void Expired_requests_are_each_reported_once_and_the_others_stay()
    {
        // Timestamp plus Time gives the due times 30, 50, 31 and 35. At 35.5 all but the second
        // entry have expired.
        var pending = new List<TimeoutTask>
        {
            new() { ConnectId = "a", Group = 1, Cmd = 1, Timestamp = 0, Time = 30 },
            new() { ConnectId = "a", Group = 1, Cmd = 2, Timestamp = 20, Time = 30 },
            new() { ConnectId = "a", Group = 2, Cmd = 1, Timestamp = 1, Time = 30 },
            new() { ConnectId = "a", Group = 3, Cmd = 1, Timestamp = 5, Time = 30 },
        };
        var scratch = new List<int>();
        var reported = new List<string>();
        ExampleRules.Expire(pending, scratch, 35.5f, (id, g, c) => reported.Add($"{id}{g}/{c}"));

        // Reports come from the end of the list to its start: entries 3, 2 and 0.
        Assert.Equal(["a3/1", "a2/1", "a1/1"], reported);
        Assert.Equal(2, Assert.Single(pending).Cmd);
        // The scratch list is handed back empty, ready for the next call.
        Assert.Empty(scratch);
    }

    [Fact]
    public void The_single_example_connects_matches_replies_and_times_out_the_rest()
    {
        // Without echoes, the only reply is the one this test sends, and unanswered requests stay
        // pending.
        using var rig = new ExampleRig(new GameFaults { NoEcho = true });
        var example = new SceneObject(rig.Host, "Net").AddComponent<UNetTestExample>();
        var events = new List<string>();
        example.ConnectedEvent += () => events.Add("connected");
        example.SendDataTimeoutEvent += (id, g, c) => events.Add($"timeout {id} {g}/{c}");
        example.HandleReceiveMessageEvent += (g, c, d) => events.Add($"data {g}/{c} {Encoding.UTF8.GetString(d!)}");

        example.Connect();
        // The repeated call must not open a second connection; the single server connection
        // asserted near the end proves it.
        example.Connect();
        Assert.True(rig.RunUntil(() => events.Contains("connected")), string.Join(" | ", rig.Log.Lines.Select(l => l.Message)));
        Assert.True(example.LastConnectStatusIsTryOrConnect());
        Assert.Equal("127.0.0.1", example.GetConnectIP("test_1"));
        var server = rig.Exchanged();

        example.Send("test_1", 1, 1, "first"u8.ToArray(), true);
        // The gap gives the two equal 1/1 requests different ages, so it can be told later which
        // one the reply settled.
        rig.Clock.Advance(10);
        example.Send("test_1", 1, 1, "second"u8.ToArray(), true);
        // Sent with false, this request is not watched for a time-out and never counts as pending.
        example.Send("test_1", 1, 2, "other"u8.ToArray(), false);
        rig.Await(server.SendFrameAsync(1, 1, "reply"u8.ToArray()));
        // However long the reply takes to arrive, the game's time stands still: the time-outs below count from the sends.
        Assert.True(rig.RunUntil(() => events.Any(e => e.StartsWith("data")), 0f));
        // Two 1/1 requests were pending and the one reply settled just one of them, the older.
        Assert.Equal(1, example.PendingTimeoutCount);
        Assert.True(rig.Log.Contains("Application data :  reply", LogLevel.Info));

        // The newer request is the one left: it expires 30 s after it was sent, not after the first.
        rig.Clock.Advance(25);
        rig.Host.Step(0f);
        Assert.DoesNotContain(events, e => e.StartsWith("timeout"));
        // At the step before, the second request was 25 s old and the first would have been 35 s
        // old, yet nothing was reported. Now the second is 31 s old and past its 30 s.
        rig.Clock.Advance(6);
        rig.Host.Step(0f);
        // A further frame shows that the time-out is not reported again.
        rig.Host.Step(0f);
        Assert.Equal(["connected", "data 1/1 reply", "timeout test_1 1/1"], events);
        Assert.Single(rig.Server.Connections);
        Assert.True(rig.Log.Contains("ConnectedEvent?.Invoke();", LogLevel.Info));
        Assert.True(rig.Log.Contains("LastConnectStatus : InvalidConnect, ConnectStatus :", LogLevel.Info));
        example.Owner.Destroy();
    }

    [Fact]
    public void A_kick_closes_the_connection_after_logging_its_reason()
    {
        using var rig = new ExampleRig();
        var example = new SceneObject(rig.Host, "Net").AddComponent<UNetTestExample>();
        bool connected = false;
        string? echo = null;
        example.ConnectedEvent += () => connected = true;
        example.HandleReceiveMessageEvent += (_, _, data) => echo = Encoding.UTF8.GetString(data!);
        example.Connect();
        Assert.True(rig.RunUntil(() => connected));

        // A sample text goes out as group 1, command 1 and is watched until its echo comes back.
        example.Send();
        // No frame has run since the send, so the echo cannot have been handled yet.
        Assert.Equal(1, example.PendingTimeoutCount);
        Assert.True(rig.RunUntil(() => echo != null));
        // The test does not know which of the prepared samples was sent, so it only asks that the
        // echo be one of them.
        Assert.Contains(echo, example.PrepareSendData);
        Assert.Equal(0, example.PendingTimeoutCount);
        Assert.Equal(630, example.PrepareSendData[1].Length);

        rig.Await(rig.Exchanged().SendControlAsync(9, "{\"reason\":\"维护中\"}"));

        Assert.True(rig.RunUntil(() => rig.Log.Contains("被服务器踢下线，reason: 维护中", LogLevel.Warning)));
        Assert.True(rig.Log.Contains("Debug Info : 20008 : 维护中", LogLevel.Error));
        // The kick is logged as 20008, one of the codes for which ExampleRules.Closes is true, so
        // the connection ends up invalid.
        Assert.Equal(UNetConnectStatus.InvalidConnect, UNetClient.Instance.GetConnectStatus("test_1"));
        example.Owner.Destroy();
    }

    [Fact]
    public void A_failed_connect_leaves_the_connection_open()
    {
        using var rig = new ExampleRig();
        var example = new SceneObject(rig.Host, "Net").AddComponent<UNetTestExample>();
        // A port nothing listens on.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 makes the system choose a free port. Stopping the listener then leaves that port
        // with nobody behind it.
        probe.Start();
        int closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        example.ServerPort = closedPort;
        example.Connect();

        Assert.True(rig.RunUntil(() => rig.Log.Contains("Debug Info : 20010", LogLevel.Error)));
        // 20010 is not among the closing codes, so the error is logged but the connection is kept.
        Assert.NotEqual(UNetConnectStatus.InvalidConnect, UNetClient.Instance.GetConnectStatus("test_1"));
        example.Owner.Destroy();
    }

    [Fact]
    public void The_multi_example_keeps_each_connection_apart_and_drops_a_closed_one_after_the_pass()
    {
        using var rig = new ExampleRig();
        var example = new SceneObject(rig.Host, "Multi").AddComponent<MultipleConnectExample>();
        var events = new List<string>();
        foreach (string id in new[] { "a", "b" })
        {
            // Handlers are registered under the id before its Connect, so the connected event
            // cannot be missed.
            example.RegisterConnectEvent(id, () => events.Add("connected " + id));
            example.RegisterHandleReceiveMessageEvent(id, (g, c, d) => events.Add($"data {id} {Encoding.UTF8.GetString(d!)}"));
            example.Connect(id);
        }

        // Connecting an id that is already in use adds nothing: the server still sees two
        // connections.
        example.Connect("a");
        Assert.True(rig.RunUntil(() => events.Count(e => e.StartsWith("connected")) == 2));
        Assert.Equal(2, rig.Server.Connections.Count);

        example.Send("b", 1, 1, "hello b"u8.ToArray(), true);
        Assert.True(rig.RunUntil(() => events.Contains("data b hello b")));
        // The echo settled the watched request on b, and the next check shows that none of it
        // reached a.
        Assert.Empty(example.GetConnectWrap("b")!.PendingTimeoutTasks);
        Assert.DoesNotContain(events, e => e.StartsWith("data a"));

        example.Close("a");
        // Close removes the id's events at once but keeps the wrap until the next frame; the step
        // below is what drops it.
        Assert.NotNull(example.GetConnectWrap("a"));
        Assert.Null(example.GetConnectWrapEvent("a"));
        // An unknown id gives an empty string, not null.
        Assert.Equal(string.Empty, example.GetConnectIP("c"));
        rig.Host.Step(0f);
        Assert.Null(example.GetConnectWrap("a"));
        Assert.Equal(["b"], example.ConnectIds);
        example.Owner.Destroy();
    }

    [Fact]
    public void The_multi_example_reports_time_outs_on_the_ids_event_set()
    {
        using var rig = new ExampleRig(new GameFaults { NoEcho = true });
        var example = new SceneObject(rig.Host, "Multi").AddComponent<MultipleConnectExample>();
        var timeouts = new List<string>();
        bool connected = false;
        example.RegisterConnectEvent("x", () => connected = true);
        // Time-outs are subscribed on the event set of the id, so only those of "x" are recorded
        // here.
        example.EventsOf("x").SendDataTimeoutEvent += (id, g, c) => timeouts.Add($"{id} {g}/{c}");
        example.Connect("x");
        Assert.True(rig.RunUntil(() => connected));

        for (byte cmd = 1; cmd <= 3; cmd++) example.Send("x", 4, cmd, [cmd], true);
        // "y" was never connected, so this send must neither throw nor show up among the time-outs
        // of "x".
        example.Send("y", 4, 9, [9], true);
        rig.Clock.Advance(31);
        rig.Host.Step(0f);

        // As in the Expire test, one pass reports all the expired requests, the latest first.
        Assert.Equal(["x 4/3", "x 4/2", "x 4/1"], timeouts);
        Assert.Empty(example.GetConnectWrap("x")!.PendingTimeoutTasks);
        example.Owner.Destroy();
    }
}
