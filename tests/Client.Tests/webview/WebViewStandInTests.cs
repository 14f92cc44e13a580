using LocalServices.WebView;
using QVFramework.WebView;
using Stage;

namespace Client.Tests.WebView;

/// <summary>What the web view needs of the platform: the component hooks, native objects with typed methods, and the drawn view.</summary>
public sealed class WebViewStandInTests
{
    /// <summary>
    /// Appends one word per hook, so comparing the whole list catches a missing, repeated or
    /// misplaced call.
    /// </summary>
    private sealed class Hooks : SceneComponent
    {
        public readonly List<string> Seen = new();

        protected override void Awake() => Seen.Add("awake");

        protected override void OnEnabled() => Seen.Add("enabled");

        protected override void OnStart() => Seen.Add("start");

        protected override void Update() => Seen.Add("update");

        protected override void OnDisabled() => Seen.Add("disabled");

        protected override void OnDestroy() => Seen.Add("destroy");
    }

    [Fact]
    public void A_component_starts_once_before_its_first_update_and_hears_its_enable_state()
    {
        using var run = new WebViewHost();
        var obj = new SceneObject(run.Host, "O");
        var hooks = obj.AddComponent<Hooks>();

        run.Host.Step();
        obj.SetActive(false);
        // A step while inactive adds nothing: the expected list goes from "disabled" straight to
        // the second "enabled", and "start" does not come again.
        run.Host.Step();
        obj.SetActive(true);
        run.Host.Step();
        obj.Destroy();

        Assert.Equal(["awake", "enabled", "start", "update", "disabled", "enabled", "update", "disabled", "destroy"], hooks.Seen);
    }

    [Fact]
    public void A_component_disabled_before_its_turn_starts_on_its_next_enable()
    {
        using var run = new WebViewHost();
        var hooks = new SceneObject(run.Host, "O").AddComponent<Hooks>();
        // Switched off before any step, so the start is still owed; it is held back until the step
        // after the component is enabled again.
        hooks.Enabled = false;

        run.Host.Step();
        Assert.Equal(["awake", "enabled", "disabled"], hooks.Seen);
        hooks.Enabled = true;
        run.Host.Step();

        Assert.Equal(["awake", "enabled", "disabled", "enabled", "start", "update"], hooks.Seen);
    }

    /// <summary>
    /// The literals' types matter: 1.0 is boxed as a double, 1L as a long and 1 as an int, and the
    /// lookup must not convert them. The last row fails on the name alone.
    /// </summary>
    public static TheoryData<string, object?[]> WrongTypes => new()
    {
        { "setPoint", [1.0, 2.0] },
        { "setSize", [1L, 2L] },
        { "show", [1] },
        { "load", [42] },
        { "setMessageObserver", ["not a proxy"] },
        { "nosuch", [] },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_call_that_matches_no_declared_method_fails_as_on_the_android_side(string method, object?[] args)
    {
        using var run = new WebViewHost();
        using var view = AndroidObject.New(AndroidObjects.WebViewHelperClass);

        var error = Assert.Throws<NativeCallException>(() => view.Call(method, args));
        Assert.StartsWith("java.lang.NoSuchMethodError", error.Message);
    }

    [Fact]
    public void A_released_reference_takes_no_more_calls()
    {
        using var run = new WebViewHost();
        var view = AndroidObject.New(AndroidObjects.WebViewHelperClass);

        view.Dispose();

        Assert.Throws<NativeCallException>(() => view.Call("create"));
        Assert.Empty(AndroidObjects.Live);
        Assert.Throws<NativeCallException>(() => AndroidObject.New("com.example.Missing"));
    }

    [Fact]
    public async Task The_shown_view_is_drawn_at_its_place_and_its_close_button_closes_the_page()
    {
        await using var peer = new WebViewPagePeer();
        await peer.StartAsync();
        using var run = new WebViewHost();
        var canvas = new RecordingCanvas(1280, 720);
        run.Host.Canvas = canvas;
        using var view = new QVWebView();
        var events = new PageEvents(view);
        view.SetPoint(100, 50);
        view.SetSize(400, 300);
        view.Load(peer.UriFor(WebViewPagePeer.IndexPath).AbsoluteUri);
        view.Show(false);

        // Every poll pumps view.Update(), then asks for both the finish event and the page text on
        // the canvas, since loading and drawing are separate results.
        Assert.True(run.RunUntil(() =>
        {
            view.Update();
            return events.Seen.Any(e => e.StartsWith("finish", StringComparison.Ordinal)) && canvas.VisibleTexts.Contains("QV sample page");
        }));
        var paper = canvas.Commands.First(c => c.Kind == DrawKind.Rect && c.Bounds.Width == 400);
        Assert.Equal(new Rect(100, 50, 400, 300), paper.Bounds);

        // The close button sits at the right end of the view's bar.
        run.Host.InputSource = new ScriptedInput().Click(490, 60);
        // The view spans x 100 to 500 and y 50 to 350, so the click at (490, 60) lands 10 in from
        // its right and top edges.
        Assert.True(run.RunUntil(() =>
        {
            view.Update();
            return events.Seen.Contains("destroy facade");
        }));
        run.Host.Step();
        Assert.DoesNotContain("QV sample page", canvas.VisibleTexts);
        view.Dispose();
        Assert.DoesNotContain("destroy", run.NativeMethods());
    }

    [Fact]
    public void A_hidden_view_is_not_drawn()
    {
        using var run = new WebViewHost();
        var canvas = new RecordingCanvas(640, 480);
        run.Host.Canvas = canvas;
        using var view = new QVWebView();

        view.Show(true);
        run.Host.Step();
        // No place or size was set, so the shown view covers the whole 640 by 480 canvas.
        Assert.Contains(canvas.Commands, c => c.Kind == DrawKind.Rect && c.Bounds == new Rect(0, 0, 640, 480));
        view.Hide();
        run.Host.Step();

        // This holds only if the canvas drops the commands of the earlier step, which did contain
        // a rectangle.
        Assert.DoesNotContain(canvas.Commands, c => c.Kind == DrawKind.Rect);
    }
}
