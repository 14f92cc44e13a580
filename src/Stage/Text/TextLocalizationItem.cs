using Stage;

namespace QV.Localize;

/// <summary>One localised tag: its current font, the materials handed out for it by name, and the texts to tell of a new font.</summary>
public sealed class TextLocalizationItem
{
    private readonly Dictionary<int, Action> languageChangedEventDic = new();
    private readonly Dictionary<string, Material> usedMaterial = new();
    private FontAsset? currentFont;
    private Func<string, string, Material?>? getMaterialFunc;

    public TextLocalizationItem(string tag)
    {
        Tag = tag;
    }

    public string Tag { get; set; }

    public FontAsset? CurrentFont => currentFont;

    /// <summary>An instance id already present keeps its first callback.</summary>
    public void AddLanguageChangedEvent(int instanceId, Action action)
    {
        languageChangedEventDic.TryAdd(instanceId, action);
    }

    public void RemoveLanguageChangedEvent(int instanceId)
    {
        languageChangedEventDic.Remove(instanceId);
    }

    public void SetGetMaterialFunc(Func<string, string, Material?>? getFunc)
    {
        getMaterialFunc = getFunc;
    }

    public void OnLocalize(FontAsset? fontAsset)
    {
        ReleaseCache();
        currentFont = fontAsset;
        InvokeLanguageChangedEvent();
    }

    /// <summary>Calls every registered text in registration order; a text that registers or leaves meanwhile does not disturb the walk.</summary>
    public void InvokeLanguageChangedEvent()
    {
        if (languageChangedEventDic.Count == 0)
        {
            return;
        }

        Action[] snapshot = [.. languageChangedEventDic.Values];
        foreach (Action action in snapshot)
        {
            action?.Invoke();
        }
    }

    /// <summary>The counterpart of <paramref name="material"/> for the current font, found by name; else the font's default material.</summary>
    public Material? GetMaterial(Material? material)
    {
        if (!Live.IsAlive(currentFont))
        {
            return null;
        }

        Material? found = null;
        if (Live.IsAlive(material))
        {
            string name = material!.Name;
            if (!usedMaterial.TryGetValue(name, out found) && getMaterialFunc != null)
            {
                found = getMaterialFunc(Tag, name);
                if (Live.IsAlive(found))
                {
                    usedMaterial[name] = found!;
                }
            }
        }

        return Live.IsAlive(found) ? found : currentFont!.DefaultMaterial;
    }

    public void ReleaseCache()
    {
        currentFont = null;
        usedMaterial.Clear();
    }

    public void Release()
    {
        ReleaseCache();
        getMaterialFunc = null;
        languageChangedEventDic.Clear();
    }
}
