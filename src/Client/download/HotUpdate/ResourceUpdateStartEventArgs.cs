namespace QVFramework.Download;

/// <summary>A task of a stale file started (once per byte range of a sliced file). Pooled: handlers copy what they keep.</summary>
public sealed class ResourceUpdateStartEventArgs : ResourceUpdateFileEventArgs
{
    public int CurrentLength { get; private set; }

    public int RetryCount { get; private set; }

    public static ResourceUpdateStartEventArgs Create(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength, int retryCount)
    {
        var args = Acquire<ResourceUpdateStartEventArgs>(name, downloadPath, downloadUri, compressedLength);
        args.CurrentLength = currentLength;
        args.RetryCount = retryCount;
        return args;
    }

    public override void Clear()
    {
        base.Clear();
        CurrentLength = 0;
        RetryCount = 0;
    }
}
