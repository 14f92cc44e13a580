namespace QVFramework.Download;

public sealed class DownloadStartEventArgs : GameFrameworkEventArgs
{
    public int SerialId { get; private set; }

    public string? DownloadPath { get; private set; }

    public string? DownloadUri { get; private set; }

    public long CurrentLength { get; private set; }

    public object? UserData { get; private set; }

    public static DownloadStartEventArgs Create(int serialId, string? downloadPath, string? downloadUri, long currentLength, object? userData)
    {
        var args = ReferencePool.Acquire<DownloadStartEventArgs>();
        args.SerialId = serialId;
        args.DownloadPath = downloadPath;
        args.DownloadUri = downloadUri;
        args.CurrentLength = currentLength;
        args.UserData = userData;
        return args;
    }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = null;
        DownloadUri = null;
        CurrentLength = 0;
        UserData = null;
    }
}

public sealed class DownloadUpdateEventArgs : GameFrameworkEventArgs
{
    public int SerialId { get; private set; }

    public string? DownloadPath { get; private set; }

    public string? DownloadUri { get; private set; }

    public long CurrentLength { get; private set; }

    public object? UserData { get; private set; }

    public long DeltaLength { get; private set; }

    public DownloadInfo? DownloadInfo { get; private set; }

    public static DownloadUpdateEventArgs Create(int serialId, string? downloadPath, string? downloadUri, long currentLength, object? userData, long deltaLength, DownloadInfo? downloadInfo)
    {
        var args = ReferencePool.Acquire<DownloadUpdateEventArgs>();
        args.SerialId = serialId;
        args.DownloadPath = downloadPath;
        args.DownloadUri = downloadUri;
        args.CurrentLength = currentLength;
        args.UserData = userData;
        args.DeltaLength = deltaLength;
        args.DownloadInfo = downloadInfo;
        return args;
    }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = null;
        DownloadUri = null;
        CurrentLength = 0;
        UserData = null;
        DeltaLength = 0;
        DownloadInfo = null;
    }
}

public sealed class DownloadSuccessEventArgs : GameFrameworkEventArgs
{
    public int SerialId { get; private set; }

    public string? DownloadPath { get; private set; }

    public string? DownloadUri { get; private set; }

    public long CurrentLength { get; private set; }

    public object? UserData { get; private set; }

    public DownloadInfo? DownloadInfo { get; private set; }

    public static DownloadSuccessEventArgs Create(int serialId, string? downloadPath, string? downloadUri, long currentLength, object? userData, DownloadInfo? downloadInfo)
    {
        var args = ReferencePool.Acquire<DownloadSuccessEventArgs>();
        args.SerialId = serialId;
        args.DownloadPath = downloadPath;
        args.DownloadUri = downloadUri;
        args.CurrentLength = currentLength;
        args.UserData = userData;
        args.DownloadInfo = downloadInfo;
        return args;
    }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = null;
        DownloadUri = null;
        CurrentLength = 0;
        UserData = null;
        DownloadInfo = null;
    }
}

public sealed class DownloadFailureEventArgs : GameFrameworkEventArgs
{
    public int SerialId { get; private set; }

    public string? DownloadPath { get; private set; }

    public string? DownloadUri { get; private set; }

    public string? ErrorMessage { get; private set; }

    public object? UserData { get; private set; }

    public int ErrorCode { get; private set; }

    public DownloadInfo? DownloadInfo { get; private set; }

    public static DownloadFailureEventArgs Create(int serialId, string? downloadPath, string? downloadUri, string? errorMessage, object? userData, int errorCode, DownloadInfo? downloadInfo)
    {
        var args = ReferencePool.Acquire<DownloadFailureEventArgs>();
        args.SerialId = serialId;
        args.DownloadPath = downloadPath;
        args.DownloadUri = downloadUri;
        args.ErrorMessage = errorMessage;
        args.UserData = userData;
        args.ErrorCode = errorCode;
        args.DownloadInfo = downloadInfo;
        return args;
    }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = null;
        DownloadUri = null;
        ErrorMessage = null;
        UserData = null;
        ErrorCode = 0;
        DownloadInfo = null;
    }
}
