using System.Numerics;
using Stage;

namespace QVFramework.WebView;

/// <summary>
/// Shows a web page over its UI element: owns one <see cref="QVWebView"/>, places the native view over the
/// element's rectangle on the screen, loads the configured page at start, shows and hides the view with the
/// element's enabled state, delivers the page callbacks once per frame and closes the view when the element
/// goes. Without a page of its own it loads the "webview.defaultUrl" setting.
/// </summary>
public class QVWebViewComponent : WebViewComponentFrame
{
    public enum State
    {
        Idle = 0,
        Load = 1,
        Show = 2,
        Hide = 3,
        Destroyed = 4,
    }

    public string urlText = "";
    public bool fullscreen;
    public bool HideNavigationBar;
    public bool canGoBack;

    private QVWebView? webView;
    private UiRect? rectTransform;
    private ScreenCamera? mainCamera;
    private bool isActive;
    private bool pendingShow;
    private State currentState = State.Idle;

    public QVWebView? WebView => webView;

    public bool PendingShow
    {
        get => pendingShow;
        set => pendingShow = value;
    }

    public State CurrentState => currentState;

    public bool HasQVWebView() => webView != null;

    public void SetCurrentStateToShow() => currentState = State.Show;

    public void SetCurrentStateToLoad() => currentState = State.Load;

    public void SetCurrentStateToDestroyed() => currentState = State.Destroyed;

    public void Show(bool hideNavigationBar)
    {
        if (currentState > State.Load) webView?.Show(hideNavigationBar);
        // Before the start the argument is not kept: the start's show uses the HideNavigationBar setting.
        else pendingShow = true;
    }

    /// <summary>Closes the view as the element's destruction does; the component itself stays.</summary>
    public new void Destroy()
    {
        if (webView == null) return;
        webView.Dispose();
        webView = null;
        currentState = State.Destroyed;
    }

    public void Load(string url) => webView?.Load(url);

    public void Refresh() => webView?.Refresh();

    public void Hide() => webView?.Hide();

    public new void Update() => webView?.Update();

    public void Stop() => webView?.Stop();

    public void GoForward() => webView?.GoForward();

    public void GoBack() => webView?.GoBack();

    public void SetUserAgent(string userAgent) => webView?.SetUserAgent(userAgent);

    public string GetUserAgent() => webView?.GetUserAgent() ?? "";

    public void SetDefaultFontSize(float size) => webView?.SetDefaultFontSize(size);

    public void SetZoomable(bool able) => webView?.SetZoomable(able);

    public void CallJsFunc(string msg) => webView?.CallJsFunc(msg);

    public void CanGoBack(bool goBack) => webView?.CanGoBack(goBack);

    public void SetOrientation(bool flag) => webView?.SetOrientation(flag);

    public void ShowBackAndForwardBtn(bool isShow) => webView?.ShowBackAndForwardBtn(isShow);

    public string GetUrl() => webView?.GetUrl() ?? "";

    public float GetQuotient(float minuend, float subtraction) => minuend - subtraction;

    protected override void Awake()
    {
        isActive = false;
        if (webView == null)
        {
            webView = new QVWebView();
            currentState = State.Load;
        }
        rectTransform = GetComponent<UiRect>();
        var canvas = UiCanvas.FindFor(Owner);
        if (canvas == null) return;
        mainCamera = canvas.Camera;
        if (mainCamera == null)
        {
            StageLog.Warning("Canvas did not set the camera will use Camera.main as default camera");
            mainCamera = ScreenCamera.Main;
        }
    }

    protected override void OnEnabled()
    {
        if (currentState <= State.Load)
        {
            pendingShow = true;
        }
        else if (isActive && webView != null)
        {
            webView.Show(HideNavigationBar);
            isActive = false;
        }
    }

    protected override void OnStart() => Initialization();

    protected override void OnFrame() => webView?.Update();

    protected override void OnDisabled()
    {
        if (webView == null) return;
        webView.Hide();
        isActive = true;
    }

    protected override void OnDestroy() => Destroy();

    private void Initialization()
    {
        if (webView == null) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        if (rectTransform == null) throw new InvalidOperationException("rectTransform was be null!");
        if (mainCamera == null)
        {
            throw new InvalidOperationException($"'{Owner.Name}' has no camera to place its web view with: no canvas on or above it, or no main camera");
        }
        rectTransform.GetWorldCorners(corners);
        for (int i = 0; i < corners.Length; i++) corners[i] = mainCamera.WorldToScreenPoint(corners[i]);
        if (!fullscreen && rectTransform.SizeDelta != Vector2.Zero)
        {
            webView.SetSize((int)(corners[2].X - corners[1].X), (int)(corners[1].Y - corners[0].Y));
            webView.SetPoint(Math.Abs(corners[1].X), Math.Abs(Stage.Screen.Height - corners[1].Y));
        }
        webView.CanGoBack(canGoBack);
        webView.Load(string.IsNullOrEmpty(urlText) ? WebViewOptions.Current.DefaultUrl : urlText);
        isActive = true;
        currentState = State.Show;
        if (pendingShow)
        {
            webView.Show(HideNavigationBar);
            pendingShow = false;
        }
    }
}

/// <summary>Gives the web view component its per-frame call under another name, so that its public Update forwards to the page.</summary>
public abstract class WebViewComponentFrame : SceneComponent
{
    protected abstract void OnFrame();

    protected sealed override void Update() => OnFrame();
}
