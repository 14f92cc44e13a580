/*
 * Defers a bundle read until the request is finished, by the system's queue or by a caller reading
 * a result. Both result properties call Finish first, so reading one early forces the read.
 */
namespace Stage;

/// <summary>An asynchronous read of an asset (and, when asked, its sub-assets) out of an open bundle.</summary>
public sealed class BundleAssetRequest : AssetRequest
{
    private readonly AssetBundle bundle;
    private readonly string name;
    private readonly Type type;
    private readonly bool withSubAssets;
    private object? asset;
    private object[] all = Array.Empty<object>();

    internal BundleAssetRequest(AssetSystem system, AssetBundle bundle, string name, Type type, bool withSubAssets) : base(system)
    {
        this.bundle = bundle;
        this.name = name;
        this.type = type;
        this.withSubAssets = withSubAssets;
    }

    public object? Asset
    {
        get
        {
            Finish();
            return asset;
        }
    }

    public object[] AllAssets
    {
        get
        {
            Finish();
            return all;
        }
    }

    /// <summary>
    /// Keeps the two results in step: the asset is the first element of the array, or null when the
    /// array is empty. Without sub-assets the array has at most one element.
    /// </summary>
    private protected override void Run()
    {
        if (withSubAssets)
        {
            all = bundle.LoadAssetWithSubAssets(name, type);
            asset = all.Length > 0 ? all[0] : null;
        }
        else
        {
            asset = bundle.LoadAsset(name, type);
            all = asset == null ? Array.Empty<object>() : new[] { asset };
        }
    }
}
