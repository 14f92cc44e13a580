namespace Stage;

/// <summary>
/// What both desktop stand-ins of the native SDK's web view helper ("com.qv.oskel.function.webview.manager.QvWebViewHelper")
/// share: its method table with the Android side's types, where it is on the screen, whether it is shown,
/// its settings, and the page events it reports to the observer proxy on threads of its own. Position and
/// size are screen pixels from the top-left corner; no size means the whole screen. The layer
/// <see cref="NativeWebViewLayer"/> draws each shown view over the game's screen.
/// </summary>
public abstract class WebViewHelper : NativeObject
{
    public const string ObserverInterface = "com.qv.oskel.function.webview.interfaces.IWebViewMessage";

    // Public for the tests and callers that knew them here first.
    public const int ErrorUnknown = WebViewPolicy.ErrorUnknown;
    public const int ErrorConnect = WebViewPolicy.ErrorConnect;
    public const int ErrorTimeout = WebViewPolicy.ErrorTimeout;
    public const int ErrorRedirectLoop = WebViewPolicy.ErrorRedirectLoop;
    public const int ErrorUnsupportedScheme = WebViewPolicy.ErrorUnsupportedScheme;
    public const int ErrorBadUrl = WebViewPolicy.ErrorBadUrl;

    protected readonly object Gate = new();
    // Made by the bridge of a host: its events belong there, whichever thread reports them.
    private readonly FrameHost host = Engine.Host;
    private AndroidProxy? observer;
    // Read by the layer every frame without the gate; written under it.
    private volatile bool created;
    private volatile bool destroyed;
    private volatile bool shown;
    private volatile Place place = new(0, 0, 0, 0);

    protected WebViewHelper()
    {
        Define("create", () =>
        {
            lock (Gate) created = true;
            OnCreated();
            NativeWebViewLayer.Show(this);
        });
        Define<AndroidProxy>("setMessageObserver", proxy => { lock (Gate) observer = proxy; });
        Define<string>("load", url => Load(url ?? ""));
        Define<bool>("show", hideNavigationBar =>
        {
            Set(() => { shown = true; HideNavigationBar = hideNavigationBar; });
            OnShownChanged();
        });
        Define("hide", () =>
        {
            Set(() => shown = false);
            OnShownChanged();
        });
        Define("refresh", Refresh);
        Define("stop", Stop);
        Define("goForward", () => Step(+1));
        Define("goBack", () => Step(-1));
        Define("destroy", () =>
        {
            Set(() => { destroyed = true; shown = false; });
            OnDestroyed();
        });
        Define<int, int>("setSize", (w, h) =>
        {
            Set(() => place = place with { Width = w, Height = h });
            OnSizeChanged();
        });
        Define<float, float>("setPoint", (px, py) => Set(() => place = place with { X = px, Y = py }));
        Define<string>("setUserAgent", SetUserAgent);
        Define("getUserAgent", GetUserAgent);
        Define<float>("setDefaultFontSize", size =>
        {
            Set(() => FontSize = size);
            OnFontSizeChanged(size);
        });
        Define<bool>("setZoomable", able => Set(() => Zoomable = able));
        Define<string>("callJsFunc", message => CallScript(message ?? ""));
        Define<bool>("canGoBack", allowed => Set(() => BackAllowed = allowed));
        Define<int>("setOrientation", orientation => Set(() => Orientation = orientation));
        Define<bool>("showBackAndForwardBtn", show => Set(() => ShowsBackAndForward = show));
        Define<bool>("supportTurnWindow", flag => Set(() => TurnsWindow = flag));
        Define("isCanBack", () => { lock (Gate) return BackAllowed && CanStepBack; });
        Define("backDown", () => Step(-1));
    }

    public bool IsShown => shown && !destroyed;

    public bool IsDestroyed => destroyed;

    /// <summary>True once "create" was called and until the view is destroyed.</summary>
    protected bool IsLive => created && !destroyed;

    public bool HideNavigationBar { get; private set; }

    public float FontSize { get; private set; } = 16f;

    public bool Zoomable { get; private set; }

    public bool BackAllowed { get; private set; }

    public int Orientation { get; private set; }

    public bool ShowsBackAndForward { get; private set; }

    public bool TurnsWindow { get; private set; }

    /// <summary>The address the view is at, without credentials.</summary>
    public abstract string? CurrentUrl { get; }

    /// <summary>Where the view is on the screen, in pixels from the top left; a zero size is the whole screen.</summary>
    public (float X, float Y, int Width, int Height) Placement
    {
        get
        {
            var now = place;
            return (now.X, now.Y, now.Width, now.Height);
        }
    }

    /// <summary>The user closes the page (its close button): the view goes and tells the observer.</summary>
    public void ClosePage()
    {
        Set(() => destroyed = true);
        OnDestroyed();
        RaiseOnOwnThread("OnDestroy");
    }

    /// <summary>The page hides itself and tells the observer.</summary>
    public void HidePage()
    {
        Set(() => shown = false);
        OnShownChanged();
        RaiseOnOwnThread("OnHide");
    }

    /// <summary>The page sends a message to the game, as its script would.</summary>
    public void PostMessage(string message) => RaiseOnOwnThread("OnMessageReceived", message);

    /// <summary>Whether history has a page before the current one (read under the gate).</summary>
    protected abstract bool CanStepBack { get; }

    protected virtual void OnCreated()
    {
    }

    protected abstract void Load(string url);

    protected abstract void Refresh();

    protected abstract void Stop();

    protected abstract void Step(int by);

    protected abstract void CallScript(string message);

    protected abstract void SetUserAgent(string? agent);

    protected abstract string GetUserAgent();

    protected virtual void OnShownChanged()
    {
    }

    protected virtual void OnSizeChanged()
    {
    }

    protected virtual void OnFontSizeChanged(float size)
    {
    }

    /// <summary>The view was destroyed (by the game or by its close button): loads end, nothing more is reported.</summary>
    protected abstract void OnDestroyed();

    /// <summary>The hosts this view's pages may come from, as its host's settings say.</summary>
    private protected IReadOnlyList<string> AllowedHosts => WebViewSettings.AllowedHostsSetting.Read(host.Settings);

    protected void Set(Action change)
    {
        lock (Gate) change();
    }

    /// <summary>Reports an event to the observer on the calling thread.</summary>
    protected void Deliver(string method, params object?[] args)
    {
        AndroidProxy? target;
        lock (Gate) target = observer;
        Deliver(target, method, args);
    }

    protected void RaiseOnOwnThread(string method, params object?[] args)
    {
        AndroidProxy? target;
        lock (Gate) target = observer;
        _ = Task.Run(() => Deliver(target, method, args));
    }

    private void Deliver(AndroidProxy? target, string method, object?[] args)
    {
        if (target == null) return;
        // The browser's events may come on its library's threads: the observer works for this view's host.
        Engine.Enter(host);
        try
        {
            target.Invoke(host, method, args);
        }
        catch (Exception e)
        {
            host.Log.Write(LogLevel.Warning, $"[web view] the observer failed in {method}: {e.Message}", string.Empty);
        }
    }

    private sealed record Place(float X, float Y, int Width, int Height);
}
