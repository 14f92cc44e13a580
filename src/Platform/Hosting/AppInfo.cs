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
    private volatile NetworkReachability reachability;

    public AppInfo(Settings settings, string readOnlyDataPath, string persistentDataPath)
    {
        Version = settings.GetString("app.version", "1.0.0");
        Identifier = settings.GetString("app.identifier", "com.qv.client");
        ProductName = settings.GetString("app.productName", "QV Client");
        PlatformName = settings.GetString("app.platform", "Android");
        ReadOnlyDataPath = readOnlyDataPath;
        PersistentDataPath = persistentDataPath;
        var package = settings.GetString("app.packagePath", "");
        PackagePath = package.Length == 0 ? Path.Combine(readOnlyDataPath, "package.zip") : package;
        reachability = Enum.TryParse<NetworkReachability>(settings.GetString("app.reachability", "Lan"), true, out var r) ? r : NetworkReachability.Lan;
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
