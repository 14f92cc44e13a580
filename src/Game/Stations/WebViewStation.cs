using QVFramework.WebView;
using Stage;

namespace QV.Launch;

/// <summary>
/// The web view: a page of the embedded page peer opened over the top of this panel, its page events listed
/// under it, and one script call whose text goes out packed in Base64 and comes back
/// through the page's bridge. What the page sends is outside input: shown cleaned and cut, never run.
/// </summary>
public sealed class WebViewStation : Station
{
    private const int MaxShown = 9;
    private const int MaxLineLength = 60;
    private const string Greeting = "你好, page";

    private readonly List<(string Text, Color Color)> events = new();
    private Rect? panel;
    private QVWebViewComponent? view;
    private bool called;

    public override string Title => "Web view";

    public override void Update()
    {
        // Opened where the last frame drew its panel; headless runs draw nothing: the view then takes the
        // screen's lower right quarter.
        if (view == null && (panel != null || Engine.Host.Canvas == null))
            Open(panel ?? new Rect(Stage.Screen.Width / 2f, Stage.Screen.Height / 2f, Stage.Screen.Width / 2f, Stage.Screen.Height / 2f));
    }

    public override float Measure(ICanvas canvas, float width, float unit) => PageHeight(unit) + unit * 0.4f + MeasureLines(canvas, 0, width, unit);

    public override void Draw(ICanvas canvas, float x, float y, float width, float height, float unit)
    {
        // The native view covers the top of the panel, where no text is; the events are listed under it.
        var area = canvas.State.ToScreen(new Rect(x, y, width, PageHeight(unit)));
        if (view == null)
        {
            if (!area.IsEmpty) panel = area;
        }
        else
        {
            Place(area);
        }

        DrawLines(canvas, 0, x, y + PageHeight(unit) + unit * 0.4f, width, unit);
    }

    // Off the page the view is hidden, and shown again where the next draw puts it.
    public override void Hide()
    {
        if (view != null && view.Enabled) view.Enabled = false;
    }

    private static float PageHeight(float unit) => unit * 7;

    private void Place(Rect area)
    {
        if (view == null || area.IsEmpty) return;
        if (panel != area && view.WebView is { } page)
        {
            page.SetPoint(area.X, area.Y);
            page.SetSize((int)area.Width, (int)area.Height);
        }

        panel = area;
        if (!view.Enabled) view.Enabled = true;
    }

    private void Open(Rect area)
    {
        string peer = Engine.Settings.GetString("services.webview.url", "");
        var holder = new SceneObject("WebViewStation");
        var canvas = holder.AddComponent<UiCanvas>();
        canvas.Camera = holder.AddComponent<ScreenCamera>();
        var element = new SceneObject("WebViewPanel");
        element.SetParent(holder);
        // World units are pixels with y upwards: the panel's top-left pixel corner becomes its bottom-left world corner.
        element.AddComponent<UiRect>().Place(area.X, Stage.Screen.Height - area.Bottom, area.Width, area.Height);
        view = element.AddComponent<QVWebViewComponent>(c =>
        {
            // Without the embedded peer the component's default page ("webview.defaultUrl") is loaded.
            c.urlText = peer.Length > 0 ? peer.TrimEnd('/') + "/index.html" : "";
            c.canGoBack = true;
        });
        var page = view.WebView!;
        page.ActionOnPageStart = url => Show("start " + PathOf(url), Dim);
        page.ActionOnPageProgressChanged = (_, progress) => Show($"progress {progress:0}%", Dim);
        page.ActionOnPageError = (url, code, msg) =>
        {
            Show($"error {code}: {msg}", Bad);
            ReportOutcome(false, Clean($"{PathOf(url)}: error {code}: {msg}"));
        };
        page.ActionOnPageFinish = url =>
        {
            Show("finish " + PathOf(url), Good);
            if (called) return;
            called = true;
            view.CallJsFunc(QVWebViewTools.Base64Encode(Greeting));
        };
        page.ActionOnMessageReceived = msg =>
        {
            Show("message: " + Answer(msg), Text);
            ReportOutcome(true, Clean("the page loaded and its bridge answered: " + Answer(msg)));
        };
        page.ActionOnJsFuncCall = msg => Show("call: " + msg, Text);
        page.ActionOnHide = _ => Show("the page hid itself", Dim);
        page.ActionOnDestroy = _ => Show("the page was closed", Dim);
        Show("opening " + PathOf(view.urlText.Length > 0 ? view.urlText : "the default page"), Dim);
    }

    private static string PathOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.PathAndQuery : url;

    // The page's bridge echoes the packed call; anything else is shown as the text it is.
    private static string Answer(string msg)
    {
        const string Echo = "echo:";
        if (!msg.StartsWith(Echo, StringComparison.Ordinal)) return msg;
        try
        {
            return "echo of " + QVWebViewTools.Base64Decode(msg[Echo.Length..]);
        }
        catch (FormatException)
        {
            return msg + " (not Base64)";
        }
    }

    private void Show(string text, Color color)
    {
        string clean = Clean(text);
        StageLog.Info("[WebViewStation] " + clean);
        events.Add((clean, color));
        if (events.Count > MaxShown) events.RemoveAt(0);
        ClearLines();
        foreach (var (line, lineColor) in events) AddLine(line, lineColor);
    }

    private static string Clean(string text)
    {
        var chars = text.Where(c => !char.IsControl(c)).Take(MaxLineLength + 1).ToArray();
        return chars.Length > MaxLineLength ? new string(chars, 0, MaxLineLength) + "…" : new string(chars);
    }
}
