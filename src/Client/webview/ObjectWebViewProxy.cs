namespace QVFramework.WebView;

/// <summary>
/// The callback proxy of backends that no Android-side interface calls: like <see cref="AndroidProxy"/>, each
/// callback queues itself; its destroy callback carries an object.
/// </summary>
public abstract class ObjectWebViewProxy : IWebViewCallback
{
    public readonly WebViewThreadModule threadModule = new();

    public Action<string>? onPageStartAction;
    public Action<string, float>? onPageProgressChangedAction;
    public Action<string, int, string>? onPageErrorAction;
    public Action<string>? onPageFinishAction;
    public Action<string>? onMessageReceivedAction;
    public Action<string>? onJsFuncCallAction;
    public Action<object>? onDestroyAction;
    public Action? onHideAction;

    public virtual void OnPageStart(string url) => threadModule.RunOnMainThread(() => onPageStartAction?.Invoke(url));

    public virtual void OnPageProgressChanged(string url, float process) =>
        threadModule.RunOnMainThread(() => onPageProgressChangedAction?.Invoke(url, process));

    public virtual void OnPageError(string url, int code, string msg) => threadModule.RunOnMainThread(() => onPageErrorAction?.Invoke(url, code, msg));

    public virtual void OnPageFinish(string url) => threadModule.RunOnMainThread(() => onPageFinishAction?.Invoke(url));

    public virtual void OnMessageReceived(string msg) => threadModule.RunOnMainThread(() => onMessageReceivedAction?.Invoke(msg));

    public virtual void OnJsFuncCall(string msg) => threadModule.RunOnMainThread(() => onJsFuncCallAction?.Invoke(msg));

    /// <summary>Hands the proxy itself to the destroy callback.</summary>
    public virtual void OnDestroy() => OnDestroy(this);

    /// <summary>Hands the given object to the destroy callback.</summary>
    public virtual void OnDestroy(object iosWebViewNative) => threadModule.RunOnMainThread(() => onDestroyAction?.Invoke(iosWebViewNative));

    public virtual void OnHide() => threadModule.RunOnMainThread(() => onHideAction?.Invoke());
}

/// <summary>The iOS backend's callback proxy; the simulator's events reach the facade through it.</summary>
public class IOSProxy : ObjectWebViewProxy
{
}

/// <summary>The macOS backend's callback proxy; nothing drives it here.</summary>
public class MacOSProxy : ObjectWebViewProxy
{
}
