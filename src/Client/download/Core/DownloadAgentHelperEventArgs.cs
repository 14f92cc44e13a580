/*
 * Carries what a transport reports while downloading: bytes received, progress, completion or an
 * error. Create takes an instance from ReferencePool and fills it, after checking any numbers that
 * have a valid range. Clear puts the fields back to their defaults, so a reused instance shows
 * nothing of its last use. Handlers should copy the values they need and not keep the object.
 */
namespace QVFramework.Download;

/// <summary>Bytes arrived: a view into the transport's buffer, valid only while the handlers run.</summary>
public sealed class DownloadAgentHelperUpdateBytesEventArgs : GameFrameworkEventArgs
{
    private byte[]? bytes;

    public int Offset { get; private set; }

    public int Length { get; private set; }

    public static DownloadAgentHelperUpdateBytesEventArgs Create(byte[] bytes, int offset, int length)
    {
        if (bytes == null)
        {
            throw new GameFrameworkException("Bytes is invalid.");
        }

        // An offset equal to the array's length is refused as well, so an empty array never
        // passes.
        if (offset < 0 || offset >= bytes.Length)
        {
            throw new GameFrameworkException("Offset is invalid.");
        }

        // Subtracting avoids the overflow that offset + length could cause. With 10 bytes and
        // offset 4, lengths 1 to 6 pass.
        if (length <= 0 || length > bytes.Length - offset)
        {
            throw new GameFrameworkException("Length is invalid.");
        }

        var args = ReferencePool.Acquire<DownloadAgentHelperUpdateBytesEventArgs>();
        args.bytes = bytes;
        args.Offset = offset;
        args.Length = length;
        return args;
    }

    /// <summary>
    /// Returns the whole array, not a slice: only the Length bytes starting at Offset belong to
    /// this event. After Clear it returns null despite its declared type.
    /// </summary>
    public byte[] GetBytes() => bytes!;

    public override void Clear()
    {
        // Without this an idle instance would keep the transport's buffer alive.
        bytes = null;
        Offset = 0;
        Length = 0;
    }
}

public sealed class DownloadAgentHelperUpdateLengthEventArgs : GameFrameworkEventArgs
{
    public int DeltaLength { get; private set; }

    public static DownloadAgentHelperUpdateLengthEventArgs Create(int deltaLength)
    {
        // Zero is accepted here, unlike the length of a bytes event.
        if (deltaLength < 0)
        {
            throw new GameFrameworkException("Delta length is invalid.");
        }

        var args = ReferencePool.Acquire<DownloadAgentHelperUpdateLengthEventArgs>();
        args.DeltaLength = deltaLength;
        return args;
    }

    public override void Clear() => DeltaLength = 0;
}

public sealed class DownloadAgentHelperCompleteEventArgs : GameFrameworkEventArgs
{
    /// <summary>Bytes received by this transfer.</summary>
    public long Length { get; private set; }

    public static DownloadAgentHelperCompleteEventArgs Create(long length)
    {
        // Zero is valid, so a transfer that received no bytes can still complete.
        if (length < 0)
        {
            throw new GameFrameworkException("Length is invalid.");
        }

        var args = ReferencePool.Acquire<DownloadAgentHelperCompleteEventArgs>();
        args.Length = length;
        return args;
    }

    public override void Clear() => Length = 0;
}

public sealed class DownloadAgentHelperErrorEventArgs : GameFrameworkEventArgs
{
    /// <summary>The temporary file must go (the range was refused).</summary>
    public bool DeleteDownloading { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public int ErrorCode { get; private set; }

    public static DownloadAgentHelperErrorEventArgs Create(bool deleteDownloading, string? errorMessage, int errorCode)
    {
        var args = ReferencePool.Acquire<DownloadAgentHelperErrorEventArgs>();
        args.DeleteDownloading = deleteDownloading;
        // A null message is stored as empty text, so handlers can read ErrorMessage without a null
        // check.
        args.ErrorMessage = errorMessage ?? string.Empty;
        args.ErrorCode = errorCode;
        return args;
    }

    public override void Clear()
    {
        DeleteDownloading = false;
        ErrorMessage = string.Empty;
        ErrorCode = 0;
    }
}
