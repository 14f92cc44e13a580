using Stage;

namespace QVFramework.WebView;

/// <summary>The web view's settings, bound once from the host's settings.</summary>
internal sealed record WebViewOptions(WebViewBackend Backend, string DefaultUrl, string SimulatorUrl)
{
    /// <summary>The page a web view component loads when it names none.</summary>
    internal static readonly SettingKey<string> DefaultUrlSetting = SettingKey.Text("webview.defaultUrl", "http://127.0.0.1:8610/index.html");

    /// <summary>The address the simulated progress, error and finish events carry.</summary>
    internal static readonly SettingKey<string> SimulatorUrlSetting = SettingKey.Text("webview.simulatorUrl", "http://127.0.0.1/docs/webview");

    /// <summary>The options of the caller's host.</summary>
    internal static WebViewOptions Current => Engine.Host.Get<WebViewOptions>();

    // "webview.backend" is declared by the platform, which also reads it to choose the native view's engine.
    internal static WebViewOptions Read(Settings settings) =>
        new(WebViewSettings.BackendSetting.Read(settings), DefaultUrlSetting.Read(settings), SimulatorUrlSetting.Read(settings));
}
