namespace QVFramework.Download;

/// <summary>One byte range of a file download, or the whole file when <see cref="EndPosition"/> is 0.</summary>
public sealed class DownloadInfo
{
    public enum State
    {
        None = 0,
        Downloading = 1,
        Failed = 2,
        Success = 3,
        ReachMaxRetryCount = 4,
    }

    /// <summary>Shared record for tasks added without a range; never advanced by an agent.</summary>
    public static readonly DownloadInfo Default = new();

    /// <summary>Length of the range; for a whole-file task the expected file length (0 when unknown).</summary>
    public long TotalLength { get; set; }

    /// <summary>Absolute offset of the next byte to fetch; advanced as bytes are written.</summary>
    public long StartPosition { get; set; }

    /// <summary>Exclusive end offset of the range; 0 for a whole-file task.</summary>
    public long EndPosition { get; set; }

    public string? Md5 { get; set; }

    public State DownloadSate { get; set; }

    /// <summary>Hands out the one stream that all ranges of a file share (one reference per call).</summary>
    public Func<FileStream>? StreamGetter { get; set; }

    /// <summary>Gives one reference back; with true every reference is dropped.</summary>
    public Action<bool>? StreamReleaser { get; set; }

    public int RetryCount { get; set; }

    public bool IsRangeDownload => EndPosition != 0;

    public FileStream? GetFileStream() => StreamGetter?.Invoke();

    public void Release(bool deleteFile) => StreamReleaser?.Invoke(deleteFile);
}
