namespace QVFramework.Download;

/// <summary>What the events of one stale file's task name: the file, where it goes, where it comes from, its size.</summary>
public abstract class ResourceUpdateFileEventArgs : GameFrameworkEventArgs
{
    public string Name { get; private set; } = string.Empty;

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    public int CompressedLength { get; private set; }

    public override void Clear()
    {
        Name = string.Empty;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CompressedLength = 0;
    }

    protected static T Acquire<T>(string name, string downloadPath, string downloadUri, int compressedLength)
        where T : ResourceUpdateFileEventArgs, new()
    {
        var args = ReferencePool.Acquire<T>();
        (args.Name, args.DownloadPath, args.DownloadUri, args.CompressedLength) = (name, downloadPath, downloadUri, compressedLength);
        return args;
    }
}
