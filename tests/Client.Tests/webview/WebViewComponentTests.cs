/*
 * Checks which native calls QVWebViewComponent makes when it starts, is shown, disabled or
 * destroyed. Element builds a canvas with a child rectangle, Add puts the component on it, and
 * Host.Step runs the frame in which the component starts. The host records the native calls, and
 * AfterStart leaves out those made while the view was being created, so the tests compare only
 * what the start and later actions send.
 */
using System.Numerics;
using QVFramework.WebView;
using Stage;

namespace Client.Tests.WebView;

/// <summary>The web view component on a UI element: placement, the start's calls, and the element's enable state.</summary>
public sealed class WebViewComponentTests
{
    private const string Page = "http://127.0.0.1:9/page.html";

    // A canvas whose camera maps world units to pixels one to one, on a screen 1080 pixels high.
    private static (SceneObject Element, UiRect Rect) Element(WebViewHost run, bool canvas = true, bool camera = true)
    {
        // The screen height is needed to turn world positions, measured from the bottom, into view
        // positions measured from the top.
        Stage.Screen.SetHeadlessSize(run.Host, 1920, 1080);
        var root = new SceneObject(run.Host, "Canvas");
        if (canvas)
        {
            var ui = root.AddComponent<UiCanvas>();
            if (camera) ui.Camera = root.AddComponent<ScreenCamera>();
        }
        var element = new SceneObject(run.Host, "Page");
        element.SetParent(root);
        return (element, element.AddComponent<UiRect>());
    }

    /// <summary>
    /// The fields are filled in the AddComponent callback, before the first step, so the start
    /// already finds them set.
    /// </summary>
    private static QVWebViewComponent Add(SceneObject element, string url = Page, bool fullscreen = false, bool hideNavigationBar = false) =>
        element.AddComponent<QVWebViewComponent>(c =>
        {
            c.urlText = url;
            c.fullscreen = fullscreen;
            c.HideNavigationBar = hideNavigationBar;
        });

    /// <summary>
    /// Drops the calls up to and including the first setMessageObserver, which belong to the view's
    /// creation. Without that call the list is empty.
    /// </summary>
    private static List<(string Method, object?[] Args)> AfterStart(WebViewHost run) =>
        run.NativeCalls().SkipWhile(c => c.Method != "setMessageObserver").Skip(1).ToList();

    private static List<string> DescribeAfterStart(WebViewHost run) => WebViewHost.Describe(AfterStart(run));

