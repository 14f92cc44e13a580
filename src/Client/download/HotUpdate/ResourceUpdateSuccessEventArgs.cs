namespace QVFramework.Download;

/// <summary>A stale file was verified and is in place. Pooled: handlers copy what they keep.</summary>
public sealed class ResourceUpdateSuccessEventArgs : ResourceUpdateFileEventArgs
{
    public int Length { get; private set; }

    public static ResourceUpdateSuccessEventArgs Create(string name, string downloadPath, string downloadUri, int length, int compressedLength)
    {
        var args = Acquire<ResourceUpdateSuccessEventArgs>(name, downloadPath, downloadUri, compressedLength);
        args.Length = length;
        return args;
    }

    public override void Clear()
    {
        base.Clear();
        Length = 0;
    }
}
