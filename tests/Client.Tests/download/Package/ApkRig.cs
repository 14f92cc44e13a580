using System.Diagnostics;
using System.Security.Cryptography;
using LocalServices.Package;
using LocalServices.Peers;
using QVFramework;
using QVFramework.Download;

namespace Client.Tests.Download;

/// <summary>
/// One package updater over its own download module and a loopback package server, driven by the test
/// thread both as the main thread (the updater's main queue) and as the worker thread (updater and module ticks).
/// </summary>
public sealed class ApkRig : IAsyncDisposable
{
    public const string PackagePath = "/pkg/game-2.5.0.apk";

    private readonly DirectoryInfo served = Directory.CreateTempSubdirectory("qv-apk-served-");
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan lastTick;

    private ApkRig(byte[] package, int agents)
    {
        Package = package;
        Directory.CreateDirectory(Path.Combine(served.FullName, "pkg"));
        File.WriteAllBytes(Path.Combine(served.FullName, "pkg", "game-2.5.0.apk"), package);
        Peer = new PackagePeer(served.FullName);
        Downloads = new DownloadManager();
        for (int i = 0; i < agents; i++)
        {
            Downloads.AddDownloadAgentHelper(new HttpClientDownloadAgentHelper());
        }

        Component.OnConfirmDownload += size => Offers.Add(("lan", size));
        Component.OnConfirmDownloadInCarrier += size => Offers.Add(("carrier", size));
    }

    public RecordingReportSink Reports { get; } = new();

    public byte[] Package { get; }

    public string Md5 => Convert.ToBase64String(MD5.HashData(Package));

    public string Hex => Convert.ToHexStringLower(MD5.HashData(Package));

    public PackagePeer Peer { get; }

    public DownloadManager Downloads { get; }

    public ApkDownloaderComponent Component { get; } = new();

    public ApkResourceUpdater? Updater { get; private set; }

    public List<(string Network, long Size)> Offers { get; } = [];

    public List<(ApkDownloadState State, int Code)> Completions { get; } = [];

    public List<(int RetryCount, string Message)> Failures { get; } = [];

    public Func<string, long>? SpaceProbe { get; set; }

    public string Url => Peer.UriFor(PackagePath).AbsoluteUri;

    // The rig's own host: after an await the test may go on on a thread that no host has entered.
    public string CacheFolder => Path.Combine(Reports.Host.App.PersistentDataPath, ApkResourceUpdater.CacheFolderName);

    public string StoredPath => Path.Combine(CacheFolder, Hex + ".apk");

    public static async Task<ApkRig> StartAsync(byte[] package, int agents = 4)
    {
        var rig = new ApkRig(package, agents);
        await rig.Peer.StartAsync();
        return rig;
    }

    public static byte[] RandomPackage(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A new updater (a new start of the component) asking for the package.</summary>
    public ApkResourceUpdater Start()
    {
        // After an await the test may go on on a thread that no host has entered: this is the rig's host.
        Stage.Engine.Enter(Reports.Host);
        var updater = new ApkResourceUpdater();
        updater.SetDownloadManager(Downloads);
        updater.ResourceUpdateAllComplete += (state, code) =>
        {
            lock (Completions)
            {
                Completions.Add((state, code));
            }
        };
        updater.ResourceUpdateFailure += (_, _, retry, _, message) => Failures.Add((retry, message));
        Updater = updater;
        updater.UpdateApk("2.5.0", Url, SpaceProbe, Component);
        return updater;
    }

    /// <summary>Resumes the waiting updater and the module, as the player's confirmation does.</summary>
    public void Resume()
    {
        Downloads.Paused = false;
        Updater!.Paused = false;
    }

    public int CompletionCount
    {
        get
        {
            lock (Completions)
            {
                return Completions.Count;
            }
        }
    }

    public (ApkDownloadState State, int Code) LastCompletion
    {
        get
        {
            lock (Completions)
            {
                return Completions[^1];
            }
        }
    }

    public IReadOnlyList<JournalEntry> Gets => Peer.Journal.For(PackagePath).Where(e => e.Method == "GET").ToArray();

    public IReadOnlyList<JournalEntry> Heads => Peer.Journal.For(PackagePath).Where(e => e.Method == "HEAD").ToArray();

    /// <summary>Frames of main and worker work until the condition holds or the bound passes.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan? bound = null)
    {
        Stage.Engine.Enter(Reports.Host);
        TimeSpan end = clock.Elapsed + (bound ?? TimeSpan.FromSeconds(20));
        lastTick = clock.Elapsed;
        while (clock.Elapsed < end)
        {
            TimeSpan now = clock.Elapsed;
            float seconds = (float)(now - lastTick).TotalSeconds;
            lastTick = now;
            ApkResourceUpdater? updater = Updater;
            updater?.ThreadModule.Update(seconds, seconds);
            updater?.Update(seconds, seconds);
            Downloads.ThreadUpdate(seconds, seconds);
            if (condition())
            {
                return true;
            }

            Thread.Sleep(1);
        }

        return condition();
    }

    public bool RunUntilCompletions(int count, TimeSpan? bound = null) => RunUntil(() => CompletionCount >= count, bound);

    /// <summary>The analytics events of the given name, as the maps they carried.</summary>
    public IReadOnlyList<Dictionary<string, object?>> Events(string name) =>
        Reports.Records.Where(r => r.Type == name)
            .Select(r => QVUtility.Json.ToObject<Dictionary<string, object?>>(r.Extra))
            .ToArray();

    public async ValueTask DisposeAsync()
    {
        Updater?.Shutdown();
        Downloads.Shutdown();
        await Peer.DisposeAsync();
        Reports.Dispose();
        try
        {
            served.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
