/*
 * Tells listeners how a download task is going: started, progressed, succeeded or failed. The base
 * class holds the values these events share, and its Acquire takes an instance from ReferencePool
 * and sets them; each Create then adds the fields of its own event. Clear is layered the same way,
 * with every derived version calling the base one. The setters are private, so Create is how other
 * code fills an instance.
 */
namespace QVFramework.Download;

/// <summary>What every download task event names: the task, its file, its address and the caller's data.</summary>
public abstract class DownloadTaskEventArgs : GameFrameworkEventArgs
{
    public int SerialId { get; private set; }

    public string? DownloadPath { get; private set; }

    public string? DownloadUri { get; private set; }

    public object? UserData { get; private set; }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = null;
        DownloadUri = null;
        // The caller's object must be let go here, or an idle instance would keep it alive.
        UserData = null;
    }

    /// <summary>
    /// The shared setters are private to this class, so derived classes cannot set them and must
    /// come through here. The constraint on T is what makes them reachable on the new instance.
    /// </summary>
    protected static T Acquire<T>(int serialId, string? downloadPath, string? downloadUri, object? userData)
        where T : DownloadTaskEventArgs, new()
    {
        var args = ReferencePool.Acquire<T>();
        (args.SerialId, args.DownloadPath, args.DownloadUri, args.UserData) = (serialId, downloadPath, downloadUri, userData);
        return args;
    }
}

public sealed class DownloadStartEventArgs : DownloadTaskEventArgs
{
    public long CurrentLength { get; private set; }

    public static DownloadStartEventArgs Create(int serialId, string? downloadPath, string? downloadUri, long currentLength, object? userData)
    {
        var args = Acquire<DownloadStartEventArgs>(serialId, downloadPath, downloadUri, userData);
        args.CurrentLength = currentLength;
        return args;
    }

    public override void Clear()
    {
        // Needed because the override replaces the base version: without this call the last task's
        // id, path, address and user data would stay in the instance.
        base.Clear();
        CurrentLength = 0;
    }
}

public sealed class DownloadUpdateEventArgs : DownloadTaskEventArgs
{
    public long CurrentLength { get; private set; }

    public long DeltaLength { get; private set; }

    public DownloadInfo? DownloadInfo { get; private set; }

    /// <summary>
    /// The current and delta lengths are both long and stand on either side of userData; swapping
    /// them still compiles, so check the order at each call.
    /// </summary>
    public static DownloadUpdateEventArgs Create(int serialId, string? downloadPath, string? downloadUri, long currentLength, object? userData, long deltaLength, DownloadInfo? downloadInfo)
    {
        var args = Acquire<DownloadUpdateEventArgs>(serialId, downloadPath, downloadUri, userData);
        args.CurrentLength = currentLength;
        args.DeltaLength = deltaLength;
        args.DownloadInfo = downloadInfo;
        return args;
    }

    public override void Clear()
    {
        base.Clear();
        CurrentLength = 0;
        DeltaLength = 0;
        // Reset along with the lengths, so a reused instance does not go on holding the previous
        // download's info.
        DownloadInfo = null;
    }
}

public sealed class DownloadSuccessEventArgs : DownloadTaskEventArgs
{
    public long CurrentLength { get; private set; }

    public DownloadInfo? DownloadInfo { get; private set; }

    /// <summary>
    /// Takes the same leading arguments as the update event but has no delta.
    /// </summary>
    public static DownloadSuccessEventArgs Create(int serialId, string? downloadPath, string? downloadUri, long currentLength, object? userData, DownloadInfo? downloadInfo)
    {
        var args = Acquire<DownloadSuccessEventArgs>(serialId, downloadPath, downloadUri, userData);
        args.CurrentLength = currentLength;
        args.DownloadInfo = downloadInfo;
        return args;
    }

    public override void Clear()
    {
        base.Clear();
        CurrentLength = 0;
        DownloadInfo = null;
    }
}

public sealed class DownloadFailureEventArgs : DownloadTaskEventArgs
{
    /// <summary>
    /// Can be null, unlike the message of DownloadAgentHelperErrorEventArgs, because Create stores
    /// what it is given.
    /// </summary>
    public string? ErrorMessage { get; private set; }

    public int ErrorCode { get; private set; }

    public DownloadInfo? DownloadInfo { get; private set; }

    /// <summary>
    /// Path, address and message are three nullable strings in a row, so the compiler does not
    /// notice if they are passed in the wrong order.
    /// </summary>
    public static DownloadFailureEventArgs Create(int serialId, string? downloadPath, string? downloadUri, string? errorMessage, object? userData, int errorCode, DownloadInfo? downloadInfo)
    {
        var args = Acquire<DownloadFailureEventArgs>(serialId, downloadPath, downloadUri, userData);
        args.ErrorMessage = errorMessage;
        args.ErrorCode = errorCode;
        args.DownloadInfo = downloadInfo;
        return args;
    }

    public override void Clear()
    {
        base.Clear();
        // Goes back to null and not to empty text, which is also the value of a new instance.
        ErrorMessage = null;
        ErrorCode = 0;
        DownloadInfo = null;
    }
}
