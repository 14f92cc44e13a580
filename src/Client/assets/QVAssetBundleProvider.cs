/*
 * Starts a new AssetBundleResource for each provide request and, on release, unloads the resource
 * it is handed. Releasing null only logs a warning, since there is nothing to unload, and an asset
 * of another type is left alone.
 */
using Stage;

namespace QV.Asset;

/// <summary>Opens one bundle per bundle location from its local file.</summary>
public sealed class QVAssetBundleProvider : ResourceProvider
{
    public override Type GetDefaultType(IResourceLocation location) => typeof(IAssetBundleResource);

    public override void Provide(ProvideHandle provideHandle) => new AssetBundleResource().Start(provideHandle);

    public override void Release(IResourceLocation location, object? asset)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (asset == null)
        {
            StageLog.Warning($"Releasing null asset bundle from location {location}.  This is an indication that the bundle failed to load.");
            return;
        }

        if (asset is AssetBundleResource bundle) bundle.Unload();
    }
}
