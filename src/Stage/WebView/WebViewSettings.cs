namespace Stage;

/// <summary>What a new web view facade talks to.</summary>
public enum WebViewBackend
{
    /// <summary>The native view through the Android bridge, drawn and run by the headless browser (the text stand-in when none is installed).</summary>
    Browser = 0,

    /// <summary>The simulated backend that answers with canned events.</summary>
    Simulator = 1,

    /// <summary>The native view through the Android bridge, drawn by the text stand-in (no script runs).</summary>
    Text = 2,
}

/// <summary>The native web view's settings, read by the platform and by the client's facade.</summary>
public static class WebViewSettings
{
    public static readonly SettingKey<WebViewBackend> BackendSetting = SettingKey.Choice("webview.backend", WebViewBackend.Browser);

    /// <summary>The browser's executable; empty: "chromium" or "chromium-headless-shell" found on the PATH.</summary>
    internal static readonly SettingKey<string> BrowserPathSetting = SettingKey.Text("webview.browserPath", "");

    /// <summary>The hosts pages and everything they load may come from.</summary>
    internal static readonly SettingKey<IReadOnlyList<string>> AllowedHostsSetting =
        SettingKey.TextList("webview.allowedHosts", ["127.0.0.1", "localhost", "::1"]);

    /// <summary>The current host's backend.</summary>
    public static WebViewBackend Backend => BackendSetting.Read(Engine.Host.Settings);

    internal static IReadOnlyList<string> AllowedHosts => AllowedHostsSetting.Read(Engine.Host.Settings);
}
