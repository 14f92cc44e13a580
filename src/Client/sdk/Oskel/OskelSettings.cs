using Stage;

namespace QV;

/// <summary>The native SDK's start parameters as the game gives them, and the documents its messages name.</summary>
public static class OskelSettings
{
    /// <summary>The game starts the native SDK at launch.</summary>
    public static readonly SettingKey<bool> StartOnLaunch = SettingKey.Flag("sdk.startOnLaunch", true);

    public static readonly SettingKey<OskelEnvironment> Environment = SettingKey.Choice("sdk.environment", OskelEnvironment.Sandbox);

    public static readonly SettingKey<string> GameCode = SettingKey.Text("sdk.gameCode", "1001");

    public static readonly SettingKey<string> GameName = SettingKey.Text("sdk.gameName", "QV Sample");

    public static readonly SettingKey<string> Language = SettingKey.Text("sdk.language", "en");

    // Only printed in sandbox messages, never fetched.
    public static readonly SettingKey<string> ReferenceDoc = SettingKey.Text(Oskel.ReferenceDocSetting, "http://127.0.0.1/docs/sdk/reference");

    public static readonly SettingKey<string> ModuleDocs = SettingKey.Text(Oskel.ModuleDocsSetting, "http://127.0.0.1/docs/sdk/modules");

    public static readonly SettingKey<string> AccessDoc = SettingKey.Text(Oskel.AccessDocSetting, "http://127.0.0.1/docs/sdk/access");
}
