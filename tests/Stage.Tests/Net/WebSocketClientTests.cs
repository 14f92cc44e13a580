/*
 * Drives WebSocketClient against a scripted loopback peer and compares the exact list of events it
 * raises. Each test attaches a Recorder before ConnectAsync, then calls Pump, which runs
 * DispatchEvents on the test thread until a condition holds. The request path picks the peer's
 * behaviour: it waits for one whole message and then echoes, closes, aborts or streams without
 * end, while "/refuse" is turned down before the upgrade. ReadyState can change between
 * dispatches, but the recorded events appear only during one.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using LocalServices.Peers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Stage;

namespace Stage.Tests.Net;

/// <summary>The WebSocket client against a Kestrel WebSocket endpoint whose behaviour depends on the path.</summary>
public sealed class WebSocketClientTests : IAsyncLifetime
{
    private readonly ScriptedWebSocketPeer peer = new();

    public Task InitializeAsync() => peer.StartAsync();

    public async Task DisposeAsync() => await peer.DisposeAsync();

    /// <summary>
    /// Read this only after the peer has started, since the port comes from the running peer.
    /// </summary>
    private string Address(string path) => "ws://127.0.0.1:" + peer.Port + path;

    /// <summary>
    /// Turns the client's callbacks into short strings, so a test can compare the kind, order and
    /// number of events in one assertion.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Events = new();
        public readonly List<byte[]> Messages = new();
        public readonly List<string> Errors = new();
        /// <summary>
        /// Taken when the recorder is built, so build it on the thread that will call
        /// DispatchEvents.
        /// </summary>
        public readonly int Thread = Environment.CurrentManagedThreadId;
        public bool WrongThread;

        public Recorder(WebSocketClient client)
        {
            client.Opened += () => Add("open");
            // The payload is stored before the event is added; the message event then always has
            // its bytes in Messages.
            client.MessageReceived += data => { Messages.Add(data); Add("message " + data.Length); };
            client.ErrorOccurred += text => { Errors.Add(text); Add("error"); };
            // TrimEnd drops the space left by an empty reason: code 1006 without a reason gives
            // "close 1006".
            client.Closed += (code, reason) => Add($"close {code} {reason}".TrimEnd());
        }

        private void Add(string e)
        {
            // The flag stays set once any event has come on another thread, even if later ones
            // come on the right one.
            WrongThread |= Environment.CurrentManagedThreadId != Thread;
            Events.Add(e);
        }
    }

    /// <summary>
    /// Dispatches first and tests the condition afterwards, so events already queued are seen on
    /// the first pass. Gives false after about ten seconds instead of throwing, so callers must
    /// assert the result.
    /// </summary>
    private static bool Pump(WebSocketClient client, Func<bool> until)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            client.DispatchEvents();
            if (until()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    [Fact]
    public void Messages_go_out_whole_and_in_order_and_events_wait_for_the_dispatch()
    {
        using var client = new WebSocketClient(Address("/echo"));
        var seen = new Recorder(client);
        client.ConnectAsync();
        Assert.Equal(WebSocketReadyState.Connecting, client.ReadyState);
        // Waits without dispatching. The state reaches Open while the event list is still empty,
        // which shows that callbacks are held back for DispatchEvents.
        Assert.True(SpinWait.SpinUntil(() => client.ReadyState == WebSocketReadyState.Open, 10_000));
        Assert.Empty(seen.Events);

        var big = Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray();
        // The three sizes differ, so the event list alone reveals a reordered, split or dropped
        // message. The empty message must arrive as a message too.
        client.Send([1, 2, 3]);
        client.Send(big);
        client.Send([]);
        Assert.True(Pump(client, () => seen.Messages.Count == 3));

        Assert.Equal(["open", "message 3", "message 100000", "message 0"], seen.Events);
        Assert.Equal(big, seen.Messages[1]);
        Assert.Equal(0, client.BufferedAmount);
        Assert.False(seen.WrongThread);
    }

    /// <summary>
    /// A 1006 code stands for an end without a close frame, as when the connection is dropped or
    /// the upgrade refused. In the endless case 256 pieces of 65536 bytes make exactly 16777216, so
    /// any further piece passes the bound.
    /// </summary>
    public static TheoryData<string, string[], bool> Endings => new()
    {
        // path, events after the first message is sent, whether it opened
        { "/close", ["open", "close 4001 bye"], true },
        { "/abort", ["open", "error", "close 1006"], true },
        { "/refuse", ["error", "close 1006"], false },
        // A message that never ends is cut at the bound, not held until memory runs out.
        { "/endless", ["open", "close 1009 message larger than 16777216 bytes"], true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_peer_that_closes_aborts_or_refuses_gives_its_events(string path, string[] events, bool opens)
    {
        using var client = new WebSocketClient(Address(path));
        var seen = new Recorder(client);
        client.ConnectAsync();
        // The peer acts out its ending only after it has received a message, so the client must
        // open and send one. A refused connection never opens, so nothing is sent.
        if (opens)
        {
            Assert.True(Pump(client, () => seen.Events.Contains("open")));
            client.Send([9]);
        }
        Assert.True(Pump(client, () => seen.Events.Any(e => e.StartsWith("close", StringComparison.Ordinal))), string.Join(", ", seen.Events));

        Assert.Equal(events, seen.Events);
        Assert.Equal(WebSocketReadyState.Closed, client.ReadyState);
        Assert.Throws<InvalidOperationException>(() => client.Send([1]));
    }

    [Fact]
    public void Closing_from_the_client_ends_with_its_own_code()
    {
        // The peer's answer can arrive before the client's own close frame has left its send: many
        // rounds give that race its chance.
        var wrong = new List<string>();
        for (int round = 0; round < 100; round++)
        {
            using var client = new WebSocketClient(Address("/echo"));
            var seen = new Recorder(client);
            client.ConnectAsync();
            Assert.True(Pump(client, () => seen.Events.Contains("open")));

            // The peer answers with the code and reason it received, so 4100 and "done" should
            // come back whichever side's frame is handled first.
            client.CloseAsync(4100, "done");
            Assert.True(Pump(client, () => seen.Events.Any(e => e.StartsWith("close", StringComparison.Ordinal))), string.Join(", ", seen.Events));
            // One more dispatch after the close, so that a late extra event would be recorded and
            // break the match below.
            client.DispatchEvents();

            // The pattern demands exactly these two events. Bad rounds are collected rather than
            // asserted at once, so the failure text shows how often and in what ways the race went
            // wrong.
            if (seen.Events is not ["open", "close 4100 done"]) wrong.Add(string.Join(", ", seen.Events) + " | " + string.Join(" | ", seen.Errors));
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Only_websocket_addresses_are_taken()
    {
        // Assert.Throws wants the exact type: a valid URI with the wrong scheme and text that does
        // not parse are told apart.
        Assert.Throws<ArgumentException>(() => new WebSocketClient("http://127.0.0.1/"));
        Assert.Throws<UriFormatException>(() => new WebSocketClient("not an address"));
    }

    private sealed class ScriptedWebSocketPeer : LoopbackPeer
    {
        public ScriptedWebSocketPeer() : base("ws")
        {
        }

        protected override void MapRoutes(WebApplication app)
        {
            // The middleware must come before the handler, which relies on it to recognise and
            // accept WebSocket requests.
            app.UseWebSockets();
            app.Run(ServeAsync);
        }

        private static async Task ServeAsync(HttpContext context)
        {
            string path = context.Request.Path.Value ?? "/";
            // Answered before the socket is accepted, so the client's handshake fails and no open
            // event can follow.
            if (!context.WebSockets.IsWebSocketRequest || path == "/refuse")
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // Holds one whole message, so a test must not send more than 262144 bytes; the largest
            // here is 100000.
            var buffer = new byte[256 * 1024];
            while (true)
            {
                int length = 0;
                ValueWebSocketReceiveResult result;
                // Gathers fragments one after another until the message ends. An empty message
                // ends on the first pass with length 0 and is echoed as such.
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), context.RequestAborted);
                    length += result.Count;
                }
                while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // Echoes the client's own code, or NormalClosure when it sent none.
                    await socket.CloseOutputAsync(socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, socket.CloseStatusDescription, default);
                    return;
                }
                switch (path)
                {
                    case "/close":
                        await socket.CloseAsync((WebSocketCloseStatus)4001, "bye", default);
                        return;
                    case "/abort":
                        // Drops the connection with no closing handshake.
                        context.Abort();
                        return;
                    case "/endless":
                        var piece = new byte[64 * 1024];
                        // The loop ends only when a send fails or the request is aborted, which is
                        // the expected result of the client cutting the message off.
                        try
                        {
                            while (true) await socket.SendAsync(piece, WebSocketMessageType.Binary, endOfMessage: false, context.RequestAborted);
                        }
                        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
                        {
                            return;
                        }
                    default:
                        await socket.SendAsync(buffer.AsMemory(0, length), WebSocketMessageType.Binary, true, default);
                        break;
                }
            }
        }
    }
}
