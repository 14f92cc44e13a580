using Stage;

namespace QV.Localize;

/// <summary>
/// The per-tag registry of fonts for localised texts: the localisation component announces a tag's font,
/// and every text registered under that tag switches to it and to its material of the same name. Main thread only.
/// </summary>
public static class TextLocalization
{
    private static readonly Dictionary<string, TextLocalizationItem> localizationDic = new();

    public static void InitTag(string tag)
    {
        if (!localizationDic.ContainsKey(tag))
        {
            localizationDic.Add(tag, new TextLocalizationItem(tag));
        }
    }

    /// <summary>Stored in the tags that exist now; tags created later have no getter.</summary>
    public static void SetGetMaterialFunc(Func<string, string, Material?>? getFunc)
    {
        foreach (TextLocalizationItem item in localizationDic.Values)
        {
            item.SetGetMaterialFunc(getFunc);
        }
    }

    public static void AddLanguageChangedEvent(int instanceId, string tag, Action action)
    {
        if (localizationDic.TryGetValue(tag, out TextLocalizationItem? item))
        {
            item.AddLanguageChangedEvent(instanceId, action);
        }
    }

    public static void RemoveLanguageChangedEvent(int instanceId, string tag)
    {
        if (localizationDic.TryGetValue(tag, out TextLocalizationItem? item))
        {
            item.RemoveLanguageChangedEvent(instanceId);
        }
    }

    public static void OnLocalize(string tag, FontAsset? fontAsset)
    {
        if (localizationDic.TryGetValue(tag, out TextLocalizationItem? item))
        {
            item.OnLocalize(fontAsset);
        }
    }

    public static FontAsset? GetFont(string tag) =>
        localizationDic.TryGetValue(tag, out TextLocalizationItem? item) ? item.CurrentFont : null;

    /// <summary>The tag's material named like <paramref name="material"/>; none outside play mode or while the tag has no font.</summary>
    public static Material? GetMaterial(Material? material, string tag)
    {
        if (!Engine.IsPlaying)
        {
            return null;
        }

        return localizationDic.TryGetValue(tag, out TextLocalizationItem? item) ? item.GetMaterial(material) : null;
    }

    public static void ReleaseCache()
    {
        foreach (TextLocalizationItem item in localizationDic.Values)
        {
            item.ReleaseCache();
        }
    }

    public static void Release()
    {
        foreach (TextLocalizationItem item in localizationDic.Values)
        {
            item.Release();
        }

        localizationDic.Clear();
    }
}
