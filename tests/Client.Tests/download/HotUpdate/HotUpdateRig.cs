using System.Diagnostics;
using LocalServices.Cdn;
using QVFramework;
using QVFramework.Download;
using Stage;

namespace Client.Tests.Download;

/// <summary>
/// A resource module with its own download thread and download module, a read-only and a read-write root,
/// and a few CDN peers serving one folder, each on its own port with its own fault plan.
/// </summary>
public sealed class HotUpdateRig : IAsyncDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("qv-hotupdate-");
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan lastFrame;

    private HotUpdateRig()
    {
        CdnRoot = Directory.CreateDirectory(Path.Combine(folder.FullName, "cdn")).FullName;
        ReadOnlyRoot = Directory.CreateDirectory(Path.Combine(folder.FullName, "ro", "assetsBundle")).FullName;
        ReadWriteRoot = Directory.CreateDirectory(Path.Combine(folder.FullName, "rw", "assetsBundle")).FullName;
        Module = new ResourceManager();
        Module.SetReadOnlyPath(ReadOnlyRoot);
        Module.SetReadWritePath(ReadWriteRoot);
        Module.SetResourceHelper(new DefaultResourceHelper(Module.ThreadModule));
        Module.SetupResourceUpdater();
        Downloads = new DownloadManager();
    }

    /// <summary>The reports of the rig's host, which the module works for.</summary>
    public RecordingReportSink Reports { get; } = new();

    public FrameHost Host => Reports.Host;

    public string CdnRoot { get; }

    public string ReadOnlyRoot { get; }

    public string ReadWriteRoot { get; }

    public ResourceManager Module { get; }

    public DownloadManager Downloads { get; }

    public List<CdnPeer> Peers { get; } = [];

    /// <summary>
    /// Not an async method itself: the rig's host becomes the current host of the caller's flow, which an
    /// async method would take back on return, leaving later steps of the test without a host.
    /// <paramref name="prepare"/> changes the new host's settings before anything starts.
    /// </summary>
    public static Task<HotUpdateRig> StartAsync(int cdnCount, int agents = 4, float timeout = 15f, Action<FrameHost>? prepare = null)
    {
        var rig = new HotUpdateRig();
        prepare?.Invoke(rig.Host);
        rig.Downloads.Timeout = timeout;
        rig.Module.SetDownloadManager(rig.Downloads, agents);
        return rig.StartPeersAsync(cdnCount);
    }

    private async Task<HotUpdateRig> StartPeersAsync(int cdnCount)
    {
        for (int i = 0; i < cdnCount; i++)
        {
            var peer = new CdnPeer(CdnRoot, name: "cdn" + i);
            await peer.StartAsync();
            Peers.Add(peer);
            Module.CdnUrls.Add(peer.BaseUrl);
        }

        if (cdnCount > 0)
        {
            Module.UpdatePrefixUri = Module.CdnUrls[0];
        }

        return this;
    }

    public string OnCdn(string name, byte[] bytes)
    {
        string path = Path.Combine(CdnRoot, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string ReadWrite(string name) => Path.Combine(ReadWriteRoot, name);

    /// <summary>Frames of the main thread, with the real elapsed time, until the condition holds or the bound passes.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan bound)
    {
        TimeSpan end = clock.Elapsed + bound;
        lastFrame = clock.Elapsed;
        while (!condition())
        {
            if (clock.Elapsed > end)
            {
                return false;
            }

            // One reading of the clock gives both the frame's length and the next frame's start: no time
            // falls between frames, however long the thread is held up between two readings.
            TimeSpan now = clock.Elapsed;
            Step((float)(now - lastFrame).TotalSeconds, now);
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>One main-thread frame of the given length (the test's clock).</summary>
    public void Frame(float seconds) => Step(seconds, clock.Elapsed);

    private void Step(float seconds, TimeSpan start)
    {
        // The test thread stands in for the host's main thread.
        Engine.Enter(Host);
        lastFrame = start;
        Module.Update(seconds, seconds);
    }

    public async ValueTask DisposeAsync()
    {
        Engine.Enter(Host);
        Module.Shutdown();
        Downloads.Shutdown();
        Reports.Dispose();
        foreach (CdnPeer peer in Peers)
        {
            await peer.DisposeAsync();
        }

        try
        {
            folder.Delete(true);
        }
        catch (IOException)
        {
        }
    }
}
