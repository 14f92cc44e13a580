/*
 * Joins the game to one backend, which the constructor picks, binds, and then initializes.
 * Commands pass straight through two interface references to that same backend object. In the
 * other direction, a proxy callback runs one of the On... overrides during Update, and the
 * override invokes the matching public delegate. Disposal clears both references, after which
 * commands do nothing and the text getters return an empty string.
 */
namespace QVFramework.WebView;

/// <summary>
/// One web page in a native view above the game's screen. Commands go to the backend at once; page
/// callbacks wait in the backend's queue until <see cref="Update"/> (once per frame on the main thread)
/// raises them through the public delegate fields. What a page sends is outside input: the texts are
/// handed over as they came.
/// </summary>
public class QVWebView : QVWebViewBase, IDisposable
{
    /// <summary>
    /// These delegates are read when a queued callback runs, so a handler assigned after
    /// construction but before the first Update still receives events queued by the backend's
    /// initialization. An unassigned one drops its event.
    /// </summary>
    public Action<string>? ActionOnPageStart;
    public Action<string, float>? ActionOnPageProgressChanged;
    public Action<string, int, string>? ActionOnPageError;
    public Action<string>? ActionOnPageFinish;
    public Action<string>? ActionOnMessageReceived;
    public Action<string>? ActionOnJsFuncCall;
    /// <summary>
    /// Receives this QVWebView, not the object the proxy passed along.
    /// </summary>
    public Action<object>? ActionOnDestroy;
    public Action<object>? ActionOnHide;

    /// <summary>
    /// Null once disposed, together with IWebViewSetting; the ?. in each forwarding method relies
    /// on that.
    /// </summary>
    public IWebView? IWebView;
    public IWebViewSetting? IWebViewSetting;
    public bool disposed;

    public QVWebView()
    {
        // The Android backend, unless the settings ask for the simulator ("webview.backend").
        NativeBase backend = WebViewOptions.Current.Backend == Stage.WebViewBackend.Simulator
            ? FactoryManager.Instance.CreateNative<DummyWebViewNative>()
            : FactoryManager.Instance.CreateNative<AndroidWebViewNative>();
        // Handlers are attached before Initialize, which can already cause events.
        Bind(backend);
        // Both casts yield the same object, so a backend has to implement both interfaces or
        // construction throws.
        IWebView = (IWebView)backend;
        IWebViewSetting = (IWebViewSetting)backend;
        IWebView.Initialize();
    }

    ~QVWebView() => Dispose(false);

    public void Load(string url) => IWebView?.Load(url);

    public void Show(bool hideNavigationBar) => IWebView?.Show(hideNavigationBar);

    public void Refresh() => IWebView?.Refresh();

    public void Hide() => IWebView?.Hide();

    public void Stop() => IWebView?.Stop();

    public void GoForward() => IWebView?.GoForward();

    public void GoBack() => IWebView?.GoBack();

    /// <summary>Raises the page callbacks queued since the last update.</summary>
    public void Update() => IWebView?.Update();

    public string GetUrl() => IWebView?.GetUrl() ?? "";

    public void SetPoint(float x, float y) => IWebViewSetting?.SetPoint(x, y);

    public void SetSize(int w, int h) => IWebViewSetting?.SetSize(w, h);

    public void SetUserAgent(string userAgent) => IWebViewSetting?.SetUserAgent(userAgent);

    public string GetUserAgent() => IWebViewSetting?.GetUserAgent() ?? "";

    public void SetDefaultFontSize(float size) => IWebViewSetting?.SetDefaultFontSize(size);

    public void SetZoomable(bool able) => IWebViewSetting?.SetZoomable(able);

    public void CallJsFunc(string msg) => IWebViewSetting?.CallJsFunc(msg);

    public void CanGoBack(bool goBack) => IWebViewSetting?.CanGoBack(goBack);

    /// <summary>
    /// The backend takes a number: true becomes 1 and false becomes 0.
    /// </summary>
    public void SetOrientation(bool flag) => IWebViewSetting?.SetOrientation(flag ? 1 : 0);

