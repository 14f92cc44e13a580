namespace Stage;

/// <summary>The running host and its services, for code that has no host at hand.</summary>
public static class Engine
{
    private static FrameHost? current;

    /// <summary>True while a host is running.</summary>
    public static bool IsRunning => Volatile.Read(ref current) != null;

    /// <summary>The play-mode flag: a host is running and it is not an editor outside play mode.</summary>
    public static bool IsPlaying => Volatile.Read(ref current) is { } h && h.IsPlaying;

    public static FrameHost Host => Volatile.Read(ref current) ?? throw new InvalidOperationException("no engine host is running");

    public static FrameTime Time => Host.Time;

    public static PreferenceStore Preferences => Host.Preferences;

    public static AppInfo App => Host.App;

    public static SharedRandom Random => Host.Random;

    public static BuiltInResources Resources => Host.Resources;

    public static Settings Settings => Host.Settings;

    public static SceneManager Scenes => Host.Scenes;

    public static int MainThreadId => Host.MainThreadId;

    public static bool IsMainThread => current is { } h && h.IsMainThread;

    /// <summary>Sends a message from any thread to the first active object of that name, delivered in a later frame.</summary>
    public static void SendMessage(string objectName, string method, string? argument) => Host.SendMessage(objectName, method, argument);

    internal static void Attach(FrameHost host)
    {
        var previous = Interlocked.Exchange(ref current, host);
        if (previous != null && !ReferenceEquals(previous, host) && !previous.HasQuit)
            StageLog.Warning("a new engine host replaced one that was still running");
    }

    internal static void Detach(FrameHost host) => Interlocked.CompareExchange(ref current, null, host);
}
