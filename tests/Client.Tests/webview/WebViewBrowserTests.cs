/*
 * Drives QVWebView against a real headless Chromium and a loopback page server, and checks page
 * events, pixels, input, navigation rules and recovery. A test sets its pages on the peer, creates
 * a host and then a view, attaches a PageEvents recorder, loads a page and calls Pump until the
 * expected event or colour appears. Events are compared as strings such as "call ready", "message
 * loaded" or "error 404". Browser work runs beside the game loop, so the tests wait on conditions
 * and not on a fixed number of frames.
 */
using System.Net;
using System.Net.Sockets;
using LocalServices.Peers;
using LocalServices.WebView;
using QVFramework.WebView;
using Stage;

namespace Client.Tests.WebView;

/// <summary>
/// The web view on the headless browser, through the facade: pages of the loopback page peer run their own
/// scripts, are drawn at the view's place, take the window's input, and keep to the policy. These tests
/// need Chromium (CI installs it); without it they fail saying so.
/// </summary>
public sealed class WebViewBrowserTests : IAsyncLifetime
{
    private const string Red = "#ff0000";

    // A page whose whole area is one button and one colour, so that clicks and pixels need no layout.
    private const string ButtonPage = """
        <!DOCTYPE html>
        <html><head><meta charset="utf-8"><style>
        html, body { margin: 0; height: 100%; background: #ff0000; }
        button { position: absolute; inset: 0; width: 100%; height: 100%; opacity: 0; }
        </style></head>
        <body><button id="b"></button><script>
        let presses = 0;
        window.callJsFunc = text => { document.body.style.background = text; };
        document.getElementById('b').addEventListener('click', () => IWebViewMessage.OnMessageReceived('pressed ' + (++presses)));
        window.addEventListener('load', () => { IWebViewMessage.OnMessageReceived('loaded'); IWebViewMessage.OnJsFuncCall('ready'); });
        </script></body></html>
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so pages, faults and the request
    /// journal do not carry over between tests.
    /// </summary>
    private readonly WebViewPagePeer peer = new();

    /// <summary>
    /// xUnit awaits this before the test body, so the peer is started when a test asks it for
    /// addresses.
    /// </summary>
    public Task InitializeAsync() => peer.StartAsync();

    public async Task DisposeAsync() => await peer.DisposeAsync();

    /// <summary>
    /// Extra settings follow the backend choice. A missing browser fails the test instead of
    /// skipping it, and the host is disposed here because the caller never receives it.
    /// </summary>
    private static WebViewHost BrowserHost(params (string Key, string Value)[] settings)
    {
        var host = new WebViewHost([("webview.backend", "Browser"), .. settings]);
        // Asked in the host: its settings may name the browser.
        if (BrowserWebView.InstalledBrowser == null)
        {
            host.Dispose();
            Assert.Fail("these tests need Chromium: apt-get install chromium (or set webview.browserPath)");
        }
        return host;
    }

    /// <summary>
    /// The view is updated before the condition is read, so whatever that update delivers counts in
    /// the same round. The result is RunUntil's own, which callers assert together with the events
    /// seen so far.
    /// </summary>
    private static bool Pump(WebViewHost run, QVWebView view, Func<bool> condition) =>
        run.RunUntil(() =>
        {
            view.Update();
            return condition();
        });

    /// <summary>
    /// Takes the last live browser view, so call it after the view under test has been created;
    /// with none alive, Last throws.
    /// </summary>
    private static BrowserWebView LiveBrowserView() => AndroidObjects.Live.Select(o => o.Target).OfType<BrowserWebView>().Last();

    /// <summary>
    /// Null while there is no frame yet, which equals no colour and so keeps a waiting condition
    /// false. For a 400 by 300 frame it reads the pixel at (200, 150).
    /// </summary>
    private static (byte R, byte G, byte B)? CentreOf(BrowserWebView view) =>
        view.LatestFrame?.PixelAt(view.LatestFrame.Width / 2, view.LatestFrame.Height / 2) is { } c ? (c.R, c.G, c.B) : null;

    /// <summary>
    /// Returns a view that has loaded the button page and shown it in red. The screencast switch
    /// and the recorder are set before Load, so they cover the load from its start. A caller that
    /// attaches its own recorder afterwards sees only later events.
    /// </summary>
    private QVWebView OpenButtonPage(WebViewHost run, PageEvents? events = null, bool screencast = true)
    {
        peer.SetPage("button.html", ButtonPage);
        var view = new QVWebView();
        LiveBrowserView().Screencasting = screencast;
        var seen = events ?? new PageEvents(view);
        view.SetPoint(100, 50);
        view.SetSize(400, 300);
        view.Load(peer.UriFor("/button.html").AbsoluteUri);
        view.Show(false);
        // Both signs are needed: the script's call proves that the page has loaded, the red centre
        // that a frame of it has arrived. Arguments are evaluated from left to right, so the
        // message describes the state after the waiting.
        Assert.True(
            Pump(run, view, () => seen.Seen.Contains("call ready") && CentreOf(LiveBrowserView()) == (255, 0, 0)),
            $"{LiveBrowserView().FrameCount} frames, the centre {CentreOf(LiveBrowserView())}: " + string.Join(" | ", seen.Seen));
        return view;
    }

    [Fact]
    public void The_page_script_posts_on_load_and_on_a_click_forwarded_from_the_window()
    {
        using var run = BrowserHost();
        var canvas = new RecordingCanvas(1280, 720);
        run.Host.Canvas = canvas;
        using var view = new QVWebView();
        var events = new PageEvents(view);
        peer.SetPage("button.html", ButtonPage);
        string url = peer.UriFor("/button.html").AbsoluteUri;
        view.SetPoint(100, 50);
        view.SetSize(400, 300);
        view.Load(url);
        view.Show(false);

        // Waits for a frame as well as the script's call, so that the view has a picture before
        // the clicks are sent.
        Assert.True(Pump(run, view, () => events.Seen.Contains("call ready") && LiveBrowserView().FrameCount > 0), string.Join(" | ", events.Seen));
        // The start event must come before anything else the page reports.
        Assert.Equal("start " + url, events.Seen[0]);
        // The page's own load handler runs inside the load event, so its messages may come before the finish.
        Assert.True(Pump(run, view, () => events.Seen.Contains("finish " + url)), string.Join(" | ", events.Seen));
        Assert.Contains("message loaded", events.Seen);
        Assert.DoesNotContain(events.Seen, e => e.StartsWith("error", StringComparison.Ordinal));

        // A click inside the view reaches the page's button; one outside stays with the game.
        run.Host.InputSource = new ScriptedInput().Click(300, 200).Wait(2).Click(50, 30);
        // The view covers x 100 to 500 and y 50 to 350. The click at (300, 200) lands at (200,
        // 150) in the page, on the button that fills it; (50, 30) lies left of and above the view.
        Assert.True(Pump(run, view, () => events.Seen.Contains("message pressed 1")), string.Join(" | ", events.Seen));
        // Ten more frames give the outside click time to arrive, should it be forwarded after all;
        // the page counts its presses, so that would show as "pressed 2".
        for (int i = 0; i < 10; i++)
        {
            run.Host.Step();
            view.Update();
        }
        Assert.DoesNotContain("message pressed 2", events.Seen);
    }

    [Fact]
    public void A_script_call_of_the_game_changes_the_page_and_the_next_frames_show_it_at_the_view_place()
    {
        using var run = BrowserHost();
        var canvas = new RecordingCanvas(1280, 720);
        run.Host.Canvas = canvas;
        using var view = OpenButtonPage(run);
        var page = LiveBrowserView();
        Assert.Equal((400, 300), (page.LatestFrame!.Width, page.LatestFrame.Height));

        // The page's callJsFunc uses the text as its background colour, and the button above it is
        // fully transparent, so the centre pixel turns blue.
        view.CallJsFunc("#0000ff");

        Assert.True(Pump(run, view, () => CentreOf(page) == (0, 0, 255)), $"the centre stayed {CentreOf(page)}");
        // One more step makes the host draw after the blue frame has arrived. The last image
        // command must then carry the view's position and size, not just its picture.
        run.Host.Step();
        var drawn = canvas.Commands.Last(c => c.Kind == DrawKind.Image);
        Assert.Equal(new Rect(100, 50, 400, 300), drawn.Bounds);
    }

    [Fact]
    public void A_page_that_draws_once_is_shown_and_resized_even_when_the_screencast_sends_nothing()
    {
        using var run = BrowserHost();
        // With the screencast off and a page that does not change by itself, the first picture and
        // the resized one must come by another way.
        using var view = OpenButtonPage(run, screencast: false);
        var page = LiveBrowserView();
        Assert.Equal((400, 300), (page.LatestFrame!.Width, page.LatestFrame.Height));

        view.SetSize(200, 150);

        Assert.True(Pump(run, view, () => page.LatestFrame is { Width: 200, Height: 150 }), $"the picture stayed {page.LatestFrame!.Width}x{page.LatestFrame.Height}");
        // The colour is checked again, so that a blank picture of the right size does not pass.
        Assert.Equal(((byte)255, (byte)0, (byte)0), CentreOf(page));
    }

    /// <summary>
    /// The numeric host belongs to a range reserved for documentation, so no real server is meant.
    /// For a missing page the expected code is the HTTP status itself.
    /// </summary>
    public static TheoryData<string, string, int> Refused => new()
    {
        // what the page does, why it is refused, the error code
        { "file:///etc/passwd", "a local file", WebViewPolicy.ErrorUnsupportedScheme },
        { "http://192.0.2.1/page", "a host that is not allowed", WebViewPolicy.ErrorConnect },
        { "/away", "a redirect off the allowed hosts", WebViewPolicy.ErrorConnect },
        { "/script-away.html", "the page's own script navigating off the allowed hosts", WebViewPolicy.ErrorConnect },
        { "/large.html", "a page larger than the limit", WebViewPolicy.ErrorUnknown },
        { "/missing.html", "a page the server does not have", 404 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_page_is_a_page_error(string target, string why, int code)
    {
        // The peer answers the first hop itself with a 302, so the refusal has to come from the
        // redirect's target and not from the address the game loaded.
        peer.Faults.SetPrefix("/away", FaultPlan.Answer(302) with { Headers = FaultPlan.Header("Location", "http://192.0.2.1/x").Headers });
        peer.SetPage("script-away.html", "<html><body><script>location.href = 'http://192.0.2.1/y';</script></body></html>");
        // The filler alone is 1024 characters over the limit, whatever the tags around it add.
        peer.SetPage("large.html", "<html><body>" + new string('x', WebPage.MaxBytes + 1024) + "</body></html>");
        using var run = BrowserHost();
        using var view = new QVWebView();
        var events = new PageEvents(view);

        // Targets with a leading slash are paths on the peer; the others are complete addresses
        // and are loaded as they stand.
        view.Load(target.StartsWith('/') ? peer.UriFor(target).AbsoluteUri : target);

        Assert.True(Pump(run, view, () => events.Seen.Any(e => e.StartsWith("error", StringComparison.Ordinal))), why + ": " + string.Join(" | ", events.Seen));
        // Only the first error is compared, so later ones do not affect the result.
        Assert.Equal($"error {code}", events.Seen.First(e => e.StartsWith("error", StringComparison.Ordinal)));
        Assert.DoesNotContain(peer.Journal.Entries, e => e.Path == "/x" || e.Path == "/y");
    }

    [Fact]
    public void A_pop_up_window_keeps_to_the_policy_and_is_closed()
    {
        // "localhost" is this machine but not allowed here: the peer must never see the pop-up's request.
        string popup = $"http://localhost:{peer.UriFor("/").Port}/popup.html";
        // Opens two windows, one to a host that is not allowed and one to the peer's allowed
        // address. The message afterwards tells the test that both calls have been made.
        peer.SetPage("opener.html", "<html><body><script>addEventListener('load', () => { window.open('" + popup
            + "'); window.open('/allowed-popup.html'); IWebViewMessage.OnMessageReceived('opened'); });</script></body></html>");
        peer.SetPage("allowed-popup.html", "<html><body>pop-up</body></html>");
        // The setting is a JSON array. It names only the numeric loopback address, so "localhost"
        // falls outside it although both lead to the same peer.
        using var run = BrowserHost(("webview.allowedHosts", "[\"127.0.0.1\"]"));
        using var view = new QVWebView();
        var events = new PageEvents(view);

        view.Load(peer.UriFor("/opener.html").AbsoluteUri);

        Assert.True(Pump(run, view, () => events.Seen.Contains("message opened")), string.Join(" | ", events.Seen));
        var page = LiveBrowserView();
        // The allowed pop-up is closed too, hence two. Only the request for the refused one must
        // be missing from the journal.
        Assert.True(Pump(run, view, () => page.PopupsClosed == 2), $"{page.PopupsClosed} pop-ups closed");
        Assert.DoesNotContain(peer.Journal.Entries, e => e.Path == "/popup.html");
    }

    [Fact]
    public void A_page_that_never_finishes_does_not_hold_the_game_frame()
    {
        // The page's image never ends: its load event never comes.
        peer.Faults.SetPrefix("/never.png", FaultPlan.StallAfter(0));
        // The background is green so that a centre pixel can prove the page is drawn while its
        // image is still pending.
        peer.SetPage("hangs.html", "<html><body style=\"margin:0;background:#00ff00\"><img src=\"/never.png\"></body></html>");
        using var run = BrowserHost();
        using var view = new QVWebView();
        var events = new PageEvents(view);
        view.SetSize(200, 100);
        view.Load(peer.UriFor("/hangs.html").AbsoluteUri);
        view.Show(true);

        // The page shows while it loads, and the frames go on without its end.
        var page = LiveBrowserView();
        Assert.True(Pump(run, view, () => CentreOf(page) == (0, 255, 0)), string.Join(" | ", events.Seen));
        // Thirty steps must advance the frame counter by exactly thirty while the load is still
        // open.
        long before = run.Host.Time.FrameCount;
        for (int i = 0; i < 30; i++) run.Host.Step();
        Assert.Equal(before + 30, run.Host.Time.FrameCount);
        // Delivers what is pending, so that a finish event could not go unnoticed in the check
        // below.
        view.Update();
        Assert.DoesNotContain(events.Seen, e => e.StartsWith("finish", StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_whose_server_never_answers_can_be_stopped_and_the_next_load_goes_ahead()
    {
        // Takes the connection and never answers, not even a status line.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // The accepted sockets are kept so that the connections stay open and the browser goes on
        // waiting.
        var held = new List<Socket>();
        // The loop runs in the background until the listener is stopped, which makes the pending
        // accept throw; the filter treats that as the normal end.
        _ = Task.Run(async () =>
        {
            try
            {
                while (true) held.Add(await silent.AcceptSocketAsync());
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        });
        string never = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/silent.html";
        using var run = BrowserHost();
        using var view = OpenButtonPage(run);
        // Attached after the button page has opened, so the "call ready" awaited below can only
        // come from the second load.
        var events = new PageEvents(view);

        view.Load(never);
        // Stopping makes sense only once the load is under way, so the test waits for its start
        // event first.
        Assert.True(Pump(run, view, () => events.Seen.Contains("start " + never)), string.Join(" | ", events.Seen));
        view.Stop();
        view.Load(peer.UriFor("/button.html").AbsoluteUri);

        Assert.True(Pump(run, view, () => events.Seen.Contains("call ready")), string.Join(" | ", events.Seen));
        Assert.DoesNotContain("finish " + never, events.Seen);
        // The listener goes first, to end the accept loop, and then the held connections are
        // closed.
        silent.Stop();
        foreach (var socket in held) socket.Dispose();
    }

    [Fact]
    public void Typing_after_a_click_into_a_text_field_reaches_the_page()
    {
        // The field fills the page, so any click inside the view focuses it. It reports its value
        // only on Enter, which makes a single message hold the result of all the typing.
        peer.SetPage("field.html", """
            <html><body style="margin:0"><input id="f" style="position:absolute;inset:0;width:100%;height:100%;font-size:30px">
            <script>
            const f = document.getElementById('f');
            f.addEventListener('keydown', e => { if (e.key === 'Enter') IWebViewMessage.OnMessageReceived('typed ' + f.value); });
            window.addEventListener('load', () => IWebViewMessage.OnJsFuncCall('ready'));
            </script></body></html>
            """);
        using var run = BrowserHost();
        run.Host.Canvas = new RecordingCanvas(1280, 720);
        using var view = new QVWebView();
        var events = new PageEvents(view);
        view.SetPoint(100, 50);
        view.SetSize(400, 300);
        view.Load(peer.UriFor("/field.html").AbsoluteUri);
        view.Show(false);
        Assert.True(Pump(run, view, () => events.Seen.Contains("call ready") && LiveBrowserView().FrameCount > 0), string.Join(" | ", events.Seen));

        // The click gives the field the focus before the text is sent. Backspace removes the last
        // character, so "héllo 你好" is reported as "héllo 你".
        run.Host.InputSource = new ScriptedInput().Click(300, 200).Wait(2).Type("héllo 你好").Press(Key.Backspace).Press(Key.Enter);

        Assert.True(Pump(run, view, () => events.Seen.Any(e => e.StartsWith("message typed", StringComparison.Ordinal))), string.Join(" | ", events.Seen));
        Assert.Contains("message typed héllo 你", events.Seen);
    }

    [Fact]
    public void The_user_agent_is_the_one_set_and_back_returns_to_the_page_before()
    {
        peer.SetPage("a.html", "<html><body><script>addEventListener('load', () => IWebViewMessage.OnJsFuncCall('a ' + navigator.userAgent));</script></body></html>");
        peer.SetPage("b.html", "<html><body><script>addEventListener('load', () => IWebViewMessage.OnJsFuncCall('b'));</script></body></html>");
        using var run = BrowserHost();
        using var view = new QVWebView();
        var events = new PageEvents(view);
        // The agent string is empty until the browser has reported it, and no page has to be
        // loaded for that.
        Assert.True(Pump(run, view, () => view.GetUserAgent().Length > 0), "agent [" + view.GetUserAgent() + "] " + string.Join(" | ", events.Seen));
        Assert.Contains("Chrome", view.GetUserAgent());

        // Set before the load, so that the first request and the page's script both use it.
        view.SetUserAgent("QvTestAgent/2");
        view.Load(peer.UriFor("/a.html").AbsoluteUri);
        Assert.True(Pump(run, view, () => events.Seen.Contains("call a QvTestAgent/2")), string.Join(" | ", events.Seen));
        view.Load(peer.UriFor("/b.html").AbsoluteUri);
        Assert.True(Pump(run, view, () => events.Seen.Contains("call b")), string.Join(" | ", events.Seen));
        // The first visit left the same "call a" text in the list; clearing it means the wait
        // below can only be met by the page shown again after going back.
        events.Seen.Clear();
        view.GoBack();

        Assert.True(Pump(run, view, () => events.Seen.Contains("call a QvTestAgent/2")), string.Join(" | ", events.Seen));
        Assert.Equal("QvTestAgent/2", view.GetUserAgent());
        // The script's view of the agent was checked above; this checks the header that the peer
        // received.
        Assert.Equal("QvTestAgent/2", peer.Journal.Entries.Last(e => e.Path == "/a.html").Headers["User-Agent"]);
    }

    [Fact]
    public void A_killed_browser_is_a_page_error_and_the_next_load_starts_a_new_one()
    {
        using var run = BrowserHost();
        using var view = OpenButtonPage(run);
        var page = LiveBrowserView();
        var first = page.BrowserProcess!;
        // The id is kept now because BrowserProcess must give a different process after the
        // restart.
        int firstId = first.Id;

        // Chromium runs as several processes, so the whole tree is killed.
        first.Kill(entireProcessTree: true);
        // Attached before the next update of the view, so that the recorder is in place when the
        // error is delivered.
        var seen = new PageEvents(view);
        Assert.True(Pump(run, view, () => seen.Seen.Any(e => e.StartsWith("error", StringComparison.Ordinal))), string.Join(" | ", seen.Seen));
        Assert.Equal($"error {WebViewPolicy.ErrorUnknown}", seen.Seen.First(e => e.StartsWith("error", StringComparison.Ordinal)));

        view.Load(peer.UriFor("/button.html").AbsoluteUri);
        Assert.True(Pump(run, view, () => seen.Seen.Contains("call ready")), string.Join(" | ", seen.Seen));
        // The same view object carries on; only the browser process behind it is new.
        Assert.NotEqual(firstId, page.BrowserProcess!.Id);
    }

    [Fact]
    public void Messages_are_opaque_texts_both_ways_and_a_long_one_is_cut_on_a_character_boundary()
    {
        using var run = BrowserHost();
        using var view = OpenButtonPage(run);
        var events = new PageEvents(view);
        // A call from the game makes the page post two messages: the text unchanged, then 4095
        // letters and an emoji. The emoji takes two UTF-16 units, the 4096th and 4097th, so a cut
        // between them would leave half a character; the expected text drops it whole.
        peer.SetPage("echo.html", """
            <html><body><script>
            window.callJsFunc = text => { IWebViewMessage.OnMessageReceived(text); IWebViewMessage.OnMessageReceived('a'.repeat(4095) + '🙂'); };
            window.addEventListener('load', () => IWebViewMessage.OnJsFuncCall('echo ready'));
            </script></body></html>
            """);
        view.Load(peer.UriFor("/echo.html").AbsoluteUri);
        Assert.True(Pump(run, view, () => events.Seen.Contains("call echo ready")), string.Join(" | ", events.Seen));

        // Quotes, a backslash, a closing script tag and template syntax would break or change the
        // text if it were pasted into script without escaping.
        const string Odd = "quote \" back\\slash </script> 你好 🙂 ${x} `tick`";
        view.CallJsFunc(Odd);

        Assert.True(Pump(run, view, () => events.Seen.Count(e => e.StartsWith("message", StringComparison.Ordinal)) >= 2), string.Join(" | ", events.Seen));
        // Strips the recorder's prefix and keeps the order of arrival, so the echo comes first and
        // the cut text second.
        var messages = events.Seen.Where(e => e.StartsWith("message ", StringComparison.Ordinal)).Select(e => e["message ".Length..]).ToList();
        Assert.Equal(Odd, messages[0]);
        Assert.Equal(new string('a', 4095), messages[1]);
    }
}
