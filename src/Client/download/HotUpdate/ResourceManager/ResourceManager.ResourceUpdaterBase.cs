using Stage;
namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    /// <summary>
    /// What both resource updaters share: the callbacks to the resource module, the candidates and the waiting
    /// queue, the priority groups, the read-write list and its resume record, and the operations that work on
    /// those alone. How files are dispatched and followed is the updater's own.
    /// </summary>
    public abstract class ResourceUpdaterBase : IResourceUpdater
    {
        private protected readonly ResourceManager resourceManager;
        private protected readonly UpdateQueue queue = new();
        private protected readonly UpdateGroupTable groups = new();
        private protected readonly UpdateListWriter listWriter;

        /// <summary>Start of the current measuring period of the group reports.</summary>
        private protected DateTime lastStartTime = Engine.TimeProvider.GetUtcNow().UtcDateTime;
        private readonly GroupInfo cacheGroupInfo = new();
        private volatile bool paused;
        private bool checkResourcesComplete;

        private protected ResourceUpdaterBase(ResourceManager resourceManager)
        {
            this.resourceManager = resourceManager;
            listWriter = new UpdateListWriter(resourceManager);
        }

        public Action<ResourceName, string, string, int, int, int>? ResourceUpdateStart { get; set; }

        public Action<ResourceName, string, string, int, int>? ResourceUpdateChanged { get; set; }

        public Action<ResourceName, string, string, int, int>? ResourceUpdateSuccess { get; set; }

        public Action<ResourceName, string, int, int, string, int>? ResourceUpdateFailure { get; set; }

        public Action<bool, int>? ResourceUpdateAllComplete { get; set; }

        public Action<ResourceUpdater.ResourceGroup>? ResourceGroupUpdated { get; set; }

        public int UpdateRetryCount { get; set; } = 3;

        public bool Paused
        {
            get => paused;
            set
            {
                if (paused == value)
                {
                    return;
                }

                paused = value;
                OnPausedChanged(value);
            }
        }

        public int UpdateWaitingCount => queue.WaitingCount;

        public int UpdateWaitingWhilePlayingCount => queue.WhilePlayingCount;

        public int UpdateCandidateCount => queue.CandidateCount;

        public bool NeedUpdateFirstPackage => queue.NeedUpdateFirstPackage;

        public SortedDictionary<int, ResourceUpdater.ResourceGroup> GroupsInfos => groups.Groups;

        /// <summary>The updater has the download service it dispatches to.</summary>
        private protected abstract bool HasDownloadManager { get; }

        public abstract void Update(float elapseSeconds, float realElapseSeconds);

        public abstract void SetDownloadManager(IDownloadManager downloader);

        public abstract void AddResourceUpdate(ResourceName resourceName, int length, string md5, int compressedLength, string compressedMd5, string resourcePath);

        public void CheckResourceComplete(bool needGenerateReadWriteVersionList)
        {
            checkResourcesComplete = true;
            if (needGenerateReadWriteVersionList)
            {
                listWriter.WriteNow();
            }
        }

        public abstract void UpdateResources(string versionMD5, int downloadedCount, long downloadedLength, Dictionary<int, GroupRecordInfo>? groupRecordInfos);

        /// <summary>Empties the waiting queue; what was handed over already runs on.</summary>
        public void StopUpdateResources()
        {
            RequireRunnable();
            queue.ClearWaiting();
        }

        /// <summary>A candidate asked for by path goes at once, whatever its group, budget or pause.</summary>
        public void UpdateResource(ResourceName resourceName)
        {
            RequireRunnable();
            if (queue.AskFor(resourceName) is { } info)
            {
                DownloadResource(info);
            }
        }

        public abstract void RetryDownload();

        public abstract void UpdateAgentCount(int agentCount);

        public abstract void Reset();

        public abstract void Shutdown();

        public GroupInfo GetGroupInfo(int group) => groups.Fill(cacheGroupInfo, group);

        public abstract void StartSilenceDownload();

        /// <summary>Hands one file to the download service; the number of transfers it created.</summary>
        private protected abstract int DownloadResource(ResourceUpdater.UpdateInfo info);

        private protected abstract void OnPausedChanged(bool value);

        /// <summary>Announces the finished groups that are due.</summary>
        private protected abstract void TryNotifyGroupDownloaded();

        /// <summary>Follows (or, with <paramref name="follow"/> false, lets go of) the four events of the download service.</summary>
        private protected void Subscribe(IDownloadManager downloader, bool follow)
        {
            if (follow)
            {
                downloader.DownloadStart += OnDownloadStart;
                downloader.DownloadUpdate += OnDownloadUpdate;
                downloader.DownloadSuccess += OnDownloadSuccess;
                downloader.DownloadFailure += OnDownloadFailure;
            }
            else
            {
                downloader.DownloadStart -= OnDownloadStart;
                downloader.DownloadUpdate -= OnDownloadUpdate;
                downloader.DownloadSuccess -= OnDownloadSuccess;
                downloader.DownloadFailure -= OnDownloadFailure;
            }
        }

        private protected abstract void OnDownloadStart(object? sender, DownloadStartEventArgs e);

        private protected abstract void OnDownloadUpdate(object? sender, DownloadUpdateEventArgs e);

        private protected abstract void OnDownloadSuccess(object? sender, DownloadSuccessEventArgs e);

        private protected abstract void OnDownloadFailure(object? sender, DownloadFailureEventArgs e);

        private protected void RequireRunnable() => UpdateQueue.RequireRunnable(HasDownloadManager, checkResourcesComplete);

        /// <summary>
        /// The start of a run: fresh groups 1 to 3, every candidate waiting and counted into its group, the resume
        /// record from the arguments with its counts in the groups, the list from the module's map.
        /// </summary>
        private protected void StartGroups(string versionMD5, int downloadedCount, long downloadedLength, Dictionary<int, GroupRecordInfo>? groupRecordInfos)
        {
            groups.PrepareContinuousGroupId();
            queue.QueueCandidates(replace: false, info => groups.AddGroupFile(info.ResourceName.Priority, info.Length));
            RecordInfo record = listWriter.StartRun(versionMD5, downloadedCount, downloadedLength, groupRecordInfos);
            groups.AddRecords(record.groupRecordInfos);
        }

        /// <summary>
        /// A verified file: counted, no candidate any more, its resource ready, and into the list's next batch,
        /// which is written when due (at once for the last file). The candidates left.
        /// </summary>
        private protected int RecordVerified(ResourceUpdater.UpdateInfo info, int waitingCount)
        {
            resourceManager.DownloadRecorder.RecordSuccessDeltaLength(info.Length);
            queue.Verified(info);
            if (resourceManager.ResourceInfos != null && resourceManager.ResourceInfos.TryGetValue(info.ResourceName, out ResourceInfo? resource))
            {
                resource.MarkReady();
            }

            listWriter.AddVerified(info);
            int candidates = queue.CandidateCount;
            listWriter.WriteAfterVerified(candidates, queue.WhilePlayingCount + waitingCount);
            return candidates;
        }

        /// <summary>Counts a file that ended in its group; true when the group is now finished, which announces what is due.</summary>
        private protected bool OnGroupDownloaded(ResourceName name, bool success, int length)
        {
            bool finished = groups.CountFile(name, success, length);
            if (finished)
            {
                TryNotifyGroupDownloaded();
            }

            return finished;
        }

        /// <summary>The keys every group report starts with; the measuring period restarts now.</summary>
        private protected Dictionary<string, object?> GroupReport(ResourceUpdater.ResourceGroup group)
        {
            DateTime now = Engine.TimeProvider.GetUtcNow().UtcDateTime;
            Dictionary<string, object?> report = new()
            {
                ["total_time"] = (now - lastStartTime).TotalMilliseconds,
                ["total_size"] = group.TotalLength,
                ["total_files"] = group.TotalCount,
                ["group"] = group.Priority,
            };
            lastStartTime = now;
            return report;
        }
    }
}
