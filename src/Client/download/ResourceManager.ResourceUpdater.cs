/*
 * Holds the updater's state and drives a run from the check to the last file. Callers use it in
 * order: SetDownloadManager, AddResourceUpdate for each stale file, CheckResourceComplete, then
 * UpdateResources, which fills the queue and the groups; after that Update dispatches work on each
 * tick. A file stays in updateCandidateInfo until it is verified, while updateWaitingInfo holds
 * what the current run has still to fetch, so RetryDownload can rebuild the queue from the
 * candidates. Reset and Shutdown first let a list write finish, then drop the run's state.
 */
using System.Collections.Concurrent;

namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Turns the stale files of a check into downloads, in priority groups: dispatches them within the agents'
    /// budget, verifies each finished file before it is moved into place, writes the read-write list and the
    /// resume record in batches, retries failed files and ranges, and announces finished groups in order.
    /// </summary>
    public sealed partial class ResourceUpdater
    {
        public const int MaxContinuousFailedFiles = 5;

        /// <summary>
        /// 1,048,576 compressed bytes: once this much has been verified since the last write, the
        /// lists are written again. An interrupted run thus has to repeat little, without a rewrite
        /// for each small file.
        /// </summary>
        private const int GenerateReadWriteVersionListLength = 0x100000;

        /// <summary>
        /// Guards versionList, cachedUpdateInfo and the claiming of a write.
        /// </summary>
        private readonly object writeFileLocker = new();
        /// <summary>
        /// Guards updateWaitingInfo, a plain sorted dictionary that several threads may reach.
        /// </summary>
        private readonly object waitingQueueLocker = new();
        private readonly ResourceManager resourceManager;
        /// <summary>
        /// The order matters: Update stops at the first entry of priority 3 or higher while silent
        /// download is off, and so relies on the comparer to put lower priorities first.
        /// </summary>
        private readonly SortedDictionary<ResourceName, UpdateInfo> updateWaitingInfo = new(new ResourceNameComparer());
        /// <summary>
        /// Files requested one by one through UpdateResource. It serves as a concurrent set; the
        /// bool has no meaning.
        /// </summary>
        private readonly ConcurrentDictionary<UpdateInfo, bool> updateWaitingInfoWhilePlaying = new();
        /// <summary>
        /// Files not yet verified. Success removes an entry, a failure does not, and that is what a
        /// retry builds on.
        /// </summary>
        private readonly ConcurrentDictionary<ResourceName, UpdateInfo> updateCandidateInfo = new(new ResourceNameComparer());
        /// <summary>
        /// Sorted by priority, the order in which groups are announced. The dictionary is its own
        /// lock object.
        /// </summary>
        private readonly SortedDictionary<int, ResourceGroup> groupInfos = new();
        /// <summary>
        /// Reset when a list write begins and set when it ends, also after an error.
        /// </summary>
        private readonly ManualResetEventSlim waitVersionWriteEvent = new(false);
        private readonly List<ResourceName> dirtyUpdateInfos = new();
        /// <summary>
        /// Brings work to the updater's own thread; its queue runs at the start of each Update.
        /// </summary>
        private readonly MainThreadModule threadModule;
        /// <summary>
        /// Brings the public callbacks to the main thread.
        /// </summary>
        private readonly MainThreadModule mainThreadModule;
        private readonly GroupInfo cacheGroupInfo = new();
        /// <summary>
        /// Verified files that the next list write will merge; that write empties it.
        /// </summary>
        private readonly Dictionary<ResourceName, ReadWriteResourceInfo> cachedUpdateInfo = new(new ResourceNameComparer());
        private readonly string readWriteVersionListFileName;
        private readonly string recordInfoFileName;
        private LocalVersionList versionList = new() { version = string.Empty, manifiest = new List<Resource>() };
        /// <summary>
        /// Kept in step with updateCandidateInfo: raised when an add succeeds, lowered when a
        /// removal succeeds, zeroed when it is cleared.
        /// </summary>
        private int candidateInfoCount;
        private bool rangeDownloadValid = true;
        private RecordInfo recordInfo = new();
        private IDownloadManager? downloadManager;
        private bool checkResourcesComplete;
        private int currentGenerateReadWriteVersionListLength;
        /// <summary>
        /// At least one file has failed for good since the run or its retry began. The run may
        /// still be going on, unlike with alreadyFailed, which says that its failed end has been
        /// announced.
        /// </summary>
        private volatile bool failureFlag;
        private DateTime lastStartTime = DateTime.UtcNow;
        private volatile bool enableSilenceUpdate;
        private int writeVersionFileState;
        private int continuousFailedFileCount;
        private volatile bool alreadyFailed;
        /// <summary>
        /// A limit on the tasks running at once. Below 1 it is ignored, and the free agents alone
        /// set the budget.
        /// </summary>
        private int maxAgentCount;
        /// <summary>
        /// Files verified since the last claim. TryClaimWrite zeroes it, so a value above 0 means
        /// that a write is still owed.
        /// </summary>
        private int pendingWriteVersionCount;
        /// <summary>
        /// The CDN chosen after a timeout; null means the manager's usual prefix.
        /// </summary>
        private volatile string? retryCdn;
        private bool needUpdateFirstPackage;
        private volatile bool paused;

        public ResourceUpdater(ResourceManager resourceManager)
        {
            this.resourceManager = resourceManager;
            mainThreadModule = resourceManager.ThreadModule;
            threadModule = new MainThreadModule(resourceManager.UpdateThreadId);
            // Both paths are worked out once, here, so ReadWritePath must be set before the
            // updater is created.
            readWriteVersionListFileName = QVUtility.Path.GetRegularPath(Path.Combine(resourceManager.ReadWritePath, LocalVersionListFileName))!;
            recordInfoFileName = QVUtility.Path.GetRegularPath(Path.Combine(resourceManager.ReadWritePath, VersionListFiles.RecordInfoFileName))!;
        }

        /// <summary>
        /// Arguments: name, path, URI, bytes already present, compressed length, retries so far.
        /// </summary>
        public Action<ResourceName, string, string, int, int, int>? ResourceUpdateStart { get; set; }

        /// <summary>
        /// Arguments: name, path, URI, bytes so far, compressed length. For a file fetched in
        /// ranges the bytes are those its task reports.
        /// </summary>
        public Action<ResourceName, string, string, int, int>? ResourceUpdateChanged { get; set; }

        /// <summary>
        /// Arguments: name, path, URI, length, compressed length. Raised after the check and the
        /// move, not at the end of the transfer.
        /// </summary>
        public Action<ResourceName, string, string, int, int>? ResourceUpdateSuccess { get; set; }

        /// <summary>
        /// Arguments: name, URI, retries so far, retries allowed, message, error code. Raised for
        /// each failed attempt, including those that are retried.
        /// </summary>
        public Action<ResourceName, string, int, int, string, int>? ResourceUpdateFailure { get; set; }

        /// <summary>
        /// Arguments: whether the run failed, and the priority of the file that ended it.
        /// </summary>
        public Action<bool, int>? ResourceUpdateAllComplete { get; set; }

        public Action<ResourceGroup>? ResourceGroupUpdated { get; set; }

        public int UpdateRetryCount { get; set; } = 3;

        public bool Paused
        {
            get => paused;
            set
            {
                // Setting the same value again does nothing, so NotifyPaused runs once for each
                // change to paused.
                if (paused == value)
                {
                    return;
                }

                paused = value;
                if (downloadManager != null)
                {
                    downloadManager.Paused = value;
                }

                if (value)
                {
                    NotifyPaused();
                }
            }
        }

        public int UpdateWaitingCount
        {
            get
            {
                lock (waitingQueueLocker)
                {
                    return updateWaitingInfo.Count;
                }
            }
        }

        public int UpdateWaitingWhilePlayingCount => updateWaitingInfoWhilePlaying.Count;

        public int UpdateCandidateCount => Volatile.Read(ref candidateInfoCount);

        public bool NeedUpdateFirstPackage => needUpdateFirstPackage;

        /// <summary>
        /// Hands out the live dictionary, which this class changes under a lock on that same
        /// object; a reader on another thread needs that lock too.
        /// </summary>
        public SortedDictionary<int, ResourceGroup> GroupsInfos => groupInfos;

        /// <summary>The thread that ticks the updater and the download module; its id is known once it has started.</summary>
        internal MainThreadModule ThreadModule => threadModule;

        public void SetDownloadManager(IDownloadManager downloader)
        {
            if (downloader == null)
            {
                throw new GameFrameworkException("Download manager is invalid.");
            }

            // Handing the module over again must not subscribe twice.
            Unsubscribe();
            // Assigned after Unsubscribe, which needs the field to still hold the previous manager
            // in order to take the handlers off it.
            downloadManager = downloader;
            downloader.DownloadStart += OnDownloadStart;
            downloader.DownloadUpdate += OnDownloadUpdate;
            downloader.DownloadSuccess += OnDownloadSuccess;
            downloader.DownloadFailure += OnDownloadFailure;
        }

        public void AddResourceUpdate(ResourceName resourceName, int length, string md5, int compressedLength, string compressedMd5, string resourcePath)
        {
            var info = new UpdateInfo(resourceName, length, md5, compressedLength, compressedMd5, resourcePath, !UDownload.ForceDisableRangeDownload);
            // A second entry of the same name is ignored: the first one and its data stay, and the
            // count does not move.
            if (updateCandidateInfo.TryAdd(resourceName, info))
            {
                Interlocked.Increment(ref candidateInfoCount);
            }

            // Priorities below 3 belong to the first package; from 3 on, files wait for
            // StartSilenceDownload.
            if (resourceName.Priority < 3)
            {
                needUpdateFirstPackage = true;
            }
        }

        /// <summary>
        /// Marks the check as done, without which RequireRunnable rejects UpdateResources,
        /// StopUpdateResources and UpdateResource. If asked to, it also writes the list from the
        /// manager's current read-write entries, on the calling thread.
        /// </summary>
        public void CheckResourceComplete(bool needGenerateReadWriteVersionList)
        {
            checkResourcesComplete = true;
            if (!needGenerateReadWriteVersionList)
            {
                return;
            }

            lock (writeFileLocker)
            {
                RebuildVersionList();
            }

            // GenerateReadWriteVersionList expects the write to be claimed and sets the state back
            // to 0 when it ends. Nothing is pending, since the list has just been rebuilt in full.
            Interlocked.Exchange(ref writeVersionFileState, 1);
            Interlocked.Exchange(ref pendingWriteVersionCount, 0);
            GenerateReadWriteVersionList();
        }

        /// <summary>
        /// Starts a run over all candidates. The arguments describe what an earlier, interrupted
        /// run had already fetched, so that counts and progress continue from there; a null
        /// dictionary means that no group has such a record.
        /// </summary>
        public void UpdateResources(string versionMD5, int downloadedCount, long downloadedLength, Dictionary<int, GroupRecordInfo>? groupRecordInfos)
        {
            lastStartTime = DateTime.UtcNow;
            rangeDownloadValid = !UDownload.ForceDisableRangeDownload;
            if (!rangeDownloadValid)
            {
                Log.ReportInfo("UpdateResources", "User force disabled big file range download", false);
            }

            RequireRunnable();
            lock (groupInfos)
            {
                groupInfos.Clear();
                // Groups 1 to 3 exist even without files, so they can be looked up and announced;
                // other priorities get a group when their first file is counted.
                for (int priority = 1; priority <= 3; priority++)
                {
                    groupInfos[priority] = new ResourceGroup(priority);
                }
            }

            foreach (UpdateInfo info in updateCandidateInfo.Values)
            {
                lock (waitingQueueLocker)
                {
                    updateWaitingInfo[info.ResourceName] = info;
                }

                ResourceGroup group = GetOrAddGroup(info.ResourceName.Priority);
                group.TotalCount++;
                group.TotalLength += info.Length;
            }

            recordInfo = new RecordInfo
            {
                versionMD5 = versionMD5,
                downloadedCount = downloadedCount,
                downloadedLength = downloadedLength,
                groupRecordInfos = groupRecordInfos ?? new Dictionary<int, GroupRecordInfo>(),
            };
            lock (groupInfos)
            {
                foreach ((int priority, GroupRecordInfo record) in recordInfo.groupRecordInfos)
                {
                    if (groupInfos.TryGetValue(priority, out ResourceGroup? group))
                    {
                        // The earlier share is added to both the current and the total figures.
                        // With 70 bytes left and 30 recorded, the total is 100 and the current
                        // length 30, so progress starts at 0.3 and not at 0.
                        group.CurrentLength += record.downloadedLength;
                        group.TotalLength += record.downloadedLength;
                        group.SuccessCount += record.downloadedCount;
                        group.TotalCount += record.downloadedCount;
                    }
                }
            }

            lock (writeFileLocker)
            {
                RebuildVersionList();
            }

            failureFlag = false;
            // Announcing is otherwise prompted by the last file of a group; a group with nothing
            // left to fetch has no such file and depends on this call.
            threadModule.RunOnNextFrame(TryNotifyGroupDownloaded);
            StartNotification();
            ReportGroupStart(1);
        }

        /// <summary>
        /// Empties the queue so that nothing more is dispatched from it. Transfers already handed
        /// over are not stopped, and the candidates stay.
        /// </summary>
        public void StopUpdateResources()
        {
            RequireRunnable();
            lock (waitingQueueLocker)
            {
                updateWaitingInfo.Clear();
            }
        }

        public void UpdateResource(ResourceName resourceName)
        {
            RequireRunnable();
            // Fetches one file ahead of its turn, past the agents' budget and the silent-download
            // gate. TryAdd lets a repeated request through only once, and a name that is no
            // candidate is ignored.
            if (updateCandidateInfo.TryGetValue(resourceName, out UpdateInfo? info) && updateWaitingInfoWhilePlaying.TryAdd(info, true))
            {
                DownloadResource(info);
            }
        }

        public void UpdateAgentCount(int agentCount)
        {
            maxAgentCount = agentCount;
            Log.ReportInfo("ResourceUpdater", QVUtility.Format("Agent count changed to {0}", agentCount), false);
        }

        public void StartSilenceDownload()
        {
            // Opens the gate in Update for files of priority 3 and up.
            enableSilenceUpdate = true;
            NotifySilencePackStarted();
            lastStartTime = DateTime.UtcNow;
            ReportGroupStart(3);
        }

        /// <summary>
        /// Fills and returns one shared object: the next call overwrites it, so a caller that keeps
        /// the figures has to copy them.
        /// </summary>
        public GroupInfo GetGroupInfo(int group)
        {
            lock (groupInfos)
            {
                if (groupInfos.TryGetValue(group, out ResourceGroup? found))
                {
                    cacheGroupInfo.priority = found.Priority;
                    cacheGroupInfo.successCount = found.SuccessCount;
                    cacheGroupInfo.currentLength = found.CurrentLength;
                    cacheGroupInfo.failedCount = found.FailedCount;
                    cacheGroupInfo.totalCount = found.TotalCount;
                    cacheGroupInfo.totalLength = found.TotalLength;
                    // An empty group counts as complete, which also avoids a division by zero. The
                    // cast comes before the division, so 30 of 100 gives 0.3 and not a whole
                    // number.
                    cacheGroupInfo.progress = found.TotalLength == 0 ? 1f : (float)found.CurrentLength / found.TotalLength;
                }
            }

            return cacheGroupInfo;
        }

        /// <summary>One tick on the download thread: queued work, then new tasks within the agents' budget, then resume records.</summary>
        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            // Runs before the pause test, so outcomes of checks and other queued work are handled
            // even while dispatching is paused.
            threadModule.Update(elapseSeconds, realElapseSeconds);
            if (paused || downloadManager == null || resourceManager.WorkerCount > UDownload.MaxWorkerCount)
            {
                return;
            }

            // Free agents less the tasks already waiting for one. If that leaves room and a limit
            // is set, the limit less the working agents takes its place: with 8 free and 2 waiting
            // the budget is 6, but with a limit of 4 and 3 at work it becomes 1.
            int budget = downloadManager.FreeAgentCount - downloadManager.WaitingTaskCount;
            if (budget >= 1 && maxAgentCount >= 1)
            {
                budget = maxAgentCount - downloadManager.WorkingAgentCount;
            }

            if (budget >= 1)
            {
                List<UpdateInfo> toDispatch = new();
                lock (waitingQueueLocker)
                {
                    int sum = 0;
                    foreach (UpdateInfo info in updateWaitingInfo.Values)
                    {
                        if (info.ResourceName.Priority >= 3 && !enableSilenceUpdate)
                        {
                            break;
                        }

                        // A file in transfer stays in the queue until it succeeds or fails for
                        // good, so it has to be skipped here.
                        if (info.Downloading)
                        {
                            continue;
                        }

                        toDispatch.Add(info);
                        // A whole file costs one task, a file in ranges one for each remaining
                        // range, and at least 1. The last file may exceed the budget: with a
                        // budget of 4, a file of cost 1 and one of 5 ranges give 6, and both are
                        // sent.
                        sum += info.DownloadInfo == null || !rangeDownloadValid ? 1 : Math.Max(1, info.RemainRangeCount);
                        if (sum >= budget)
                        {
                            break;
                        }
                    }
                }

                // Dispatch outside the queue's lock: a task may complete (and leave the queue) at once.
                foreach (UpdateInfo info in toDispatch)
                {
                    DownloadResource(info);
                }
            }

            ResourceName[] dirty;
            lock (dirtyUpdateInfos)
            {
                // Copied and cleared under the lock and saved after it, so the disk work does not
                // block the download events that add names.
                dirty = [.. dirtyUpdateInfos];
                dirtyUpdateInfos.Clear();
            }

            foreach (ResourceName name in dirty)
            {
                UpdateInfo? info;
                lock (waitingQueueLocker)
                {
                    updateWaitingInfo.TryGetValue(name, out info);
                }

                // A file that has left the queue is not found and gets no resume record; it is
                // being checked, finished or given up.
                info?.SaveDownloadInfo();
            }

            TickNotification(realElapseSeconds);
        }

        /// <summary>
        /// Starts a failed run again with the candidates, which are the files not yet verified.
        /// Writes pending list entries first, or waits up to a second for a write under way, so
        /// that files already verified are recorded before the new run begins.
        /// </summary>
        public void RetryDownload()
        {
            WaitingWriteVersionData(1000);
            lastStartTime = DateTime.UtcNow;
            alreadyFailed = false;
            failureFlag = false;
            lock (waitingQueueLocker)
            {
                updateWaitingInfo.Clear();
                foreach (UpdateInfo info in updateCandidateInfo.Values)
                {
                    // Ranges that used up their retries in the failed run start over with this one; a file
                    // still downloading keeps its transfer, as starting it again would write it twice at once.
                    if (!info.Downloading)
                    {
                        info.ResetDownloadState();
                    }
                    updateWaitingInfo[info.ResourceName] = info;
                }
            }

            lock (groupInfos)
            {
                foreach (ResourceGroup group in groupInfos.Values)
                {
                    group.FailedCount = 0;
                    if (group.State == GroupDownloadState.Failed)
                    {
                        // Back to idle so that the group is announced once its retried files succeed.
                        group.State = GroupDownloadState.Idle;
                    }
                }
            }

            // A failed run leaves the updater paused, so without this Update would return before
            // dispatching anything.
            resourceManager.PauseUpdateResources(false);
            threadModule.RunOnNextFrame(TryNotifyGroupDownloaded);
            NotifyRetried();
        }

        /// <summary>
        /// Makes the updater ready for another check and keeps its download events subscribed,
        /// which Shutdown does not. The write is waited for first, as it reads the version list
        /// that is emptied here.
        /// </summary>
        public void Reset()
        {
            WaitingWriteVersionData(10_000);
            ClearRunState();
            lock (writeFileLocker)
            {
                versionList.manifiest!.Clear();
                versionList.version = string.Empty;
            }

            rangeDownloadValid = true;
        }

        public void Shutdown()
        {
            WaitingWriteVersionData(10_000);
            // Unsubscribed before the state is dropped, so a late download event does not work on
            // empty collections.
            Unsubscribe();
            ClearRunState();
        }

        private void Unsubscribe()
        {
            if (downloadManager != null)
            {
                downloadManager.DownloadStart -= OnDownloadStart;
                downloadManager.DownloadUpdate -= OnDownloadUpdate;
                downloadManager.DownloadSuccess -= OnDownloadSuccess;
                downloadManager.DownloadFailure -= OnDownloadFailure;
            }
        }

        /// <summary>
        /// Drops queue, candidates, groups and the failed mark. The candidate count is zeroed
        /// together with its dictionary, as the two must agree.
        /// </summary>
        private void ClearRunState()
        {
            lock (waitingQueueLocker)
            {
                updateWaitingInfo.Clear();
            }

            updateCandidateInfo.Clear();
            Interlocked.Exchange(ref candidateInfoCount, 0);
            updateWaitingInfoWhilePlaying.Clear();
            lock (groupInfos)
            {
                groupInfos.Clear();
            }

            alreadyFailed = false;
            DisposeNotification();
        }

        private void RequireRunnable()
        {
            if (downloadManager == null)
            {
                throw new GameFrameworkException("You must set download manager first.");
            }

            if (!checkResourcesComplete)
            {
                throw new GameFrameworkException("You must check resources complete first.");
            }
        }

        private ResourceGroup GetOrAddGroup(int priority)
        {
            lock (groupInfos)
            {
                if (!groupInfos.TryGetValue(priority, out ResourceGroup? group))
                {
                    group = new ResourceGroup(priority);
                    groupInfos[priority] = group;
                }

                return group;
            }
        }

        // Caller holds writeFileLocker.
        private void RebuildVersionList()
        {
            versionList.manifiest!.Clear();
            SortedDictionary<ResourceName, ReadWriteResourceInfo>? map = resourceManager.ReadWriteResourceInfos;
            // Without a map the list stays empty, as it was cleared above.
            if (map == null)
            {
                return;
            }

            foreach ((ResourceName name, ReadWriteResourceInfo info) in map)
            {
                versionList.manifiest.Add(new Resource { path = name.Name, md5 = info.Md5, size = info.Length, zipPath = string.Empty });
            }
        }

        /// <summary>Hands the file's task (whole) or its unfinished ranges to the download module; the number of tasks.</summary>
        private int DownloadResource(UpdateInfo info)
        {
            // A file in transfer is not started a second time, so callers need not check first.
            if (info.Downloading)
            {
                return 0;
            }

            info.Downloading = true;
            // Read once into a local: the field may change on another thread between the test and
            // the use.
            string? cdn = retryCdn;
            string root = string.IsNullOrEmpty(cdn) ? resourceManager.UpdatePrefixUri : cdn;
            info.CurrentCdn = root;
            // The file is requested by its MD5 and not by its name, so a changed file has a
            // different address.
            string uri = QVUtility.Path.GetRemotePath(root.EndsWith('/') ? root + info.Md5 : root + "/" + info.Md5)!;
            DownloadManager.RangeDownloadInfo? record = info.DownloadInfo;
            if (!rangeDownloadValid && record != null)
            {
                // Ranges are off for the run: the range data and record in the ".download" file are no resumable prefix.
                info.SetRangeNotValid();
                record = null;
            }

            info.TakeTasks();
            if (record == null)
            {
                info.AddTask(downloadManager!.AddDownload(info.ResourcePath, uri, null, 0, info, threadModule, new DownloadInfo { TotalLength = info.CompressedLength }));
                return 1;
            }

            int count = 0;
            foreach (DownloadInfo range in record.DownloadInfos)
            {
                // Ranges that are done or in transfer are left alone. Of four ranges with two
                // finished, one failed and one not begun, two tasks are added. The state changes
                // before the task is handed over, so the range is not picked twice.
                if (range.DownloadSate is DownloadInfo.State.None or DownloadInfo.State.Failed)
                {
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
        private void TryNotifyGroupDownloaded()
        {
            // Groups are collected under the lock and announced after it, so listeners and reports
            // do not run while it is held.
            List<ResourceGroup> announce = new();
            lock (groupInfos)
            {
                foreach (ResourceGroup group in groupInfos.Values)
                {
                    group.RefreshState();
                    // With group 1 already announced, 2 completed and 3 downloading, the walk
                    // passes 1, collects 2 and stops at 3.
                    if (group.State is GroupDownloadState.Idle or GroupDownloadState.Downloading)
                    {
                        break;
                    }

                    if (group.State != GroupDownloadState.Completed || failureFlag)
                    {
                        // A group is marked announced only when it is announced.
                        if (failureFlag && group.State == GroupDownloadState.Completed)
                        {
                            Log.Error("Group completed but failed");
                            break;
                        }

                        continue;
                    }

                    // Callback marks the group as announced; later walks pass over it, so it is
                    // not reported twice.
                    group.State = GroupDownloadState.Callback;
                    announce.Add(group);
                }
            }

            foreach (ResourceGroup group in announce)
            {
                if (group.Priority == FirstPackPriority)
                {
                    NotifyFirstPackAnnounced();
                    // Set before the group's callback is posted, so the flag is already up when
                    // the main thread learns of the first package.
                    resourceManager.DoingCopyFiles = true;
                }

                mainThreadModule.RunOnMainThread(() => ResourceGroupUpdated?.Invoke(group));
                ReportGroupCompleted(group);
            }
        }

        /// <summary>Counts a file that ended in its group; true when the group is now finished.</summary>
        private bool OnGroupDownloaded(ResourceName name, bool success, int length)
        {
            bool finished;
            lock (groupInfos)
            {
                if (!groupInfos.TryGetValue(name.Priority, out ResourceGroup? group))
                {
                    // A priority without a group has nothing left to wait for, so it counts as
                    // finished.
                    return true;
                }

                if (success)
                {
                    group.SuccessCount++;
                    group.CurrentLength += length;
                }
                else
                {
                    group.FailedCount++;
                }

                group.RefreshState();
                // Failed files count as ended too: of 10 files, 8 successes and 2 failures finish
                // the group. Files from an earlier run are in both SuccessCount and TotalCount and
                // so cancel out.
                finished = group.SuccessCount + group.FailedCount >= group.TotalCount;
            }

            if (finished)
            {
                TryNotifyGroupDownloaded();
            }

            return finished;
        }

        private void ReportGroupStart(int priority)
        {
            ResourceGroup? group;
            lock (groupInfos)
            {
                groupInfos.TryGetValue(priority, out group);
            }

            if (group == null)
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
            // Group 2 follows group 1 directly, so its start is reported here; that of group 3 is
            // reported by StartSilenceDownload.
            if (group.Priority == 1)
            {
                ReportGroupStart(2);
            }

            DateTime now = DateTime.UtcNow;
            double totalTime = (now - lastStartTime).TotalMilliseconds;
            // Restarts the clock, so the next group's time runs from this completion and not from
            // the start of the run.
            lastStartTime = now;
            Log.ReportInfoByEvent("group_update_success", new Dictionary<string, object?>
            {
                ["total_time"] = totalTime,
                ["total_size"] = group.TotalLength,
                ["total_files"] = group.TotalCount,
                ["group"] = group.Priority,
                ["group_type"] = group.Priority < 3 ? 1 : 2,
                ["domain"] = resourceManager.SelectCdnUrl ?? string.Empty,
                ["resolve_time"] = resourceManager.CdnSelectTimeInMs,
            }, "event", 2100210031);
        }

        /// <summary>
        /// Reports the group of the file that ended the run, with that file's error code; nothing
        /// is sent if the group does not exist. The clock restarts here as well.
        /// </summary>
        private void ReportGroupFailed(int priority, int code)
        {
            ResourceGroup? group;
            lock (groupInfos)
            {
                groupInfos.TryGetValue(priority, out group);
            }

            if (group == null)
            {
                return;
            }

            DateTime now = DateTime.UtcNow;
            double totalTime = (now - lastStartTime).TotalMilliseconds;
            lastStartTime = now;
            Log.ReportInfoByEvent("group_update_fail", new Dictionary<string, object?>
            {
                ["total_time"] = totalTime,
                ["total_size"] = group.TotalLength,
                ["total_files"] = group.TotalCount,
                ["group"] = group.Priority,
                ["step_type"] = 5,
                ["error_type"] = code,
                ["extra"] = string.Empty,
                ["group_type"] = group.Priority < 3 ? 1 : 2,
                ["domain"] = resourceManager.SelectCdnUrl ?? string.Empty,
                ["resolve_time"] = (int?)resourceManager.CdnSelectTimeInMs,
            }, "error", 2100410012);
        }
    }
}
