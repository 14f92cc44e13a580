namespace QVFramework.Localization;

/// <summary>The localisation settings asset: which tags are localised, where each language's fonts and materials lie.</summary>
public sealed class LocalizationConfig
{
    /// <summary>Object tags whose texts are localised, in the order their fonts are switched.</summary>
    public List<string> Tags { get; set; } = new();

    /// <summary>First part of every font and material address.</summary>
    public string RootPath { get; set; } = string.Empty;

    public string? FontsFolderName { get; set; }

    public string? MaterialFolderName { get; set; }

    /// <summary>Used when neither the saved nor the system language can be used.</summary>
    public string DefaultLanguage { get; set; } = "en";

    public List<FontLanguageSettings> FontLanguageList { get; set; } = new();
}
