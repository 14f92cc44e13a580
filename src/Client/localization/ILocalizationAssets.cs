namespace QVFramework.Localization;

/// <summary>
/// Where the localisation component gets its settings asset, fonts and materials by address, and hands them
/// back. Loads that fail yield none; every asset handed out is released once.
/// </summary>
internal interface ILocalizationAssets
{
    Task<T?> LoadAssetAsync<T>(string address)
        where T : class;

    T? LoadAssetSync<T>(string address)
        where T : class;

    bool CheckAssetsValid(string address);

    void Release(object? asset);
}
