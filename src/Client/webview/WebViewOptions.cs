using Stage;

namespace QVFramework.WebView;

/// <summary>The web view's settings.</summary>
internal static class WebViewOptions
{
    /// <summary>The page a web view component loads when it names none.</summary>
    internal static readonly SettingKey<string> DefaultUrlSetting = SettingKey.Text("webview.defaultUrl", "http://127.0.0.1:8610/index.html");

    /// <summary>The address the simulated progress, error and finish events carry.</summary>
    internal static readonly SettingKey<string> SimulatorUrlSetting = SettingKey.Text("webview.simulatorUrl", "http://127.0.0.1/docs/webview");

    /// <summary>"webview.backend", declared by the platform, which also reads it to choose the native view's engine.</summary>
    internal static WebViewBackend Backend => WebViewSettings.Backend;

    internal static string DefaultUrl => Engine.CurrentOrNull is { } host ? DefaultUrlSetting.Read(host.Settings) : DefaultUrlSetting.Default;

    internal static string SimulatorUrl => Engine.CurrentOrNull is { } host ? SimulatorUrlSetting.Read(host.Settings) : SimulatorUrlSetting.Default;
}
