namespace QVFramework.WebView;

/// <summary>Base of the web view facade: the callbacks its backend's proxies are bound to.</summary>
public abstract class QVWebViewBase
{
    public abstract void OnPageStart(string url);

    public abstract void OnPageProgressChanged(string url, float process);

    public abstract void OnPageError(string url, int code, string msg);

    public abstract void OnPageFinish(string url);

    public abstract void OnMessageReceived(string msg);

    public abstract void OnJsFuncCall(string msg);

    public abstract void OnDestroy(object obj);

    public abstract void OnDestroy();

    public abstract void OnHide();
}
