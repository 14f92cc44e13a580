namespace Stage;

/// <summary>What a bundle location provides: access to its open bundle.</summary>
public interface IAssetBundleResource
{
    AssetBundle? GetAssetBundle();
}
