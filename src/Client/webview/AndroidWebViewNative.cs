using Stage;

namespace QVFramework.WebView;

/// <summary>
/// The Android backend: one object of the native view class, and exactly one call by method name on it per
/// command, on the caller's thread. Without a native view object (it could not be made) every command does
/// nothing. Its page callbacks come back through <see cref="NativeBase.androidProxy"/>.
/// </summary>
public class AndroidWebViewNative : NativeBase, IWebView, IWebViewSetting, IDisposable
{
    private AndroidObject? nativeWebView;
    private bool disposed;
    private string url = "";

    ~AndroidWebViewNative() => Dispose(false);

    public virtual void Initialize()
    {
        // A closed view is never reopened: a new page view is a new backend.
        if (nativeWebView != null || disposed) return;
        try
        {
            nativeWebView = AndroidObject.New(androidProxy.CallClassName);
            nativeWebView.Call(androidProxy.NativeCreate);
            nativeWebView.Call(androidProxy.NativeSetMessageObserver, androidProxy);
        }
        catch (Exception)
        {
            // No native view: the facade shows nothing and accepts every call.
        }
    }

    public virtual void Load(string url)
    {
        this.url = url;
        Call(androidProxy.NativeLoad, url);
    }

    public virtual string GetUrl() => url;

    public virtual void Show(bool hideNavigationBar) => Call(androidProxy.NativeShow, hideNavigationBar);

    public virtual void Refresh() => Call(androidProxy.NativeRefresh);

    public virtual void Stop() => Call(androidProxy.NativeStop);

    public virtual void GoForward() => Call(androidProxy.NativeGoForward);

    public virtual void GoBack() => Call(androidProxy.NativeGoBack);

    public virtual void Hide() => Call(androidProxy.NativeHide);

    public virtual void Update() => androidProxy.threadModule.Update();

    public virtual void OnDestroy()
    {
        if (disposed) return;
        // The page already destroyed the view: only the reference goes.
        nativeWebView?.Dispose();
        nativeWebView = null;
        disposed = true;
    }

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public virtual void SetSize(int width, int height) => Call(androidProxy.NativeSetSize, width, height);

    public virtual void SetPoint(float x, float y) => Call(androidProxy.NativeSetPoint, x, y);

    public virtual void SetUserAgent(string userAgent) => Call(androidProxy.NativeSetUserAgent, userAgent);

    public virtual string GetUserAgent() => nativeWebView == null ? "" : nativeWebView.Call<string>(androidProxy.NativeGetUserAgent) ?? "";

    public virtual void SetDefaultFontSize(float size) => Call(androidProxy.NativeSetDefaultFontSize, size);

    public virtual void SetZoomable(bool able) => Call(androidProxy.NativeSetZoomable, able);

    public virtual void CallJsFunc(string msg) => Call(androidProxy.NativeCallJsFunc, msg);

    public virtual void CanGoBack(bool goBack) => Call(androidProxy.NativeCanGoBack, goBack);

    public virtual void SetOrientation(int orientation) => Call(androidProxy.NativeSetOrientation, orientation);

    public virtual void ShowBackAndForwardBtn(bool isShow) => Call(androidProxy.NativeShowBackAndForwardBtn, isShow);

    public void SupportTurnWindow(bool flag) => Call(androidProxy.NativeSupportTurnWindow, flag);

    public void IsCanBack()
    {
        if (nativeWebView == null) return;
        if (nativeWebView.Call<bool>(androidProxy.NativeIsCanBack)) nativeWebView.Call(androidProxy.NativeBackDown);
    }

    public bool HasAndroidNative() => nativeWebView != null;

    public void Dispose(bool disposing)
    {
        if (disposed) return;
        // Marked first: a "destroy" that fails is not sent again by a later disposal.
        disposed = true;
        if (!disposing || nativeWebView == null) return;
        AndroidObject view = nativeWebView;
        nativeWebView = null;
        try
        {
            view.Call(androidProxy.NativeDestroy);
        }
        finally
        {
            view.Dispose();
        }
    }

    private void Call(string method, params object?[] args) => nativeWebView?.Call(method, args);
}