    public void ShowBackAndForwardBtn(bool isShow) => IWebViewSetting?.ShowBackAndForwardBtn(isShow);

    public bool HasIWebView() => IWebView != null;

    public bool HasIWebViewSetting() => IWebViewSetting != null;

    /// <summary>
    /// Closes from the game's side by disposing; unlike OnDestroy, it does not itself raise
    /// ActionOnDestroy.
    /// </summary>
    public void Destroy() => Dispose();

    public override void OnPageStart(string url) => ActionOnPageStart?.Invoke(url);

    public override void OnPageProgressChanged(string url, float process) => ActionOnPageProgressChanged?.Invoke(url, process);

    public override void OnPageError(string url, int code, string msg) => ActionOnPageError?.Invoke(url, code, msg);

    public override void OnPageFinish(string url) => ActionOnPageFinish?.Invoke(url);

    public override void OnMessageReceived(string msg) => ActionOnMessageReceived?.Invoke(msg);

    public override void OnJsFuncCall(string msg) => ActionOnJsFuncCall?.Invoke(msg);

    /// <summary>
    /// The argument is dropped because handlers get the facade instead. The simulator's Destroy
    /// queues two destroy events, so ActionOnDestroy is raised twice if both are delivered.
    /// </summary>
    public override void OnDestroy(object obj) => OnDestroy();

    /// <summary>The page destroyed the native view: the backend lets it go, then the game hears of it.</summary>
    public override void OnDestroy()
    {
        // The backend reference stays set here; only Dispose clears it, so a handler may still
        // dispose the view.
        IWebView?.OnDestroy();
        ActionOnDestroy?.Invoke(this);
    }

    public override void OnHide() => ActionOnHide?.Invoke(this);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Reached from Dispose with true and from the finalizer with false.
    /// </summary>
    public virtual void Dispose(bool disposing)
    {
        if (disposed) return;
        // Set before any work, so a nested or repeated call returns at the check above.
        disposed = true;
        // On the finalizer path the backend may already have been finalized, so it is left alone.
        if (!disposing) return;
        // The local copy lets both references be cleared before the backend is disposed, so a
        // command made during that disposal finds null and does nothing. With the simulator,
        // callbacks still queued are then not delivered through this view, because Update no
        // longer reaches the backend.
        IWebView? backend = IWebView;
        IWebView = null;
        IWebViewSetting = null;
        (backend as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Needs the proxies that NativeBase.Create makes. All three are bound whichever backend was
    /// chosen, so the facade need not know which one it reports through.
    /// </summary>
    private void Bind(NativeBase backend)
    {
        AndroidProxy android = backend.androidProxy;
        // Method groups of overrides dispatch virtually, so a subclass that overrides a callback
        // is the one called.
        android.onPageStartAction = OnPageStart;
        android.onPageProgressChangedAction = OnPageProgressChanged;
        android.onPageErrorAction = OnPageError;
        android.onPageFinishAction = OnPageFinish;
        android.onMessageReceivedAction = OnMessageReceived;
        android.onJsFuncCallAction = OnJsFuncCall;
        android.onDestroyAction = OnDestroy;
        android.onHideAction = OnHide;
        // These two share a base class and can be bound in one loop; the Android proxy is a
        // separate type.
        foreach (ObjectWebViewProxy proxy in new ObjectWebViewProxy[] { backend.iosProxy, backend.macOSProxy })
        {
            proxy.onPageStartAction = OnPageStart;
            proxy.onPageProgressChangedAction = OnPageProgressChanged;
            proxy.onPageErrorAction = OnPageError;
            proxy.onPageFinishAction = OnPageFinish;
            proxy.onMessageReceivedAction = OnMessageReceived;
            proxy.onJsFuncCallAction = OnJsFuncCall;
            // The delegate takes an object, which selects the OnDestroy(object) overload.
            proxy.onDestroyAction = OnDestroy;
            proxy.onHideAction = OnHide;
        }
    }
}
