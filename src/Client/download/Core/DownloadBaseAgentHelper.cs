namespace QVFramework.Download;

/// <summary>Common base of the transports.</summary>
public abstract class DownloadBaseAgentHelper : IDownloadAgentHelper
{
    public abstract event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? DownloadAgentHelperUpdateBytes;

    public abstract event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? DownloadAgentHelperUpdateLength;

    public abstract event EventHandler<DownloadAgentHelperCompleteEventArgs>? DownloadAgentHelperComplete;

    public abstract event EventHandler<DownloadAgentHelperErrorEventArgs>? DownloadAgentHelperError;

    /// <summary>Set by the agent: called from any thread when data or the end of a request waits for the next tick.</summary>
    internal Action? WorkArrived { get; set; }

    public abstract void Download(string downloadUri, object? userData);

    public abstract void Download(string downloadUri, long fromPosition, object? userData);

    public abstract void Download(string downloadUri, long fromPosition, long toPosition, object? userData);

    /// <summary>Downloads straight into a file; only transports that can do so override it.</summary>
    public virtual void Download(string downloadUri, object? userData, string filePath)
    {
    }

    public abstract void Reset();

    public abstract void Update();

    public virtual void ResetHttp()
    {
    }

    public virtual string GetMd5() => string.Empty;

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
