/*
 * Checks that a web page ends up as pixels in the desktop window. The one test starts a virtual
 * display, serves a two-colour page, drives the web view by method name through an Android object,
 * and steps the window's frame loop by hand until the page's own frame arrives. It then compares a
 * screenshot at two points inside the view's rectangle and two outside. The display has to be
 * started before the host, because the window library finds it through the environment.
 */
using System.Diagnostics;
using LocalServices.WebView;
using Raylib_cs;
using Stage.Desktop;
using static Stage.Tests.Desktop.WindowImage;

namespace Stage.Tests.Desktop;

/// <summary>A web view's page in a real window: its colours at the view's rectangle, the game's around it.</summary>
[Collection(Stage.Tests.Desktop.WindowCollection.Name)]
public sealed class BrowserWindowTests
{
    private static readonly Color Ground = Color.FromHex(0x000000);

    [Fact]
    public async Task The_page_is_drawn_in_the_window_at_the_view_rectangle()
    {
        // A missing browser fails the test, while a missing Xvfb just below ends it early.
        Assert.True(BrowserWebView.InstalledBrowser != null, "this test needs Chromium: apt-get install chromium");
        using var display = VirtualDisplay.Start();
        if (display is null) return; // no Xvfb here: the window cannot be shown
        await using var peer = new WebViewPagePeer();
        await peer.StartAsync();
        // Left half orange, right half teal.
        peer.SetPage("halves.html", """
            <html><body style="margin:0"><div style="display:flex;height:100vh">
            <div style="flex:1;background:#f2a541"></div><div style="flex:1;background:#1f6f8b"></div>
            </div></body></html>
            """);

        var root = Directory.CreateTempSubdirectory("qv-browser-window").FullName;
        try
        {
            var options = new HostOptions { ReadOnlyDataPath = root, PersistentDataPath = Path.Combine(root, "rw") };
            options.SettingsValues["window.width"] = "320";
            options.SettingsValues["window.height"] = "200";
            options.SettingsValues["window.background"] = "000000";
            options.SettingsValues["webview.backend"] = "Browser";
            using var desktop = new DesktopHost(options);
            var view = AndroidObject.New(AndroidObjects.WebViewHelperClass);
            var page = Assert.IsType<BrowserWebView>(view.Target);
            view.Call("create");
            view.Call("setSize", 200, 100);
            // With the size of 200 by 100 the view spans x 60 to 260 and y 50 to 150, so the
            // page's halves meet at x = 160. The points checked below follow from these numbers.
            view.Call("setPoint", 60f, 50f);
            view.Call("load", peer.UriFor("/halves.html").AbsoluteUri);
            view.Call("show", true);

            // Frames run until the page (not the blank one before it) has sent a frame; a bound in real time, never a pass condition.
            var bound = Stopwatch.StartNew();
            Image? shot = null;
            ImageAsset? seen = null;
            while (shot == null && bound.Elapsed < TimeSpan.FromSeconds(60))
            {
                // Decided before the step, so that the frame accepted here is already there for
                // the step to draw.
                bool ready = false;
                // The reference check looks at each new frame once. Pixel (10, 10) is in the
                // page's left half, so orange there rules out the blank page.
                if (page.LatestFrame is { } frame && !ReferenceEquals(frame, seen))
                {
                    seen = frame;
                    ready = frame.PixelAt(10, 10) == Color.FromHex(0xF2A541);
                }
                desktop.Window.BeginFrame();
                desktop.Host.Step();
                if (ready)
                {
                    // Raylib batches its draw calls; without this flush the screenshot could miss
                    // what the step has just queued.
                    Rlgl.DrawRenderBatchActive();
                    shot = Raylib.LoadImageFromScreen();
                }
                desktop.Window.EndFrame();
            }
            Assert.True(shot != null, "the page sent no frame of its own");
            try
            {
                Assert.Equal(Color.FromHex(0xF2A541), PixelAt(shot.Value, 100, 120));
                Assert.Equal(Color.FromHex(0x1F6F8B), PixelAt(shot.Value, 200, 120));
                Assert.Equal(Ground, PixelAt(shot.Value, 55, 120)); // left of the view
                Assert.Equal(Ground, PixelAt(shot.Value, 150, 155)); // below it
            }
            finally
            {
                Raylib.UnloadImage(shot.Value);
            }
            view.Call("destroy");
            view.Dispose();
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before its data folder goes.
            Directory.Delete(root, recursive: true);
        }
    }
}
