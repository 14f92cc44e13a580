namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    /// <summary>
    /// The priority groups of one update, shared by both resource updaters: files and bytes per group, the
    /// files that ended, and which finished groups are due to be announced, in ascending order.
    /// </summary>
    internal sealed class UpdateGroupTable
    {
        private readonly SortedDictionary<int, ResourceUpdater.ResourceGroup> groupInfos = new();

        public SortedDictionary<int, ResourceUpdater.ResourceGroup> Groups => groupInfos;

        /// <summary>Groups 1, 2 and 3 always exist, so that they are announced in order even when empty.</summary>
        public void PrepareContinuousGroupId()
        {
            lock (groupInfos)
            {
                groupInfos.Clear();
                for (int priority = 1; priority <= 3; priority++)
                {
                    groupInfos[priority] = new ResourceUpdater.ResourceGroup(priority);
                }
            }
        }

        public void AddGroupFile(int priority, int length)
        {
            lock (groupInfos)
            {
                if (!groupInfos.TryGetValue(priority, out ResourceUpdater.ResourceGroup? group))
                {
                    group = new ResourceUpdater.ResourceGroup(priority);
                    groupInfos[priority] = group;
                }

                group.TotalCount++;
                group.TotalLength += length;
            }
        }

        /// <summary>Files an earlier run finished count as done in their groups.</summary>
        public void AddRecords(Dictionary<int, GroupRecordInfo> records)
        {
            lock (groupInfos)
            {
                foreach ((int priority, GroupRecordInfo record) in records)
                {
                    if (groupInfos.TryGetValue(priority, out ResourceUpdater.ResourceGroup? group))
                    {
                        group.CurrentLength += record.downloadedLength;
                        group.TotalLength += record.downloadedLength;
                        group.SuccessCount += record.downloadedCount;
                        group.TotalCount += record.downloadedCount;
                    }
                }
            }
        }

        public ResourceUpdater.ResourceGroup? Find(int priority)
        {
            lock (groupInfos)
            {
                return groupInfos.TryGetValue(priority, out ResourceUpdater.ResourceGroup? group) ? group : null;
            }
        }

        /// <summary>Copies the group into the one record given; unchanged when the group does not exist.</summary>
        public GroupInfo Fill(GroupInfo cacheGroupInfo, int group)
        {
            lock (groupInfos)
            {
                if (groupInfos.TryGetValue(group, out ResourceUpdater.ResourceGroup? found))
                {
                    found.CopyTo(cacheGroupInfo);
                    cacheGroupInfo.progress = found.TotalLength == 0 ? 1f : (float)found.CurrentLength / found.TotalLength;
                }
            }

            return cacheGroupInfo;
        }

        /// <summary>Counts a file that ended in its group; true when the group is now finished (or has no group).</summary>
        public bool CountFile(ResourceName name, bool success, int length)
        {
            lock (groupInfos)
            {
                if (!groupInfos.TryGetValue(name.Priority, out ResourceUpdater.ResourceGroup? group))
                {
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
                return group.SuccessCount + group.FailedCount >= group.TotalCount;
            }
        }

        /// <summary>
        /// The finished groups due now, each marked announced: walks upwards and stops at the first unfinished
        /// group. After a failure in the run a completed group is held back: announcing the first pack while an
        /// earlier group failed would move it into place before the retried files of that group arrive.
        /// </summary>
        public List<ResourceUpdater.ResourceGroup> TakeDue(bool failureFlag)
        {
            List<ResourceUpdater.ResourceGroup> announce = new();
            lock (groupInfos)
            {
                foreach (ResourceUpdater.ResourceGroup group in groupInfos.Values)
                {
                    group.RefreshState();
                    if (group.State is ResourceUpdater.GroupDownloadState.Idle or ResourceUpdater.GroupDownloadState.Downloading)
                    {
                        break;
                    }

                    if (group.State != ResourceUpdater.GroupDownloadState.Completed)
                    {
                        continue;
                    }

                    if (failureFlag)
                    {
                        // A group is marked announced only when it is announced.
                        Log.Error("Group completed but failed");
                        break;
                    }

                    group.State = ResourceUpdater.GroupDownloadState.Callback;
                    announce.Add(group);
                }
            }

            return announce;
        }

        /// <summary>A retry: failed counts back to 0, and failed groups to idle, so they are announced once their files succeed.</summary>
        public void ClearFailures()
        {
            lock (groupInfos)
            {
                foreach (ResourceUpdater.ResourceGroup group in groupInfos.Values)
                {
                    group.FailedCount = 0;
                    if (group.State == ResourceUpdater.GroupDownloadState.Failed)
                    {
                        group.State = ResourceUpdater.GroupDownloadState.Idle;
                    }
                }
            }
        }

        public void Clear()
        {
            lock (groupInfos)
            {
                groupInfos.Clear();
            }
        }
    }
}
