/*
 * Sets the contract between the resource module and whatever downloads its stale files. The module
 * supplies a download manager, adds each stale file through AddResourceUpdate and starts the run
 * with UpdateResources; progress and results come back through the Action properties.
 */
namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    /// <summary>What the resource module asks of its updater: the managed one or the one over the platform's downloader.</summary>
    public interface IResourceUpdater
    {
        int UpdateRetryCount { get; set; }

        bool Paused { get; set; }

        int UpdateWaitingWhilePlayingCount { get; }

        int UpdateWaitingCount { get; }

        int UpdateCandidateCount { get; }

        bool NeedUpdateFirstPackage { get; }

        SortedDictionary<int, ResourceUpdater.ResourceGroup> GroupsInfos { get; }

        /// <summary>
        /// A plain delegate property: assigning replaces earlier handlers, while += keeps them.
        /// </summary>
        Action<ResourceName, string, string, int, int, int>? ResourceUpdateStart { get; set; }

        Action<ResourceName, string, string, int, int>? ResourceUpdateChanged { get; set; }

        Action<ResourceName, string, string, int, int>? ResourceUpdateSuccess { get; set; }

        Action<ResourceName, string, int, int, string, int>? ResourceUpdateFailure { get; set; }

        /// <summary>
        /// The bool is true when the run failed, and the int is the priority of the file that ended
        /// it.
        /// </summary>
        Action<bool, int>? ResourceUpdateAllComplete { get; set; }

        Action<ResourceUpdater.ResourceGroup>? ResourceGroupUpdated { get; set; }

        void Update(float elapseSeconds, float realElapseSeconds);

        /// <summary>
        /// NativeResourceUpdater ignores the argument and subscribes once; further calls do nothing
        /// until Shutdown.
        /// </summary>
        void SetDownloadManager(IDownloadManager downloader);

        void AddResourceUpdate(ResourceName resourceName, int length, string md5, int compressedLength, string compressedMd5, string resourcePath);

        void CheckResourceComplete(bool needGenerateReadWriteVersionList);

        void UpdateResources(string versionMD5, int downloadedCount, long downloadedLength, Dictionary<int, GroupRecordInfo>? groupRecordInfos);

        void StopUpdateResources();

        void UpdateResource(ResourceName resourceName);

        void RetryDownload();

        /// <summary>
        /// NativeResourceUpdater only logs the number.
        /// </summary>
        void UpdateAgentCount(int agentCount);

        void Reset();

        void Shutdown();

        GroupInfo GetGroupInfo(int group);

        void StartSilenceDownload();
    }
}
