using System.Text.Json;
using Stage;

namespace Stage.Tests.Android;

public class NativeSdkTests
{
    /// <summary>
    /// Serves both as the name of the scene object that holds the Inbox and as the callback object
    /// given in the calls; an answer arrives only when the two agree.
    /// </summary>
    private const string Receiver = NativeSdk.CallbackObjectName;

    /// <summary>Stands for the client's receiving object: records each message with its frame and thread.</summary>
    private sealed class Inbox : SceneComponent
    {
        public readonly List<(long Frame, int Thread, string Text)> Messages = new();

        /// <summary>
        /// Reached by its name through an engine message, not by a call in this code, so renaming
        /// it would leave Messages empty. Answers to different functions all come in here; the
        /// callback they are meant for is named inside the text.
        /// </summary>
        private void NativeNotifyCallback(string text) => Messages.Add((Host.Time.FrameCount, Environment.CurrentManagedThreadId, text));
    }

    private static Inbox AddInbox(FrameHost host) => new SceneObject(host, Receiver).AddComponent<Inbox>();

    /// <summary>
    /// A message is an object with "method" and "argsJson". In spite of its name, argsJson is a
    /// nested object here and not a string, so it needs no second parse.
    /// </summary>
    private static JsonElement Args(string message) => JsonDocument.Parse(message).RootElement.GetProperty("argsJson");

    [Fact]
    public void An_asynchronous_call_is_journalled_and_answered_as_an_engine_message_in_a_later_frame_on_the_main_thread()
    {
        using var t = new TemporaryHost();
        var inbox = AddInbox(t.Host);
        var sdk = NativeSdk.For(t.Host);
        // One step brings the frame count to 1, the frame the journal entry is expected to carry.
        t.Host.Step();
        const string args = """{"loginType":"facebook","showLogin":true}""";

        sdk.CallFuncWithCallback("Login_login", args, Receiver, "Login_loginCallback");
        // The call itself must not deliver the answer, not even when the receiver already exists.
        Assert.Empty(inbox.Messages);
        var call = Assert.Single(sdk.Journal);
        Assert.Equal(("callFuncWithCallback", "Login_login", args, Receiver, "Login_loginCallback", 1L),
            (call.Method, call.Function, call.Argument, call.CallbackObject, call.CallbackMethod, call.Frame));

        // The time limit keeps a lost answer from looping forever; RunUntil then returns false and
        // the test fails here.
        Assert.True(t.Host.RunUntil(() => inbox.Messages.Count > 0, TimeSpan.FromSeconds(5)));
        var (frame, thread, text) = Assert.Single(inbox.Messages);
        Assert.True(frame > call.Frame);
        Assert.Equal(t.Host.MainThreadId, thread);
        var root = JsonDocument.Parse(text).RootElement;
        Assert.Equal("Login_loginCallback", root.GetProperty("method").GetString());
        Assert.Equal(["statusCode", "data", "message"], Args(text).EnumerateObject().Select(p => p.Name));
        var data = Args(text).GetProperty("data");
        // The payload is JSON packed in a string, so it is parsed once more to reach third_plat.
        Assert.Equal(JsonValueKind.String, data.ValueKind);
        Assert.Equal("facebook", JsonDocument.Parse(data.GetString()!).RootElement.GetProperty("third_plat").GetString());
    }

