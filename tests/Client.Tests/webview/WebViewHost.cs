using QVFramework.WebView;
using Stage;

namespace Client.Tests.WebView;

/// <summary>A headless host for web view tests, with the calls that crossed to the native web view class.</summary>
internal sealed class WebViewHost : IDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly TemporaryHost temporary;

    public WebViewHost(params (string Key, string Value)[] settings)
    {
        temporary = new TemporaryHost(options =>
        {
            // The text stand-in unless a test asks for another backend: the browser's tests are their own.
            options.SettingsValues["webview.backend"] = "Text";
            foreach (var (key, value) in settings) options.SettingsValues[key] = value;
        });
    }

    public FrameHost Host => temporary.Host;

    /// <summary>Method and arguments of every call on objects of the native web view class, oldest first.</summary>
    public List<(string Method, object?[] Args)> NativeCalls() => AndroidBridge.Journal
        .Where(c => c.Class == AndroidObjects.WebViewHelperClass)
        .Select(c => (c.Method, c.Args))
        .ToList();

    /// <summary>Each call as "method(args)", floats marked "f" so that a call with the wrong Android-side type shows.</summary>
    public static List<string> Describe(IEnumerable<(string Method, object?[] Args)> calls) =>
        calls.Select(c => c.Method + "(" + string.Join(", ", c.Args.Select(Show)) + ")").ToList();

    private static string Show(object? arg) => arg switch
    {
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture) + "f",
        bool b => b ? "true" : "false",
        string s => "\"" + s + "\"",
        null => "null",
        _ => Convert.ToString(arg, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    public List<string> NativeMethods() => NativeCalls().Select(c => c.Method).ToList();

    public static NativeWebView LiveView() => AndroidObjects.Live.Select(o => o.Target).OfType<NativeWebView>().Last();

    public bool RunUntil(Func<bool> condition) => Host.RunUntil(condition, Bound);

    public void Dispose() => temporary.Dispose();
}

/// <summary>What a facade raised, in order, as text.</summary>
internal sealed class PageEvents
{
    public readonly List<string> Seen = new();

    public PageEvents(QVWebView view)
    {
        view.ActionOnPageStart = url => Seen.Add("start " + url);
        view.ActionOnPageProgressChanged = (url, progress) => Seen.Add($"progress {progress}");
        view.ActionOnPageError = (url, code, msg) => Seen.Add($"error {code}");
        view.ActionOnPageFinish = url => Seen.Add("finish " + url);
        view.ActionOnMessageReceived = msg => Seen.Add("message " + msg);
        view.ActionOnJsFuncCall = msg => Seen.Add("call " + msg);
        view.ActionOnDestroy = obj => Seen.Add(ReferenceEquals(obj, view) ? "destroy facade" : "destroy other");
        view.ActionOnHide = obj => Seen.Add(ReferenceEquals(obj, view) ? "hide facade" : "hide other");
    }
}
