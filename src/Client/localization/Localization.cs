using Stage;

namespace QVFramework.Localization;

/// <summary>Game code's door to the localisation component, which the framework creates on the first call.</summary>
public static class Localization
{
    private static LocalizationComponent Component =>
        GameFramework.Instance?.GetModule<LocalizationComponent>() ?? throw new GameFrameworkException("GameFramework is not available");

    /// <summary>Reads the settings asset at <paramref name="configPath"/> and applies the saved, system or default language.</summary>
    public static Task Init(string configPath, Func<string?>? getSystemLanguage) => Component.Init(configPath, getSystemLanguage);

    /// <summary>Starts the change and forgets it; <paramref name="complete"/> runs after it, also after a logged refusal, never after an error.</summary>
    public static void ChangeLanguage(string code, Action? complete) => Component.ChangeLanguage(code, complete);

    public static void SetTextMaterial(UiText textComp, string? matName) => _ = Component.SetTextMaterial(textComp, matName);

    public static string GetCurrentLanguage() => Component.GetCurrentLanguage();

    public static int GetCurrentLanguageNumber() => Component.GetCurrentLanguageNumber();

    /// <summary>A listener run after every language change; an id already present keeps its first listener.</summary>
    public static void RegisterLocalize(int instanceId, Func<Task?> action) => Component.RegisterLocalize(instanceId, action);

    public static void UnRegisterLocalize(int instanceId) => Component.UnRegisterLocalize(instanceId);

    public static void Release() => Component.Release();
}
