/*
 * Measures echo latency over connections that stay open for the whole run: Setup connects a TCP
 * client and a WebSocket service to one peer, and each benchmark call sends a 64-byte payload,
 * then polls until a Data message comes back. Both loops poll only after WaitForFrame and share
 * its nextFrame deadline, so a result grows in steps of about one frame. The benchmarks use the
 * connections without checking them, so Setup has to succeed first.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using QV.UNet;
using QVFramework;
using Stage;

namespace Bench;

/// <summary>
/// One echo round trip at a fixed 60 frames a second: the WebSocket service (ticked once a frame, as its
/// manager does) against the TCP client read once a frame (the baseline), both to the same game server
/// in its own process. The WebSocket sends at most one batch a frame, so about one frame more is expected.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 40)]
public class NetWebSocketBenchmarks
{
    private const string TcpId = "bench-ws-tcp";
    private const string WebSocketId = "bench-ws";
    /// <summary>
    /// Stopwatch ticks in one frame. At a frequency of 1,000,000,000 this is 16,666,666.67, and
    /// WaitForFrame cuts it to 16,666,666 when it adds it.
    /// </summary>
    private static readonly double FrameTicks = Stopwatch.Frequency / 60.0;

    private readonly byte[] payload = new byte[64];
    private FrameHost host = null!;
    private WebSocketService webSocket = null!;
    private GameBenchmarkPeer peer = null!;
    /// <summary>
    /// Next frame boundary as a Stopwatch timestamp; it carries over from one benchmark call to the
    /// next, so the frame clock keeps its phase.
    /// </summary>
    private long nextFrame;

    [GlobalSetup]
    public void Setup()
    {
        host = FrameHost.CreateHeadless(new HostOptions
        {
            ReadOnlyDataPath = Path.GetTempPath(),
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "qv-bench-net"),
        }.WithClient());
        webSocket = new WebSocketService();
        peer = new GameBenchmarkPeer();
        var client = UNetClient.Instance;
        client.Init();
        client.SetupService(new UNetConfiguration { ThreadName = "bench-net" });
        client.Connect(new UNetConnectConfiguration(UNetServiceType.TCPService, TcpId) { InitializeExchangeRc4Key = GameBenchmarkPeer.ExchangeKey, HeartBeatInterval = 3600 },
            peer.EndPoint.Address, peer.EndPoint.Port);

        var address = peer.WebSocketUri ?? throw new InvalidOperationException("the game peer has no WebSocket endpoint");
        webSocket.Start(new UNetConfiguration { ServiceType = UNetServiceType.WebsocketService });
        webSocket.Connect(new UNetConnectConfiguration(UNetServiceType.WebsocketService, WebSocketId) { InitializeExchangeRc4Key = GameBenchmarkPeer.ExchangeKey, HeartBeatInterval = 3600 },
            address.AbsoluteUri, 0);

        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Leaves only when both connections are up, so neither benchmark pays for a handshake; the
        // deadline turns a failed connection into an exception instead of an endless wait.
        while (client.GetConnectStatus(TcpId) != UNetConnectStatus.Connected || webSocket.GetConnectStatus(WebSocketId) != UNetConnectStatus.Connected)
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the clients did not connect");
            webSocket.Update();
            while (webSocket.ReadMessage(WebSocketId) is { } m) webSocket.RecycleMessage(WebSocketId, m);
            Thread.Sleep(1);
        }
        while (client.ReadMessageAsync(TcpId) is { } message) client.RecycleMessage(TcpId, message);
        // Starts the frame clock after the connection wait, so the first boundary lies one frame
        // from here.
        nextFrame = Stopwatch.GetTimestamp();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        webSocket.Shutdown();
        UNetClient.Instance.Close(TcpId);
        UNetClient.Instance.Shutdown();
        peer.Dispose();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int TcpAt60()
    {
        var client = UNetClient.Instance;
        client.Send(TcpId, 1, 1, payload);
        while (true)
        {
            WaitForFrame();
            while (client.ReadMessageAsync(TcpId) is { } message)
            {
                // Type and length are taken before the message is recycled, because it must not be
                // read once handed back. Messages of other types are recycled and skipped.
                var type = message.MessageType;
                int length = message.Data?.Length ?? 0;
                client.RecycleMessage(TcpId, message);
                if (type == UNetIncomingMessageType.Data) return length;
            }
        }
    }

    [Benchmark]
    public int WebSocketAt60()
    {
        webSocket.Send(WebSocketId, 1, 1, payload);
        while (true)
        {
            WaitForFrame();
            webSocket.Update();
            while (webSocket.ReadMessage(WebSocketId) is { } message)
            {
                var type = message.MessageType;
                int length = message.Data?.Length ?? 0;
                webSocket.RecycleMessage(WebSocketId, message);
                if (type == UNetIncomingMessageType.Data) return length;
            }
        }
    }

    /// <summary>Waits for the next frame boundary of a steady 60 Hz clock (sleeping, then spinning the last stretch).</summary>
    private void WaitForFrame()
    {
        long now = Stopwatch.GetTimestamp();
        nextFrame += (long)FrameTicks;
        // A late caller restarts the clock from now instead of catching up. With a frame of 16, a
        // deadline of 100 and now at 150, 116 becomes 150 and the wait ends at once; otherwise
        // several missed frames would pass without waiting.
        if (nextFrame < now) nextFrame = now;
        while (true)
        {
            long left = nextFrame - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            // Sleeps only while more than 2 ms (1/500 s) are left, since a 1 ms sleep can overrun;
            // the rest is spun.
            if (left > Stopwatch.Frequency / 500) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, StatisticColumn.Max);
        }
    }
}
