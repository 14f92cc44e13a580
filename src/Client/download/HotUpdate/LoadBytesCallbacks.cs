/*
 * Pairs the two handlers a caller passes with a byte load, each of which also receives the
 * caller's own userData.
 */
namespace QVFramework.Download;

public delegate void LoadBytesSuccessCallback(string fileUri, byte[] bytes, float duration, object? userData);

public delegate void LoadBytesFailureCallback(string fileUri, string errorMessage, object? userData);

/// <summary>The two answers of one byte-loader request.</summary>
public sealed class LoadBytesCallbacks
{
    public LoadBytesCallbacks(LoadBytesSuccessCallback loadBytesSuccessCallback, LoadBytesFailureCallback? loadBytesFailureCallback = null)
    {
        // Checked here, so a missing success handler fails where the request is built.
        LoadBytesSuccessCallback = loadBytesSuccessCallback ?? throw new GameFrameworkException("Load bytes success callback is invalid.");
        LoadBytesFailureCallback = loadBytesFailureCallback;
    }

    public LoadBytesSuccessCallback LoadBytesSuccessCallback { get; }

    /// <summary>
    /// Null when the caller gave none.
    /// </summary>
    public LoadBytesFailureCallback? LoadBytesFailureCallback { get; }
}
