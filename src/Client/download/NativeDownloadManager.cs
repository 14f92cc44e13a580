/*
 * Fills the IDownloadManager contract with inert members: counts and speed read zero, pausing and
 * ticking do nothing, and adding a download throws, so callers have to handle the null from
 * TryCreate and not expect an idle instance.
 */
namespace QVFramework.Download;

/// <summary>
/// The download service that would hand whole batches to the platform SDK's own downloader. No build of
/// this client provides one: <see cref="TryCreate"/> yields none and the managed download module is used.
/// </summary>
public sealed class NativeDownloadManager : IDownloadManager
{
    private NativeDownloadManager()
    {
    }

    /// <summary>
    /// The empty accessors store nothing, so a subscriber is neither called nor kept alive by this
    /// object.
    /// </summary>
    public event EventHandler<DownloadStartEventArgs>? DownloadStart
    {
        add { }
        remove { }
    }

    public event EventHandler<DownloadUpdateEventArgs>? DownloadUpdate
    {
        add { }
        remove { }
    }

    public event EventHandler<DownloadSuccessEventArgs>? DownloadSuccess
    {
        add { }
        remove { }
    }

    public event EventHandler<DownloadFailureEventArgs>? DownloadFailure
    {
        add { }
        remove { }
    }

    public bool Paused
    {
        set { }
    }

    public int FreeAgentCount => 0;

    public int WorkingAgentCount => 0;

    public int WaitingTaskCount => 0;

    public float CurrentSpeed => 0f;

    public static NativeDownloadManager? TryCreate() => null;

    public void AddDownloadAgentHelper(IDownloadAgentHelper downloadAgentHelper)
    {
    }

    /// <summary>
    /// Throws whatever the arguments are, so no serial id is ever handed out.
    /// </summary>
    public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData, MainThreadModule? mainThread) =>
        throw new GameFrameworkException("Native downloader only support download AB assets");

    /// <summary>
    /// Ends in the same exception as the shorter overload; downloadInfo is dropped on the way.
    /// </summary>
    public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData, MainThreadModule? mainThread, DownloadInfo? downloadInfo) =>
        AddDownload(downloadPath, downloadUri, tag, priority, userData, mainThread);

    public bool RemoveDownload(int serialId) => throw new NotImplementedException();

    public int RemoveDownloads(string? tag) => throw new NotImplementedException();

    /// <summary>
    /// Nothing can have been queued, so zero is the true count, and a general cleanup may call this
    /// where the two targeted removals throw.
    /// </summary>
    public int RemoveAllDownloads() => 0;

    public void ThreadUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }
}
