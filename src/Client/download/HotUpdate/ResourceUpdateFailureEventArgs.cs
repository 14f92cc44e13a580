/*
 * Carries the details of one failed download attempt in a pooled event object. Create takes an
 * instance from ReferencePool and fills it through the private setters, so code outside can only
 * read the values, and Clear puts back the defaults before the instance serves another failure.
 */
namespace QVFramework.Download;

/// <summary>One failed attempt at a stale file, before the retry decision. Pooled: handlers copy what they keep.</summary>
public sealed class ResourceUpdateFailureEventArgs : GameFrameworkEventArgs
{
    public string Name { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    public int RetryCount { get; private set; }

    public int TotalRetryCount { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public int ErrorCode { get; private set; }

    public static ResourceUpdateFailureEventArgs Create(string name, string downloadUri, int retryCount, int totalRetryCount, string errorMessage, int errorCode)
    {
        var args = ReferencePool.Acquire<ResourceUpdateFailureEventArgs>();
        args.Name = name;
        args.DownloadUri = downloadUri;
        args.RetryCount = retryCount;
        args.TotalRetryCount = totalRetryCount;
        args.ErrorMessage = errorMessage;
        args.ErrorCode = errorCode;
        return args;
    }

    /// <summary>
    /// A new property needs a reset here and an assignment in Create, or a reused instance could
    /// show the value of an earlier failure.
    /// </summary>
    public override void Clear()
    {
        Name = string.Empty;
        DownloadUri = string.Empty;
        RetryCount = 0;
        TotalRetryCount = 0;
        ErrorMessage = string.Empty;
        ErrorCode = 0;
    }
}
