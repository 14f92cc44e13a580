/*
 * Carries the settings and state of one download from AddDownload to the agent. Create takes an
 * object from ReferencePool and fills it, the agent moves Status along, and Clear empties it for
 * reuse. Since one object can serve several downloads in turn, the serial id identifies a
 * download, not the reference.
 */
namespace QVFramework.Download;

public partial class DownloadManager
{
    /// <summary>
    /// Start moves a task to Doing; from there it goes to Pause, Error or Done. Pause and Error can
    /// return to Doing, Done cannot.
    /// </summary>
    public enum DownloadTaskStatus : byte
    {
        Todo = 0,
        Doing = 1,
        Done = 2,
        Error = 3,
        Pause = 4,
    }

    /// <summary>One queued download: a whole file, or one byte range of a larger file.</summary>
    public sealed class DownloadTask : TaskBase
    {
        private static int s_Serial;

        public DownloadTask()
        {
            DownloadInfo = DownloadInfo.Default;
        }

        public DownloadTaskStatus Status { get; set; }

        public string DownloadPath { get; private set; } = string.Empty;

        public string DownloadUri { get; private set; } = string.Empty;

        public int FlushSize { get; private set; }

        /// <summary>
        /// Seconds without progress before the task fails. Like FlushSize it is fixed at creation,
        /// so a later change on the manager affects only tasks added afterwards.
        /// </summary>
        public float Timeout { get; private set; }

        public MainThreadModule? MainThread { get; private set; }

        /// <summary>Expected full length, from the range record's total length.</summary>
        public long PreferLength { get; private set; }

        public DownloadInfo DownloadInfo { get; private set; }

        public override string? Description => DownloadPath;

        /// <summary>Next serial id; process-wide, never reused, safe from any thread.</summary>
        internal static int NextSerialId() => Interlocked.Increment(ref s_Serial);

        public static DownloadTask Create(int serialId, string downloadPath, string downloadUri, string? tag, int priority, object? userData,
            int flushSize, float timeout, MainThreadModule? mainThread, DownloadInfo? downloadInfo)
        {
            var task = ReferencePool.Acquire<DownloadTask>();
            task.Initialize(serialId, tag, priority, userData);
            task.DownloadPath = downloadPath;
            task.DownloadUri = downloadUri;
            task.FlushSize = flushSize;
            task.Timeout = timeout;
            task.MainThread = mainThread;
            task.DownloadInfo = downloadInfo ?? DownloadInfo.Default;
            // Read once, after the record is assigned; a later change to the record's TotalLength
            // does not reach this task.
            task.PreferLength = task.DownloadInfo.TotalLength;
            task.Status = DownloadTaskStatus.Todo;
            return task;
        }

        public override void Clear()
        {
            base.Clear();
            Status = DownloadTaskStatus.Todo;
            DownloadPath = string.Empty;
            DownloadUri = string.Empty;
            FlushSize = 0;
            Timeout = 0;
            MainThread = null;
            PreferLength = 0;
            DownloadInfo = DownloadInfo.Default;
        }
    }
}
