namespace QVFramework.Download;

/// <summary>The transport a download agent drives.</summary>
public interface IDownloadAgentHelper : IDisposable
{
    event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? DownloadAgentHelperUpdateBytes;

    event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? DownloadAgentHelperUpdateLength;

    event EventHandler<DownloadAgentHelperCompleteEventArgs>? DownloadAgentHelperComplete;

    event EventHandler<DownloadAgentHelperErrorEventArgs>? DownloadAgentHelperError;

    /// <summary>Fetches the whole resource.</summary>
    void Download(string downloadUri, object? userData);

    /// <summary>Fetches from an offset to the end.</summary>
    void Download(string downloadUri, long fromPosition, object? userData);

    /// <summary>Fetches the closed range fromPosition..toPosition, both inclusive.</summary>
    void Download(string downloadUri, long fromPosition, long toPosition, object? userData);

    /// <summary>Abandons the current transfer; nothing more is reported for it.</summary>
    void Reset();

    /// <summary>Called on every agent tick; delivers pending data and the completion.</summary>
    void Update();

    /// <summary>Replaces the underlying connection object.</summary>
    void ResetHttp();

    string GetMd5();
}