    /// <summary>
    /// The view's y is the distance from the top of the screen to the rectangle's upper edge: 1080
    /// - (200 + 300) = 580. Sizes lose their fraction, so a width of 299.9 becomes 299.
    /// </summary>
    public static TheoryData<float, float, float, float, int, int, float, float> Placements => new()
    {
        // x, y (world, bottom left), width, height → setSize, setPoint
        { 100, 200, 300, 300, 300, 300, 100, 580 },
        { 100, 200, 299.9f, 300, 299, 300, 100, 580 },
        { 0, 0, 1920, 1080, 1920, 1080, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_start_places_the_view_over_the_rectangle_then_loads_and_shows(float x, float y, float w, float h, int width, int height, float px, float py)
    {
        using var run = new WebViewHost();
        var (element, rect) = Element(run);
        rect.Place(x, y, w, h);
        var component = Add(element);

        run.Host.Step();

        // The order counts as well: size and position come before the load, and show comes last.
        Assert.Equal(
            WebViewHost.Describe([("setSize", [width, height]), ("setPoint", [px, py]), ("canGoBack", [false]), ("load", [Page]), ("show", [false])]),
            DescribeAfterStart(run));
        Assert.Equal(QVWebViewComponent.State.Show, component.CurrentState);
        Assert.False(component.PendingShow);
    }

    /// <summary>
    /// Both rows use a rectangle that would otherwise be placed. Neither setSize nor setPoint may
    /// appear, and the argument of show is the HideNavigationBar setting.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_fullscreen_or_stretched_view_sends_no_placement(bool fullscreen, bool stretched)
    {
        using var run = new WebViewHost();
        var (element, rect) = Element(run);
        if (stretched) rect.Stretch(10, 10, 500, 400);
        else rect.Place(10, 10, 500, 400);
        Add(element, fullscreen: fullscreen, hideNavigationBar: true);

        run.Host.Step();

        Assert.Equal(["canGoBack", "load", "show"], AfterStart(run).Select(c => c.Method));
        Assert.Equal([true], AfterStart(run)[2].Args);
    }

    [Fact]
    public void Without_a_page_of_its_own_the_component_loads_the_default_page()
    {
        using var run = new WebViewHost(("webview.defaultUrl", "http://127.0.0.1:9/default.html"));
        var (element, rect) = Element(run);
        // A stretched rectangle sends no placement calls, which keeps the recorded list short;
        // other tests below do the same.
        rect.Stretch(0, 0, 10, 10);
        var component = Add(element, url: "");

        run.Host.Step();

        Assert.Equal(["http://127.0.0.1:9/default.html"], AfterStart(run).Single(c => c.Method == "load").Args);
        Assert.Equal("http://127.0.0.1:9/default.html", component.GetUrl());
    }

    [Fact]
    public void A_show_asked_for_before_the_start_uses_the_component_setting()
    {
        using var run = new WebViewHost();
        var (element, rect) = Element(run);
        rect.Stretch(0, 0, 10, 10);
        var component = Add(element, hideNavigationBar: false);

        // Before the start this sends nothing, and its argument does not survive: the start shows
        // with the component's own false. After the start the argument passed is the one sent.
        component.Show(true);
        Assert.DoesNotContain("show", run.NativeMethods());
        run.Host.Step();

        Assert.Equal([false], AfterStart(run).Single(c => c.Method == "show").Args);
        component.Show(true);
        Assert.Equal([true], run.NativeCalls().Last().Args);
    }

    [Fact]
    public void Disabling_hides_the_view_and_enabling_shows_it_again()
    {
        using var run = new WebViewHost();
        var (element, rect) = Element(run);
        rect.Stretch(0, 0, 10, 10);
        var component = Add(element, hideNavigationBar: true);
        run.Host.Step();
        // Counted here so that the calls made by the start can be skipped below.
        int started = run.NativeCalls().Count;

        // Deactivating the element and disabling the component must each hide the view, and
        // undoing either shows it again with the HideNavigationBar setting.
        element.SetActive(false);
        element.SetActive(true);
        component.Enabled = false;
        component.Enabled = true;

        Assert.Equal(["hide()", "show(true)", "hide()", "show(true)"], WebViewHost.Describe(run.NativeCalls().Skip(started)));
    }

    [Fact]
    public void Closing_the_view_sends_destroy_once_and_the_later_destruction_nothing()
    {
        using var run = new WebViewHost();
        var (element, rect) = Element(run);
        rect.Stretch(0, 0, 10, 10);
        var component = Add(element);
        run.Host.Step();

        // The view is closed first and its element destroyed afterwards; the second step must not
        // send destroy again, and the getters then answer with empty strings.
        component.Destroy();
        element.Destroy();

        Assert.Single(run.NativeMethods(), m => m == "destroy");
        Assert.Equal(QVWebViewComponent.State.Destroyed, component.CurrentState);
        Assert.False(component.HasQVWebView());
        Assert.Equal("", component.GetUrl());
        Assert.Equal("", component.GetUserAgent());
    }

    [Fact]
    public void Page_callbacks_are_delivered_by_the_component_every_frame()
    {
        using var run = new WebViewHost();
        var (element, rect) = Element(run);
        rect.Stretch(0, 0, 10, 10);
        var component = Add(element);
        var seen = new List<string>();
        // The view exists as soon as the component is added, so the callback can be set before the
        // first step. No test code calls Update here; the step alone has to deliver the message.
        component.WebView!.ActionOnMessageReceived = seen.Add;

        ((AndroidWebViewNative)component.WebView.IWebView!).androidProxy.OnMessageReceived("one");
        run.Host.Step();

        Assert.Equal(["one"], seen);
    }

    /// <summary>
    /// One row has a canvas without a camera, the other no canvas at all, and the scene has no main
    /// camera to fall back on. The component then stays in the Load state.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Without_a_camera_nothing_is_loaded_or_shown(bool canvas, bool camera)
    {
        using var run = new WebViewHost();
        var (element, rect) = Element(run, canvas, camera);
        rect.Place(0, 0, 10, 10);
        var component = Add(element);

        run.Host.Step();

        Assert.Empty(AfterStart(run));
        Assert.Equal(QVWebViewComponent.State.Load, component.CurrentState);
    }

    [Fact]
    public void A_canvas_without_a_camera_falls_back_to_the_main_camera()
    {
        using var run = new WebViewHost();
        var main = new SceneObject(run.Host, "Main") { Tag = ScreenCamera.MainCameraTag };
        // Two pixels per unit make the choice of camera visible: 30 by 40 units become 60 by 80
        // pixels, x 10 becomes 20, and y becomes 1080 - (20 + 40) * 2 = 960.
        main.AddComponent<ScreenCamera>().PixelsPerUnit = 2;
        var (element, rect) = Element(run, canvas: true, camera: false);
        rect.Place(10, 20, 30, 40);
        Add(element);

        run.Host.Step();

        Assert.Equal(["setSize(60, 80)", "setPoint(20f, 960f)"], DescribeAfterStart(run).Take(2));
    }

    /// <summary>
    /// The component sits on the canvas object itself, which has a camera but no UiRect.
    /// </summary>
    [Fact]
    public void An_element_without_a_rectangle_loads_nothing()
    {
        using var run = new WebViewHost();
        Stage.Screen.SetHeadlessSize(run.Host, 1920, 1080);
        var root = new SceneObject(run.Host, "Canvas");
        root.AddComponent<UiCanvas>().Camera = root.AddComponent<ScreenCamera>();
        Add(root);

        run.Host.Step();

        Assert.Empty(AfterStart(run));
    }

    [Fact]
    public void The_rectangle_gives_its_corners_in_the_engine_order()
    {
        using var run = new WebViewHost();
        var rect = new SceneObject(run.Host, "R").AddComponent<UiRect>().Place(100, 200, 300, 300);
        Span<Vector2> corners = stackalloc Vector2[4];

        rect.GetWorldCorners(corners);

        // The order is bottom left, top left, top right, bottom right, with y growing upwards.
        Assert.Equal([new(100, 200), new(100, 500), new(400, 500), new(400, 200)], corners.ToArray());
        // 5 / 3 is about 1.67 and the expected result is 2, so the quotient is not cut down to 1.
        Assert.Equal(2f, new QVWebViewComponent().GetQuotient(5, 3));
    }
}
