/*
 * Drives two example components through a temporary host and checks what they log, build and send.
 * The sync-thread tests use the log that LoggedHost captures: a command runs on a background
 * thread while the caller waits, so elapsed time and message order are both part of the contract.
 * The panel tests build a scene object with its button children, then either read the JSON of a
 * single record or click buttons and inspect the resulting state. The last test sends a
 * random-sized flood through a full client harness and counts what arrives at the peer.
 */
using System.Diagnostics;
using System.Text.Json;
using Client.Tests.Analytics;
using Client.Tests.GameBase;
using QV.Log;
using QV.UNet.Example;
using Stage;

namespace Client.Tests.Examples;

public sealed class SyncThreadTests : LoggedHost
{


    [Fact]
    public void The_slow_command_hands_back_after_its_second_and_the_quick_one_at_once()
    {
        var test = new SceneObject(Log.Host, "Sync").AddComponent<TestSyncThread>();
        // An unnamed thread gives null here, and the expected message then simply starts with "
        // --- ".
        string self = Thread.CurrentThread.Name ?? string.Empty;

        var watch = Stopwatch.StartNew();
        test.Test1();
        var slow = watch.Elapsed;
        // The lower bound proves that the call really waited for the slow command; the upper one
        // leaves about two seconds of slack for a busy machine.
        Assert.InRange(slow, TimeSpan.FromMilliseconds(900), TimeSpan.FromMilliseconds(2900));
        Assert.Equal(["Click ... 1", "BG --- 1", self + " --- 1, 2"], Messages());

        // Clearing the log and restarting the watch lets the second command be checked without the
        // first one's lines or time.
        Log.Clear();
        watch.Restart();
        test.Test2();
        Assert.True(watch.Elapsed < TimeSpan.FromMilliseconds(2900));
        Assert.Equal(["Click ... 2", "BG --- 2", self + " --- 2"], Messages());
        Assert.Equal(2, test.CurrentCommand);
    }

    [Fact]
    public void A_command_left_running_when_the_component_goes_ends_quietly()
    {
        var test = new SceneObject(Log.Host, "Sync").AddComponent<TestSyncThread>();
        test.Queue(new TestSyncThread.CMD { cmd = 1 });
        test.Queue(new TestSyncThread.CMD { cmd = 2 });
        // The thread is taken before the owner is destroyed, so the test can still join it
        // whatever the component does with its own reference afterwards.
        var thread = test.BackgroundThread!;
        Assert.True(thread.IsBackground);
        test.Owner.Destroy();
        // Queueing and clicking after destruction must neither throw nor block; a hang in Test2
        // would keep the test from reaching the Join.
        test.Queue(new TestSyncThread.CMD { cmd = 2 });
        test.Test2();

        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        // The slow command was queued first, yet its closing line must be missing: destruction
        // cuts it off before it reports.
        Assert.DoesNotContain("BG --- 1", Messages());
    }
}

public sealed class LogPanelTests
{
    /// <summary>
    /// Names of the child objects that carry the buttons; the tests pass the same strings to
    /// panel.Button, so the two must stay in step.
    /// </summary>
    private static readonly string[] Buttons = ["InitLog", "Send", "CacheSend", "Flexible", "SendMany", "Close", "CloseGUILabel"];

    private static ULogClientTest Panel(FrameHost host)
    {
        // The children and their button components are complete before ULogClientTest is added, so
        // a lookup made while it is being added can find them.
        var panel = new SceneObject(host, "ULogClientTest");
        foreach (string name in Buttons)
        {
            var child = new SceneObject(host, name);
            child.SetParent(panel);
            child.AddComponent<ExampleButton>();
        }

        return panel.AddComponent<ULogClientTest>();
    }

