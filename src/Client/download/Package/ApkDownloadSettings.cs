using Stage;

namespace QVFramework;

/// <summary>The package download's settings as the game reads them.</summary>
public static class ApkDownloadSettings
{
    /// <summary>The game code the download reports carry.</summary>
    public static readonly SettingKey<string> GameCode = SettingKey.Text("download.gameCode", "1001");

    /// <summary>The package address to fetch; empty: none.</summary>
    public static readonly SettingKey<string> ApkStoreUrl = SettingKey.Text("download.apkStoreUrl", string.Empty);
}
