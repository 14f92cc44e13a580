/*
 * Runs an update from its start to its end, and decides on each tick what goes to the download
 * module. SetDownloadManager and AddResourceUpdate come first, then UpdateResources opens the run;
 * from then on Update picks waiting files and DownloadResource turns them into tasks, whole or by
 * range. The tasks report back through the download event handlers of this class. Groups from 3
 * upwards wait until StartSilenceDownload. RetryDownload continues a failed run, while Reset and
 * Shutdown flush the read-write list and then clear the run's state.
 */
using Stage;
namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Turns the stale files of a check into downloads, in priority groups: dispatches them within the agents'
    /// budget, verifies each finished file before it is moved into place, writes the read-write list and the
    /// resume record in batches, retries failed files and ranges, and announces finished groups in order.
    /// </summary>
    public sealed partial class ResourceUpdater : ResourceUpdaterBase
    {
        public const int MaxContinuousFailedFiles = 5;

        /// <summary>
        /// Files whose resume record is due: filled by download updates, emptied by Update, and
        /// touched only under a lock on the list itself.
        /// </summary>
        private readonly List<ResourceName> dirtyUpdateInfos = new();
        /// <summary>
        /// Carries work to the download thread that ticks this updater, whereas mainThreadModule
        /// carries listener calls to the main thread.
        /// </summary>
        private readonly MainThreadModule threadModule;
        private readonly MainThreadModule mainThreadModule;
        private readonly DownloadSettings settings = DownloadSettings.Current;
        /// <summary>
        /// False makes DownloadResource fetch whole files. It falls when the settings forbid ranges
        /// or a server refuses one.
        /// </summary>
        private bool rangeDownloadValid = true;
        private IDownloadManager? downloadManager;
        /// <summary>
        /// Tells that some file has failed for good since the last start or retry; alreadyFailed
        /// tells that the run itself has been ended as failed.
        /// </summary>
        private volatile bool failureFlag;
        private volatile bool enableSilenceUpdate;
        private int continuousFailedFileCount;
        private volatile bool alreadyFailed;
        private int maxAgentCount;
        /// <summary>
        /// The CDN root chosen after a timeout; while it is null or empty, UpdatePrefixUri is used.
        /// </summary>
        private volatile string? retryCdn;

        public ResourceUpdater(ResourceManager resourceManager)
            : base(resourceManager)
        {
            mainThreadModule = resourceManager.ThreadModule;
            threadModule = new MainThreadModule(resourceManager.UpdateThreadId, resourceManager.WakeDownloadThread);
        }

        /// <summary>The thread that ticks the updater and the download module; its id is known once it has started.</summary>
        internal MainThreadModule ThreadModule => threadModule;

        private protected override bool HasDownloadManager => downloadManager != null;

        public override void SetDownloadManager(IDownloadManager downloader)
        {
            if (downloader == null)
            {
                throw new GameFrameworkException("Download manager is invalid.");
            }

            // Handing the module over again must not subscribe twice.
            Unsubscribe();
            downloadManager = downloader;
            Subscribe(downloader, true);
        }

        public override void AddResourceUpdate(ResourceName resourceName, int length, string md5, int compressedLength, string compressedMd5, string resourcePath) =>
            queue.AddCandidate(resourceName, length, md5, compressedLength, compressedMd5, resourcePath, !settings.ForceDisableRangeDownload);

        public override void UpdateResources(string versionMD5, int downloadedCount, long downloadedLength, Dictionary<int, GroupRecordInfo>? groupRecordInfos)
        {
            lastStartTime = Engine.TimeProvider.GetUtcNow().UtcDateTime;
            rangeDownloadValid = !settings.ForceDisableRangeDownload;
            if (!rangeDownloadValid)
            {
                Log.ReportInfo("UpdateResources", "User force disabled big file range download", false);
            }

            RequireRunnable();
            StartGroups(versionMD5, downloadedCount, downloadedLength, groupRecordInfos);
            failureFlag = false;
            // Groups with nothing left to fetch would see no file finish, so they are looked for
            // once at the start.
            threadModule.RunOnNextFrame(TryNotifyGroupDownloaded);
            StartNotification();
            ReportGroupStart(1);
        }

        /// <summary>
        /// A count below 1 sets no limit: Update then goes by the free agents of the download
        /// module alone.
        /// </summary>
        public override void UpdateAgentCount(int agentCount)
        {
            maxAgentCount = agentCount;
            Log.ReportInfo("ResourceUpdater", QVUtility.Format("Agent count changed to {0}", agentCount), false);
        }

        public override void StartSilenceDownload()
        {
            // Lets Update walk on into the groups from 3 upwards.
            enableSilenceUpdate = true;
            NotifySilencePackStarted();
            lastStartTime = Engine.TimeProvider.GetUtcNow().UtcDateTime;
            ReportGroupStart(3);
        }

        /// <summary>One tick on the download thread: queued work, then new tasks within the agents' budget, then resume records.</summary>
        public override void Update(float elapseSeconds, float realElapseSeconds)
        {
            // Runs even while paused, so the outcomes of checks that are still running get
            // handled.
            threadModule.Update(elapseSeconds, realElapseSeconds);
            // Leaving here also skips the resume records and the notification line further down.
            if (Paused || downloadManager == null || resourceManager.WorkerCount > settings.MaxWorkerCount)
            {
                return;
            }

            // Tasks already waiting will use up free agents: 5 free and 2 waiting leave 3. If the
            // limit is 4 and 3 agents work, the budget becomes 1. With no agent to spare it stays
            // below 1 and nothing is sent.
            int budget = downloadManager.FreeAgentCount - downloadManager.WaitingTaskCount;
            if (budget >= 1 && maxAgentCount >= 1)
            {
                budget = maxAgentCount - downloadManager.WorkingAgentCount;
            }

            if (budget >= 1)
            {
                List<UpdateInfo> toDispatch = new();
                int sum = 0;
                queue.Walk(info =>
                {
                    // False ends the walk, not just this entry.
                    if (info.ResourceName.Priority >= 3 && !enableSilenceUpdate)
                    {
                        return false;
                    }

                    if (info.Downloading)
                    {
                        return true;
                    }

                    toDispatch.Add(info);
                    // Counts tasks, not files: a ranged file costs one per remaining range. The
                    // file that reaches the budget is still sent in full: with a budget of 4 and
                    // costs of 1, 2 and 3, all three go, as the sum is 3 before the last.
                    sum += info.DownloadInfo == null || !rangeDownloadValid ? 1 : Math.Max(1, info.RemainRangeCount);
                    return sum < budget;
                });

                // Dispatch outside the queue's lock: a task may complete (and leave the queue) at once.
                foreach (UpdateInfo info in toDispatch)
                {
                    DownloadResource(info);
                }
            }

            ResourceName[] dirty;
            lock (dirtyUpdateInfos)
            {
                // Copied and emptied under the lock, so the saving below does not hold up the
                // download handlers.
                dirty = [.. dirtyUpdateInfos];
                dirtyUpdateInfos.Clear();
            }

            foreach (ResourceName name in dirty)
            {
                // Null means that the file has left the waiting queue since it was marked, so
                // there is no record to save.
                queue.FindWaiting(name)?.SaveDownloadInfo();
            }

            TickNotification(realElapseSeconds);
        }

        public override void RetryDownload()
        {
            listWriter.FlushPendingWithoutWaiting();
            lastStartTime = Engine.TimeProvider.GetUtcNow().UtcDateTime;
            // Both flags fall before files are queued again; otherwise the first new failure would
            // be taken for one of the ended run and not announced.
            alreadyFailed = false;
            failureFlag = false;
            queue.QueueCandidates(replace: true, info =>
            {
                // Ranges that used up their retries in the failed run start over with this one; a file
                // still downloading keeps its transfer, as starting it again would write it twice at once.
                if (!info.Downloading)
                {
                    info.ResetDownloadState();
                }
            });
            groups.ClearFailures();
            // Lifted only after the flags, the queue and the groups are reset, so that no tick
            // dispatches from the state of the failed run.
            resourceManager.PauseUpdateResources(false);
            threadModule.RunOnNextFrame(TryNotifyGroupDownloaded);
            NotifyRetried();
        }

        public override void Reset()
        {
            // Verified files not yet in the list are written out before the queue is emptied and
            // the writer reset.
            listWriter.FlushPendingWithoutWaiting();
            ClearRunState();
            listWriter.Reset();
            rangeDownloadValid = true;
        }

        public override void Shutdown()
        {
            listWriter.FlushPendingWithoutWaiting();
            // Comes before the clearing, so later download events do not reach handlers whose
            // state is gone.
            Unsubscribe();
            ClearRunState();
        }

        private void Unsubscribe()
        {
            if (downloadManager != null)
            {
                Subscribe(downloadManager, false);
            }
        }

        private void ClearRunState()
        {
            queue.Clear();
            groups.Clear();
            alreadyFailed = false;
            DisposeNotification();
        }

        private protected override void OnPausedChanged(bool value)
        {
            if (downloadManager != null)
            {
                downloadManager.Paused = value;
            }

            if (value)
            {
                NotifyPaused();
            }
        }

        /// <summary>Hands the file's task (whole) or its unfinished ranges to the download module; the number of tasks.</summary>
        private protected override int DownloadResource(UpdateInfo info)
        {
            // Keeps two transfers from writing the same temporary file, as both Update and
            // HandleFailure call this.
            if (info.Downloading)
            {
                return 0;
            }

            info.Downloading = true;
            string? cdn = retryCdn;
            string root = string.IsNullOrEmpty(cdn) ? resourceManager.UpdatePrefixUri : cdn;
            info.CurrentCdn = root;
            // The remote name of a file is its MD5, not its path: root "cdn/res" and MD5 "abc"
            // give "cdn/res/abc", with the slash added only where it is missing.
            string uri = QVUtility.Path.GetRemotePath(root.EndsWith('/') ? root + info.Md5 : root + "/" + info.Md5)!;
            DownloadManager.RangeDownloadInfo? record = info.DownloadInfo;
            if (!rangeDownloadValid && record != null)
            {
                // Ranges are off for the run: the range data and record in the ".download" file are no resumable prefix.
                info.SetRangeNotValid();
                record = null;
            }

            // Clears out the task ids of an earlier attempt, so RemoveTasks later stops only the
            // tasks added below.
            info.TakeTasks();
            if (record == null)
            {
                info.AddTask(downloadManager!.AddDownload(info.ResourcePath, uri, null, 0, info, threadModule, new DownloadInfo { TotalLength = info.CompressedLength }));
                return 1;
            }

            int count = 0;
            foreach (DownloadInfo range in record.DownloadInfos)
            {
                // Ranges that are done or in transfer are passed over, so a resumed file fetches
                // only what it lacks.
                if (range.DownloadSate is DownloadInfo.State.None or DownloadInfo.State.Failed)
                {
                    // Set before the task is added: a task may complete at once, and a later write
                    // would cover the state its handler had set.
                    range.DownloadSate = DownloadInfo.State.Downloading;
                    info.AddTask(downloadManager!.AddDownload(info.ResourcePath, uri, null, 0, info, threadModule, range));
                    count++;
                }
            }

            if (count == 0 && info.RemainRangeCount <= 0)
            {
                // Every range was already on disk (restored from the resume record): only the check is left.
                threadModule.RunOnNextFrame(() => FinishFile(info, info.ResourcePath, uri));
            }

            return count;
        }

        /// <summary>Walks the groups upwards and announces each completed one; an unfinished group holds back the later ones.</summary>
        private protected override void TryNotifyGroupDownloaded()
        {
            foreach (ResourceGroup group in groups.TakeDue(failureFlag))
            {
                if (group.Priority == FirstPackPriority)
                {
                    NotifyFirstPackAnnounced();
                    resourceManager.DoingCopyFiles = true;
                }

                // The listener gets the live group, not a snapshot, so it sees the counts as they
                // are when it runs.
                mainThreadModule.RunOnMainThread(() => ResourceGroupUpdated?.Invoke(group));
                ReportGroupCompleted(group);
            }
        }

        private void ReportGroupStart(int priority)
        {
            // A run need not contain this group; then there is nothing to report.
            if (groups.Find(priority) is not { } group)
            {
                return;
            }

            Log.ReportInfoByEvent("group_update_start", new Dictionary<string, object?>
            {
                ["total_size"] = group.TotalLength,
                ["total_files"] = group.TotalCount,
                ["group"] = priority,
                ["new_version"] = resourceManager.InternalResourceVersion,
                ["repair"] = resourceManager.DeepCheckMode ? 1 : 0,
            }, "event", 2100210041);
        }

        private void ReportGroupCompleted(ResourceGroup group)
        {
            // Group 2 has no start call of its own, so its start is reported when group 1
            // completes; groups 1 and 3 are reported by UpdateResources and StartSilenceDownload.
            if (group.Priority == 1)
            {
                ReportGroupStart(2);
            }

            Dictionary<string, object?> report = GroupReport(group);
            // Groups below 3 are reported as type 1, the silent ones from 3 upwards as type 2.
            report["group_type"] = group.Priority < 3 ? 1 : 2;
            report["domain"] = resourceManager.SelectCdnUrl ?? string.Empty;
            report["resolve_time"] = resourceManager.CdnSelectTimeInMs;
            Log.ReportInfoByEvent("group_update_success", report, "event", 2100210031);
        }

        /// <summary>
        /// The code is that of the failure which ended the run, or Unknown if a verified file
        /// closed its group in a run that already had failures.
        /// </summary>
        private void ReportGroupFailed(int priority, int code)
        {
            if (groups.Find(priority) is not { } group)
            {
                return;
            }

            Dictionary<string, object?> report = GroupReport(group);
            report["step_type"] = 5;
            report["error_type"] = code;
            report["extra"] = string.Empty;
            report["group_type"] = group.Priority < 3 ? 1 : 2;
            report["domain"] = resourceManager.SelectCdnUrl ?? string.Empty;
            report["resolve_time"] = (int?)resourceManager.CdnSelectTimeInMs;
            Log.ReportInfoByEvent("group_update_fail", report, "error", 2100410012);
        }
    }
}
