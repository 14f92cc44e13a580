using System.Text.Json;
using PuppeteerSharp;

namespace Stage;

/// <summary>
/// The native web view on the host's headless browser: one page of its own, sized by "setSize", whose
/// frames the layer draws at the view's place; the page's navigation, lifecycle and network events become
/// the observer's page events; every page gets the binding <c>window.IWebViewMessage</c> whose
/// <c>OnMessageReceived(text)</c> and <c>OnJsFuncCall(text)</c> reach the game, and "callJsFunc" calls the
/// page's <c>window.callJsFunc(text)</c>. Every request is checked against the policy by the browser's
/// request interception (<see cref="HostBrowser"/>). Commands run in order on a chain of their own: the
/// caller never waits for the browser.
/// </summary>
public sealed class BrowserWebView : WebViewHelper
{
    private const string BindingName = "__qvWebViewPost";

    // Runs in every document before its own scripts: the page sees one frozen object with two functions.
    private const string BindingScript = """
        (() => {
          const post = globalThis.__qvWebViewPost;
          if (typeof post !== 'function' || globalThis.IWebViewMessage) return;
          const send = (kind, text) => { post(kind, String(text)); };
          Object.defineProperty(globalThis, 'IWebViewMessage', {
            value: Object.freeze({
              OnMessageReceived: text => send('message', text),
              OnJsFuncCall: text => send('call', text),
            }),
          });
        })();
        """;

    private const string CallScriptFunction = "text => { if (typeof window.callJsFunc === 'function') window.callJsFunc(text); }";

    private readonly HostBrowser engine;
    private Task chain = Task.CompletedTask;
    // Written under the gate; the layer reads the page every frame without it.
    private volatile IPage? page;
    private IBrowser? browser;
    private string? currentUrl;
    private string userAgent = "";
    private bool agentSet;
    private bool canStepBack;
    private int screenWidth = 1280;
    private int screenHeight = 720;
    private bool casting;
    private float pageScale = 1f;

    // The main frame's document request: its address, bytes received so far, and whether its failure was already said.
    private string? documentRequest;
    private string documentUrl = "";
    private long documentBytes;
    private bool documentFailed;

    private string? encodedFrame;
    private ImageAsset? newestFrame;
    private ImageAsset? drawnFrame;
    private int frames;
    // The newest catch-up asked for: an older one captures nothing.
    private int catchUps;
    // Screencast frames received: a capture that one overtook would put an older picture over it.
    private int screencastFrames;

    // How long after a load, a show or a resize the screencast has to show the page before one capture does.
    private static readonly TimeSpan CatchUpDelay = TimeSpan.FromMilliseconds(300);
    private const int CatchUpTries = 3;

    // Input state of the last frame seen by the page.
    private float lastMouseX = float.NaN;
    private float lastMouseY = float.NaN;
    private float lastScreenX = float.NaN;
    private float lastScreenY = float.NaN;
    private bool focused;

    internal BrowserWebView(HostBrowser engine) => this.engine = engine;

    /// <summary>The browser a web view of the current host runs on ("webview.browserPath" or the PATH); none when none is installed.</summary>
    public static string? InstalledBrowser =>
        // A question about the machine: outside a host only the PATH counts.
        HostBrowser.FindExecutable(Engine.CurrentOrNull is { } host ? WebViewSettings.BrowserPathSetting.Read(host.Settings) : WebViewSettings.BrowserPathSetting.Default);

    /// <summary>The key of the close button's hit area (the page's own area has the view as its key).</summary>
    public object CloseButton { get; } = new();

    public override string? CurrentUrl
    {
        get { lock (Gate) return currentUrl; }
    }

    /// <summary>The newest frame the page sent (pixels at the page's size), none before the first.</summary>
    public ImageAsset? LatestFrame => Volatile.Read(ref newestFrame);

    /// <summary>How many frames the page sent so far.</summary>
    public int FrameCount => Volatile.Read(ref frames);

    /// <summary>Whether the page's screencast runs while the view is shown (the tests turn it off to see the picture come by captures alone).</summary>
    public bool Screencasting { get; set; } = true;

    /// <summary>How many pop-up windows the browser closed (for the tests).</summary>
    public int PopupsClosed => engine.PopupsClosed;

    /// <summary>The browser process this view's page runs in, none while it has no page.</summary>
    public System.Diagnostics.Process? BrowserProcess => engine.Process;

    protected override bool CanStepBack => canStepBack;

