using System.Text.Json;
using QV.Asset;
using Stage;

namespace QVFramework.Localization;

/// <summary>
/// Localisation assets through the asset manager: fonts and materials out of bundles, the settings asset
/// read from a settings asset and handed back at once, since the component keeps only the copy.
/// </summary>
internal sealed class ManagedLocalizationAssets : ILocalizationAssets
{
    public async Task<T?> LoadAssetAsync<T>(string address)
        where T : class
    {
        if (typeof(T) == typeof(LocalizationConfig))
        {
            return ReadSettings<T>(address, await AssetsManager.LoadAssetAsync<SettingsAsset>(address));
        }

        return Named(await AssetsManager.LoadAssetAsync<T>(address));
    }

    public T? LoadAssetSync<T>(string address)
        where T : class
    {
        if (typeof(T) == typeof(LocalizationConfig))
        {
            return ReadSettings<T>(address, AssetsManager.LoadAssetSync<SettingsAsset>(address));
        }

        return Named(AssetsManager.LoadAssetSync<T>(address));
    }

    public bool CheckAssetsValid(string address) => AssetsManager.CheckAssetsValid(address);

    public void Release(object? asset)
    {
        if (asset != null)
        {
            AssetsManager.Release(asset);
        }
    }

    /// <summary>The last part of an address: bundles name their objects by the whole address, fonts and materials go by this.</summary>
    internal static string ShortName(string name) => name[(name.LastIndexOf('/') + 1)..];

    // Texts match materials across languages by name, so a material is known by its short name.
    private static T? Named<T>(T? asset)
    {
        if (asset is Material material)
        {
            material.Name = ShortName(material.Name);
        }

        return asset;
    }

    private static T? ReadSettings<T>(string address, SettingsAsset? asset)
        where T : class
    {
        if (asset == null)
        {
            return null;
        }

        try
        {
            return asset.As<T>();
        }
        catch (JsonException e)
        {
            QVLog.Error($"[localization]{address}: {e.Message}");
            return null;
        }
        finally
        {
            AssetsManager.Release(asset);
        }
    }
}
