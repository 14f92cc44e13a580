namespace QVFramework.Download;

/// <summary>Bytes arrived for a task of a stale file. Pooled: handlers copy what they keep.</summary>
public sealed class ResourceUpdateChangedEventArgs : ResourceUpdateFileEventArgs
{
    public int CurrentLength { get; private set; }

    public static ResourceUpdateChangedEventArgs Create(string name, string downloadPath, string downloadUri, int currentLength, int compressedLength)
    {
        var args = Acquire<ResourceUpdateChangedEventArgs>(name, downloadPath, downloadUri, compressedLength);
        args.CurrentLength = currentLength;
        return args;
    }

    public override void Clear()
    {
        base.Clear();
        CurrentLength = 0;
    }
}
