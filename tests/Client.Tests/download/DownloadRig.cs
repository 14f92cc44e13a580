using System.Diagnostics;
using QVFramework;
using QVFramework.Download;

namespace Client.Tests.Download;

/// <summary>One event of the download manager, copied out of its pooled record.</summary>
public sealed record DownloadEvent(string Kind, int SerialId, string? Path, long CurrentLength, long Delta, int Code, string? Message, TimeSpan At);

/// <summary>
/// A download manager ticked by the test thread the way the download thread ticks it, with a queue owned
/// by the same thread for the tasks' completions, and the manager's events recorded in order.
/// </summary>
public sealed class DownloadRig : IDisposable
{
    private readonly Stopwatch clock = Stopwatch.StartNew();

    // The manager's records are pooled per host: the test thread ticks it for the given host, else for one of its own.
    private readonly TemporaryHost? ownHost;
    private TimeSpan lastTick;

    public DownloadRig(int agents, Func<IDownloadAgentHelper>? helperFactory = null, Stage.FrameHost? host = null)
    {
        ownHost = host == null ? TemporaryHost.Apart() : null;
        Host = host ?? ownHost!.Host;
        Folder = Directory.CreateTempSubdirectory("qv-download-");
        Manager = new DownloadManager();
        for (int i = 0; i < agents; i++)
        {
            IDownloadAgentHelper helper = helperFactory?.Invoke() ?? new HttpClientDownloadAgentHelper();
            Helpers.Add(helper);
            Manager.AddDownloadAgentHelper(helper);
        }

        Manager.DownloadStart += (_, e) => Add("start", e.SerialId, e.DownloadPath, e.CurrentLength, 0, 0, null);
        Manager.DownloadUpdate += (_, e) => Add("update", e.SerialId, e.DownloadPath, e.CurrentLength, e.DeltaLength, 0, null);
        Manager.DownloadSuccess += (_, e) => Add("success", e.SerialId, e.DownloadPath, e.CurrentLength, 0, 0, null);
        Manager.DownloadFailure += (_, e) => Add("failure", e.SerialId, e.DownloadPath, 0, 0, e.ErrorCode, e.ErrorMessage);
    }

    public Stage.FrameHost Host { get; }

    public DirectoryInfo Folder { get; }

    public DownloadManager Manager { get; }

    public List<IDownloadAgentHelper> Helpers { get; } = [];

    public MainThreadModule Queue { get; } = new();

    public List<DownloadEvent> Events { get; } = [];

    public TimeSpan Now => clock.Elapsed;

    public string PathOf(string name) => System.IO.Path.Combine(Folder.FullName, name);

    public int Add(string path, string url, object? userData = null, DownloadInfo? info = null, string? tag = null, int priority = 0) =>
        Manager.AddDownload(path, url, tag, priority, userData, Queue, info);

    public IEnumerable<DownloadEvent> Of(int serialId) => Events.Where(e => e.SerialId == serialId);

    public DownloadEvent? End(int serialId) => Events.LastOrDefault(e => e.SerialId == serialId && e.Kind is "success" or "failure");

    /// <summary>One tick with the given elapsed time (synthetic time for the manager's clocks).</summary>
    public void Tick(float seconds)
    {
        Manager.ThreadUpdate(seconds, seconds);
        Queue.Update(seconds, seconds);
        lastTick = clock.Elapsed;
    }

    /// <summary>Ticks with the real elapsed time, about every millisecond, until the condition holds or the bound passes.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan bound)
    {
        TimeSpan end = clock.Elapsed + bound;
        lastTick = clock.Elapsed;
        while (clock.Elapsed < end)
        {
            TimeSpan now = clock.Elapsed;
            Tick((float)(now - lastTick).TotalSeconds);
            if (condition())
            {
                return true;
            }

            Thread.Sleep(1);
        }

        return condition();
    }

    public bool RunUntilEnd(int serialId, TimeSpan bound) => RunUntil(() => End(serialId) != null, bound);

    public void Dispose()
    {
        Stage.Engine.Enter(Host);
        Manager.Shutdown();
        try
        {
            Folder.Delete(true);
        }
        catch (IOException)
        {
        }

        ownHost?.Dispose();
    }

    private void Add(string kind, int serialId, string? path, long current, long delta, int code, string? message) =>
        Events.Add(new DownloadEvent(kind, serialId, path, current, delta, code, message, clock.Elapsed));
}

/// <summary>Owner of a sliced download's one ".download" stream, counting references the way the updater does.</summary>
public sealed class SharedDownloadFile : IMovesDownloadedFile
{
    private readonly string path;
    private FileStream? stream;
    private int references;

    public SharedDownloadFile(string path) => this.path = path;

    public int References => references;

    public FileStream Get()
    {
        stream ??= new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, 0);
        references++;
        return stream;
    }

    public void Release(bool deleteFile)
    {
        references = deleteFile ? 0 : Math.Max(0, references - 1);
        if (references == 0)
        {
            stream?.Dispose();
            stream = null;
        }
    }

    public DownloadInfo Slice(long start, long end) => new()
    {
        TotalLength = end - start,
        StartPosition = start,
        EndPosition = end,
        StreamGetter = Get,
        StreamReleaser = Release,
    };
}
