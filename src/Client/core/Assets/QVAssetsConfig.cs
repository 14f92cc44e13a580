using Stage;

namespace QV.Asset;

/// <summary>The roots of downloadable content and the content file names; the roots are computed on every read.</summary>
public static class QVAssetsConfig
{
    public static readonly string RuntimeSettingsFilename = "settings.json";

    public static readonly string RuntimeCatalogFilename = "catalog.json";

    public static readonly string AssetCatalogFilename = "AssetBundle.json";

    public static string ReadOnlyPath => Engine.App.ReadOnlyDataPath + "/assetsBundle";

    public static string ReadWritePath => Engine.App.PersistentDataPath + "/assetsBundle";

    public static string RuntimeDataPath => Engine.App.ReadOnlyDataPath + "/assetsBundle";
}
