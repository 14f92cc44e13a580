namespace QVFramework.Localization;

/// <summary>The fonts of one language, one entity per localised tag.</summary>
public sealed class FontLanguageSettings
{
    public string LanguageCode { get; set; } = string.Empty;

    public List<FontSettingsEntity> FontList { get; set; } = new();
}
