/*
 * Compares the local remote-list file with an expected MD5 and, when asked, replaces it by a
 * verified download. UpdateVersionList stores the expected compressed size and MD5 and the
 * starting CDN, then queues the transfer on the download thread. The download manager's events
 * come back to OnDownloadSuccess and OnDownloadFailure; a bad file and a failed transfer both end
 * in HandleFailure, which either queues another attempt or gives up. The final outcome is raised
 * through ThreadModule. SetDownloadManager must come before UpdateVersionList, and the owner's
 * read-write path must be set before either a check or a download.
 */
namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    /// <summary>Result of comparing the local remote-list copy with the version reply.</summary>
    public enum CheckVersionListResult : byte
    {
        /// <summary>
        /// The local file's MD5 equals the expected one.
        /// </summary>
        Updated = 0,
        /// <summary>
        /// Also the answer when the file is missing or could not be read.
        /// </summary>
        NeedUpdate = 1,
    }

    /// <summary>
    /// Keeps the local copy of the remote list equal to the one the version reply names: downloads it from the
    /// current CDN under its MD5, checks length and MD5, and tries twice more (a time-out moves to the next CDN).
    /// </summary>
    public sealed class VersionListProcessor
    {
        /// <summary>Retries after the first attempt; the current host's value.</summary>
        public static int MaxRetryCount
        {
            get => DownloadSettings.Current.VersionListMaxRetryCount;
            set => DownloadSettings.Current.VersionListMaxRetryCount = value;
        }

        /// <summary>
        /// Taken once when the processor is built, so HandleFailure reads the retry limit from the
        /// same settings object whichever thread it runs on.
        /// </summary>
        private readonly DownloadSettings settings = DownloadSettings.Current;

        private readonly ResourceManager resourceManager;
        /// <summary>
        /// Held while a new download's state is set and while a failure picks its next step,
        /// because the two can run on different threads.
        /// </summary>
        private readonly object gate = new();
        private IDownloadManager? downloadManager;
        /// <summary>
        /// Zero turns the length comparison off; an empty file is still rejected and the MD5 is
        /// still checked.
        /// </summary>
        private int versionListCompressedLength;
        private string versionListCompressedMd5 = string.Empty;
        /// <summary>
        /// Retries already started for the running download, so 0 during the first attempt.
        /// </summary>
        private int retryCount;
        private MainThreadModule? threadModule;
        /// <summary>
        /// The CDN of the running download only. It starts as the owner's UpdatePrefixUri and moves
        /// on after time-outs without changing that property.
        /// </summary>
        private string currentCdn = string.Empty;

        public VersionListProcessor(ResourceManager resourceManager)
        {
            this.resourceManager = resourceManager;
        }

        public event UpdateVersionListSuccessCallback? VersionListUpdateSuccess;

        public event UpdateVersionListFailureCallback? VersionListUpdateFailure;

        public void SetDownloadManager(IDownloadManager downloadManager)
        {
            if (downloadManager == null)
            {
                throw new GameFrameworkException("Download manager is invalid.");
            }

            // The owner may call this more than once, even with the same manager. Detaching first
            // keeps the handlers from being attached twice, which would process each result twice.
            if (this.downloadManager != null)
            {
                Unsubscribe();
            }

            this.downloadManager = downloadManager;
            downloadManager.DownloadSuccess += OnDownloadSuccess;
            downloadManager.DownloadFailure += OnDownloadFailure;
        }

        /// <summary>
        /// Leaves the event subscription and the per-download fields as they are; UpdateVersionList
        /// overwrites those fields when the next download starts.
        /// </summary>
        public void Reset()
        {
        }

        public void Shutdown()
        {
            if (downloadManager != null)
            {
                Unsubscribe();
            }
        }

        /// <summary>
        /// Hashes the file as it lies on disk and compares the text exactly, so a difference in
        /// letter case counts as a mismatch. This MD5 is the plain one, whereas a finished download
        /// at the same path is held to the compressed MD5.
        /// </summary>
        public CheckVersionListResult CheckVersionList(string latestInternalResourceVersion, string versionMd5)
        {
            _ = latestInternalResourceVersion;
            // Resolved outside the try, so an unset read-write path throws instead of being
            // reported as NeedUpdate.
            string path = LocalCopyPath();
            try
            {
                if (!File.Exists(path))
                {
                    return CheckVersionListResult.NeedUpdate;
                }

                string md5;
                using (FileStream stream = File.OpenRead(path))
                {
                    md5 = QVUtility.MD5Hash(stream);
                }

                if (md5 != versionMd5)
                {
                    Log.ReportInfo("VersionListProcessor", "Need update because of md5 different", false);
                    return CheckVersionListResult.NeedUpdate;
                }

                return CheckVersionListResult.Updated;
            }
            catch (Exception)
            {
                // A file that cannot be opened or hashed is treated like a missing one, which
                // leads to a fresh download rather than an error.
                return CheckVersionListResult.NeedUpdate;
            }
        }

        /// <summary>
        /// Starts a new download with a fresh retry count. The checks and the path lookup come
        /// before the fields are touched, so a call that throws leaves the previous state
        /// unchanged.
        /// </summary>
        public void UpdateVersionList(string vsn, int versionLength, string versionMd5, int compressedLength, string compressedMd5, MainThreadModule threadModule)
        {
            if (downloadManager == null)
            {
                throw new GameFrameworkException("You must set download manager first.");
            }

            // The reply's version and plain length and MD5 are not needed: the compressed pair is what is verified.
            _ = (vsn, versionLength, versionMd5);

            // The MD5 names the file on the CDN, so it must be a plain file name before it becomes part of a URI.
            if (!ResourcePathGuard.IsSafeFileName(compressedMd5))
            {
                throw new GameFrameworkException(QVUtility.Format("Version list name '{0}' is invalid.", compressedMd5));
            }

            string target = LocalCopyPath();
            lock (gate)
            {
                retryCount = 0;
                versionListCompressedLength = compressedLength;
                versionListCompressedMd5 = compressedMd5;
                this.threadModule = threadModule;
                currentCdn = resourceManager.UpdatePrefixUri;
            }

            Log.ReportInfo("VersionListProcessor", "Start download remote version file", false);
            string uri = RemoteUri(currentCdn);
            // The target and URI are fixed now, while the manager is looked up when the action
            // runs. Passing this processor as user data is what lets the two event handlers
            // recognise their own transfer.
            resourceManager.RunOnDownloadThread(() => downloadManager.AddDownload(target, uri, null, 0, this, threadModule));
        }

        private string LocalCopyPath()
        {
            if (string.IsNullOrEmpty(resourceManager.ReadWritePath))
            {
                throw new GameFrameworkException("Read-write path is invalid.");
            }

            return QVUtility.Path.GetRegularPath(Path.Combine(resourceManager.ReadWritePath, RemoteVersionListFileName))!;
        }

        /// <summary>
        /// Puts exactly one slash between CDN and name: both "cdn/a" and "cdn/a/" with MD5 "x" give
        /// "cdn/a/x" before GetRemotePath is applied.
        /// </summary>
        private string RemoteUri(string cdn) =>
            QVUtility.Path.GetRemotePath(cdn.EndsWith('/') ? cdn + versionListCompressedMd5 : cdn + "/" + versionListCompressedMd5)!;

        private void OnDownloadSuccess(object? sender, DownloadSuccessEventArgs e)
        {
            // The manager's events also report transfers started by others; the user data tells
            // them apart by reference.
            if (e.UserData != this)
            {
                return;
            }

            string path = e.DownloadPath!;
            string uri = e.DownloadUri!;
            string? failure = null;
            int code = 0;
            try
            {
                // The stream is scoped to the try block, so it is closed before HandleFailure
                // runs, which may delete this file or queue a new download to it.
                using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
                int length = (int)stream.Length;
                if (length == 0 || (versionListCompressedLength != 0 && length != versionListCompressedLength))
                {
                    failure = QVUtility.Format("Latest version list compressed length error, need '{0}', downloaded '{1}'.", versionListCompressedLength, length);
                    code = ErrorCode.WrongFileSize;
                    if (length == 0)
                    {
                        Stage.StageLog.Info(QVUtility.Format("DownloadPath {0};DownloadUri {1};CurrentLength {2}", path, uri, e.CurrentLength));
                    }
                }
                else
                {
                    stream.Position = 0;
                    string md5 = QVUtility.MD5Hash(stream);
                    if (md5 != versionListCompressedMd5)
                    {
                        failure = QVUtility.Format("Latest version list compressed hash code error, need '{0}', downloaded '{1}'.", versionListCompressedMd5, md5);
                        code = ErrorCode.FileVerificationFailed;
                    }
                }
            }
            catch (Exception exception)
            {
                failure = QVUtility.Format("Update latest version list '{0}' with error message '{1}'.", path, exception.ToString());
                code = ErrorCode.UpdaterUnknown;
            }

            if (failure != null)
            {
                Log.Error(failure);
                HandleFailure(path, uri, failure, code);
                return;
            }

            Log.ReportInfo("VersionListProcessor", "Update version list success", false);
            // The event is read when the action runs, not when it is queued, so a handler removed
            // in the meantime is not called.
            resourceManager.ThreadModule.RunOnMainThread(() => VersionListUpdateSuccess?.Invoke(path, uri));
        }

        private void OnDownloadFailure(object? sender, DownloadFailureEventArgs e)
        {
            if (e.UserData != this)
            {
                return;
            }

            HandleFailure(e.DownloadPath!, e.DownloadUri!, e.ErrorMessage ?? string.Empty, e.ErrorCode);
        }

        /// <summary>
        /// Retries while the count is below the limit. With a limit of 2, failures seen at counts 0
        /// and 1 queue another attempt and the one at count 2 is final, making three downloads in
        /// all. Each failure is reported with the count before it is raised. The target path stays
        /// the same throughout.
        /// </summary>
        private void HandleFailure(string path, string uri, string message, int code)
        {
            string host = Uri.TryCreate(uri, UriKind.Absolute, out Uri? parsed) ? parsed.Host : string.Empty;
            int attempt;
            bool retry;
            string cdn;
            lock (gate)
            {
                attempt = retryCount;
                retry = retryCount < settings.VersionListMaxRetryCount;
                if (retry)
                {
                    retryCount++;
                    // Only a time-out changes the host; a wrong size, a wrong MD5 or another error
                    // is tried again on the same CDN.
                    if (code == ErrorCode.HttpTimeout)
                    {
                        currentCdn = resourceManager.GetNextCdn(currentCdn);
                    }
                }

                cdn = currentCdn;
            }

            Log.ReportResourceFailed(QVUtility.Format("Resource Name: VersionListFile Url:{0} Error:{1} RetryCount{2}", uri, message, attempt), host);
            if (retry)
            {
                string next = RemoteUri(cdn);
                MainThreadModule? queue = threadModule;
                resourceManager.RunOnDownloadThread(() => downloadManager!.AddDownload(path, next, null, 0, this, queue));
                return;
            }

            try
            {
                // After the last attempt the rejected or partial file is removed, so a later
                // CheckVersionList finds none and answers NeedUpdate. A failed delete is only
                // logged, and the failure event is still raised.
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
            catch (Exception exception)
            {
                Log.Error(exception.Message);
            }

            resourceManager.ThreadModule.RunOnMainThread(() => VersionListUpdateFailure?.Invoke(uri, message, code));
        }

        private void Unsubscribe()
        {
            downloadManager!.DownloadSuccess -= OnDownloadSuccess;
            downloadManager.DownloadFailure -= OnDownloadFailure;
        }
    }
}
