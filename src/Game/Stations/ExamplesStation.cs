using System.Diagnostics;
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

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Dictionary<string, int> replies = new();
    private UNetTestExample? single;
    private MultipleConnectExample? multi;
    private TestSyncThread? sync;
    private ULogClientTest? panel;
    private int timeouts;
    private int flood;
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

        panel = panelObject.AddComponent<ULogClientTest>();

        // The embedded game server stands in for the test deployment; without one the examples stay off.
        var settings = Engine.Settings;
        int port = settings.GetInt("net.gamePort", 0);
        if (port == 0) return;
        single = new SceneObject("UNetTestExample").AddComponent<UNetTestExample>();
        multi = new SceneObject("MultipleConnectExample").AddComponent<MultipleConnectExample>();
        single.ServerHost = multi.ServerHost = settings.GetString("net.gameHost", "127.0.0.1");
        single.ServerPort = multi.ServerPort = port;

        single.HandleReceiveMessageEvent += (_, _, _) => Count("test_1");
        single.SendDataTimeoutEvent += (_, _, _) => timeouts++;
        single.Connect();
        foreach (string id in MultiIds)
        {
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

        double now = clock.Elapsed.TotalSeconds;
        if (single != null && multi != null && now >= nextSend)
        {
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
            var watch = Stopwatch.StartNew();
            sync.Test2();
            handOff = $"Thread BG answered the hand-off in {watch.Elapsed.TotalMilliseconds:F2} ms";
        }

        ClearLines();
        if (single == null || multi == null)
        {
            AddLine("No game server configured (net.gamePort)", Dim);
            AddLine(handOff, Dim);
            return;
        }

        var statuses = MultiIds.Select(id => multi.GetConnectWrap(id)?.LastConnectStatus ?? UNetConnectStatus.InvalidConnect).Prepend(single.LastConnectStatus).ToList();
        var counts = MultiIds.Prepend("test_1").Select(id => replies.GetValueOrDefault(id));
        AddLine($"{statuses.Count} connections: {string.Join("/", statuses.Distinct())}, replies {string.Join("/", counts)}",
            statuses.All(s => s == UNetConnectStatus.Connected) ? Good : Dim);
        AddLine($"{single.PendingTimeoutCount} waiting, {timeouts} reply time-outs", timeouts == 0 ? Dim : Bad);
        AddLine(handOff, Dim);
    }

    public override void Draw(ICanvas canvas, float x, float y, float width, float height, float unit)
    {
        // The log panel's flood button on the right, the lines beside it.
        float buttonWidth = Math.Min(width * 0.35f, unit * 12);
        float buttonHeight = unit * 1.8f;
        base.Draw(canvas, x, y, width - buttonWidth - unit * 0.5f, height, unit);
        if (host == null) return;
        var area = new Rect(x + width - buttonWidth, y, buttonWidth, buttonHeight);
        var fill = host.Input.IsHeld(floodButton) ? Good : host.Input.IsOver(floodButton) ? Dim : Color.FromHex(0x34506B);
        canvas.FillRect(area.X, area.Y, area.Width, area.Height, fill);
        canvas.DrawText("Flood log client", area.X + unit * 0.4f, area.Y + unit * 0.4f, unit * 0.8f, Text);
        if (flood > 0) canvas.DrawText($"{flood} records sent", area.X, area.Y + buttonHeight + unit * 0.3f, unit * 0.8f, Dim);
        host.Input.AddHitArea(floodButton, canvas, area);
    }

    private void Count(string id) => replies[id] = replies.GetValueOrDefault(id) + 1;
}
