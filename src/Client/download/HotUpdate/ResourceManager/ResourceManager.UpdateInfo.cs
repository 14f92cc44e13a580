/*
 * Tracks one resource file through download, retry and resume. The constructor stores the target
 * values and, if ranges are allowed, slices the file into ranges, each of which receives GetStream
 * and Release as delegates so that they work on one reference-counted stream. RangeSucceeded
 * counts the ranges down until none is left. A failed task is charged to its range or to the whole
 * file, and a failed file either restarts with new ranges or, through SetRangeNotValid, loses them
 * for good. The stream, the task ids and the remaining count are each guarded separately.
 */
namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    public sealed partial class ResourceUpdater
    {
        /// <summary>
        /// One stale file: where it goes, what it must be, and, for a large file, its byte ranges with the
        /// one ".download" stream they share and the resume record kept after the data.
        /// </summary>
        public sealed class UpdateInfo : IMovesDownloadedFile
        {
            /// <summary>The slice-count policy of the current host; a default one unless game code sets another.</summary>
            public static IConnectionCountAdapter Adapter
            {
                get => DownloadSettings.Current.Adapter;
                set => DownloadSettings.Current.Adapter = value;
            }

            // The host's set, kept: a retry re-slices on whatever thread runs it.
            private readonly DownloadSettings settings = DownloadSettings.Current;
            /// <summary>
            /// Guards fileStream and streamReferenceCount together; taskIds has its own lock.
            /// </summary>
            private readonly object locker = new();
            private readonly List<int> taskIds = new();
            private int remainRangeCount;
            /// <summary>
            /// Never set back to false, so once ranges are refused DownloadInfo stays null for this
            /// object and the whole-file paths apply.
            /// </summary>
            private bool rangeNotValid;
            private DownloadManager.RangeDownloadInfo? downloadInfo;
            private FileStream? fileStream;
            private int streamReferenceCount;
            private volatile bool downloading;

            public UpdateInfo(ResourceName resourceName, int length, string md5, int compressedLength, string compressedMd5, string resourcePath, bool rangesAllowed)
            {
                ResourceName = resourceName;
                Length = length;
                Md5 = md5;
                CompressedLength = compressedLength;
                CompressedMd5 = compressedMd5;
                ResourcePath = resourcePath;
                if (rangesAllowed)
                {
                    TrySliceFileRange(restore: true);
                }
            }

            public ResourceName ResourceName { get; }

            public int Length { get; }

            public string Md5 { get; }

            public int CompressedLength { get; }

            public string CompressedMd5 { get; }

            public string ResourcePath { get; }

            /// <summary>
            /// RemoveStaleDownloadFiles searches for this same suffix and builds its list of owned
            /// files with it, so the two must change together.
            /// </summary>
            public string TempPath => ResourcePath + ".download";

            public bool Downloading
            {
                get => downloading;
                set => downloading = value;
            }

            public int RetryCount { get; set; }

            public string? CurrentCdn { get; set; }

            /// <summary>The byte ranges and their resume record; none for a file fetched whole.</summary>
            public DownloadManager.RangeDownloadInfo? DownloadInfo => rangeNotValid ? null : downloadInfo;

            /// <summary>
            /// Also 0 for a file that was never sliced, so 0 alone does not prove that ranges were
            /// downloaded.
            /// </summary>
            public int RemainRangeCount => Volatile.Read(ref remainRangeCount);

            public void AddTask(int serialId)
            {
                lock (taskIds)
                {
                    taskIds.Add(serialId);
                }
            }

            /// <summary>Serial ids of the tasks handed over for this file since the last call.</summary>
            public int[] TakeTasks()
            {
                // Copying and clearing under one lock means an id added concurrently lands in this
                // result or the next, never in both or neither.
                lock (taskIds)
                {
                    int[] ids = [.. taskIds];
                    taskIds.Clear();
                    return ids;
                }
            }

            /// <summary>
            /// False for null and, once the ranges are dropped, for any info; the retry methods
            /// then fall back to the file's own counter.
            /// </summary>
            public bool IsRangeOf(DownloadInfo? info)
            {
                DownloadManager.RangeDownloadInfo? record = DownloadInfo;
                return info != null && record != null && Array.IndexOf(record.DownloadInfos, info) >= 0;
            }

            /// <summary>Counts one finished range; true when it was the last one.</summary>
            public bool RangeSucceeded(DownloadInfo info)
            {
                info.DownloadSate = QVFramework.Download.DownloadInfo.State.Success;
                // The atomic decrement lets ranges finish on different threads: with 3 left, the
                // calls return false, false, true. Call it once per range, since an extra call
                // would report completion early.
                return Interlocked.Decrement(ref remainRangeCount) <= 0;
            }

            /// <summary>
            /// Each successful call adds one reference that a Release must give back. When opening
            /// fails, the error is logged, no reference is counted and the result is null.
            /// </summary>
            public FileStream GetStream()
            {
                lock (locker)
                {
                    try
                    {
                        if (fileStream == null)
                        {
                            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(TempPath))!);
                        }

                        // OpenOrCreate keeps the bytes of an earlier run, which resuming depends
                        // on. A buffer size of 1 turns off FileStream's own buffering.
                        fileStream ??= new FileStream(TempPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
                        streamReferenceCount++;
                    }
                    catch (Exception exception)
                    {
                        Log.Error(QVUtility.Format("Create range download filestream failed with exception {0}", exception));
                    }

                    return fileStream!;
                }
            }

            /// <summary>
            /// False gives back one reference, true drops them all: after three GetStream calls,
            /// Release(false) leaves 2 and Release(true) closes the stream at once. The file on
            /// disk stays; DeleteTemp removes it.
            /// </summary>
            public void Release(bool deleteFile)
            {
                lock (locker)
                {
                    if (streamReferenceCount <= 0)
                    {
                        return;
                    }

                    streamReferenceCount = deleteFile ? 0 : streamReferenceCount - 1;
                    if (streamReferenceCount <= 0)
                    {
                        fileStream?.Dispose();
                        fileStream = null;
                    }
                }
            }

            public void SaveDownloadInfo() => DownloadInfo?.SaveData(ResourcePath, Md5, CompressedLength, GetStream, Release);

            /// <summary>Whether the failed task (a range, or the whole file) may be tried again.</summary>
            public bool CheckRetryCount(int maxRetryCount, DownloadInfo? info) =>
                IsRangeOf(info) ? info!.RetryCount < maxRetryCount : RetryCount < maxRetryCount;

            public void IncreaseRetryCount(DownloadInfo? info)
            {
                if (IsRangeOf(info))
                {
                    info!.RetryCount++;
                }
                else
                {
                    RetryCount++;
                }
            }

            /// <summary>Back to a fresh start for a later run: no task, no retries used, every unfinished range to fetch.</summary>
            public void ResetDownloadState()
            {
                downloading = false;
                RetryCount = 0;
                DownloadManager.RangeDownloadInfo? record = DownloadInfo;
                if (record == null)
                {
                    return;
                }

                foreach (DownloadInfo info in record.DownloadInfos)
                {
                    info.RetryCount = 0;
                    // Finished ranges keep Success because remainRangeCount was already lowered
                    // for them; fetching them again would count them twice. StartPosition is left
                    // alone, so unfinished ranges keep their progress.
                    if (info.DownloadSate != QVFramework.Download.DownloadInfo.State.Success)
                    {
                        info.DownloadSate = QVFramework.Download.DownloadInfo.State.None;
                    }
                }
            }

            /// <summary>The server refused byte ranges: the ranges and their partial file are dropped, the file goes whole.</summary>
            public void SetRangeNotValid()
            {
                rangeNotValid = true;
                // The stream must be closed before the delete: it is opened without
                // FileShare.Delete, so Windows would refuse to remove the file while it is open.
                Release(true);
                DeleteTemp();
            }

            /// <summary>The assembled file failed its check: the next attempt fetches every byte again.</summary>
            public void RestartFromNothing()
            {
                Release(true);
                DeleteTemp();
                // Positions in the old record refer to bytes just deleted, so a sliced file gets a
                // default record instead of a restored one. A file fetched whole has nothing to
                // slice.
                if (downloadInfo != null && !rangeNotValid)
                {
                    TrySliceFileRange(restore: false);
                }
            }

            public void DeleteTemp()
            {
                // A missing file is no error for File.Delete. Other failures are logged and
                // swallowed, so the caller's reset carries on.
                try
                {
                    File.Delete(TempPath);
                }
                catch (Exception exception)
                {
                    Log.Error(exception.Message);
                }
            }

            private void TrySliceFileRange(bool restore)
            {
                int count = settings.Adapter.DetermineConnectionCount(CompressedLength);
                if (count <= 1)
                {
                    return;
                }

                DownloadManager.RangeDownloadInfo record = restore
                    ? DownloadManager.RangeDownloadInfo.Create(ResourcePath, Md5, CompressedLength, count)
                    : DownloadManager.RangeDownloadInfo.CreateDefault(Md5, CompressedLength, count);
                // The loop below indexes the record by slice number, so its length must equal
                // count.
                if (record.DownloadInfos.Length != count)
                {
                    Log.Error("Fetal error range download record length different with file slice range count");
                    return;
                }

                int remain = 0;
                for (int i = 0; i < count; i++)
                {
                    (long start, long end) = DownloadManager.RangeDownloadInfo.GetPlannedRange(CompressedLength, count, i);
                    DownloadInfo info = record.DownloadInfos[i];
                    info.StreamGetter = GetStream;
                    info.StreamReleaser = Release;
                    // The full planned size, not what is left: for a range from 100 to 200 resumed
                    // at 150, TotalLength is 100 while 50 bytes remain.
                    info.TotalLength = end - start;
                    // A restored position outside its planned range is unusable, so that range
                    // starts over. A position equal to end is accepted and means the range is
                    // complete.
                    if (info.StartPosition < start || info.StartPosition > end)
                    {
                        info.StartPosition = start;
                    }

                    info.EndPosition = end;
                    info.RetryCount = 0;
                    info.DownloadSate = info.StartPosition == end ? QVFramework.Download.DownloadInfo.State.Success : QVFramework.Download.DownloadInfo.State.None;
                    if (info.StartPosition != end)
                    {
                        remain++;
                    }
                }

                // The record is stored before the volatile write, so a thread that reads the new
                // count also sees the record. If every restored range was complete, the count
                // starts at 0 without any RangeSucceeded call.
                downloadInfo = record;
                Volatile.Write(ref remainRangeCount, remain);
            }
        }
    }
}