    /// <summary>The frame to draw now: the newest one; the one it replaces is released from the canvas. Main thread only.</summary>
    internal ImageAsset? FrameToDraw(ICanvas canvas)
    {
        var newest = Volatile.Read(ref newestFrame);
        if (!ReferenceEquals(newest, drawnFrame))
        {
            if (drawnFrame != null) canvas.ReleaseImage(drawnFrame);
            drawnFrame = newest;
        }
        return drawnFrame;
    }

    protected override void OnCreated()
    {
        if (Engine.CurrentOrNull is { } host && host.IsMainThread)
        {
            screenWidth = Screen.Width;
            screenHeight = Screen.Height;
        }
        // The page (and the browser, for the first view) comes up at once, ready for the first load.
        Run(_ => Task.CompletedTask);
    }

    protected override void Load(string url)
    {
        url = WebViewPolicy.WithoutCredentials(url);
        if (!IsLive) return;
        if (!WebViewPolicy.TryCheck(url, null, AllowedHosts, out _, out int code, out string why))
        {
            RaiseOnOwnThread("OnPageStart", url);
            RaiseOnOwnThread("OnPageError", url, code, why);
            return;
        }
        Set(() => currentUrl = url);
        Run(p =>
        {
            // Not awaited on the chain: the answer comes only once the server answers, and a stop must not wait for it.
            Observe(Send(p, "Page.navigate", new { url }, answer =>
            {
                // A navigation the browser could not even start (its request failure is reported apart).
                if (answer.TryGetProperty("errorText", out var error) && error.GetString() is { Length: > 0 } text && !text.Contains("ERR_ABORTED", StringComparison.Ordinal))
                {
                    FailDocument(url, CodeOf(text), text);
                }
            }));
            return Task.CompletedTask;
        });
    }

    protected override void Refresh() => Run(p => Send(p, "Page.reload", new { }));

    protected override void Stop() => Run(p => Send(p, "Page.stopLoading", new { }));

    protected override void Step(int by) => Run(async p =>
    {
        var history = await p.Client.SendAsync("Page.getNavigationHistory").ConfigureAwait(false);
        if (history is not { } h) return;
        int index = h.GetProperty("currentIndex").GetInt32() + by;
        var entries = h.GetProperty("entries");
        if (index < 0 || index >= entries.GetArrayLength()) return;
        await Send(p, "Page.navigateToHistoryEntry", new { entryId = entries[index].GetProperty("id").GetInt32() }).ConfigureAwait(false);
    });

    protected override void CallScript(string message) => Run(p =>
    {
        // Not awaited on the chain: a page busy for ever must not hold the commands after it.
        Observe(CallScriptAsync(p, message));
        return Task.CompletedTask;
    });

    // What the call changed is drawn by the screencast's next frame; should that never come, a capture shows it.
    private async Task CallScriptAsync(IPage target, string message)
    {
        await target.EvaluateFunctionAsync(CallScriptFunction, message).ConfigureAwait(false);
        CatchUp(target.Client);
    }

    protected override void SetUserAgent(string? agent)
    {
        Set(() => { userAgent = agent ?? ""; agentSet = agent != null; });
        if (agent != null) Run(p => p.SetUserAgentAsync(agent));
    }

    protected override string GetUserAgent()
    {
        lock (Gate) return userAgent;
    }

    protected override void OnShownChanged() => Run(UpdateScreencastAsync);

    protected override void OnSizeChanged() => Run(async p =>
    {
        await p.SetViewportAsync(Viewport()).ConfigureAwait(false);
        CatchUp(p.Client);
    });

    protected override void OnFontSizeChanged(float size) =>
        Run(p => Send(p, "Page.setFontSizes", new { fontSizes = new { standard = Math.Max(1, (int)MathF.Round(size)) } }));

    protected override void OnDestroyed()
    {
        IPage? closing;
        lock (Gate)
        {
            closing = page;
            page = null;
        }
        if (closing != null) _ = CloseQuietlyAsync(closing);
    }

    protected internal override void OnReleased() => OnDestroyed();

