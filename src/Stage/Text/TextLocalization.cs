using Stage;

namespace QV.Localize;

/// <summary>
/// The per-tag registry of fonts for localised texts of the caller's host: the localisation component
/// announces a tag's font, and every text registered under that tag switches to it and to its material of
/// the same name. The registry is registered by the localisation module (<see cref="AddTo"/>); in a host
/// without it no tag exists, so texts keep their own fonts. Main thread only.
/// </summary>
public static class TextLocalization
{
    /// <summary>Registers the registry in a host being built.</summary>
    public static void AddTo(HostServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Add(static () => new Tags());
    }

    public static void InitTag(string tag)
    {
        Dictionary<string, TextLocalizationItem> tags = Engine.Host.Get<Tags>().Items;
        if (!tags.ContainsKey(tag))
        {
            tags.Add(tag, new TextLocalizationItem(tag));
        }
    }

    /// <summary>Stored in the tags that exist now; tags created later have no getter.</summary>
    public static void SetGetMaterialFunc(Func<string, string, Material?>? getFunc)
    {
        foreach (TextLocalizationItem item in Existing())
        {
            item.SetGetMaterialFunc(getFunc);
        }
    }

    public static void AddLanguageChangedEvent(int instanceId, string tag, Action action)
    {
        if (Find(tag) is { } item)
        {
            item.AddLanguageChangedEvent(instanceId, action);
        }
    }

    public static void RemoveLanguageChangedEvent(int instanceId, string tag)
    {
        if (Find(tag) is { } item)
        {
            item.RemoveLanguageChangedEvent(instanceId);
        }
    }

    public static void OnLocalize(string tag, FontAsset? fontAsset)
    {
        if (Find(tag) is { } item)
        {
            item.OnLocalize(fontAsset);
        }
    }

    public static FontAsset? GetFont(string tag) => Find(tag)?.CurrentFont;

    /// <summary>The tag's material named like <paramref name="material"/>; none outside play mode or while the tag has no font.</summary>
    public static Material? GetMaterial(Material? material, string tag)
    {
        if (!Engine.IsPlaying)
        {
            return null;
        }

        return Find(tag)?.GetMaterial(material);
    }

    public static void ReleaseCache()
    {
        foreach (TextLocalizationItem item in Existing())
        {
            item.ReleaseCache();
        }
    }

    public static void Release()
    {
        if (Engine.Host.Services.Find<Tags>() is not { } tags)
        {
            return;
        }

        foreach (TextLocalizationItem item in tags.Items.Values)
        {
            item.Release();
        }

        tags.Items.Clear();
    }

    // A host whose registry was never made (or that has none) has no tags.
    private static TextLocalizationItem? Find(string tag) =>
        Engine.Host.Services.Find<Tags>() is { } tags && tags.Items.TryGetValue(tag, out TextLocalizationItem? item) ? item : null;

    private static TextLocalizationItem[] Existing() =>
        Engine.Host.Services.Find<Tags>() is { } tags ? [.. tags.Items.Values] : [];

    /// <summary>One host's tags.</summary>
    private sealed class Tags
    {
        public readonly Dictionary<string, TextLocalizationItem> Items = new();
    }
}
