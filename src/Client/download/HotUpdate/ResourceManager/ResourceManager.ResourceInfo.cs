/*
 * Keeps the state an update run records per resource and in total: where a resource lies and
 * whether it is ready, how many bytes and files have come in, and what a later run can resume
 * from. A ResourceInfo is built from list data and then changed by MarkReady and
 * UpdateResourcePath, which may serve different threads. ProgressRecorder adds deltas under its
 * own lock and offers the sums through plain getters. RecordInfo is bare data with one entry per
 * group record.
 */
namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    /// <summary>Where the current copy of one resource of the remote list is, and whether it is ready.</summary>
    public sealed class ResourceInfo
    {
        private volatile bool ready;

        public ResourceInfo(ResourceName resourceName, int length, string md5, int compressedLength, bool storageInReadOnly, bool ready)
        {
            ResourceName = resourceName;
            Length = length;
            Md5 = md5;
            CompressedLength = compressedLength;
            StorageInReadOnly = storageInReadOnly;
            this.ready = ready;
            NeedUpdate = !ready;
        }

        public bool MarkDelete { get; set; }

        public bool ValidInReadOnly { get; set; }

        public ResourceName ResourceName { get; }

        public int Length { get; }

        public string Md5 { get; }

        public int CompressedLength { get; }

        public bool StorageInReadOnly { get; }

        public bool Ready
        {
            get
            {
                Interlocked.MemoryBarrier();
                return ready;
            }
        }

        /// <summary>
        /// Fixed at construction as the opposite of the ready argument, so it stays true after
        /// MarkReady: it tells how the resource began, not how it stands now.
        /// </summary>
        public bool NeedUpdate { get; }

        public string ResourcePath { get; private set; } = string.Empty;

        /// <summary>
        /// Writes made before this call are visible to a thread that then reads true from Ready, so
        /// finish the file's other changes first.
        /// </summary>
        public void MarkReady()
        {
            ready = true;
            Interlocked.MemoryBarrier();
        }

        /// <summary>
        /// MarkDelete must be set before the call, because the path is worked out once, here. With
        /// it set, the path is the read-only root plus the name; otherwise version "12" and name
        /// "a/b" give the read-write root plus "12/a/b". The old version has no influence.
        /// </summary>
        public void UpdateResourcePath(string oldVersion, string newVersion, string readWritePath, string readOnlyPath)
        {
            _ = oldVersion;
            string path = MarkDelete
                ? Path.Combine(readOnlyPath, ResourceName.Name)
                : Path.Combine(readWritePath, newVersion + "/" + ResourceName.Name);
            ResourcePath = QVUtility.Path.GetRegularPath(path)!;
        }
    }

    /// <summary>Byte and file counts of one update, for progress reports.</summary>
    public sealed class ProgressRecorder
    {
        private readonly object locker = new();
        private int totalFileCount;
        private long totalLength;
        private int currentFileCount;
        private long currentLength;
        private long successLength;
        private float successProgress;

        public ProgressRecorder(int fileCount, int length)
        {
            totalFileCount = fileCount;
            totalLength = length;
        }

        public int TotalFileCount => totalFileCount;

        public long TotalLength => totalLength;

        public int CurrentFileCount => currentFileCount;

        public long CurrentLength => currentLength;

        public long SuccessLength => successLength;

        public float SuccessProgress => successProgress;

        public void Reset(int fileCount, long length)
        {
            totalFileCount = fileCount;
            totalLength = length;
            currentLength = 0;
            currentFileCount = 0;
            successLength = 0;
        }

        /// <summary>
        /// The delta may be negative: a rejected transfer takes its bytes back out this way.
        /// </summary>
        public void RecordDeltaLength(long delta)
        {
            lock (locker)
            {
                currentLength += delta;
            }
        }

        public void RecordSuccessDeltaLength(long delta)
        {
            lock (locker)
            {
                successLength += delta;
                // An empty run gives 0 instead of dividing by zero. The cast makes it a float
                // division: 50 of 200 bytes gives 0.25, not 0.
                successProgress = totalLength == 0 ? 0f : (float)successLength / totalLength;
            }
        }

        public void RecordedFileDownloadComplete(int count)
        {
            lock (locker)
            {
                currentFileCount += count;
            }
        }

        /// <summary>
        /// Replaces both values, unlike the delta methods, which add to them.
        /// </summary>
        public void RecordNativeLength(long current, long total)
        {
            currentLength = current;
            totalLength = total;
        }
    }

    /// <summary>The resume record "RecordInfo.dat": what has been downloaded and verified for one remote list.</summary>
    public sealed class RecordInfo
    {
        public string versionMD5 = string.Empty;
        public int downloadedCount;
        public long downloadedLength;
        public Dictionary<int, GroupRecordInfo> groupRecordInfos = new();
    }
}
