/*
 * Drives the networking and logging examples from one station and sums up their state as text.
 * Start builds the scene objects and, when a game port is set, opens three connections whose
 * events feed the reply and time-out counters. Update then handles the flood button, sends on a
 * timer, runs the hand-off test on another, and rebuilds the lines from those counters. Draw
 * registers the button area under the key that Update checks for clicks.
 */
using System.Text;
using QV.Log;
using QV.UNet;
using QV.UNet.Example;
using Stage;

namespace QV.Launch;

/// <summary>
/// The example scenes at work: the single test connection and two connections of the multi-connection
/// example sending with reply time-outs, the thread hand-off test and the log-client panel's flood.
/// </summary>
public sealed class ExamplesStation : Station
{
    private static readonly string[] PanelButtons = ["InitLog", "Send", "CacheSend", "Flexible", "SendMany", "Close", "CloseGUILabel"];
    private static readonly string[] MultiIds = ["multi_a", "multi_b"];

    private readonly long started = Engine.TimeProvider.GetTimestamp();
    /// <summary>
    /// Replies by connection id; an id is absent until its first reply and then reads as 0.
    /// </summary>
    private readonly Dictionary<string, int> replies = new();
    private UNetTestExample? single;
    private MultipleConnectExample? multi;
    private TestSyncThread? sync;
    private ULogClientTest? panel;
    private int timeouts;
    private int flood;
    /// <summary>
    /// Due times in seconds since the station was created, compared with the elapsed time in
    /// Update.
    /// </summary>
    private double nextSend = 1;
    private double nextHandOff = 2;
    private string handOff = "Hand-off: waiting";
    private FrameHost? host;

    // The hit area of the flood button, as drawn.
    private readonly object floodButton = new();

    public override string Title => "Examples";

    public override void Start(SceneObject screen)
    {
        host = screen.Host;
        sync = new SceneObject("TestSyncThread").AddComponent<TestSyncThread>();
        var panelObject = new SceneObject("ULogClientTest");
        foreach (string name in PanelButtons)
        {
            var button = new SceneObject(name);
            button.SetParent(panelObject);
            button.AddComponent<ExampleButton>();
        }

        // Added after its button children, so they are already in place under the panel object.
        panel = panelObject.AddComponent<ULogClientTest>();

        // The embedded game server stands in for the test deployment; without one the examples stay off.
        var settings = Engine.Settings;
        int port = settings.GetInt("net.gamePort", 0);
        // Returning here leaves single and multi null, which Update takes as "no server"; sync and
        // panel are already set, so the hand-off and the flood still work.
        if (port == 0)
        {
            ReportOutcome(false, "no game server configured (net.gamePort)");
            return;
        }
        single = new SceneObject("UNetTestExample").AddComponent<UNetTestExample>();
        multi = new SceneObject("MultipleConnectExample").AddComponent<MultipleConnectExample>();
        single.ServerHost = multi.ServerHost = settings.GetString("net.gameHost", "127.0.0.1");
        single.ServerPort = multi.ServerPort = port;

        // The single connection counts under a fixed key, and Update reads the same key back, so
        // the two must match.
        single.HandleReceiveMessageEvent += (_, _, _) => Count("test_1");
        single.SendDataTimeoutEvent += (_, _, _) => timeouts++;
        single.Connect();
        foreach (string id in MultiIds)
        {
            // Each pass of the loop has its own id, so every handler counts for its own
            // connection.
            multi.RegisterHandleReceiveMessageEvent(id, (_, _, _) => Count(id));
            multi.EventsOf(id).SendDataTimeoutEvent += (_, _, _) => timeouts++;
            multi.Connect(id);
        }
    }

