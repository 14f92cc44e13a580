using Stage;

namespace QVFramework.WebView;

/// <summary>Which backend a new web view facade makes.</summary>
public enum WebViewBackend
{
    /// <summary>The native view through the Android bridge.</summary>
    Android = 0,

    /// <summary>The simulated backend that answers with canned events.</summary>
    Simulator = 1,
}

/// <summary>The web view's settings.</summary>
internal static class WebViewOptions
{
    internal static readonly SettingKey<WebViewBackend> BackendSetting = SettingKey.Choice("webview.backend", WebViewBackend.Android);

    /// <summary>The page a web view component loads when it names none.</summary>
    internal static readonly SettingKey<string> DefaultUrlSetting = SettingKey.Text("webview.defaultUrl", "http://127.0.0.1:8610/index.html");

    /// <summary>The address the simulated progress, error and finish events carry.</summary>
    internal static readonly SettingKey<string> SimulatorUrlSetting = SettingKey.Text("webview.simulatorUrl", "http://127.0.0.1/docs/webview");

    internal static WebViewBackend Backend => Engine.CurrentOrNull is { } host ? BackendSetting.Read(host.Settings) : WebViewBackend.Android;

    internal static string DefaultUrl => Engine.CurrentOrNull is { } host ? DefaultUrlSetting.Read(host.Settings) : DefaultUrlSetting.Default;

    internal static string SimulatorUrl => Engine.CurrentOrNull is { } host ? SimulatorUrlSetting.Read(host.Settings) : SimulatorUrlSetting.Default;
}
