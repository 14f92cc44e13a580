/*
 * Carries web view events from the Android side to C# handlers and supplies the names for calls
 * going the other way. AndroidWebViewNative creates its view object from CallClassName, then hands
 * this proxy over through NativeSetMessageObserver. A callback captures its arguments in a lambda
 * given to threadModule, and AndroidWebViewNative.Update calls threadModule.Update to drive that
 * queue, so handlers depend on Update being called.
 */
namespace QVFramework.WebView;

/// <summary>
/// The object the Android-side web view calls back as "com.qv.oskel.function.webview.interfaces.IWebViewMessage",
/// on its own threads. Each callback only queues itself; the facade's update runs it on the main thread.
/// Also holds the native view's class and method names.
/// </summary>
public class AndroidProxy : Stage.AndroidProxy, IWebViewCallback
{
    /// <summary>
    /// A constant, because the constructor passes it to the base before instance members can be
    /// read.
    /// </summary>
    public const string CallBackClassName = "com.qv.oskel.function.webview.interfaces.IWebViewMessage";

    /// <summary>
    /// These names are looked up as text at run time, so the compiler does not catch a mismatch
    /// with the Android class.
    /// </summary>
    public readonly string CallClassName = "com.qv.oskel.function.webview.manager.QvWebViewHelper";
    public readonly string NativeCreate = "create";
    public readonly string NativeSetMessageObserver = "setMessageObserver";
    public readonly string NativeLoad = "load";
    public readonly string NativeShow = "show";
    public readonly string NativeRefresh = "refresh";
    public readonly string NativeHide = "hide";
    public readonly string NativeDestroy = "destroy";
    public readonly string NativeSetSize = "setSize";
    public readonly string NativeSetPoint = "setPoint";
    public readonly string NativeStop = "stop";
    public readonly string NativeGoForward = "goForward";
    public readonly string NativeGoBack = "goBack";
    public readonly string NativeSetUserAgent = "setUserAgent";
    public readonly string NativeGetUserAgent = "getUserAgent";
    public readonly string NativeSetDefaultFontSize = "setDefaultFontSize";
    public readonly string NativeSetZoomable = "setZoomable";
    public readonly string NativeCallJsFunc = "callJsFunc";
    /// <summary>
    /// Sent with a bool argument as a setting; the query that returns a bool is NativeIsCanBack.
    /// </summary>
    public readonly string NativeCanGoBack = "canGoBack";
    public readonly string NativeSetOrientation = "setOrientation";
    public readonly string NativeShowBackAndForwardBtn = "showBackAndForwardBtn";
    public readonly string NativeSupportTurnWindow = "supportTurnWindow";
    /// <summary>
    /// AndroidWebViewNative.IsCanBack sends NativeBackDown only when this call returns true.
    /// </summary>
    public readonly string NativeIsCanBack = "isCanBack";
    public readonly string NativeBackDown = "backDown";

    public readonly WebViewThreadModule threadModule = new();

    /// <summary>
    /// Handlers are read when the queued lambda runs, not when the event arrives: one assigned in
    /// between still gets the event, and one that is null by then drops it.
    /// </summary>
    public Action<string>? onPageStartAction;
    public Action<string, float>? onPageProgressChangedAction;
    public Action<string, int, string>? onPageErrorAction;
    public Action<string>? onPageFinishAction;
    public Action<string>? onMessageReceivedAction;
    public Action<string>? onJsFuncCallAction;
    public Action? onDestroyAction;
    public Action? onHideAction;

    public AndroidProxy() : base(CallBackClassName)
    {
    }

    public virtual void OnPageStart(string url) => threadModule.RunOnMainThread(() => onPageStartAction?.Invoke(url));

    public virtual void OnPageProgressChanged(string url, float process) =>
        threadModule.RunOnMainThread(() => onPageProgressChangedAction?.Invoke(url, process));

    public virtual void OnPageError(string url, int code, string msg) => threadModule.RunOnMainThread(() => onPageErrorAction?.Invoke(url, code, msg));

    public virtual void OnPageFinish(string url) => threadModule.RunOnMainThread(() => onPageFinishAction?.Invoke(url));

    public virtual void OnMessageReceived(string msg) => threadModule.RunOnMainThread(() => onMessageReceivedAction?.Invoke(msg));

    public virtual void OnJsFuncCall(string msg) => threadModule.RunOnMainThread(() => onJsFuncCallAction?.Invoke(msg));

    /// <summary>
    /// AndroidWebViewNative.OnDestroy, its counterpart for a view already gone, releases the
    /// reference without sending NativeDestroy.
    /// </summary>
    public virtual void OnDestroy() => threadModule.RunOnMainThread(() => onDestroyAction?.Invoke());

    public virtual void OnHide() => threadModule.RunOnMainThread(() => onHideAction?.Invoke());
}
