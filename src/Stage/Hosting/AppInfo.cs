namespace Stage;

public enum NetworkReachability
{
    None,
    Carrier,
    Lan,
}

/// <summary>Facts about the running application: from settings, and the folders the host was given.</summary>
public sealed class AppInfo
{
    internal static readonly SettingKey<string> VersionSetting = SettingKey.Text("app.version", "1.0.0");
    public static readonly SettingKey<string> IdentifierSetting = SettingKey.Text("app.identifier", "com.qv.client");
    internal static readonly SettingKey<string> ProductNameSetting = SettingKey.Text("app.productName", "QV Client");
    internal static readonly SettingKey<string> PlatformSetting = SettingKey.Text("app.platform", "Android");

    /// <summary>The application package; empty: "package.zip" in the read-only folder.</summary>
    internal static readonly SettingKey<string> PackagePathSetting = SettingKey.Text("app.packagePath", "");

    /// <summary>The command line the application was started with; empty: this process's own.</summary>
    internal static readonly SettingKey<string> CommandLineSetting = SettingKey.Text("app.commandLine", "");
    internal static readonly SettingKey<NetworkReachability> ReachabilitySetting = SettingKey.Choice("app.reachability", NetworkReachability.Lan);

    private volatile NetworkReachability reachability;

    public AppInfo(Settings settings, string readOnlyDataPath, string persistentDataPath)
    {
        Version = VersionSetting.Read(settings);
        Identifier = IdentifierSetting.Read(settings);
        ProductName = ProductNameSetting.Read(settings);
        PlatformName = PlatformSetting.Read(settings);
        ReadOnlyDataPath = readOnlyDataPath;
        PersistentDataPath = persistentDataPath;
        var package = PackagePathSetting.Read(settings);
        PackagePath = package.Length == 0 ? Path.Combine(readOnlyDataPath, "package.zip") : package;
        reachability = ReachabilitySetting.Read(settings);
        var commandLine = CommandLineSetting.Read(settings);
        CommandLine = commandLine.Length == 0 ? Environment.CommandLine : commandLine;
        CommandLineArgs = commandLine.Length == 0 ? Environment.GetCommandLineArgs() : commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>The whole command line as one text.</summary>
    public string CommandLine { get; private set; }

    /// <summary>The command line's arguments (a setting's line is split at blanks).</summary>
    public IReadOnlyList<string> CommandLineArgs { get; private set; }

    /// <summary>The application as another program would start it (a launcher handing it its arguments).</summary>
    public void SetCommandLine(IReadOnlyList<string> args)
    {
        CommandLineArgs = args.ToArray();
        CommandLine = string.Join(' ', args);
    }

    public string Version { get; set; }

    public string Identifier { get; set; }

    public string ProductName { get; set; }

    /// <summary>The platform the client believes it runs on ("Android" unless a setting says otherwise).</summary>
    public string PlatformName { get; set; }

    /// <summary>Files shipped with the application; read only.</summary>
    public string ReadOnlyDataPath { get; }

    /// <summary>The application's own writable folder; it survives restarts.</summary>
    public string PersistentDataPath { get; }

    /// <summary>A zip file that stands for the installed package (its "assets/" entries are the packaged files).</summary>
    public string PackagePath { get; set; }

    /// <summary>The current network reachability; tests set it.</summary>
    public NetworkReachability Reachability
    {
        get => reachability;
        set => reachability = value;
    }
}
