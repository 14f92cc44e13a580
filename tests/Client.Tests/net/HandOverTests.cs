using System.Net;
using LocalServices.GameServer;
using QV.UNet;

namespace Client.Tests.Net;

/// <summary>
/// The caller never waits for the network thread: every call returns while the thread is held inside a
/// blocking host lookup, and what was handed over happens once it is let go.
/// </summary>
public sealed class HandOverTests
{
    /// <summary>A call made while the thread is held (its answer checked at once), and what must follow once it is free.</summary>
    private sealed record Case(string Name, Action<NetHarness> Call, Action<NetHarness> After);

    private static readonly Case[] All =
    [
        new("connect by address",
            n => n.Service.Connect(NetHarness.Config("late"), IPAddress.Loopback, n.Port),
            n => n.ReadUntil("late", r => r.Any(x => x.ToString() == "Status Connected 0"))),
        new("connect by host name",
            n => n.Service.ConnectAsync(NetHarness.Config("named"), "game.test", n.Port),
            n => n.ReadUntil("named", r => r.Any(x => x.ToString() == "Status Connected 0"))),
        new("send",
            n => Assert.Equal(UNetSendResult.Queued, n.Service.Send("up", 7, 1, "hi"u8.ToArray())),
            n => n.ReadUntil("up", r => r.Any(x => x.ToString() == "Data 7/1 #1 hi"))),
        new("read, status, address, server time, new record",
            n =>
            {
                Assert.Equal(UNetConnectStatus.Connected, n.Service.GetConnectStatus("up"));
                Assert.Equal("127.0.0.1", n.Service.GetConnectIP("up"));
                Assert.Equal(0, n.Service.GetConnectServerTimestamp("up"));
                _ = n.Service.ReadMessage("up");
                Assert.NotNull(n.Service.CreateMessage("up"));
            },
            _ => { }),
        new("close",
            n =>
            {
                n.Service.Close("up");
                Assert.Equal(UNetConnectStatus.InvalidConnect, n.Service.GetConnectStatus("up"));
            },
            n => n.Server.Journal.WaitForAsync(j => j.Any(e => e.Kind == GameEventKind.ClientClosed), NetHarness.Bound).GetAwaiter().GetResult()),
        new("shut down",
            n =>
            {
                n.Service.Shutdown();
                Assert.Equal(UNetConnectStatus.InvalidConnect, n.Service.GetConnectStatus("up"));
            },
            n => Assert.True(n.Service.NetworkThread!.Join(NetHarness.Bound))),
    ];

    public static TheoryData<string> Cases => new(All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_call_returns_while_the_network_thread_is_held(string name)
    {
        var test = All.Single(c => c.Name == name);
        using var entered = new ManualResetEventSlim();
        var gate = new TaskCompletionSource<IPAddress[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var net = new NetHarness(new ScriptedResolver(host =>
        {
            if (host != "held.test") return Task.FromResult(new[] { IPAddress.Loopback });
            entered.Set();
            return gate.Task;
        }));
        net.ConnectAndWait(NetHarness.Config("up", c => c.HeartBeatInterval = 3600));
        net.Service.Connect(NetHarness.Config("held", c => c.ConnectTimeout = 600), "held.test", net.Port);
        Assert.True(entered.Wait(NetHarness.Bound));

        // Run elsewhere so a call that waits for the held thread fails the test (after a generous bound) instead of hanging it.
        var call = Task.Run(() => test.Call(net));
        Assert.Same(call, await Task.WhenAny(call, Task.Delay(NetHarness.Bound)));
        await call;
        Assert.False(gate.Task.IsCompleted);

        gate.SetResult([IPAddress.Loopback]);
        test.After(net);
    }
}
