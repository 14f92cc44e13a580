/*
 * Bundles the handlers for the outcome of a version-list download, so that both can be passed as
 * one immutable object. The success handler is required and the constructor throws without it.
 */
namespace QVFramework.Download;

public delegate void UpdateVersionListSuccessCallback(string downloadPath, string downloadUri);

public delegate void UpdateVersionListFailureCallback(string downloadUri, string errorMessage, int errorCode);

/// <summary>The two answers of one version-list download.</summary>
public sealed class UpdateVersionListCallbacks
{
    public UpdateVersionListCallbacks(UpdateVersionListSuccessCallback updateVersionListSuccessCallback, UpdateVersionListFailureCallback? updateVersionListFailureCallback = null)
    {
        UpdateVersionListSuccessCallback = updateVersionListSuccessCallback ?? throw new GameFrameworkException("Update version list success callback is invalid.");
        UpdateVersionListFailureCallback = updateVersionListFailureCallback;
    }

    public UpdateVersionListSuccessCallback UpdateVersionListSuccessCallback { get; }

    /// <summary>
    /// Null when the creator gave no failure handler, so check it before invoking.
    /// </summary>
    public UpdateVersionListFailureCallback? UpdateVersionListFailureCallback { get; }
}
