using Stage;
namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    /// <summary>
    /// The resource updater over the platform's own downloader: hands every stale file at once, as one batch,
    /// to the native download manager and follows the platform's reports. A file the platform wrote is checked
    /// (length, then MD5) at its ".download" path and only then moved into place and listed; a file that fails
    /// fails for good at once. Queues, groups and list writing are those of the managed updater.
    /// </summary>
    public sealed class NativeResourceUpdater : ResourceUpdaterBase
    {
        private readonly object completionLocker = new();
        private readonly NativeDownloadManager downloadManager;
        private readonly MainThreadModule threadModule;
        private bool subscribed;
        private volatile bool failureFlag;
        private volatile bool batchSent;
        private int continuousFailedFileCount;
        private volatile bool alreadyFailed;

        public NativeResourceUpdater(ResourceManager resourceManager, NativeDownloadManager downloadManager)
            : base(resourceManager)
        {
            this.downloadManager = downloadManager;
            threadModule = resourceManager.ThreadModule;
        }

        private protected override bool HasDownloadManager => subscribed;

        /// <summary>The argument is not used: the updater follows the native manager it was built with.</summary>
        public override void SetDownloadManager(IDownloadManager downloader)
        {
            if (subscribed)
            {
                return;
            }

            subscribed = true;
            Subscribe(downloadManager, true);
        }

        /// <summary>The platform fetches whole files, so no file gets byte ranges or a resume record.</summary>
        public override void AddResourceUpdate(ResourceName resourceName, int length, string md5, int compressedLength, string compressedMd5, string resourcePath) =>
            queue.AddCandidate(resourceName, length, md5, compressedLength, compressedMd5, resourcePath, rangesAllowed: false);

        public override void UpdateResources(string versionMD5, int downloadedCount, long downloadedLength, Dictionary<int, GroupRecordInfo>? groupRecordInfos)
        {
            lastStartTime = Engine.TimeProvider.GetUtcNow().UtcDateTime;
            RequireRunnable();
            StartGroups(versionMD5, downloadedCount, downloadedLength, groupRecordInfos);
            failureFlag = false;
            threadModule.RunOnNextFrame(TryNotifyGroupDownloaded);
            AddDownloadTask();
        }

        /// <summary>
        /// Nothing to tick: every step of this updater is posted to the resource module's main-thread queue,
        /// which the module drains in its frame, so that no callback runs on the download thread.
        /// </summary>
        public override void Update(float elapseSeconds, float realElapseSeconds)
        {
        }

        public override void UpdateAgentCount(int agentCount) =>
            Log.ReportInfo("ResourceUpdater", QVUtility.Format("Agent count changed to {0}", agentCount), false);

        public override void StartSilenceDownload() => downloadManager.StartSilenceDownload();

        /// <summary>Sends every file not yet verified again, as one new batch.</summary>
        public override void RetryDownload()
        {
            lastStartTime = Engine.TimeProvider.GetUtcNow().UtcDateTime;
            alreadyFailed = false;
            failureFlag = false;
            queue.QueueCandidates(replace: true, null);
            // A file that failed for good left the count but stayed a candidate: it is counted again.
            queue.RecountCandidates();
            groups.ClearFailures();
            resourceManager.PauseUpdateResources(false);
            threadModule.RunOnNextFrame(TryNotifyGroupDownloaded);
            AddDownloadTask();
        }

        public override void Reset()
        {
            listWriter.FlushPendingWithoutWaiting();
            downloadManager.RemoveAllDownloads();
            batchSent = false;
            queue.Clear();
            listWriter.Reset();
            groups.Clear();
            alreadyFailed = false;
        }

        public override void Shutdown()
        {
            if (subscribed)
            {
                subscribed = false;
                Subscribe(downloadManager, false);
            }

            downloadManager.Shutdown();
            listWriter.FlushPendingWithoutWaiting();
            queue.Clear();
            groups.Clear();
            alreadyFailed = false;
        }

        /// <summary>"pause" or "restart" on the platform's downloader: the whole batch waits.</summary>
        private protected override void OnPausedChanged(bool value) => downloadManager.Paused = value;

        private string RemoteUri(ResourceUpdater.UpdateInfo info)
        {
            string root = resourceManager.UpdatePrefixUri;
            return QVUtility.Path.GetRemotePath(root.EndsWith('/') ? root + info.Md5 : root + "/" + info.Md5)!;
        }

        /// <summary>One new batch with every waiting file, in the waiting queue's order.</summary>
        private void AddDownloadTask()
        {
            downloadManager.PrepareDownload(resourceManager.DownloadRecorder.CurrentLength, resourceManager.DownloadRecorder.TotalLength);
            List<ResourceUpdater.UpdateInfo> waiting = new();
            queue.Walk(info =>
            {
                waiting.Add(info);
                return true;
            });
            foreach (ResourceUpdater.UpdateInfo info in waiting)
            {
                downloadManager.AddDownload(info.TempPath, RemoteUri(info), null, info.ResourceName.Priority, info, threadModule);
            }

            downloadManager.StartDownload();
            batchSent = true;
        }

        /// <summary>
        /// A file asked for by name: priority 0, so that the platform takes it now whatever its group; after the
        /// batch went out it goes as a batch of its own (the platform moves a file it still holds to the front).
        /// </summary>
        private protected override int DownloadResource(ResourceUpdater.UpdateInfo info)
        {
            if (info.Downloading)
            {
                return 0;
            }

            info.Downloading = true;
            downloadManager.AddDownload(info.TempPath, RemoteUri(info), null, 0, info, threadModule, new DownloadInfo { TotalLength = info.CompressedLength });
            if (batchSent)
            {
                downloadManager.StartDownload();
            }

            return 1;
        }

        private protected override void OnDownloadStart(object? sender, DownloadStartEventArgs e)
        {
            if (e.UserData is ResourceUpdater.UpdateInfo info)
            {
                ResourceUpdateStart?.Invoke(info.ResourceName, e.DownloadPath!, e.DownloadUri!, (int)Math.Min(int.MaxValue, e.CurrentLength), info.CompressedLength, info.RetryCount);
            }
        }

        /// <summary>The platform reports the whole batch: all bytes and bytes done.</summary>
        private protected override void OnDownloadUpdate(object? sender, DownloadUpdateEventArgs e)
        {
            Interlocked.Exchange(ref continuousFailedFileCount, 0);
            resourceManager.DownloadRecorder.RecordNativeLength(e.DeltaLength, e.CurrentLength);
        }

        /// <summary>On the platform's thread: the check of the file runs on the pool, for the same host.</summary>
        private protected override void OnDownloadSuccess(object? sender, DownloadSuccessEventArgs e)
        {
            if (e.UserData is not ResourceUpdater.UpdateInfo info)
            {
                return;
            }

            Interlocked.Exchange(ref continuousFailedFileCount, 0);
            resourceManager.DownloadRecorder.RecordedFileDownloadComplete(1);
            string uri = e.DownloadUri ?? string.Empty;
            int waitingCount = queue.WaitingCount;
            Task.Run(() => DoDownloadSuccessTask(info, uri, waitingCount));
        }

        /// <summary>
        /// Checks and places the file on the pool; a file that passes is recorded and its success posted to the
        /// main thread. One completion at a time: the platform fetches one file at a time anyway, a file reported
        /// twice is counted once, and the last file of the run is also the last one posted.
        /// </summary>
        private void DoDownloadSuccessTask(ResourceUpdater.UpdateInfo info, string uri, int waitingCount)
        {
            Interlocked.Increment(ref resourceManager.currentWorkerCount);
            try
            {
                lock (completionLocker)
                {
                    if (!queue.IsCandidate(info))
                    {
                        // Reported again (asked for by name while on its way): the first report counted.
                        info.DeleteTemp();
                        return;
                    }

                    (string? failure, int code) = ResourceUpdater.VerifyAndPlace(info, info.ResourcePath);
                    if (failure != null)
                    {
                        Log.Error(failure);
                        threadModule.RunOnNextFrame(() => HandleFailure(info, uri, failure, code));
                        return;
                    }

                    queue.RemoveWaiting(info.ResourceName);
                    int candidates = RecordVerified(info, waitingCount);
                    // Both counts as this file left them: later files may complete before this one is announced.
                    int waiting = queue.WaitingCount;
                    threadModule.RunOnNextFrame(() => OnDownloadedFileVerifySuccess(info, uri, candidates, waiting));
                }
            }
            catch (Exception exception)
            {
                string message = QVUtility.Format("Update resource '{0}' with error message '{1}'.", info.ResourcePath, exception.ToString());
                threadModule.RunOnNextFrame(() => HandleFailure(info, uri, message, ErrorCode.UpdaterUnknown));
            }
            finally
            {
                Interlocked.Decrement(ref resourceManager.currentWorkerCount);
            }
        }

        private void OnDownloadedFileVerifySuccess(ResourceUpdater.UpdateInfo info, string uri, int candidates, int waiting)
        {
            info.Downloading = false;
            ResourceUpdateSuccess?.Invoke(info.ResourceName, info.ResourcePath, uri, info.Length, info.CompressedLength);
            bool finished = OnGroupDownloaded(info.ResourceName, true, info.Length);
            if (alreadyFailed)
            {
                // The run has been ended and announced; a file that was still on its way only counts, and is listed.
                listWriter.FlushPending();
                return;
            }

            if (waiting == 0 && candidates > 0 && !failureFlag)
            {
                Log.Error("Logic error in download complete state");
                failureFlag = true;
            }

            if (finished && failureFlag)
            {
                EndRun(info.ResourceName.Priority);
                return;
            }

            if (waiting > 0 && candidates > 0)
            {
                return;
            }

            ResourceUpdateAllComplete?.Invoke(failureFlag, info.ResourceName.Priority);
        }

        private protected override void OnDownloadFailure(object? sender, DownloadFailureEventArgs e)
        {
            if (e.UserData is ResourceUpdater.UpdateInfo info)
            {
                HandleFailure(info, e.DownloadUri ?? string.Empty, e.ErrorMessage ?? string.Empty, e.ErrorCode);
            }
        }

        /// <summary>A file failed for good at once; the run ends unless its group is finished and files are still waiting.</summary>
        private void HandleFailure(ResourceUpdater.UpdateInfo info, string uri, string message, int code)
        {
            ResourceUpdateFailure?.Invoke(info.ResourceName, uri, info.RetryCount, UpdateRetryCount, message, code);
            Interlocked.Increment(ref continuousFailedFileCount);
            failureFlag = true;
            info.Downloading = false;
            info.RetryCount = 0;
            queue.DecrementCandidateCount();
            queue.FailedForGood(info);
            bool finished = OnGroupDownloaded(info.ResourceName, false, info.Length);
            if (alreadyFailed || (finished && Volatile.Read(ref continuousFailedFileCount) <= 4 && queue.WaitingCount > 0))
            {
                return;
            }

            EndRun(info.ResourceName.Priority);
        }

        private void EndRun(int group)
        {
            alreadyFailed = true;
            Interlocked.Exchange(ref continuousFailedFileCount, 0);
            ClearWaitingState(group);
            ReportGroupFailed(group);
        }

        /// <summary>Stops the platform's batch and the run; the groups stay for the failure report and a retry.</summary>
        private void ClearWaitingState(int group)
        {
            downloadManager.RemoveAllDownloads();
            batchSent = false;
            queue.ClearWaiting(waiting => waiting.ResetDownloadState());
            queue.ClearAskedFor();
            // Files verified before the failure keep their place in the list, so a retry does not fetch them again.
            listWriter.FlushPending();
            ResourceUpdateAllComplete?.Invoke(true, group);
            resourceManager.PauseUpdateResources(true);
        }

        /// <summary>Announces finished groups upwards, none after a failure in the run; the first pack's completion starts its move.</summary>
        private protected override void TryNotifyGroupDownloaded()
        {
            foreach (ResourceUpdater.ResourceGroup group in groups.TakeDue(failureFlag))
            {
                if (group.Priority == FirstPackPriority)
                {
                    // Later groups and the end of the run wait for the first pack's move, as with the managed updater.
                    resourceManager.DoingCopyFiles = true;
                }

                ResourceGroupUpdated?.Invoke(group);
                Log.ReportInfoByEvent("group_update_success", Report(group), "event", 2100210031);
            }
        }

        private void ReportGroupFailed(int priority)
        {
            if (groups.Find(priority) is { } group)
            {
                Log.ReportInfoByEvent("group_update_fail", Report(group), "error", 2100410012);
            }
        }

        private Dictionary<string, object?> Report(ResourceUpdater.ResourceGroup group)
        {
            Dictionary<string, object?> report = GroupReport(group);
            report["group_type"] = group.Priority < 3 ? 1 : 2;
            return report;
        }
    }
}
