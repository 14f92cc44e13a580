using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using LocalServices.WebView;
using QVFramework;
using QVFramework.WebView;
using Stage;

namespace Bench;

/// <summary>A canvas that draws nothing, so that a frame's cost is the host's and the drawables' own.</summary>
internal sealed class NullCanvas(int width, int height) : ICanvas
{
    public int Width => width;

    public int Height => height;

    // Its own state, as a window's canvas keeps one.
    public CanvasState State { get; } = new();

    public void Clear(Color color)
    {
    }

    public void FillRect(float x, float y, float width, float height, Color color)
    {
    }

    public void DrawText(string text, float x, float y, float size, Color color, string? fontName = null)
    {
    }

    public (float Width, float Height) MeasureText(string text, float size, string? fontName = null) => (0, 0);

    public void DrawImage(ImageAsset image, float x, float y, float width, float height)
    {
    }
}

/// <summary>
/// The baseline's drawable: one static texture of the page's size at the same place, shown as a view is
/// (its area and a close button a click can hit, the close button drawn over it).
/// </summary>
public sealed class StaticTexture : SceneComponent, IDrawable
{
    private static readonly Rect Area = new(100, 50, 400, 300);
    private static readonly Rect Close = new(473, 50, 27, 27);
    private readonly object closeKey = new();

    public ImageAsset? Image;

    public int DrawOrder => int.MaxValue - 1;

    public void Draw(ICanvas canvas)
    {
        if (Image == null) return;
        canvas.DrawImage(Image, new Rect(0, 0, Image.Width, Image.Height), Area, Color.White);
        Host.Input.AddHitArea(this, canvas, Area);
        canvas.FillRect(Close.X, Close.Y, Close.Width, Close.Height, Color.Black);
        Host.Input.AddHitArea(closeKey, canvas, Close);
        canvas.DrawText("×", Close.X + 8, Close.Y + 4, 16, Color.White);
    }
}

/// <summary>
/// The main thread's cost of a frame with a shown web view whose page is static (its newest frame drawn,
/// input looked at), against a frame that draws a static texture of the same size (baseline): both run
/// the whole host step over a canvas that draws nothing. Target: at most 1.2 times, 0 B per frame.
/// </summary>
[MemoryDiagnoser]
public class WebViewFrameBenchmarks
{
    private string root = "";
    private WebViewPagePeer? peer;
    private FrameHost? pageHost;
    private FrameHost? textureHost;
    private QVWebView? view;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("qv-bench-webview-").FullName;
        peer = new WebViewPagePeer();
        peer.StartAsync().GetAwaiter().GetResult();
        peer.SetPage("static.html", "<html><body style=\"margin:0;background:#1f6f8b;color:#fff\"><h1>static page</h1></body></html>");

        textureHost = Host("texture");
        var texture = new SceneObject(textureHost, "texture").AddComponent<StaticTexture>();

        pageHost = Host("page");
        view = new QVWebView();
        bool finished = false;
        view.ActionOnPageFinish = _ => finished = true;
        view.SetPoint(100, 50);
        view.SetSize(400, 300);
        view.Load(peer.UriFor("/static.html").AbsoluteUri);
        view.Show(true);
        var page = AndroidObjects.Live.Select(o => o.Target).OfType<BrowserWebView>().Single();
        var bound = Stopwatch.StartNew();
        while (!(finished && page.LatestFrame != null) && bound.Elapsed < TimeSpan.FromSeconds(60))
        {
            pageHost.Step();
            view.Update();
            Thread.Sleep(5);
        }
        if (page.LatestFrame == null) throw new InvalidOperationException("the page sent no frame (is chromium installed?)");
        // The same picture for the baseline, so both draw a texture of one size.
        texture.Image = new ImageAsset(page.LatestFrame.Width, page.LatestFrame.Height, page.LatestFrame.Rgba!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        view?.Dispose();
        pageHost?.Dispose();
        textureHost?.Dispose();
        peer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(root, true);
    }

    [Benchmark(Baseline = true)]
    public void StaticTextureFrame() => textureHost!.Step();

    [Benchmark]
    public void ShownPageFrame()
    {
        pageHost!.Step();
        view!.Update();
    }

    private FrameHost Host(string name)
    {
        var options = new HostOptions { ReadOnlyDataPath = Path.Combine(root, name), PersistentDataPath = Path.Combine(root, name, "rw") }.WithClient();
        options.SettingsValues["webview.backend"] = "Browser";
        var host = FrameHost.CreateHeadless(options);
        host.Canvas = new NullCanvas(1280, 720);
        return host;
    }
}

/// <summary>
/// From a fresh host's <c>Load</c> of the sample page to its <c>OnPageFinish</c> (the browser's start
/// included), against Chromium's own headless screenshot of the same page (baseline), which also starts
/// the browser, loads the page and draws it.
/// </summary>
public class WebViewLoadBenchmarks
{
    private string root = "";
    private string browser = "";
    private WebViewPagePeer? peer;
    private string url = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("qv-bench-webload-").FullName;
        peer = new WebViewPagePeer();
        peer.StartAsync().GetAwaiter().GetResult();
        url = peer.UriFor(WebViewPagePeer.IndexPath).AbsoluteUri;
        browser = BrowserWebView.InstalledBrowser ?? throw new InvalidOperationException("chromium is not installed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        peer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(root, true);
    }

    [Benchmark(Baseline = true)]
    public void ChromiumScreenshot()
    {
        string profile = Directory.CreateTempSubdirectory("qv-bench-chromium-").FullName;
        try
        {
            var start = new ProcessStartInfo(browser) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string arg in new[]
            {
                "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", "--no-sandbox", "--user-data-dir=" + profile,
                "--window-size=400,300", "--screenshot=" + Path.Combine(profile, "shot.png"), url,
            })
            {
                start.ArgumentList.Add(arg);
            }
            using var process = Process.Start(start)!;
            process.StandardError.ReadToEnd();
            process.WaitForExit();
        }
        finally
        {
            Directory.Delete(profile, true);
        }
    }

    [Benchmark]
    public void LoadToPageFinish()
    {
        var options = new HostOptions { ReadOnlyDataPath = Path.Combine(root, "ro"), PersistentDataPath = Path.Combine(root, "rw") }.WithClient();
        options.SettingsValues["webview.backend"] = "Browser";
        using var host = FrameHost.CreateHeadless(options);
        using var view = new QVWebView();
        bool finished = false;
        view.ActionOnPageFinish = _ => finished = true;
        view.SetSize(400, 300);
        view.Load(url);
        var bound = Stopwatch.StartNew();
        while (!finished && bound.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step();
            view.Update();
            Thread.Sleep(1);
        }
        if (!finished) throw new InvalidOperationException("the sample page did not finish");
    }
}