    public override void Update()
    {
        if (panel != null && host != null && host.Input.WasClicked(floodButton))
        {
            // The panel's own buttons: sending on, one flood, sending off again.
            panel.Button("SendMany")!.Click();
            flood += panel.SendManyLogData();
            panel.Button("SendMany")!.Click();
        }

        double now = Engine.TimeProvider.GetElapsedTime(started).TotalSeconds;
        if (single != null && multi != null && now >= nextSend)
        {
            // Counted from now, not from the missed due time, so a long frame is not followed by a
            // burst: due at 1 and run at 1.3, the next send is at 3.3.
            nextSend = now + 2;
            if (single.LastConnectStatusIsTryOrConnect()) single.Send();
            foreach (string id in MultiIds)
            {
                multi.Send(id, 1, 1, Encoding.UTF8.GetBytes("hello from " + id), true);
            }
        }

        if (sync != null && now >= nextHandOff)
        {
            // The quick command: the frame waits only for the background thread's answer.
            nextHandOff = now + 5;
            long handOffStart = Engine.TimeProvider.GetTimestamp();
            // This call holds up the frame, so the time measured around it is also what the
            // hand-off costs the frame.
            sync.Test2();
            handOff = $"Thread BG answered the hand-off in {Engine.TimeProvider.GetElapsedTime(handOffStart).TotalMilliseconds:F2} ms";
        }

        // The lines are rebuilt from the counters on every update, so optional ones can come and
        // go without fixed indexes.
        ClearLines();
        if (single == null || multi == null)
        {
            AddLine("No game server configured (net.gamePort)", Dim);
        }
        else
        {
            // The single connection comes first, then MultiIds in order; a connection without a
            // wrap counts as InvalidConnect. The counts below keep the same order.
            var statuses = MultiIds.Select(id => multi.GetConnectWrap(id)?.LastConnectStatus ?? UNetConnectStatus.InvalidConnect).Prepend(single.LastConnectStatus).ToList();
            var counts = MultiIds.Prepend("test_1").Select(id => replies.GetValueOrDefault(id)).ToList();
            bool connected = statuses.All(s => s == UNetConnectStatus.Connected);
            // Equal statuses collapse into one: three connected ones show a single name, while a
            // mix shows each different status once.
            AddLine($"{statuses.Count} connections: {string.Join("/", statuses.Distinct())}, replies {string.Join("/", counts)}", connected ? Good : Dim);
            AddLine($"{single.PendingTimeoutCount} waiting, {timeouts} reply time-outs", timeouts == 0 ? Dim : Bad);
            // Time-outs are tested first and the counter is never reset, so after one of them the
            // success branch is no longer reached.
            if (timeouts > 0)
            {
                ReportOutcome(false, $"{timeouts} reply time-outs");
            }
            else if (counts.All(c => c > 0))
            {
                ReportOutcome(true, $"{statuses.Count} connections answered, replies {string.Join("/", counts)}");
            }
        }

        AddLine(handOff, Dim);
        if (flood > 0)
        {
            AddLine($"{flood} records sent to the log client", Dim);
        }
    }

    /// <summary>
    /// Must reserve what Draw uses above the lines, the button height plus half a unit, or the
    /// panel comes out too short. Before Start there is no host and no button, so only the lines
    /// count.
    /// </summary>
    public override float Measure(ICanvas canvas, float width, float unit) =>
        (host == null ? 0 : ButtonHeight(unit) + unit * 0.5f) + MeasureLines(canvas, 0, width, unit);

    public override void Draw(ICanvas canvas, float x, float y, float width, float height, float unit)
    {
        // The log panel's flood button, the lines under it.
        if (host != null)
        {
            const string label = "Flood log client";
            // The button is as wide as its label needs, but never wider than the panel's inner
            // width.
            DrawButton(canvas, host.Input, floodButton, new Rect(x, y, Math.Min(width, ButtonWidth(canvas, label, unit)), ButtonHeight(unit)), label, unit);
            y += ButtonHeight(unit) + unit * 0.5f;
        }

        DrawLines(canvas, 0, x, y, width, unit);
    }

    private void Count(string id) => replies[id] = replies.GetValueOrDefault(id) + 1;
}
