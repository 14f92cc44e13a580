namespace QVFramework.WebView;

/// <summary>
/// Stands in for the native view when the simulated backend is used: each simulated native operation
/// answers with canned events through the iOS proxy of the backend that called last. Operations are
/// found by name in a table (a name it lacks does nothing), as the native side would be called by name.
/// </summary>
public sealed class DummyCallbackListener : Singleton<DummyCallbackListener>
{
    public const string FakeNewsFormat = "This is a fake news{0}";
    public const string FakeUserAgent = "vxk player agent";

    public IWebViewSetting? listener;
    public IOSProxy? callbackListener;

    private readonly Dictionary<string, Func<object?[], object?>> operations;

    public DummyCallbackListener()
    {
        static void Nothing()
        {
        }

        operations = new(StringComparer.Ordinal)
        {
            ["SetMessageObserver"] = _ => Done(SetMessageObserver),
            ["Load"] = a => Done(() => Load((string)a[0]!)),
            ["CallJsFunc"] = a => Done(() => CallJsFunc((string)a[0]!)),
            ["OnJsFuncCall"] = a => Done(() => OnJsFuncCall((string)a[0]!)),
            ["OnPageProgressChanged"] = _ => Done(OnPageProgressChanged),
            ["OnPageError"] = _ => Done(OnPageError),
            ["OnPageFinish"] = _ => Done(OnPageFinish),
            ["OnDestroy"] = a => Done(() => OnDestroy((int)a[0]!)),
            ["GetUserAgent"] = _ => GetUserAgent(),
        };
        foreach (string name in new[] { "SetPoint", "SetSize", "Refresh", "Stop", "GoForward", "GoBack", "SetUserAgent", "SetDefaultFontSize", "SetZoomable", "CanGoBack", "SetOrientation", "ShowBackAndForwardBtn" })
        {
            operations[name] = _ => Done(Nothing);
        }
    }

    public void Call(string funcName, IWebViewSetting listener, IOSProxy callbackListener)
    {
        Remember(listener, callbackListener);
        CallFunction(funcName);
    }

    public void Call(string funcName, IWebViewSetting listener, IOSProxy callbackListener, params object?[] args)
    {
        Remember(listener, callbackListener);
        CallFunction(funcName, args);
    }

    public T? Call<T>(string funcName, IWebViewSetting listener, IOSProxy callbackListener, params object?[] args)
    {
        Remember(listener, callbackListener);
        return CallFunction<T>(funcName, args);
    }

    public void CallFunction(string funcName, params object?[] args) => Invoke(funcName, args);

    public T? CallFunction<T>(string funcName, params object?[] args) => Invoke(funcName, args) is T t ? t : default;

    public void SetMessageObserver()
    {
        for (int i = 0; i < 20; i++)
        {
            callbackListener?.OnMessageReceived(QVUtility.Format(FakeNewsFormat, i));
        }
    }

    public void Load(string url) => callbackListener?.OnPageStart(url);

    public void CallJsFunc(string funcName) => callbackListener?.OnJsFuncCall(funcName);

    public void OnJsFuncCall(string funcName) => callbackListener?.OnJsFuncCall(funcName);

    public void OnPageProgressChanged() => callbackListener?.OnPageProgressChanged(WebViewOptions.SimulatorUrl, 100);

    public void OnPageError() => callbackListener?.OnPageError(WebViewOptions.SimulatorUrl, 200, "success");

    public void OnPageFinish() => callbackListener?.OnPageFinish(WebViewOptions.SimulatorUrl);

    public void OnDestroy(int code)
    {
        callbackListener?.OnDestroy();
        callbackListener?.OnDestroy(code);
    }

    public string GetUserAgent() => FakeUserAgent;

    private static object? Done(Action action)
    {
        action();
        return null;
    }

    private void Remember(IWebViewSetting listener, IOSProxy callbackListener)
    {
        this.listener = listener;
        this.callbackListener = callbackListener;
    }

    private object? Invoke(string funcName, object?[] args) =>
        operations.TryGetValue(funcName, out var operation) && Arity(funcName) == args.Length ? operation(args) : null;

    private static int Arity(string funcName) => funcName switch
    {
        "Load" or "CallJsFunc" or "OnJsFuncCall" or "OnDestroy" or "SetUserAgent" or "SetDefaultFontSize" or "SetZoomable" or "CanGoBack"
            or "SetOrientation" or "ShowBackAndForwardBtn" => 1,
        "SetPoint" or "SetSize" => 2,
        _ => 0,
    };
}
