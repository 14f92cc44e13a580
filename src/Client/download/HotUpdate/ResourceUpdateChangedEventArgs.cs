namespace QVFramework.Download;

/// <summary>Bytes arrived for a task of a stale file. Pooled: handlers copy what they keep.</summary>
public sealed class ResourceUpdateChangedEventArgs : GameFrameworkEventArgs
{
    public string Name { get; private set; } = string.Empty;

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    public int CurrentLength { get; private set; }

    public int CompressedLength { get; private set; }

    public static ResourceUpdateChangedEventArgs Create(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength)
    {
        var args = ReferencePool.Acquire<ResourceUpdateChangedEventArgs>();
        args.Name = name;
        args.DownloadPath = downloadPath;
        args.DownloadUri = downloadUri;
        args.CurrentLength = currentLength;
        args.CompressedLength = compressedLength;
        return args;
    }

    public override void Clear()
    {
        Name = string.Empty;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CurrentLength = 0;
        CompressedLength = 0;
    }
}
