using Stage;

namespace QVFramework.Localization;

/// <summary>The localisation settings the game reads.</summary>
public static class LocalizationSettings
{
    /// <summary>A language code the game switches to at start; empty keeps the saved choice, else the system language.</summary>
    public static readonly SettingKey<string> GameLanguage = SettingKey.Text("game.language", string.Empty);
}
