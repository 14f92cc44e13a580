namespace QVFramework.Download;

/// <summary>The run ended, with the group of its last file. Pooled: handlers copy what they keep.</summary>
public sealed class ResourceUpdateAllCompleteEventArgs : GameFrameworkEventArgs
{
    public bool Failure { get; private set; }

    public int Group { get; private set; }

    public static ResourceUpdateAllCompleteEventArgs Create(bool failure, int group)
    {
        var args = ReferencePool.Acquire<ResourceUpdateAllCompleteEventArgs>();
        args.Failure = failure;
        args.Group = group;
        return args;
    }

    public override void Clear()
    {
        Failure = false;
        Group = 0;
    }
}
