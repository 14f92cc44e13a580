namespace QVFramework.WebView;

/// <summary>The commands a web view backend takes.</summary>
public interface IWebView
{
    void Initialize();

    void Load(string url);

    string GetUrl();

    void Show(bool hideNavigationBar);

    void Refresh();

    void Stop();

    void GoForward();

    void GoBack();

    void Hide();

    /// <summary>Delivers the page callbacks queued since the last call (main thread, once per frame).</summary>
    void Update();

    /// <summary>The page destroyed the native view: forget it without destroying it again.</summary>
    void OnDestroy();
}

/// <summary>The settings a web view backend takes.</summary>
public interface IWebViewSetting
{
    void SetSize(int width, int height);

    void SetPoint(float x, float y);

    void SetUserAgent(string userAgent);

    string GetUserAgent();

    void SetDefaultFontSize(float size);

    void SetZoomable(bool able);

    void CallJsFunc(string msg);

    void CanGoBack(bool goBack);

    void SetOrientation(int orientation);

    void ShowBackAndForwardBtn(bool isShow);
}

/// <summary>The page callbacks a native view makes, on threads of its own.</summary>
public interface IWebViewCallback
{
    void OnPageStart(string url);

    void OnPageProgressChanged(string url, float process);

    void OnPageError(string url, int code, string msg);

    void OnPageFinish(string url);

    void OnMessageReceived(string msg);

    void OnJsFuncCall(string msg);

    void OnDestroy();

    void OnHide();
}