    /// <summary>Hands the frame's mouse and keyboard to the page: what happens over its area, and typing after a click into it. Main thread only.</summary>
    internal void Forward(InputState input)
    {
        var target = page;
        bool pressed = input.WasPressed(MouseButton.Left), released = input.WasReleased(MouseButton.Left);
        // A frame without mouse news for an unfocused page costs nothing more.
        if (!focused && !pressed && !released && input.Wheel == 0 && input.MouseX == lastScreenX && input.MouseY == lastScreenY) return;
        (lastScreenX, lastScreenY) = (input.MouseX, input.MouseY);
        bool over = ReferenceEquals(input.HitAt(input.MouseX, input.MouseY), this);
        if (pressed) focused = over;
        if (target == null) return;
        // Where the layer draws the view: its place, or the whole screen when it has no size.
        var (left, top, width, height) = Placement;
        var area = width > 0 && height > 0 ? new Rect(left, top, width, height) : new Rect(0, 0, Screen.Width, Screen.Height);
        var (pageWidth, pageHeight) = PageSize();
        float x = (input.MouseX - area.X) * pageWidth / Math.Max(1f, area.Width);
        float y = (input.MouseY - area.Y) * pageHeight / Math.Max(1f, area.Height);
        if (over)
        {
            if (x != lastMouseX || y != lastMouseY) Mouse(target, "mouseMoved", x, y, "none", 0);
            if (pressed) Mouse(target, "mousePressed", x, y, "left", 1);
            if (released) Mouse(target, "mouseReleased", x, y, "left", 1);
            if (input.Wheel != 0) Wheel(target, input, x, y);
            (lastMouseX, lastMouseY) = (x, y);
        }
        else if (released && focused)
        {
            // A press inside that ends outside still ends in the page.
            Mouse(target, "mouseReleased", x, y, "left", 1);
        }
        if (!focused) return;
        if (input.Text.Length > 0) Fire(target, "Input.insertText", new { text = input.Text });
        foreach (var (key, code, name) in EditKeys)
        {
            if (!input.WasPressed(key)) continue;
            // Enter carries its text so that a form sees it as typed; the rest are plain key presses.
            string text = key == Key.Enter ? "\r" : "";
            Fire(target, "Input.dispatchKeyEvent", new { type = text.Length > 0 ? "keyDown" : "rawKeyDown", windowsVirtualKeyCode = code, key = name, code = name, text });
            Fire(target, "Input.dispatchKeyEvent", new { type = "keyUp", windowsVirtualKeyCode = code, key = name, code = name });
        }
    }

    private static readonly (Key Key, int Code, string Name)[] EditKeys =
    [
        (Key.Backspace, 8, "Backspace"), (Key.Tab, 9, "Tab"), (Key.Enter, 13, "Enter"), (Key.Escape, 27, "Escape"),
        (Key.PageUp, 33, "PageUp"), (Key.PageDown, 34, "PageDown"), (Key.End, 35, "End"), (Key.Home, 36, "Home"),
        (Key.Left, 37, "ArrowLeft"), (Key.Up, 38, "ArrowUp"), (Key.Right, 39, "ArrowRight"), (Key.Down, 40, "ArrowDown"),
        (Key.Delete, 46, "Delete"),
    ];

