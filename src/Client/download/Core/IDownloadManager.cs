namespace QVFramework.Download;

/// <summary>The download service shared by the resource update and the application-package download.</summary>
public interface IDownloadManager
{
    bool Paused { set; }

    int FreeAgentCount { get; }

    int WorkingAgentCount { get; }

    int WaitingTaskCount { get; }

    float CurrentSpeed { get; }

    event EventHandler<DownloadStartEventArgs>? DownloadStart;

    event EventHandler<DownloadUpdateEventArgs>? DownloadUpdate;

    event EventHandler<DownloadSuccessEventArgs>? DownloadSuccess;

    event EventHandler<DownloadFailureEventArgs>? DownloadFailure;

    void AddDownloadAgentHelper(IDownloadAgentHelper downloadAgentHelper);

    int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData, MainThreadModule? mainThread);

    int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData, MainThreadModule? mainThread, DownloadInfo? downloadInfo);

    bool RemoveDownload(int serialId);

    int RemoveDownloads(string? tag);

    int RemoveAllDownloads();

    void ThreadUpdate(float elapseSeconds, float realElapseSeconds);
}

/// <summary>
/// User data whose owner checks the finished ".download" file and moves it into place itself; the agent
/// then leaves the file where it is at success.
/// </summary>
internal interface IMovesDownloadedFile
{
}