    public static TheoryData<LogSendStrategy, string, string, string, string> Values => new()
    {
        { LogSendStrategy.Send, "store_id", "2002365", "sense_id", "3002135" },
        { LogSendStrategy.CacheSend, "cost_time", "1635452369854213", "is_skipped", "Yes" },
        { LogSendStrategy.Flexible, "name", "battle", "error", "testfunc3" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_generated_record_carries_the_two_members_of_its_strategy(LogSendStrategy strategy, string k1, string v1, string k2, string v2)
    {
        // The game code is set in the host's settings before the panel exists and must come back
        // as game_cd in the record.
        using var rig = new TemporaryHost(o => o.SettingsValues["examples.gameCd"] = "4321");
        var panel = Panel(rig.Host);
        // Read before the record is made, so it is a true lower bound for create_ts, using the
        // same clock and unit.
        long before = QVFramework.QVUtility.GetGameTime(QVFramework.QVUtility.TicksType.NS);

        using var record = JsonDocument.Parse(panel.CreateRecord(strategy));
        var root = record.RootElement;
        // This compares sequences, so the order of the members is checked as well as their names.
        Assert.Equal(["event_code", "event_type", "event_name", "game_cd", "create_ts", "event_value"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("2100210012", root.GetProperty("event_code").GetString());
        Assert.Equal("event", root.GetProperty("event_type").GetString());
        Assert.Equal("buy_package", root.GetProperty("event_name").GetString());
        Assert.Equal("4321", root.GetProperty("game_cd").GetString());
        Assert.InRange(long.Parse(root.GetProperty("create_ts").GetString()!), before, before + 60_000_000_000L);
        // event_value is a JSON string that itself holds a JSON document, hence the second parse.
        using var value = JsonDocument.Parse(root.GetProperty("event_value").GetString()!);
        Assert.Equal([(k1, v1), (k2, v2)], value.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)));
    }

    [Fact]
    public void The_buttons_toggle_sending_the_label_flag_and_the_panel()
    {
        using var rig = new TemporaryHost();
        var panel = Panel(rig.Host);
        // With sending of many records still switched off, the call sends nothing and returns 0.
        Assert.Equal(0, panel.SendManyLogData());

        panel.Button("CloseGUILabel")!.Click();
        // The flag sits on the shared ULogClient instance, not on the panel; the second click puts
        // it back to false.
        Assert.True(ULogClient.Instance.GuiLabelActive);
        panel.Button("CloseGUILabel")!.Click();
        Assert.False(ULogClient.Instance.GuiLabelActive);

        panel.Button("SendMany")!.Click();
        Assert.True(panel.SendManyActive);
        // Nothing is asserted about this click; it only has to complete without throwing.
        panel.Button("Send")!.Click();
        panel.Button("Close")!.Click();
        Assert.False(panel.Owner.ActiveSelf);
    }

    [Fact]
    public void A_flood_reaches_the_ingest_with_every_record_of_its_strategy()
    {
        using var run = new LogClientHarness();
        // A seed whose first draw is a short flood, so no strategy's queue fills and drops.
        int seed = Enumerable.Range(1, 10_000).First(s => new SharedRandom(s).Range(100, 1000) < 140);
        run.Init();
        var panel = Panel(run.Host);
        panel.Button("SendMany")!.Click();
        // Seeding comes directly before the flood because the record count must be the first draw
        // after it. A draw in between would shift the sequence and the count could leave the range
        // 100 to 139.
        run.Host.Random.Seed(seed);

        int n = panel.SendManyLogData();
        Assert.InRange(n, 100, 139);
        // Arrivals are filtered by event code so that other uploads do not disturb the count, and
        // the wait ends only when it equals the number the panel reported.
        Assert.True(run.RunUntil(() => run.Peer.Arrivals.Count(a => a.Field("event_code") == ULogClientTest.EventCode) == n, TimeSpan.FromSeconds(60)),
            $"{run.Peer.Arrivals.Count} arrived of {n}");

        // The records are the panel's own; the log client wraps what it uploads with the device and user blocks.
        foreach (var arrival in run.Peer.Arrivals.Where(a => a.Field("event_code") == ULogClientTest.EventCode))
        {
            Assert.Equal("buy_package", arrival.Field("event_name"));
            Assert.True(arrival.EventValue!.Value.TryGetProperty("device_info", out _));
        }
    }
}
