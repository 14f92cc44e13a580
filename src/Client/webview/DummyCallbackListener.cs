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

    // Name → number of arguments and the operation; a call with another count matches nothing.
    private readonly Dictionary<string, (int Arity, Func<object?[], object?> Run)> operations;

    public DummyCallbackListener()
    {
        operations = new(StringComparer.Ordinal)
        {
            ["SetMessageObserver"] = (0, _ => Done(SetMessageObserver)),
            ["Load"] = (1, a => Done(() => Load((string)a[0]!))),
            ["CallJsFunc"] = (1, a => Done(() => CallJsFunc((string)a[0]!))),
            ["OnJsFuncCall"] = (1, a => Done(() => OnJsFuncCall((string)a[0]!))),
            ["OnPageProgressChanged"] = (0, _ => Done(OnPageProgressChanged)),
            ["OnPageError"] = (0, _ => Done(OnPageError)),
            ["OnPageFinish"] = (0, _ => Done(OnPageFinish)),
            ["OnDestroy"] = (1, a => Done(() => OnDestroy((int)a[0]!))),
            ["GetUserAgent"] = (0, _ => GetUserAgent()),
        };
        // The simulated view takes these and does nothing with them.
        foreach (var (name, arity) in new[]
        {
            ("Refresh", 0), ("Stop", 0), ("GoForward", 0), ("GoBack", 0), ("SetPoint", 2), ("SetSize", 2), ("SetUserAgent", 1),
            ("SetDefaultFontSize", 1), ("SetZoomable", 1), ("CanGoBack", 1), ("SetOrientation", 1), ("ShowBackAndForwardBtn", 1),
        })
        {
            operations[name] = (arity, static _ => null);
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

    public void OnPageProgressChanged() => callbackListener?.OnPageProgressChanged(WebViewOptions.Current.SimulatorUrl, 100);

    public void OnPageError() => callbackListener?.OnPageError(WebViewOptions.Current.SimulatorUrl, 200, "success");

    public void OnPageFinish() => callbackListener?.OnPageFinish(WebViewOptions.Current.SimulatorUrl);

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
        operations.TryGetValue(funcName, out var operation) && operation.Arity == args.Length ? operation.Run(args) : null;
}
