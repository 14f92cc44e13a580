/*
 * Opens one local bundle for a provide handle and reports the outcome to it. Start stores the
 * handle, hooks up the progress and wait callbacks and calls BeginOperation, which refuses the
 * path, opens it at once or starts an async request. The outcome reaches the handle through
 * CompleteBundleLoad or, when a caller waits on a running request, through
 * WaitForCompletionHandler. Both share m_Completed, so the first to finish is the one that
 * completes the handle.
 */
using Stage;

namespace QV.Asset;

/// <summary>One bundle being opened or open, from a local file; synchronous while the asset system waits, else asynchronous.</summary>
public sealed class AssetBundleResource : IAssetBundleResource
{
    public enum LoadType
    {
        None = 0,
        Local = 1,
        Web = 2,
    }

    private ProvideHandle? m_ProvideHandle;
    private BundleRequestOptions? m_Options;
    private string m_TransformedInternalId = string.Empty;
    private BundleOpenRequest? m_RequestOperation;
    private AssetBundle? m_AssetBundle;
    /// <summary>
    /// -1 means not computed yet, which keeps a real size of 0 from being computed again.
    /// </summary>
    private long m_BytesToDownload = -1;
    private long m_DownloadedBytes;
    private bool m_Completed;

    /// <summary>The local file actually opened.</summary>
    public string TransformedInternalId => m_TransformedInternalId;

    public LoadType Type => LoadType.Local;

    public void Start(ProvideHandle provideHandle)
    {
        m_Completed = false;
        m_RequestOperation = null;
        m_AssetBundle = null;
        m_ProvideHandle = provideHandle;
        m_Options = provideHandle.Location.Data as BundleRequestOptions;
        m_BytesToDownload = -1;
        provideHandle.SetProgressCallback(PercentComplete);
        provideHandle.SetDownloadProgressCallbacks(GetDownloadStatus);
        provideHandle.SetWaitForCompletionCallback(WaitForCompletionHandler);
        // Has to come last: a refused path, a synchronous open or a request that is already done
        // completes the handle before this call returns.
        BeginOperation();
    }

    public AssetBundle? GetAssetBundle()
    {
        if (m_AssetBundle == null && m_RequestOperation != null) m_AssetBundle = m_RequestOperation.Bundle;
        return m_AssetBundle;
    }

    public object? GetAssetPreloadRequest()
    {
        GetAssetBundle();
        return null;
    }

    public float PercentComplete() => m_RequestOperation?.Progress ?? 0f;

    public DownloadStatus GetDownloadStatus()
    {
        if (m_Options == null || m_ProvideHandle == null) return default;
        if (m_BytesToDownload == -1) m_BytesToDownload = m_Options.ComputeSize(m_ProvideHandle.Location, m_ProvideHandle.ResourceManager);
        return new DownloadStatus(m_BytesToDownload, m_DownloadedBytes, PercentComplete() >= 1f);
    }

    /// <summary>Closes the bundle together with every object loaded from it.</summary>
    public void Unload()
    {
        GetAssetBundle()?.Unload(true);
        // Both references go: with the request left, the next GetAssetBundle would take the closed
        // bundle from it again.
        m_AssetBundle = null;
        m_RequestOperation = null;
    }

    private void BeginOperation()
    {
        var handle = m_ProvideHandle!;
        m_DownloadedBytes = 0;
        m_TransformedInternalId = QVAssetBundlePath.GetAssetPath(handle.ResourceManager.TransformInternalId(handle.Location), out _);
        var crc = m_Options?.Crc ?? 0;

        // A catalog may come from a download: it names bundles only under the asset roots.
        if (AssetsManager.InternalUseAssetBundle && !QVAssetBundlePath.IsInsideRoots(m_TransformedInternalId))
        {
            // Null makes CompleteBundleLoad fail the handle with an exception that names the path;
            // nothing is opened.
            CompleteBundleLoad(null);
            return;
        }

        if (handle.IsWaitingForCompletion)
        {
            CompleteBundleLoad(handle.ResourceManager.OpenBundle(m_TransformedInternalId, crc));
            return;
        }

        var request = handle.ResourceManager.OpenBundleAsync(m_TransformedInternalId, crc);
        // Stored before the completion check, as PercentComplete and WaitForCompletionHandler read
        // it.
        m_RequestOperation = request;
        if (request.IsDone) CompleteBundleLoad(request.Bundle);
        else request.Completed += _ => CompleteBundleLoad(request.Bundle);
    }

    private void CompleteBundleLoad(AssetBundle? bundle)
    {
        // A wait may have completed the handle before the request raises Completed; that later
        // call ends here.
        if (m_Completed) return;
        m_AssetBundle = bundle;
        var handle = m_ProvideHandle!;
        m_Completed = true;
        if (bundle != null) handle.Complete(this, true, null);
        else handle.Complete<AssetBundleResource>(null, false, new ProviderException($"Invalid path in AssetBundleProvider: '{m_TransformedInternalId}'.", handle.Location));
    }

    private bool WaitForCompletionHandler()
    {
        if (m_RequestOperation == null) return false;
        var bundle = GetAssetBundle();
        // Read after GetAssetBundle: should fetching the bundle raise Completed,
        // CompleteBundleLoad has already reported and a second Complete must not follow.
        if (m_Completed) return true;
        if (!m_RequestOperation.IsDone) return false;
        m_Completed = true;
        m_ProvideHandle!.Complete(this, bundle != null, null);
        return true;
    }
}
