namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    public sealed partial class ResourceUpdater
    {
        public enum GroupDownloadState
        {
            Idle = 0,
            Downloading = 1,
            Completed = 2,
            Failed = 3,
            Callback = 4,
        }

        /// <summary>One priority group of a run: its files and bytes, and whether it has been announced.</summary>
        public sealed class ResourceGroup
        {
            public ResourceGroup(int priority)
            {
                Priority = priority;
            }

            public int Priority { get; set; }

            public int SuccessCount { get; set; }

            public int FailedCount { get; set; }

            public int TotalCount { get; set; }

            public long CurrentLength { get; set; }

            public long TotalLength { get; set; }

            public GroupDownloadState State { get; set; }

            /// <summary>Copies the group's counts and lengths into a snapshot record (its progress is the caller's).</summary>
            internal void CopyTo(GroupInfo target)
            {
                target.priority = Priority;
                target.successCount = SuccessCount;
                target.failedCount = FailedCount;
                target.totalCount = TotalCount;
                target.currentLength = CurrentLength;
                target.totalLength = TotalLength;
            }

            /// <summary>A group whose files are all accounted for becomes completed or failed; later states stay.</summary>
            public void RefreshState()
            {
                if (SuccessCount + FailedCount >= TotalCount && State is GroupDownloadState.Idle or GroupDownloadState.Downloading)
                {
                    State = FailedCount > 0 ? GroupDownloadState.Failed : GroupDownloadState.Completed;
                }
            }
        }
    }
}
