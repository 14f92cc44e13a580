using Stage;

namespace QVFramework.Localization;

/// <summary>The settings the sample game reads: its language and its first screen page.</summary>
public static class LocalizationSettings
{
    /// <summary>The page of the sample game's screen shown first (1: the first); one past the last shows the last.</summary>
    public static readonly SettingKey<int> ScreenPage = SettingKey.Integer("game.screenPage", 1, min: 1, max: 99);

    /// <summary>A language code the game switches to at start; empty keeps the saved choice, else the system language.</summary>
    public static readonly SettingKey<string> GameLanguage = SettingKey.Text("game.language", string.Empty);
}
