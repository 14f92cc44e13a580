/*
 * Implements a web view whose commands are registered by name in the constructor and whose state
 * is guarded by one lock. A create command has to come first, because navigation is ignored until
 * then. Each navigation cancels the load before it, takes a new generation number and runs on a
 * pool thread, where it follows redirects, reads a size-limited body, stores the parsed page and
 * raises events to the observer. Work that belongs to an older generation may still be running,
 * but its results and events are dropped. The observer is called with the lock free.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Stage;

/// <summary>
/// The desktop's stand-in for the native SDK's web view helper ("com.qv.oskel.function.webview.manager.QvWebViewHelper"):
/// it loads pages over HTTP from this machine only, reports the page events to the observer proxy on
/// threads of its own, runs the little a page's script declares (see <see cref="WebPage"/>), and is drawn
/// over the game's screen by <see cref="NativeWebViewLayer"/> while shown. Position and size are screen
/// pixels from the top-left corner; no size means the whole screen.
/// </summary>
public sealed class NativeWebView : NativeObject
{
    public const string ObserverInterface = "com.qv.oskel.function.webview.interfaces.IWebViewMessage";
    public const string DefaultUserAgent = "QvWebView/1.0 (desktop stand-in)";

    // Error codes the page-error event carries for failures below HTTP, as a device's web view reports them.
    public const int ErrorUnknown = -1;
    /// <summary>
    /// Also reported when an address is refused for not being on this machine.
    /// </summary>
    public const int ErrorConnect = -6;
    public const int ErrorTimeout = -8;
    public const int ErrorRedirectLoop = -9;
    public const int ErrorUnsupportedScheme = -10;
    public const int ErrorBadUrl = -12;

    /// <summary>
    /// Redirects followed in one load: the sixth redirect response fails, after six requests in
    /// all.
    /// </summary>
    private const int MaxRedirects = 5;
    /// <summary>
    /// Counted in characters, not bytes; a longer answer is cut, so its last line may be
    /// incomplete.
    /// </summary>
    private const int MaxBridgeAnswer = 64 * 1024;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    // No proxy (a page of this machine never goes through one) and no automatic redirects: each hop is checked.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(5),
    })
    {
        // Each request brings its own cancellation source with RequestTimeout, so the client's own
        // limit is switched off.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Guards the fields below. Observer calls and network waits happen outside it, so a slow page
    /// or handler does not hold up other threads.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Addresses as they were requested; a redirect does not change an entry.
    /// </summary>
    private readonly List<string> history = new();
    /// <summary>
    /// The entry the view is at, or -1 while the history is empty.
    /// </summary>
    private int historyIndex = -1;
    private AndroidProxy? observer;
    private CancellationTokenSource? loading;
    /// <summary>
    /// Identifies the current load. CancelLoad and Navigate raise it, and a load whose number no
    /// longer matches may not change the state or raise events.
    /// </summary>
    private int generation;
    private bool created;
    /// <summary>
    /// Set once and not cleared again, so a later create does not bring the view back to loading
    /// pages.
    /// </summary>
    private bool destroyed;
    private bool shown;
    private float x;
    private float y;
    private int width;
    private int height;
    private string userAgent = DefaultUserAgent;
    private float progress;
    private string status = "";
    /// <summary>
    /// Replaced only by a load that succeeds; while another page loads, or after an error, the
    /// previous one stays.
    /// </summary>
    private WebPage? page;

    public NativeWebView()
    {
        Define("create", Create);
        Define<AndroidProxy>("setMessageObserver", proxy => { lock (gate) observer = proxy; });
        Define<string>("load", url => Navigate(url, push: true));
        Define<bool>("show", hideNavigationBar => Set(() => { shown = true; HideNavigationBar = hideNavigationBar; }));
        Define("hide", () => Set(() => shown = false));
        // Loads the current entry again without touching the history; with an empty history it
        // does nothing.
        Define("refresh", () => { if (CurrentUrl is { } url) Navigate(url, push: false); });
        Define("stop", () => Set(CancelLoad));
        Define("goForward", () => Step(+1));
        Define("goBack", () => Step(-1));
        Define("destroy", Destroy);
        Define<int, int>("setSize", (w, h) => Set(() => { width = w; height = h; }));
        Define<float, float>("setPoint", (px, py) => Set(() => { x = px; y = py; }));
        Define<string>("setUserAgent", agent => Set(() => userAgent = agent ?? DefaultUserAgent));
        Define("getUserAgent", () => { lock (gate) return userAgent; });
        Define<float>("setDefaultFontSize", size => Set(() => FontSize = size));
        Define<bool>("setZoomable", able => Set(() => Zoomable = able));
        Define<string>("callJsFunc", CallScript);
        Define<bool>("canGoBack", allowed => Set(() => BackAllowed = allowed));
        Define<int>("setOrientation", orientation => Set(() => Orientation = orientation));
        Define<bool>("showBackAndForwardBtn", show => Set(() => ShowsBackAndForward = show));
        Define<bool>("supportTurnWindow", flag => Set(() => TurnsWindow = flag));
        // The canGoBack setting only affects this answer; goBack and backDown do not consult it.
        Define("isCanBack", () => { lock (gate) return BackAllowed && historyIndex > 0; });
        Define("backDown", () => Step(-1));
    }

    public bool IsShown
    {
        get { lock (gate) return shown && !destroyed; }
    }

    public bool IsDestroyed
    {
        get { lock (gate) return destroyed; }
    }

    public bool HideNavigationBar { get; private set; }

    public float FontSize { get; private set; } = 16f;

    public bool Zoomable { get; private set; }

    public bool BackAllowed { get; private set; }

    public int Orientation { get; private set; }

    public bool ShowsBackAndForward { get; private set; }

    public bool TurnsWindow { get; private set; }

    /// <summary>The page shown now (none before the first finished load).</summary>
    public WebPage? Page
    {
        get { lock (gate) return page; }
    }

    /// <summary>The address the view is at.</summary>
    public string? CurrentUrl
    {
        get { lock (gate) return historyIndex >= 0 ? history[historyIndex] : null; }
    }

    /// <summary>Where the view is on the screen, in pixels from the top left; a zero size is the whole screen.</summary>
    public (float X, float Y, int Width, int Height) Placement
    {
        get { lock (gate) return (x, y, width, height); }
    }

    /// <summary>What the view says while it has no page to show (loading, an error).</summary>
    public (float Progress, string Status) Loading
    {
        get { lock (gate) return (progress, status); }
    }

    /// <summary>The user closes the page (its close button): the view goes and tells the observer.</summary>
    public void ClosePage()
    {
        // Leaves the shown flag alone, since IsShown is false for a destroyed view anyway.
        Set(() =>
        {
            destroyed = true;
            CancelLoad();
        });
        // Does not go through Raise, which would drop the event because the view is already
        // destroyed.
        RaiseOnOwnThread("OnDestroy");
    }

    /// <summary>The page hides itself and tells the observer.</summary>
    public void HidePage()
    {
        Set(() => shown = false);
        RaiseOnOwnThread("OnHide");
    }

    /// <summary>The page sends a message to the game, as its script would.</summary>
    public void PostMessage(string message) => RaiseOnOwnThread("OnMessageReceived", message);

    protected internal override void OnReleased()
    {
        // A released view no longer answers; a destroyed one stays gone.
        Set(CancelLoad);
    }

    private void Create()
    {
        lock (gate) created = true;
        NativeWebViewLayer.Show(this);
    }

    /// <summary>
    /// Unlike ClosePage, this raises no event: here the command comes from the game's side.
    /// </summary>
    private void Destroy()
    {
        Set(() =>
        {
            destroyed = true;
            shown = false;
            CancelLoad();
        });
    }

    /// <summary>
    /// The change runs under the gate, so it should be short and must not wait for another thread
    /// that needs the gate.
    /// </summary>
    private void Set(Action change)
    {
        lock (gate) change();
    }

    private void Step(int by)
    {
        string? url;
        lock (gate)
        {
            // At the first or last entry a step does nothing: from index 0, going back gives -1
            // and returns. The index moves before the load, so it stays on the new entry even when
            // that load fails.
            int to = historyIndex + by;
            if (to < 0 || to >= history.Count) return;
            historyIndex = to;
            url = history[to];
        }
        Navigate(url, push: false);
    }

    /// <summary>
    /// Starts a load and returns at once. With push the address becomes a new history entry;
    /// without it the caller has already placed the index. A null address is treated as empty and
    /// ends in a bad-address error.
    /// </summary>
    private void Navigate(string url, bool push)
    {
        int mine;
        CancellationToken token;
        lock (gate)
        {
            if (destroyed || !created) return;
            if (push)
            {
                // A new address drops the entries ahead of the current one: with a, b, c and index
                // 0, loading d leaves a, d and index 1. On an empty history the call removes
                // nothing, from position 0.
                history.RemoveRange(historyIndex + 1, history.Count - historyIndex - 1);
                history.Add(url ?? "");
                historyIndex = history.Count - 1;
            }
            CancelLoad();
            loading = new CancellationTokenSource();
            // Read under the gate, because a later CancelLoad disposes the source and its Token
            // could then no longer be read.
            token = loading.Token;
            mine = ++generation;
            progress = 0;
            status = "loading " + url;
        }
        // Moves the whole load, including its first event, off the caller's thread.
        _ = Task.Run(() => LoadAsync(url ?? "", mine, token));
    }

    // Caller holds the gate.
    private void CancelLoad()
    {
        // Cancellation reaches the old load only when it next checks its token; the raised number
        // silences it from this moment.
        generation++;
        loading?.Cancel();
        loading?.Dispose();
        loading = null;
    }

    private bool IsCurrent(int mine)
    {
        lock (gate) return mine == generation && !destroyed;
    }

    /// <summary>
    /// Runs one load from start to end. Its events come one after another: OnPageStart, then
    /// progress and OnPageFinish followed by the page's messages and calls, or OnPageError. They
    /// carry the requested address, even after a redirect.
    /// </summary>
    private async Task LoadAsync(string url, int mine, CancellationToken token)
    {
        // Raised before the address is checked, so a refused address also gives a start event
        // followed by an error.
        Raise(mine, "OnPageStart", url);
        if (!TryCheck(url, null, out Uri? address, out int code, out string why))
        {
            Fail(mine, url, code, why);
            return;
        }
        try
        {
            // Fires on the view's cancellation or on the time limit. The limit covers all
            // redirects and the body together, not each request.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
            timeout.CancelAfter(RequestTimeout);
            string agent;
            // Read once, so all hops of a load send the same agent; a change applies from the next
            // load.
            lock (gate) agent = userAgent;
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, address);
                // Skips the header format check, so an agent string that does not follow the usual
                // product syntax does not raise.
                request.Headers.TryAddWithoutValidation("User-Agent", agent);
                // Returns once the headers are in, leaving the body to ReadBoundedAsync, which can
                // stop a page that is too large while it arrives.
                using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                // A 3xx answer without a Location falls through and is reported as an error with
                // its status code.
                if ((int)response.StatusCode is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    if (hop == MaxRedirects)
                    {
                        Fail(mine, url, ErrorRedirectLoop, "too many redirects");
                        return;
                    }
                    // Relative locations resolve against the current hop: "c" seen from path /a/b
                    // gives /a/c. Each target passes the same checks as the first address, so a
                    // local page cannot lead the view to another machine.
                    if (!TryCheck(location.OriginalString, address, out address, out code, out why))
                    {
                        Fail(mine, url, code, why);
                        return;
                    }
                    continue;
                }
                if (!response.IsSuccessStatusCode)
                {
                    // HTTP failures carry the positive status code, such as 404; the negative
                    // constants are for the other failures.
                    Fail(mine, url, (int)response.StatusCode, response.ReasonPhrase ?? response.StatusCode.ToString());
                    return;
                }
                byte[] body = await ReadBoundedAsync(response, mine, url, timeout.Token).ConfigureAwait(false);
                var read = WebPage.Parse(address!, WebPage.Decode(body));
                // The check and the store share one lock, so a load replaced during parsing cannot
                // overwrite the state of its successor.
                lock (gate)
                {
                    if (mine != generation || destroyed) return;
                    page = read;
                    progress = 100;
                    status = "";
                }
                Raise(mine, "OnPageProgressChanged", url, 100f);
                Raise(mine, "OnPageFinish", url);
                // The page's own messages come after OnPageFinish, so the observer hears of the
                // finished page first.
                foreach (string message in read.Messages) Raise(mine, "OnMessageReceived", message);
                foreach (string call in read.Calls) Raise(mine, "OnJsFuncCall", call);
                return;
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Stopped, replaced by another load, or destroyed: nothing more is reported.
        }
        catch (OperationCanceledException)
        {
            Fail(mine, url, ErrorTimeout, "the page did not answer in time");
        }
        catch (HttpRequestException e)
        {
            Fail(mine, url, ErrorConnect, e.Message);
        }
        catch (InvalidDataException e)
        {
            Fail(mine, url, ErrorUnknown, e.Message);
        }
    }

    /// <summary>
    /// Reads the body up to WebPage.MaxBytes and reports progress on the way; a larger body raises
    /// InvalidDataException, which LoadAsync turns into a page error.
    /// </summary>
    private async Task<byte[]> ReadBoundedAsync(HttpResponseMessage response, int mine, string url, CancellationToken token)
    {
        long? length = response.Content.Headers.ContentLength;
        // Without a declared length this comparison is false, and the count in the loop below
        // enforces the limit.
        if (length > WebPage.MaxBytes) throw new InvalidDataException($"the page is larger than {WebPage.MaxBytes} bytes");
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        float reported = 0;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > WebPage.MaxBytes) throw new InvalidDataException($"the page is larger than {WebPage.MaxBytes} bytes");
            body.Write(buffer, 0, read);
            if (length is > 0 and long total)
            {
                float now = MathF.Floor(100f * body.Length / total);
                // Reports only steps of at least ten points: after 12 the next report comes at 22
                // or later. 100 is left to LoadAsync, which sends it once the page is parsed and
                // stored.
                if (now < 100 && now >= reported + 10)
                {
                    reported = now;
                    lock (gate) if (mine == generation) progress = now;
                    Raise(mine, "OnPageProgressChanged", url, now);
                }
            }
        }
        return body.ToArray();
    }

    /// <summary>
    /// Posts the message to the page's bridge address and hands each non-empty line of the answer
    /// to the observer as a message. Failures here are logged or ignored and do not become page
    /// errors.
    /// </summary>
    private void CallScript(string message)
    {
        Uri? bridge;
        lock (gate)
        {
            if (destroyed) return;
            bridge = page?.Bridge;
        }
        // A page without a bridge has no script that listens.
        if (bridge == null) return;
        int mine;
        // The answers are tied to this generation, so a navigation or a stop in the meantime
        // discards them.
        lock (gate) mine = generation;
        _ = Task.Run(async () =>
        {
            try
            {
                using var timeout = new CancellationTokenSource(RequestTimeout);
                using var content = new StringContent(message ?? "", Encoding.UTF8, new MediaTypeHeaderValue("text/plain"));
                using var response = await Http.PostAsync(bridge, content, timeout.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) return;
                string answer = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
                if (answer.Length > MaxBridgeAnswer) answer = answer[..MaxBridgeAnswer];
                int sent = 0;
                foreach (string line in answer.Split('\n'))
                {
                    string reply = line.TrimEnd('\r');
                    if (reply.Length == 0) continue;
                    // Only non-empty lines count towards the limit: "a", a blank line and "b" make
                    // two messages.
                    if (++sent > WebPage.MaxScripted) break;
                    Raise(mine, "OnMessageReceived", reply);
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
            {
                StageLog.Warning("[web view] the page's script did not answer: " + e.Message);
            }
        });
    }

    /// <summary>Only http and https addresses of this machine are loaded.</summary>
    private static bool TryCheck(string url, Uri? baseAddress, out Uri? address, out int code, out string why)
    {
        code = 0;
        why = "";
        // The base is passed by value, so LoadAsync can hand in the same variable as base and as
        // result.
        bool parsed = baseAddress == null ? Uri.TryCreate(url, UriKind.Absolute, out address) : Uri.TryCreate(baseAddress, url, out address);
        if (!parsed || address == null)
        {
            (code, why) = (ErrorBadUrl, "not an address");
            return false;
        }
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
        {
            (code, why) = (ErrorUnsupportedScheme, "unsupported scheme " + address.Scheme);
            return false;
        }
        if (!address.IsLoopback)
        {
            (code, why) = (ErrorConnect, "this web view loads pages of this machine only, not " + address.Host);
            return false;
        }
        return true;
    }

    private void Fail(int mine, string url, int code, string why)
    {
        // The status is stored before the event goes out, so an observer that reads Loading finds
        // the error there.
        lock (gate)
        {
            if (mine != generation) return;
            status = $"error {code}: {why}";
        }
        Raise(mine, "OnPageError", url, code, why);
    }

    private void Raise(int mine, string method, params object?[] args)
    {
        if (!IsCurrent(mine)) return;
        AndroidProxy? target;
        // Read anew for each event, so an observer changed during a load gets the events that
        // follow.
        lock (gate) target = observer;
        Deliver(target, method, args);
    }

    /// <summary>
    /// For events that must go out whatever the state of the load. Each call starts its own task,
    /// so two events raised in a row may arrive in either order.
    /// </summary>
    private void RaiseOnOwnThread(string method, params object?[] args)
    {
        AndroidProxy? target;
        lock (gate) target = observer;
        _ = Task.Run(() => Deliver(target, method, args));
    }

    private static void Deliver(AndroidProxy? target, string method, object?[] args)
    {
        // Without an observer the event is lost; it is not kept for one set later.
        if (target == null) return;
        try
        {
            target.Invoke(method, args);
        }
        catch (Exception e)
        {
            // The failure stops here, so the remaining events of the load are still delivered.
            StageLog.Warning($"[web view] the observer failed in {method}: {e.Message}");
        }
    }
}
