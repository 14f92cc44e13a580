namespace Stage;

/// <summary>The settings the frame host itself reads when it starts.</summary>
public static class HostSettings
{
    /// <summary>The writable folder; "~" at the start is the home folder; empty: a per-user folder named after the identifier.</summary>
    public static readonly SettingKey<string> PersistentPath = SettingKey.Text("app.persistentPath", "~/.local/share/qvclient");

    public static readonly SettingKey<string> PreferencesFile = SettingKey.Text("app.preferencesFile", "preferences.json");

    /// <summary>Target frames per second of a real clock; 0 runs as fast as it can.</summary>
    public static readonly SettingKey<int> FrameRate = SettingKey.Integer("app.frameRate", 60, min: 0, max: 1000);

    /// <summary>Seed of the shared random generator; absent: random.</summary>
    public static readonly SettingKey<int?> RandomSeed = SettingKey.OptionalInteger("app.randomSeed");

    /// <summary>The lowest level the console and the log file take.</summary>
    public static readonly SettingKey<LogLevel> LogLevel = SettingKey.Choice("log.level", Stage.LogLevel.Info);

    /// <summary>A log file, relative to the persistent folder; empty: none.</summary>
    public static readonly SettingKey<string> LogFile = SettingKey.Text("log.file", "");
}
