/*
 * Answers web view commands by passing a method name, itself, its iOS proxy and the arguments to
 * the shared listener, which looks the name up and runs the matching operation. Events raised
 * there land in the proxy's queue, so the facade receives them only when Update drains it, whereas
 * GetUrl and GetUserAgent answer at once. Create has to run before Initialize or any command
 * because it makes the proxy; FactoryManager.CreateNative sees to that.
 */
namespace QVFramework.WebView;

/// <summary>
/// The simulated backend for runs without a native view: each command goes by name to
/// <see cref="DummyCallbackListener"/>, whose canned answers come back through this backend's iOS proxy.
/// </summary>
public class DummyWebViewNative : NativeBase, IWebView, IWebViewSetting, IDisposable
{
    private bool disposed;
    private string url = "";

    ~DummyWebViewNative() => Dispose(false);

    public bool IsDisposed => disposed;

    private static DummyCallbackListener Listener => DummyCallbackListener.Instance;

    public virtual void Initialize()
    {
        try
        {
            // Queues twenty messages on the proxy at once; none is delivered before the first
            // Update.
            Listener.Call("SetMessageObserver", this, iosProxy);
        }
        catch (Exception)
        {
            // As a native view that failed to come up: nothing to report.
        }
    }

    public virtual void Load(string url)
    {
        // Kept here because GetUrl is answered from this field; the listener only queues a page
        // start event carrying the same address.
        this.url = url;
        Listener.Call("Load", this, iosProxy, url);
    }

    public virtual string GetUrl() => url;

    public virtual void Show(bool hideNavigationBar) => Listener.Call("Show", this, iosProxy, hideNavigationBar);

    public virtual void Refresh() => Listener.Call("Refresh", this, iosProxy);

    public virtual void Stop() => Listener.Call("Stop", this, iosProxy);

    public virtual void GoForward() => Listener.Call("GoForward", this, iosProxy);

    public virtual void GoBack() => Listener.Call("GoBack", this, iosProxy);

    public virtual void Hide()
    {
    }

    public virtual void Update() => iosProxy.threadModule.Update();

    public virtual void OnDestroy()
    {
    }

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public virtual void SetSize(int width, int height) => Listener.Call("SetSize", this, iosProxy, width, height);

    public virtual void SetPoint(float x, float y) => Listener.Call("SetPoint", this, iosProxy, x, y);

    public virtual void SetUserAgent(string userAgent) => Listener.Call("SetUserAgent", this, iosProxy, userAgent);

    /// <summary>
    /// The result is the listener's constant, whatever SetUserAgent was given, since the listener
    /// ignores that command.
    /// </summary>
    public virtual string GetUserAgent() => Listener.Call<string>("GetUserAgent", this, iosProxy) ?? "";

    public virtual void SetDefaultFontSize(float size) => Listener.Call("SetDefaultFontSize", this, iosProxy, size);

    public virtual void SetZoomable(bool able) => Listener.Call("SetZoomable", this, iosProxy, able);

    /// <summary>
    /// The text comes back unchanged as an OnJsFuncCall event at the next Update.
    /// </summary>
    public virtual void CallJsFunc(string msg) => Listener.Call("CallJsFunc", this, iosProxy, msg);

    public virtual void CanGoBack(bool goBack) => Listener.Call("CanGoBack", this, iosProxy, goBack);

    public virtual void SetOrientation(int orientation) => Listener.Call("SetOrientation", this, iosProxy, orientation);

    public virtual void ShowBackAndForwardBtn(bool isShow) => Listener.Call("ShowBackAndForwardBtn", this, iosProxy, isShow);

    /// <summary>Closes the simulated page from its side: two destroy events, then the backend is disposed.</summary>
    public void Destroy()
    {
        // Queues one event carrying the proxy and one carrying -1; disposal leaves the queue
        // alone, so a later Update still delivers both.
        Listener.Call("OnDestroy", this, iosProxy, -1);
        Dispose();
    }

    public void Dispose(bool disposing) => disposed = true;
}
