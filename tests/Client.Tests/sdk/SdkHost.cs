using System.Text.Json;
using QV.Foundations.Event;
using Stage;

namespace Client.Tests.Sdk;

/// <summary>A headless engine run with its native SDK stand-in and a capture of the log; router listeners added here are removed on dispose.</summary>
internal sealed class SdkHost : IDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    public const string BookFileName = "qvu_urls.json";

    private readonly List<(string Name, Action<string> Listener)> listeners = new();

    /// <summary>A run with the Player's shipped device profile as the native SDK's defaults.</summary>
    public SdkHost(Action<HostOptions>? configure = null)
    {
        Temporary = new TemporaryHost(o =>
        {
            File.Copy(PlayerData(NativeSdk.DefaultDeviceProfile), Path.Combine(o.ReadOnlyDataPath, NativeSdk.DefaultDeviceProfile));
            // A service-address book whose login centre nobody listens on; tests of the login centre write their own.
            File.WriteAllText(Path.Combine(o.ReadOnlyDataPath, BookFileName), """{"domain":"127.0.0.1","vsn_addr":"http://{0}:9/lc"}""");
            // The store stand-ins' signing pair of this run, in its persistent folder.
            o.SettingsValues[StoreStandIns.KeyFileSetting] = "store-keys/" + StoreSigningKey.DefaultFileName;
            configure?.Invoke(o);
        });
        Log = new CaptureSink();
        Sdk = NativeSdk.For(Host);
    }

    public TemporaryHost Temporary { get; }

    public FrameHost Host => Temporary.Host;

    public NativeSdk Sdk { get; }

    public CaptureSink Log { get; }

    public string ReadOnlyPath => Temporary.Options.ReadOnlyDataPath;

    public IEnumerable<LogLine> Errors => Log.Lines.Where(l => l.Level >= LogLevel.Error);

    /// <summary>Records every raise of a router event: its text, frame and thread.</summary>
    public List<(string Text, long Frame, int Thread)> Listen(string eventName)
    {
        var seen = new List<(string, long, int)>();
        Action<string> listener = text => seen.Add((text, Host.Time.FrameCount, Environment.CurrentManagedThreadId));
        EventDispatcher.RegEventListener(eventName, listener);
        listeners.Add((eventName, listener));
        return seen;
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public bool RunUntil(Func<bool> condition) => Host.RunUntil(condition, Bound);

    public IEnumerable<NativeSdkCall> Calls(string method) => Sdk.Journal.Where(c => c.Method == method);

    /// <summary>A file of the Player's shipped data folder in this checkout.</summary>
    public static string PlayerData(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "QVClient.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Player", "data", name);
            }
        }

        throw new FileNotFoundException("no checkout above " + AppContext.BaseDirectory);
    }

    public static string[] Keys(string json) => JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).ToArray();

    public void Dispose()
    {
        foreach (var (name, listener) in listeners)
        {
            if (EventDispatcher.ContainsEvent(name))
            {
                EventDispatcher.UnRegEventListener(name, listener);
            }
        }

        Log.Dispose();
        Temporary.Dispose();
    }
}
