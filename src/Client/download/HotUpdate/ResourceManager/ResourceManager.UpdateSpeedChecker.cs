/*
 * Chooses the CDN for an update by downloading the same small file from each candidate and
 * watching which download ends first. StartSpeedCheck queues the probes with the download manager,
 * whose success and failure events decide the race, while Update adds up elapsed time and ends a
 * race that runs too long. These paths share the timer, the completed flag and the set of open
 * probe ids, and touch them only under one lock. SetDownloadManager has to run before a race
 * between two or more CDNs, and Update has to be called regularly or the timeout cannot fire.
 */
namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    /// <summary>One probe of the CDN race, carried as the download's user data.</summary>
    public sealed class SpeedCheckInfo
    {
        public SpeedCheckInfo(string localPath, string url)
        {
            this.localPath = localPath;
            this.url = url;
        }

        public string localPath { get; }

        public string url { get; }
    }

    /// <summary>
    /// Races one small probe file from every CDN of the reply; the first CDN to deliver it becomes the CDN of
    /// the update. After 8 seconds, or when every probe has failed, no CDN wins. The race completes exactly once.
    /// </summary>
    public sealed class UpdateSpeedChecker
    {
        /// <summary>
        /// Shared by the probes as their download tag, so one RemoveDownloads call drops the whole
        /// race.
        /// </summary>
        public const string Tag = "UpdateSpeedChecker";
        public const string DefaultProbeFileName = "test10k";

        private readonly ResourceManager resourceManager;
        /// <summary>
        /// In seconds, like the timer it is compared with; results are reported in milliseconds.
        /// </summary>
        private readonly float timeout = 8f;
        private readonly object gate = new();
        /// <summary>
        /// Serial ids of the probes still open. While it is empty Update reports no timeout and the
        /// handlers ignore whatever arrives.
        /// </summary>
        private readonly HashSet<int> downloadingTask = new();
        private IDownloadManager? downloadManager;
        private float timer;
        private bool completed;

        public UpdateSpeedChecker(ResourceManager resourceManager)
        {
            this.resourceManager = resourceManager;
        }

        /// <summary>(cdnUrl, timeInMs); cdnUrl is empty when no CDN won.</summary>
        public event Action<string, int>? OnSpeedCheckCompleted;

        public void SetDownloadManager(IDownloadManager downloadManager)
        {
            if (downloadManager == null)
            {
                throw new GameFrameworkException("Download manager is invalid.");
            }

            this.downloadManager = downloadManager;
            // The manager's events also cover downloads that are not probes, so the handlers
            // filter by serial id.
            downloadManager.DownloadStart += OnDownloadStart;
            downloadManager.DownloadSuccess += OnDownloadSuccess;
            downloadManager.DownloadFailure += OnDownloadFailure;
        }

        public void StartSpeedCheck(MainThreadModule threadModule, string fileName)
        {
            List<string> cdns = resourceManager.CdnUrls;
            if (!ResourcePathGuard.IsSafeFileName(fileName))
            {
                Log.ReportInfo(Tag, QVUtility.Format("Speed check file name '{0}' is invalid, use '{1}'", fileName, DefaultProbeFileName), true);
                fileName = DefaultProbeFileName;
            }

            // This path needs no download manager and leaves downloadingTask empty, so no timeout
            // follows the result reported here with time 0.
            if (cdns.Count <= 1)
            {
                // One CDN needs no race; none leaves nothing to race, and the module then has no CDN to use.
                Complete(cdns.Count == 1 ? cdns[0] : string.Empty, 0);
                return;
            }

            IDownloadManager manager = downloadManager ?? throw new GameFrameworkException("You must set download manager first.");
            // Held until every probe is registered. Otherwise a first probe failing early on
            // another thread would empty the set and pass for the last one, ending the race with
            // no winner.
            lock (gate)
            {
                for (int i = 0; i < cdns.Count; i++)
                {
                    // The index gives each probe its own file: three CDNs and test10k give
                    // test10k_temp0, test10k_temp1 and test10k_temp2.
                    string target = QVUtility.Path.GetRegularPath(Path.Combine(resourceManager.ReadWritePath, QVUtility.Format("{0}_temp{1}", fileName, i)))!;
                    DeleteQuietly(target);
                    DeleteQuietly(target + ".download");
                    string root = cdns[i];
                    string uri = QVUtility.Path.GetRemotePath(root.EndsWith('/') ? root + fileName : root + "/" + fileName)!;
                    // The user data carries the CDN root, which the handlers read back to name the
                    // winner or the failed CDN.
                    int serialId = manager.AddDownload(target, uri, Tag, 0, new SpeedCheckInfo(target + ".download", root), threadModule, new DownloadInfo { TotalLength = 1024 });
                    downloadingTask.Add(serialId);
                }
            }

            Log.ReportInfo(Tag, "StartSpeedCheck", false);
        }

        public void Update(float elapsedTime, float realElapsedTime)
        {
            int time;
            lock (gate)
            {
                timer += realElapsedTime;
                // The limit itself is still in time: a timer of exactly 8 goes on, while 8.25 plus
                // a tick of 0.25 gives 8.5 and reports 8500.
                if (completed || timer <= timeout || downloadingTask.Count == 0)
                {
                    return;
                }

                // Set under the lock, so a success that arrives after the timeout finds the race
                // decided and returns.
                completed = true;
                downloadingTask.Clear();
                time = (int)(timer * 1000);
            }

            downloadManager?.RemoveDownloads(Tag);
            // Raised directly on the caller's thread and outside the lock, unlike the results that
            // go through Complete.
            OnSpeedCheckCompleted?.Invoke(string.Empty, time);
        }

        /// <summary>
        /// Does not mark the race completed: called on a running race, it ends that race without
        /// raising OnSpeedCheckCompleted.
        /// </summary>
        public void CancelAllTask()
        {
            downloadManager?.RemoveDownloads(Tag);
            lock (gate)
            {
                downloadingTask.Clear();
            }
        }

        public void Shutdown()
        {
            if (downloadManager != null)
            {
                downloadManager.DownloadStart -= OnDownloadStart;
                downloadManager.DownloadSuccess -= OnDownloadSuccess;
                downloadManager.DownloadFailure -= OnDownloadFailure;
            }

            lock (gate)
            {
                downloadingTask.Clear();
                completed = true;
            }

            // A result already handed to the main thread but not yet run then finds no subscriber.
            OnSpeedCheckCompleted = null;
        }

        private static void DeleteQuietly(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception)
            {
                // A probe left over from an earlier race is overwritten by this one anyway.
            }
        }

        /// <summary>
        /// A null extra means success and leaves out error_type; a failure passes at least an empty
        /// string, which keeps the key. A root that is not an absolute URI gives empty scheme, host
        /// and path.
        /// </summary>
        private static Dictionary<string, object?> EventFields(string root, string? extra)
        {
            Uri.TryCreate(root, UriKind.Absolute, out Uri? uri);
            var fields = new Dictionary<string, object?>
            {
                ["url_protocal"] = uri?.Scheme ?? string.Empty,
                ["url_host"] = uri?.Host ?? string.Empty,
                ["url_path"] = uri?.AbsolutePath ?? string.Empty,
                ["connect_ip"] = string.Empty,
                ["resolve_time"] = -1,
                ["connect_time"] = -1,
                ["download_time"] = -1,
                ["res_type"] = "res",
            };
            if (extra != null)
            {
                fields["error_type"] = string.Empty;
            }

            fields["realpath"] = string.Empty;
            fields["new_version"] = string.Empty;
            fields["extra"] = extra ?? string.Empty;
            return fields;
        }

        /// <summary>
        /// The event is read when the main thread runs the action, not when it is queued, so
        /// subscribers are those present at that moment.
        /// </summary>
        private void Complete(string cdnUrl, int time) =>
            resourceManager.ThreadModule.RunOnMainThread(() => OnSpeedCheckCompleted?.Invoke(cdnUrl, time));

        private void OnDownloadStart(object? sender, DownloadStartEventArgs e)
        {
        }

        private void OnDownloadSuccess(object? sender, DownloadSuccessEventArgs e)
        {
            int time;
            lock (gate)
            {
                // Only a probe of this race counts, and only the first: later successes in the same tick add nothing.
                if (completed || !downloadingTask.Contains(e.SerialId) || e.UserData is not SpeedCheckInfo)
                {
                    return;
                }

                completed = true;
                time = (int)(timer * 1000);
            }

            string root = ((SpeedCheckInfo)e.UserData).url;
            // Comes after completed is set, so any failure raised for a removed probe is ignored
            // and not reported as a CDN failure.
            CancelAllTask();
            Complete(root, time);
            Log.ReportInfo(Tag, "Select best url " + root, false);
            Log.ReportInfoByEvent("cdn_success", EventFields(root, null), "event", 2100210003);
        }

        private void OnDownloadFailure(object? sender, DownloadFailureEventArgs e)
        {
            bool last;
            int time;
            lock (gate)
            {
                // Remove doubles as the filter: it answers false for downloads that are not probes
                // and for a probe already counted.
                if (completed || !downloadingTask.Remove(e.SerialId))
                {
                    return;
                }

                // With three CDNs the failures leave 2, 1 and 0 open probes, and only the third
                // ends the race with an empty URL.
                last = downloadingTask.Count == 0;
                completed = last;
                time = (int)(timer * 1000);
            }

            string root = (e.UserData as SpeedCheckInfo)?.url ?? string.Empty;
            Log.ReportInfo(Tag, "Url " + root + " download file failed", false);
            Log.ReportInfoByEvent("cdn_fail", EventFields(root, e.ErrorMessage ?? string.Empty), "error", 2100410003);
            if (last)
            {
                Complete(string.Empty, time);
            }
        }
    }
}