    private void Wheel(IPage target, InputState input, float x, float y)
    {
        bool control = input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl);
        if (control && Zoomable)
        {
            pageScale = Math.Clamp(pageScale * MathF.Pow(1.1f, input.Wheel), 1f, 3f);
            Fire(target, "Emulation.setPageScaleFactor", new { pageScaleFactor = pageScale });
            return;
        }
        // The wheel turned away from the user scrolls up.
        Fire(target, "Input.dispatchMouseEvent", new { type = "mouseWheel", x, y, deltaX = 0, deltaY = -input.Wheel * 100 });
    }

    private static void Mouse(IPage target, string type, float x, float y, string button, int clickCount) =>
        Fire(target, "Input.dispatchMouseEvent", new { type, x, y, button, clickCount, buttons = type == "mouseReleased" || button == "none" ? 0 : 1 });

    private static void Fire(IPage target, string method, object args) =>
        _ = target.Client.SendAsync(method, args).ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    // A command whose end nobody waits for: its failure is logged.
    private static void Observe(Task running) =>
        _ = running.ContinueWith(
            t => StageLog.Warning("[web view] the browser did not take a command: " + t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    private (int Width, int Height) PageSize()
    {
        var (_, _, w, h) = Placement;
        return w > 0 && h > 0 ? (w, h) : (screenWidth, screenHeight);
    }

    private ViewPortOptions Viewport()
    {
        var (w, h) = PageSize();
        return new ViewPortOptions { Width = w, Height = h, DeviceScaleFactor = 1 };
    }

    private void Run(Func<IPage, Task> step)
    {
        lock (Gate) chain = RunAfterAsync(chain, step);
    }

    private async Task RunAfterAsync(Task before, Func<IPage, Task> step)
    {
        await before.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (!IsLive) return;
        try
        {
            var target = await PageAsync().ConfigureAwait(false);
            if (target != null) await step(target).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The chain's boundary: whatever the browser or its library threw ends this command only.
            StageLog.Warning("[web view] the browser did not take a command: " + e.Message);
            string url;
            lock (Gate) url = currentUrl ?? "";
            Deliver("OnPageError", url, ErrorUnknown, "the browser failed: " + e.Message);
        }
    }

    // The view's page; made (with the browser, when it is not running) on first need and after the browser ended.
    private async Task<IPage?> PageAsync()
    {
        lock (Gate)
        {
            if (page is { IsClosed: false } && browser is { IsConnected: true }) return page;
        }
        var running = await engine.GetAsync().ConfigureAwait(false);
        var made = await running.NewPageAsync().ConfigureAwait(false);
        await made.SetViewportAsync(Viewport()).ConfigureAwait(false);
        string agent;
        bool set;
        lock (Gate) (agent, set) = (userAgent, agentSet);
        if (set) await made.SetUserAgentAsync(agent).ConfigureAwait(false);
        else
        {
            agent = await running.GetUserAgentAsync().ConfigureAwait(false);
            Set(() => { if (!agentSet) userAgent = agent; });
        }
        await made.ExposeFunctionAsync<string, string, bool>(BindingName, OnPagePost).ConfigureAwait(false);
        await made.EvaluateExpressionOnNewDocumentAsync(BindingScript).ConfigureAwait(false);
        // Nothing a page offers for download is saved.
        await made.Client.SendAsync("Browser.setDownloadBehavior", new { behavior = "deny" }).ConfigureAwait(false);
        made.Client.MessageReceived += OnProtocolEvent;
        running.Disconnected += OnBrowserEnded;
        bool live;
        lock (Gate)
        {
            live = IsLive;
            if (live)
            {
                page = made;
                browser = running;
                casting = false;
            }
        }
        if (!live)
        {
            await CloseQuietlyAsync(made).ConfigureAwait(false);
            return null;
        }
        await UpdateScreencastAsync(made).ConfigureAwait(false);
        return made;
    }

    private async Task UpdateScreencastAsync(IPage target)
    {
        bool want = IsShown;
        lock (Gate)
        {
            if (want == casting) return;
            casting = want;
        }
        if (want)
        {
            var (w, h) = PageSize();
            if (Screencasting) await target.Client.SendAsync("Page.startScreencast", new { format = "png", maxWidth = w, maxHeight = h, everyNthFrame = 1 }).ConfigureAwait(false);
            CatchUp(target.Client);
        }
        else
        {
            await target.Client.SendAsync("Page.stopScreencast").ConfigureAwait(false);
        }
    }

    private bool OnPagePost(string kind, string text)
    {
        string message = WebViewPolicy.Cut(text ?? "", WebViewPolicy.MaxMessageLength);
        if (IsLive) Deliver(kind == "call" ? "OnJsFuncCall" : "OnMessageReceived", message);
        return true;
    }

    private void OnProtocolEvent(object? sender, MessageEventArgs e)
    {
        if (!IsLive) return;
        try
        {
            Handle(sender as ICDPSession, e.MessageID, e.MessageData);
        }
        catch (Exception error) when (error is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            StageLog.Warning($"[web view] unreadable browser event {e.MessageID}: {error.Message}");
        }
    }

    private void Handle(ICDPSession? session, string method, JsonElement data)
    {
        string mainFrame;
        lock (Gate) mainFrame = page?.MainFrame?.Id ?? "";
        switch (method)
        {
            case "Page.screencastFrame":
                // Acknowledged first: an unreadable frame must not hold back the next one.
                if (session != null) Fire(session, "Page.screencastFrameAck", new { sessionId = data.GetProperty("sessionId").GetInt32() });
                Interlocked.Increment(ref screencastFrames);
                Post(data.GetProperty("data").GetString());
                break;
            case "Network.requestWillBeSent" when IsMainDocument(data, mainFrame):
                string url = WebViewPolicy.WithoutCredentials(data.GetProperty("request").GetProperty("url").GetString() ?? "");
                lock (Gate)
                {
                    documentRequest = data.GetProperty("requestId").GetString();
                    documentUrl = url;
                    documentBytes = 0;
                    documentFailed = false;
                }
                // A redirect's next hop is the same page load.
                if (!data.TryGetProperty("redirectResponse", out _)) Deliver("OnPageStart", url);
                break;
            case "Network.responseReceived" when IsDocumentRequest(data):
                var response = data.GetProperty("response");
                int status = response.GetProperty("status").GetInt32();
                if (status >= 400) FailDocument(null, status, response.TryGetProperty("statusText", out var s) && s.GetString() is { Length: > 0 } t ? t : "HTTP " + status);
                else Deliver("OnPageProgressChanged", DocumentUrl, 10f);
                break;
            case "Network.dataReceived" when IsDocumentRequest(data):
                long total;
                lock (Gate) total = documentBytes += data.GetProperty("dataLength").GetInt64();
                if (total > WebPage.MaxBytes)
                {
                    FailDocument(null, ErrorUnknown, $"the page is larger than {WebPage.MaxBytes} bytes");
                    if (session != null) Fire(session, "Page.stopLoading", new { });
                }
                break;
            case "Network.loadingFailed" when IsDocumentRequest(data):
                string text = data.GetProperty("errorText").GetString() ?? "";
                bool canceled = data.TryGetProperty("canceled", out var c) && c.GetBoolean();
                // A page the policy refused (a redirect hop off the allowed hosts included) says why.
                if (engine.TakeRefusal(data.GetProperty("requestId").GetString() ?? "") is { } refusal) FailDocument(null, refusal.Code, refusal.Why);
                else if (!canceled && !text.Contains("ERR_ABORTED", StringComparison.Ordinal)) FailDocument(null, CodeOf(text), text);
                break;
            case "Page.lifecycleEvent" when data.GetProperty("frameId").GetString() == mainFrame:
                switch (data.GetProperty("name").GetString())
                {
                    case "DOMContentLoaded":
                        Deliver("OnPageProgressChanged", DocumentUrl, 80f);
                        break;
                    case "load" when !DocumentFailed:
                        Deliver("OnPageProgressChanged", DocumentUrl, 100f);
                        Deliver("OnPageFinish", DocumentUrl);
                        if (session != null) CatchUp(session);
                        break;
                }
                break;
            case "Page.frameNavigated" when data.GetProperty("frame").GetProperty("id").GetString() == mainFrame
                && data.GetProperty("frame").TryGetProperty("parentId", out _) == false:
                string at = WebViewPolicy.WithoutCredentials(data.GetProperty("frame").GetProperty("url").GetString() ?? "");
                if (at != "about:blank") Set(() => currentUrl = at);
                if (session != null) _ = ReadHistoryAsync(session);
                break;
            case "Page.navigatedWithinDocument" when data.GetProperty("frameId").GetString() == mainFrame:
                Set(() => currentUrl = WebViewPolicy.WithoutCredentials(data.GetProperty("url").GetString() ?? ""));
                if (session != null) _ = ReadHistoryAsync(session);
                break;
            case "Inspector.targetCrashed":
                Deliver("OnPageError", DocumentUrl, ErrorUnknown, "the page crashed");
                break;
        }
    }

    // Decoded on a pool thread; frames that arrive meanwhile replace the one waiting.
    private void Post(string? encoded)
    {
        if (encoded != null && Interlocked.Exchange(ref encodedFrame, encoded) == null) _ = Task.Run(DecodeFrames);
    }

    // The screencast sends a frame only when the page changes: a page that finished drawing while it started
    // (or whose frame was lost) would never be seen. One capture a little later shows it; it goes the frames'
    // way, so a screencast frame after it replaces it. One that arrives while it is taken may show the page
    // from before or after the capture: the capture is not shown and is taken again, a few times at most.
    private void CatchUp(ICDPSession session, int tries = CatchUpTries) => _ = CatchUpAsync(session, Interlocked.Increment(ref catchUps), tries);

    private async Task CatchUpAsync(ICDPSession session, int ticket, int tries)
    {
        await Task.Delay(CatchUpDelay).ConfigureAwait(false);
        if (ticket != Volatile.Read(ref catchUps) || !IsLive || !IsShown) return;
        try
        {
            int seen = Volatile.Read(ref screencastFrames);
            var shot = await session.SendAsync("Page.captureScreenshot", new { format = "png" }).ConfigureAwait(false);
            if (ticket != Volatile.Read(ref catchUps) || !IsLive) return;
            if (seen != Volatile.Read(ref screencastFrames))
            {
                if (tries > 1) CatchUp(session, tries - 1);
            }
            else if (shot is { } s)
            {
                Post(s.GetProperty("data").GetString());
            }
        }
        catch (Exception e) when (e is PuppeteerException or InvalidOperationException or ObjectDisposedException or KeyNotFoundException)
        {
            // The page went meanwhile, or its answer had no picture: the screencast's next frame shows it.
        }
    }

    private void DecodeFrames()
    {
        while (Volatile.Read(ref encodedFrame) is { } encoded)
        {
            try
            {
                var frame = PngDecoder.Decode(Convert.FromBase64String(encoded));
                Volatile.Write(ref newestFrame, frame);
                Interlocked.Increment(ref frames);
            }
            catch (Exception e) when (e is FormatException or InvalidDataException)
            {
                StageLog.Warning("[web view] a frame of the page could not be read: " + e.Message);
            }
            // Done unless a newer frame came while this one was decoded.
            if (Interlocked.CompareExchange(ref encodedFrame, null, encoded) == encoded) return;
        }
    }

    private bool DocumentFailed
    {
        get { lock (Gate) return documentFailed; }
    }

    private string DocumentUrl
    {
        get { lock (Gate) return documentUrl; }
    }

    private static bool IsMainDocument(JsonElement data, string mainFrame) =>
        data.TryGetProperty("type", out var type) && type.GetString() == "Document"
        && data.TryGetProperty("frameId", out var frame) && frame.GetString() == mainFrame;

    private bool IsDocumentRequest(JsonElement data)
    {
        string? id = data.GetProperty("requestId").GetString();
        lock (Gate) return id != null && id == documentRequest;
    }

    // One error per page load: the first cause is the one reported.
    private void FailDocument(string? url, int code, string why)
    {
        lock (Gate)
        {
            if (url == null) url = documentUrl;
            else if (url != documentUrl) { documentUrl = url; documentRequest = null; }
            else if (documentFailed) return;
            documentFailed = true;
        }
        Deliver("OnPageError", url, code, why);
    }

    private async Task ReadHistoryAsync(ICDPSession session)
    {
        try
        {
            var history = await session.SendAsync("Page.getNavigationHistory").ConfigureAwait(false);
            if (history is { } h) Set(() => canStepBack = h.GetProperty("currentIndex").GetInt32() > 0);
        }
        catch (Exception e) when (e is PuppeteerException or InvalidOperationException or ObjectDisposedException)
        {
            // The page went meanwhile.
        }
    }

    private void OnBrowserEnded(object? sender, EventArgs e)
    {
        string? url;
        lock (Gate)
        {
            if (!ReferenceEquals(sender, browser) || page == null) return;
            page = null;
            browser = null;
            casting = false;
            url = currentUrl;
        }
        // The next command starts a new browser and a new page.
        if (IsLive) Deliver("OnPageError", url ?? "", ErrorUnknown, "the browser ended");
    }

    private static async Task Send(IPage target, string method, object args, Action<JsonElement>? answered = null)
    {
        var answer = await target.Client.SendAsync(method, args).ConfigureAwait(false);
        if (answer is { } a) answered?.Invoke(a);
    }

    private static void Fire(ICDPSession session, string method, object args) =>
        _ = session.SendAsync(method, args).ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    private static async Task CloseQuietlyAsync(IPage closing)
    {
        try
        {
            await closing.CloseAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or InvalidOperationException or ObjectDisposedException)
        {
            // Already gone with its browser.
        }
    }

    // Chromium's network error names, as a device's web view codes them.
    private static int CodeOf(string errorText) => errorText switch
    {
        _ when errorText.Contains("NAME_NOT_RESOLVED", StringComparison.Ordinal) => WebViewPolicy.ErrorHostLookup,
        _ when errorText.Contains("TIMED_OUT", StringComparison.Ordinal) => WebViewPolicy.ErrorTimeout,
        _ when errorText.Contains("TOO_MANY_REDIRECTS", StringComparison.Ordinal) => WebViewPolicy.ErrorRedirectLoop,
        _ when errorText.Contains("URL_SCHEME", StringComparison.Ordinal) => WebViewPolicy.ErrorUnsupportedScheme,
        _ when errorText.Contains("INVALID_URL", StringComparison.Ordinal) => WebViewPolicy.ErrorBadUrl,
        _ when errorText.Contains("CONNECTION", StringComparison.Ordinal) || errorText.Contains("ADDRESS", StringComparison.Ordinal) => WebViewPolicy.ErrorConnect,
        _ => WebViewPolicy.ErrorUnknown,
    };
}
