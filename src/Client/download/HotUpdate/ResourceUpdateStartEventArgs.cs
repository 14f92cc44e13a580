namespace QVFramework.Download;

/// <summary>A task of a stale file started (once per byte range of a sliced file). Pooled: handlers copy what they keep.</summary>
public sealed class ResourceUpdateStartEventArgs : GameFrameworkEventArgs
{
    public string Name { get; private set; } = string.Empty;

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    public int CurrentLength { get; private set; }

    public int CompressedLength { get; private set; }

    public int RetryCount { get; private set; }

    public static ResourceUpdateStartEventArgs Create(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength, int retryCount)
    {
        var args = ReferencePool.Acquire<ResourceUpdateStartEventArgs>();
        args.Name = name;
        args.DownloadPath = downloadPath;
        args.DownloadUri = downloadUri;
        args.CurrentLength = currentLength;
        args.CompressedLength = compressedLength;
        args.RetryCount = retryCount;
        return args;
    }

    public override void Clear()
    {
        Name = string.Empty;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CurrentLength = 0;
        CompressedLength = 0;
        RetryCount = 0;
    }
}
