/*
 * Forwards key-value calls to the current engine's store and, separately, keeps one preferences
 * object per engine host. The two halves do not meet: assigning Instance does not change where
 * SetInt, GetString or Save go.
 */
using Stage;

namespace QVEngineUtil;

/// <summary>A slot for a preferences object; the facade only keeps it.</summary>
public interface IPreferences
{
}

/// <summary>Key-value preferences over the engine's store.</summary>
public static class Preferences
{
    /// <summary>The current engine host's preferences object.</summary>
    public static IPreferences? Instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    /// <summary>
    /// Looked up again on each access and not cached in a static, so Instance follows whichever
    /// host is current at the call.
    /// </summary>
    private static Slot Current => Engine.Host.Get<Slot>();

    public static void SetInt(string key, int value) => Engine.Preferences.SetInt(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Engine.Preferences.GetInt(key, defaultValue);

    public static void SetString(string key, string value) => Engine.Preferences.SetString(key, value);

    public static string GetString(string key, string defaultValue = "") => Engine.Preferences.GetString(key, defaultValue);

    public static void SetFloat(string key, float value) => Engine.Preferences.SetFloat(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Engine.Preferences.GetFloat(key, defaultValue);

    public static void DeleteKey(string key) => Engine.Preferences.DeleteKey(key);

    public static void DeleteAll() => Engine.Preferences.DeleteAll();

    public static bool HasKey(string key) => Engine.Preferences.HasKey(key);

    public static void Save() => Engine.Preferences.Save();

    internal sealed class Slot
    {
        /// <summary>
        /// Volatile, so a thread reading the reference also sees the writes made before it was
        /// assigned.
        /// </summary>
        public volatile IPreferences? Value;
    }
}
