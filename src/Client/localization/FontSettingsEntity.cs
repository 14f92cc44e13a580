namespace QVFramework.Localization;

/// <summary>The font of one tag in one language and the names of the materials to load with it.</summary>
public sealed class FontSettingsEntity
{
    public string Tag { get; set; } = string.Empty;

    /// <summary>The font's address below the language's font folder.</summary>
    public string FontPath { get; set; } = string.Empty;

    public List<string> FontMaterialPath { get; set; } = new();

    /// <summary>A copy of the three fields; the material list is shared.</summary>
    public FontSettingsEntity Clone() => new() { Tag = Tag, FontPath = FontPath, FontMaterialPath = FontMaterialPath };
}
