namespace Stage;

public sealed class HostOptions
{
    /// <summary>Folder of the files shipped with the application (settings.json, resources/).</summary>
    public string ReadOnlyDataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>The application's writable folder; none: the "app.persistentPath" setting, else a per-user folder.</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>Folder of the built-in resources; none: "resources" under the read-only folder.</summary>
    public string? ResourcesPath { get; set; }

    /// <summary>Settings files laid over the shipped settings.json, in order.</summary>
    public List<string> SettingsFiles { get; } = new();

    /// <summary>Single settings values laid over everything else ("path" = value).</summary>
    public Dictionary<string, string> SettingsValues { get; } = new();

    /// <summary>Settings given whole (tests); when set, no settings file is read.</summary>
    public Settings? Settings { get; set; }

    /// <summary>The time source of the frames; none: a manual clock (tests).</summary>
    public IFrameClock? Clock { get; set; }

    /// <summary>Real time for what is not paced by frames (time-outs, durations on worker threads, wall stamps); the system's by default.</summary>
    public TimeProvider? TimeProvider { get; set; }

    /// <summary>Sleeps before each frame to hold a rate ("app.frameRate" when the settings give it); none: no waiting.</summary>
    public FramePacer? Pacer { get; set; }

    /// <summary>Also write the log to the console.</summary>
    public bool LogToConsole { get; set; }

    /// <summary>Also write the log to this file.</summary>
    public string? LogFile { get; set; }

    /// <summary>The host stands for an editor that is not playing: play-mode-only behaviour stays off.</summary>
    public bool EditMode { get; set; }

    /// <summary>The subsystems the host runs: each registers its options, state and services while the host is built.</summary>
    public List<IHostModule> Modules { get; } = new();

    /// <summary>Seed of the shared random generator; none: random.</summary>
    public int? RandomSeed { get; set; }
}
