namespace QVFramework.Download;

/// <summary>A stale file was verified and is in place. Pooled: handlers copy what they keep.</summary>
public sealed class ResourceUpdateSuccessEventArgs : GameFrameworkEventArgs
{
    public string Name { get; private set; } = string.Empty;

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    public int Length { get; private set; }

    public int CompressedLength { get; private set; }

    public static ResourceUpdateSuccessEventArgs Create(string name, string downloadPath, string downloadUri, int length, int compressedLength)
    {
        var args = ReferencePool.Acquire<ResourceUpdateSuccessEventArgs>();
        args.Name = name;
        args.DownloadPath = downloadPath;
        args.DownloadUri = downloadUri;
        args.Length = length;
        args.CompressedLength = compressedLength;
        return args;
    }

    public override void Clear()
    {
        Name = string.Empty;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        Length = 0;
        CompressedLength = 0;
    }
}
