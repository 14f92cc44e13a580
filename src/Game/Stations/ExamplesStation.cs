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

    public override string Title => "Examples";

    public override void Start(SceneObject screen)
    {
        var settings = Engine.Settings;
        // The embedded game server stands in for the test deployment when it runs.
        int embeddedPort = settings.GetInt("net.gamePort", 0);
        string host = embeddedPort != 0 ? settings.GetString("net.gameHost", "127.0.0.1") : string.Empty;

        single = new SceneObject("UNetTestExample").AddComponent<UNetTestExample>();
        multi = new SceneObject("MultipleConnectExample").AddComponent<MultipleConnectExample>();
        if (embeddedPort != 0)
        {
            single.ServerHost = multi.ServerHost = host;
            single.ServerPort = multi.ServerPort = embeddedPort;
        }

        single.HandleReceiveMessageEvent += (_, _, _) => Count("test_1");
        single.SendDataTimeoutEvent += (_, _, _) => timeouts++;
        single.Connect();
        foreach (string id in MultiIds)
        {
            multi.RegisterHandleReceiveMessageEvent(id, (_, _, _) => Count(id));
            multi.EventsOf(id).SendDataTimeoutEvent += (_, _, _) => timeouts++;
            multi.Connect(id);
        }

        sync = new SceneObject("TestSyncThread").AddComponent<TestSyncThread>();

        var panelObject = new SceneObject("ULogClientTest");
        foreach (string name in PanelButtons)
        {
            var button = new SceneObject(name);
            button.SetParent(panelObject);
            button.AddComponent<ExampleButton>();
        }

        panel = panelObject.AddComponent<ULogClientTest>();
        panel.Button("SendMany")!.Click();
        flood = panel.SendManyLogData();
        panel.Button("SendMany")!.Click();
    }

    public override void Update()
    {
        if (single == null || multi == null) return;
        double now = clock.Elapsed.TotalSeconds;
        if (now >= nextSend)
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
        var statuses = MultiIds.Select(id => multi.GetConnectWrap(id)?.LastConnectStatus ?? UNetConnectStatus.InvalidConnect).Prepend(single.LastConnectStatus).ToList();
        var counts = MultiIds.Prepend("test_1").Select(id => replies.GetValueOrDefault(id));
        AddLine($"test_1, {string.Join(", ", MultiIds)}: {string.Join("/", statuses.Distinct())}, replies {string.Join("/", counts)}",
            statuses.All(s => s == UNetConnectStatus.Connected) ? Good : Dim);
        AddLine($"{single.PendingTimeoutCount} waiting, {timeouts} reply time-outs; log panel sent {flood} records", timeouts == 0 ? Dim : Bad);
        AddLine(handOff, Dim);
    }

    private void Count(string id) => replies[id] = replies.GetValueOrDefault(id) + 1;
}