    /// <summary>
    /// The frame counts lie on both sides of each delay. With DelayFrames = 5 nothing has come
    /// after 5 frames, but the answer is there after 7. With DelaySeconds = 1.0, 3 frames make 0.75
    /// s and are too few, while 6 make 1.5 s and suffice. A dropped answer is still missing after
    /// 20 frames, and a function nobody configured is answered with -100 instead of silence.
    /// </summary>
    public static TheoryData<string, NativeAnswer?, int, int?> Answers => new()
    {
        // function, scenario answer (none: not set), frames stepped at 0.25 s, expected status (none: no answer)
        { "Pay_pay", new NativeAnswer(-1, "", "declined"), 3, -1 },
        { "Pay_pay", new NativeAnswer(0, "{}") { DelayFrames = 5 }, 5, null },
        { "Pay_pay", new NativeAnswer(0, "{}") { DelayFrames = 5 }, 7, 0 },
        { "Pay_pay", new NativeAnswer(0, "{}") { DelaySeconds = 1.0 }, 3, null },
        { "Pay_pay", new NativeAnswer(0, "{}") { DelaySeconds = 1.0 }, 6, 0 },
        { "Pay_pay", NativeAnswer.Dropped, 20, null },
        { "No_such_plugin", null, 3, -100 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_scenario_sets_the_status_delay_or_drop_of_an_answer(string function, NativeAnswer? answer, int frames, int? status)
    {
        using var t = new TemporaryHost();
        var inbox = AddInbox(t.Host);
        var sdk = NativeSdk.For(t.Host);
        if (answer != null) sdk.Scenario.SetAsync(function, answer);
        sdk.CallFuncWithCallback(function, "{}", Receiver, function + "Callback");
        t.Host.RunFrames(frames, 0.25f);
        if (status == null)
        {
            // An empty inbox is the whole expectation for answers that are dropped or not yet due.
            Assert.Empty(inbox.Messages);
            return;
        }
        var text = Assert.Single(inbox.Messages).Text;
        Assert.Equal(status, Args(text).GetProperty("statusCode").GetInt32());
    }

    [Fact]
    public void Synchronous_functions_device_methods_and_calls_by_name_answer_at_once_or_fail_as_on_the_device()
    {
        using var t = new TemporaryHost();
        var sdk = NativeSdk.For(t.Host);
        sdk.Scenario.SetSync("Utils_isEmulator", "false");
        sdk.Scenario.SetDevice("getNetworkType", 4L);

        Assert.Equal("false", sdk.CallFunc("Utils_isEmulator", ""));
        // An unknown synchronous function yields null, whereas an unknown device or activity
        // method throws.
        Assert.Null(sdk.CallFunc("No_such_function", ""));
        Assert.Equal(4L, sdk.CallDeviceUtility("getNetworkType"));
        Assert.Throws<NativeCallException>(() => sdk.CallDeviceUtility("getNoSuchFact"));
        Assert.Throws<NativeCallException>(() => sdk.CallActivityMethod("noSuchActivityMethod", "x"));

        // The clipboard keeps state between calls: what one device method stores, the other
        // returns.
        sdk.CallDeviceUtility("setContentToClipboard", "copied text");
        Assert.Equal("copied text", sdk.CallDeviceUtility("getContentFromClipboard"));
        // Calls that returned null or threw are journalled too, in call order. CallFunc is entered
        // as "callFunc", device and activity calls under their own method name.
        Assert.Equal(["callFunc", "callFunc", "getNetworkType", "getNoSuchFact", "noSuchActivityMethod", "setContentToClipboard", "getContentFromClipboard"],
            sdk.Journal.Select(c => c.Method));
    }

    [Fact]
    public void The_device_profile_gives_the_defaults_and_a_scenario_file_named_by_a_setting_is_laid_over_it()
    {
        // The files are written inside the configure callback because the read-only folder exists
        // by then, but the host is not yet built.
        using var t = new TemporaryHost(o =>
        {
            File.WriteAllText(Path.Combine(o.ReadOnlyDataPath, NativeSdk.DefaultDeviceProfile),
                """{"device":{"getDeviceModel":"Profile Model","getCountry":"ZZ"},"sync":{"Event_getChannelId":"desktop"},"async":{"init":{"statusCode":0,"data":"init success"}}}""");
            File.WriteAllText(Path.Combine(o.ReadOnlyDataPath, "run.json"),
                """{"device":{"getCountry":"QQ"},"async":{"init":{"statusCode":-1,"data":"","message":"no init today","delayFrames":2}}}""");
            // A bare file name is looked up in the read-only data folder, where run.json was just
            // written.
            o.SettingsValues[NativeSdk.ScenarioSetting] = "run.json";
        });
        var sdk = NativeSdk.For(t.Host);
        var inbox = AddInbox(t.Host);
        // The two files are merged entry by entry: getDeviceModel and the sync answer stand only
        // in the profile and survive, while getCountry stands in both and the scenario's QQ
        // replaces ZZ.
        Assert.Equal("Profile Model", sdk.CallDeviceUtility("getDeviceModel"));
        Assert.Equal("QQ", sdk.CallDeviceUtility("getCountry"));
        Assert.Equal("desktop", sdk.CallFunc("Event_getChannelId", ""));

        sdk.Init("{}", Receiver, "initCallback");
        // The scenario's init answer has delayFrames 2, so it is not there after two frames and
        // has come after four.
        t.Host.RunFrames(2);
        Assert.Empty(inbox.Messages);
        t.Host.RunFrames(2);
        var answer = Args(Assert.Single(inbox.Messages).Text);
        Assert.Equal((-1, "no init today"), (answer.GetProperty("statusCode").GetInt32(), answer.GetProperty("message").GetString()));
    }

    /// <summary>
    /// The cases fail at different depths: a wrong value inside a section is reported with its
    /// path, async.init, a root that is no object by the rule it breaks, and text cut short as not
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"async":{"init":"not an object"}}""", "async.init")]
    [InlineData("""[1,2]""", "must be a JSON object")]
    [InlineData("""{"async":""", "not JSON")]
    public void A_bad_scenario_file_fails_the_start_naming_the_file(string text, string expected)
    {
        var root = Directory.CreateTempSubdirectory("qv-scenario-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "bad.json"), text);
            // Here the setting holds a full path to a file outside the host's folders. Building
            // the host succeeds; the file is read, and refused, when NativeSdk.For is first
            // called.
            using var t = new TemporaryHost(o => o.SettingsValues[NativeSdk.ScenarioSetting] = Path.Combine(root, "bad.json"));
            var e = Assert.Throws<FormatException>(() => NativeSdk.For(t.Host));
            Assert.Contains("bad.json", e.Message);
            Assert.Contains(expected, e.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_journal_keeps_only_the_latest_calls_but_counts_them_all()
    {
        using var t = new TemporaryHost(o => o.SettingsValues[NativeSdk.JournalCapacitySetting] = "4");
        var sdk = NativeSdk.For(t.Host);
        // With room for 4 entries, calls f0 to f9 leave f6 to f9 in the journal, while CallCount
        // still says 10.
        for (var i = 0; i < 10; i++) sdk.CallFunc("f" + i, "");
        Assert.Equal(["f6", "f7", "f8", "f9"], sdk.Journal.Select(c => c.Function));
        Assert.Equal(10, sdk.CallCount);
    }

    [Fact]
    public void A_journal_file_named_by_a_setting_gets_one_JSON_line_per_call_as_it_happens()
    {
        using var t = new TemporaryHost(o => o.SettingsValues[NativeSdk.JournalFileSetting] = "calls.jsonl");
        var sdk = NativeSdk.For(t.Host);
        t.Host.Step();
        sdk.CallFuncWithCallback("Social_open", "{\"url\":\"x\"}", Receiver, "Social_openCallback");
        sdk.CallFunc("Utils_isEmulator", "");
        var path = Path.Combine(t.Options.PersistentDataPath!, "calls.jsonl");
        using (var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
        {
            var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(2, lines.Count);
            Assert.Equal(("callFuncWithCallback", "Social_open", "{\"url\":\"x\"}", "Social_openCallback", 1L),
                (lines[0].GetProperty("method").GetString(), lines[0].GetProperty("function").GetString(), lines[0].GetProperty("args").GetString(),
                 lines[0].GetProperty("callbackMethod").GetString(), lines[0].GetProperty("frame").GetInt64()));
            // A call without a callback still has the property, with a JSON null as its value.
            Assert.Equal(JsonValueKind.Null, lines[1].GetProperty("callbackObject").ValueKind);
        }

        // A call made after the host has quit must still return without throwing, even with a
        // journal file configured.
        t.Host.Quit();
        sdk.CallFunc("after_quit", "");
    }

    [Fact]
    public void A_toast_is_a_log_line_without_a_presenter_and_goes_to_the_presenter_when_one_is_installed()
    {
        using var t = new TemporaryHost();
        using var log = new CaptureSink();
        var sdk = NativeSdk.For(t.Host);
        sdk.ShowToast("hello toast", 3);
        Assert.True(log.Contains("[toast 3s] hello toast", LogLevel.Info));

        var shown = new List<NativeToast>();
        sdk.ToastPresenter = shown.Add;
        sdk.ShowToast("second", 0);
        // 0 and 1 are duration codes, for 2 s and 3.5 s, so the 0 passed here reaches the
        // presenter as 2.0 seconds. The 3 passed above was taken as plain seconds.
        Assert.Equal(("second", 2.0), (Assert.Single(shown).Message, shown[0].Seconds));
        // Toasts and the journal record both messages, whether they went to the log or to the
        // presenter.
        Assert.Equal(["hello toast", "second"], sdk.Toasts.Select(x => x.Message));
        Assert.Equal(2, sdk.Journal.Count(c => c.Method == "makeText"));
    }

    [Fact]
    public void A_developer_answer_waits_for_the_sdk_start_and_the_receiving_object_and_unknown_names_are_refused()
    {
        using var t = new TemporaryHost();
        var sdk = NativeSdk.For(t.Host);
        // The return value only says whether the name is known. Social_checkNews is accepted
        // although neither the SDK start nor the receiver has happened yet.
        Assert.False(sdk.SendDeveloperAnswer("Nothing"));
        Assert.True(sdk.SendDeveloperAnswer("Social_checkNews"));
        t.Host.RunFrames(3);
        var inbox = AddInbox(t.Host);
        t.Host.RunFrames(3);
        // The receiver alone is not enough: the answer stays held back until Init is called.
        Assert.Empty(inbox.Messages);
        // Init's own answer is addressed to another object, so the only message in the inbox is
        // the developer answer.
        sdk.Init("{}", "elsewhere", "initCallback");
        Assert.True(t.Host.RunUntil(() => inbox.Messages.Count > 0, TimeSpan.FromSeconds(5)));
        var text = Assert.Single(inbox.Messages).Text;
        Assert.Equal("Social_checkNewsCallback", JsonDocument.Parse(text).RootElement.GetProperty("method").GetString());
        Assert.Equal("""{"isRedPoint":false}""", Args(text).GetProperty("data").GetString());
    }

    [Fact]
    public void Each_host_has_its_own_stand_in()
    {
        using var a = new TemporaryHost();
        using var b = new TemporaryHost();
        NativeSdk.For(a.Host).CallFunc("x", "");
        Assert.Single(NativeSdk.For(a.Host).Journal);
        Assert.Empty(NativeSdk.For(b.Host).Journal);
        Assert.Same(NativeSdk.For(b.Host), NativeSdk.Current);
    }

    /// <summary>
    /// Keeps only the drawn texts, and keeps them across frames, so a test clears Texts before the
    /// frame it wants to look at. Inside this class the name hides Stage.RecordingCanvas, which has
    /// to be written in full.
    /// </summary>
    private sealed class RecordingCanvas : ICanvas
    {
        public readonly List<string> Texts = new();

        public int Width => 800;

        public int Height => 600;

        public void Clear(Color color)
        {
        }

        public void FillRect(float x, float y, float width, float height, Color color)
        {
        }

        public void DrawText(string text, float x, float y, float size, Color color, string? fontName = null) => Texts.Add(text);

        /// <summary>
        /// A fixed measure without a real font: each character is half the size wide, so 10
        /// characters at size 20 measure 100 by 20.
        /// </summary>
        public (float Width, float Height) MeasureText(string text, float size, string? fontName = null) => (text.Length * size / 2, size);

        public void DrawImage(ImageAsset image, float x, float y, float width, float height)
        {
        }
    }

    [Fact]
    public void Toasts_and_notices_keep_to_the_band_at_the_foot_and_a_click_there_puts_them_away()
    {
        using var t = new TemporaryHost();
        var canvas = new Stage.RecordingCanvas(800, 600);
        var script = new ScriptedInput();
        t.Host.Canvas = canvas;
        t.Host.InputSource = script;
        var sdk = NativeSdk.For(t.Host);
        sdk.ShowToast("a toast of the client", 1);
        sdk.ShowNotice("F1: developer answer Init sent");
        t.Host.Step(0.1f);
        // The y coordinate where the band begins; what is drawn must lie between it and the lower
        // edge of the canvas.
        float band = canvas.Height - NativeSdk.ToastBandHeight(canvas.Width, canvas.Height);
        var drawn = canvas.Commands.Where(c => c.Kind is DrawKind.Text or DrawKind.Rect).ToList();
        // The newest is drawn first, so the notice comes before the toast that was shown earlier.
        Assert.Equal(["F1: developer answer Init sent", "a toast of the client"], drawn.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        // The 0.01 absorbs rounding in the float layout.
        Assert.All(drawn, c => Assert.True(c.Bounds.Y >= band - 0.01f && c.Bounds.Bottom <= canvas.Height, $"{c.Text ?? "a box"} at {c.Bounds} leaves the band from {band}"));
        // A notice is the stand-in's own: no call of the client.
        Assert.DoesNotContain(sdk.Journal, c => c.Method == "makeText" && c.Argument == "F1: developer answer Init sent");

        // As the notice is drawn first, the first box is its own; the click lands 2 units inside
        // its corner.
        var notice = drawn.First(c => c.Kind == DrawKind.Rect);
        script.Click(notice.Bounds.X + 2, notice.Bounds.Y + 2);
        // Only about 0.3 s pass, far less than the toast's 3.5 s, so it is the click that clears
        // it. The click on the notice's box removes the toast as well.
        t.Host.RunFrames(3, 0.1f);
        Assert.DoesNotContain(canvas.Commands, c => c.Kind == DrawKind.Text);
        t.Host.Canvas = null;
    }

    [Fact]
    public void In_a_window_a_toast_is_drawn_every_frame_for_its_duration_and_then_no_more()
    {
        using var t = new TemporaryHost();
        var canvas = new RecordingCanvas();
        t.Host.Canvas = canvas;
        var sdk = NativeSdk.For(t.Host);
        // Moves the clock to 0.5 s before anything is shown, so that the end times count from the
        // showing and not from the start of the host.
        t.Host.Step(0.5f);
        sdk.ShowToast("long one", 1);
        sdk.ShowToast("short one", 0);
        t.Host.Step(0.5f);
        Assert.Equal(["short one", "long one"], canvas.Texts);

        // Shown at 0.5 s: the short one (2 s) ends at 2.5 s, the long one (3.5 s) at 4 s.
        t.Host.RunFrames(5, 0.4f);
        // The clock stands at 3.0 s and the next step makes it 3.4 s: past the short toast's end,
        // before the long one's.
        canvas.Texts.Clear();
        t.Host.Step(0.4f);
        Assert.Equal(["long one"], canvas.Texts);
        // Two frames bring the clock to 4.2 s and the checked one to 4.6 s, beyond the long
        // toast's end at 4 s.
        t.Host.RunFrames(2, 0.4f);
        canvas.Texts.Clear();
        t.Host.Step(0.4f);
        Assert.Empty(canvas.Texts);
        t.Host.Canvas = null;
    }
}
