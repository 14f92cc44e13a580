/*
 * Turns one queued task into bytes on disk and reports the outcome through four callbacks. Start
 * opens the ".download" file, or takes the shared stream of a range, and hands the request to the
 * transport helper; the helper's events then lead to WriteChunk, OnComplete or OnError. Both
 * endings set the task's status, invoke a callback and set Done last. Initialize must run before
 * Start, or the helper's events reach nobody, and Update must keep running, since it counts idle
 * time and drives the helper.
 */
using Stage;
namespace QVFramework.Download;

public partial class DownloadManager
{
    /// <summary>
    /// Carries out one download task at a time with one transport: writes every chunk at its own file
    /// offset, fails the task after a stretch without progress, and moves the finished file into place.
    /// </summary>
    public sealed class DownloadAgent : ITaskAgent<DownloadTask>, IDisposable
    {
        private readonly IDownloadAgentHelper m_Helper;
        private readonly DownloadManager downloadManager;
        private DownloadTask? m_Task;
        private FileStream? m_FileStream;
        /// <summary>
        /// Set only while the stream came from a range record; it tells ReleaseStream to give a
        /// reference back instead of closing a stream that other ranges still use.
        /// </summary>
        private DownloadInfo? m_SharedStreamOwner;
        /// <summary>
        /// Seconds since the last sign of progress, compared with the task's Timeout.
        /// </summary>
        private float m_WaitTime;
        private int m_WaitFlushSize;
        /// <summary>
        /// Where this transfer began: bytes already in the file, or the absolute start offset for a
        /// range. It stays fixed while chunks arrive.
        /// </summary>
        private long m_StartLength;
        private long m_DownloadedLength;
        /// <summary>
        /// File offset just past the last byte written. A transfer that starts at 300 and writes
        /// 700 bytes ends with 1000 here, which OnComplete checks.
        /// </summary>
        private long m_SavedLength;
        private bool m_Disposed;
        private string tempPath = string.Empty;

        public DownloadAgent(IDownloadAgentHelper? downloadAgentHelper, DownloadManager downloadManager)
        {
            m_Helper = downloadAgentHelper ?? throw new GameFrameworkException("Download agent helper is invalid.");
            this.downloadManager = downloadManager;
        }

        public GameFrameworkAction<DownloadAgent>? DownloadAgentStart;

        /// <summary>
        /// The int is the size of the chunk just written, not a running total.
        /// </summary>
        public GameFrameworkAction<DownloadAgent, int>? DownloadAgentUpdate;

        /// <summary>
        /// The long counts the bytes of this transfer alone, so it is 0 for a file that was already
        /// complete.
        /// </summary>
        public GameFrameworkAction<DownloadAgent, long>? DownloadAgentSuccess;

        public GameFrameworkAction<DownloadAgent, string, int>? DownloadAgentFailure;

        public DownloadTask? Task => m_Task;

        public IDownloadAgentHelper Helper => m_Helper;

        /// <summary>Bytes present before this transfer plus bytes received in it.</summary>
        public long CurrentLength => m_StartLength + m_DownloadedLength;

        /// <summary>
        /// Open to the manager so that bytes received by one agent can restart the idle clock of
        /// the others.
        /// </summary>
        internal float WaitTime
        {
            get => m_WaitTime;
            set => m_WaitTime = value;
        }

        public void Initialize()
        {
            // A transport of this base type can wake the ticking thread when it has work, instead
            // of leaving that work until the next regular tick.
            if (m_Helper is DownloadBaseAgentHelper transport)
            {
                transport.WorkArrived = downloadManager.WakeTick;
            }

            m_Helper.DownloadAgentHelperUpdateBytes += OnDownloadAgentHelperUpdateBytes;
            m_Helper.DownloadAgentHelperUpdateLength += OnDownloadAgentHelperUpdateLength;
            m_Helper.DownloadAgentHelperComplete += OnDownloadAgentHelperComplete;
            m_Helper.DownloadAgentHelperError += OnDownloadAgentHelperError;
        }

        /// <summary>
        /// Idle time grows only while the task is Doing, so a paused task cannot time out. With a
        /// Timeout of 30 and ticks of 0.5 seconds, the sixtieth tick without progress fails the
        /// task.
        /// </summary>
        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            if (m_Task != null && m_Task.Status == DownloadTaskStatus.Doing)
            {
                m_WaitTime += realElapseSeconds;
                if (m_WaitTime >= m_Task.Timeout)
                {
                    OnError(false, "Download Timeout StateMsg: " + "Error", ErrorCode.HttpTimeout);
                }
            }

            // Runs with or without a task, and also right after a timeout.
            m_Helper.Update();
        }

        public void Shutdown()
        {
            Dispose();
            m_Helper.DownloadAgentHelperUpdateBytes -= OnDownloadAgentHelperUpdateBytes;
            m_Helper.DownloadAgentHelperUpdateLength -= OnDownloadAgentHelperUpdateLength;
            m_Helper.DownloadAgentHelperComplete -= OnDownloadAgentHelperComplete;
            m_Helper.DownloadAgentHelperError -= OnDownloadAgentHelperError;
        }

        /// <summary>
        /// Serves new tasks and resumed ones alike: the offsets are taken afresh from the range
        /// record or the file's length. Exceptions do not leave the try block; they become a failed
        /// task and UnknownError.
        /// </summary>
        public StartTaskStatus Start(DownloadTask task)
        {
            m_Task = task ?? throw new GameFrameworkException("Task is invalid.");
            m_WaitTime = 0f;
            task.Status = DownloadTaskStatus.Doing;
            tempPath = task.DownloadPath + ".download";
            try
            {
                DownloadInfo info = task.DownloadInfo;
                if (info.IsRangeDownload)
                {
                    m_FileStream = info.GetFileStream() ?? throw new GameFrameworkException("Range download has no shared stream.");
                    m_SharedStreamOwner = info;
                    m_StartLength = info.StartPosition;
                    m_SavedLength = info.StartPosition;
                    m_DownloadedLength = 0;
                    // The record has already advanced to its exclusive end, so nothing is left to
                    // fetch. A request would ask for bytes 500 to 499. On this path
                    // DownloadAgentStart is not invoked; listeners hear only of the ending.
                    if (info.StartPosition == info.EndPosition)
                    {
                        PostCompletion(task);
                        return StartTaskStatus.CanResume;
                    }
                }
                else if (File.Exists(tempPath))
                {
                    m_FileStream = OpenFile(tempPath, FileMode.Open);
                    // Whole-file chunks are written one after another from the first byte, so the
                    // length of a leftover file is also the offset to resume from.
                    m_StartLength = m_FileStream.Length;
                    // A PreferLength of 0 means the size is unknown, which skips this check and
                    // the completeness check below.
                    if (task.PreferLength >= 1 && m_StartLength > task.PreferLength)
                    {
                        // Longer than the whole file: no prefix of it. Refused and fetched again from the first byte.
                        Log.Error(QVUtility.Format("Download file '{0}' has {1} bytes, more than the {2} expected (code {3}); it is fetched again", tempPath, m_StartLength, task.PreferLength, ErrorCode.LengthMismatch));
                        m_FileStream.SetLength(0);
                        m_StartLength = 0;
                    }

                    m_SavedLength = m_StartLength;
                    m_DownloadedLength = 0;
                    if (task.PreferLength >= 1 && m_StartLength == task.PreferLength)
                    {
                        PostCompletion(task);
                        return StartTaskStatus.CanResume;
                    }
                }
                else
                {
                    // GetFullPath comes first because a bare file name has no directory part of
                    // its own.
                    string? directory = Path.GetDirectoryName(Path.GetFullPath(task.DownloadPath));
                    if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
                    {
                        Directory.CreateDirectory(directory);
                    }

                    m_FileStream = CreateFile(tempPath);
                    m_StartLength = 0;
                    m_SavedLength = 0;
                    m_DownloadedLength = 0;
                }

                // Invoked before the request goes out, so listeners learn the resume offset from
                // CurrentLength ahead of any progress.
                DownloadAgentStart?.Invoke(this);
                if (info.IsRangeDownload)
                {
                    // EndPosition is exclusive while the helper gets the last byte wanted: a range
                    // from 0 to 1000 asks for 0 to 999.
                    m_Helper.Download(task.DownloadUri, info.StartPosition, info.EndPosition - 1, task.UserData);
                }
                else if (m_StartLength >= 1)
                {
                    m_Helper.Download(task.DownloadUri, m_StartLength, task.UserData);
                }
                else
                {
                    m_Helper.Download(task.DownloadUri, task.UserData);
                }

                return StartTaskStatus.CanResume;
            }
            catch (Exception exception)
            {
                // Also reached when a start listener or the helper throws. The partial file is
                // kept, so a later attempt can resume from it.
                OnError(false, exception.ToString(), ErrorCode.WriteFileError);
                return StartTaskStatus.UnknownError;
            }
        }

        public void Pause(bool pause)
        {
            DownloadTask? task = m_Task;
            if (task == null || task.Status == DownloadTaskStatus.Todo)
            {
                return;
            }

            try
            {
                if (pause)
                {
                    if (task.Status == DownloadTaskStatus.Doing)
                    {
                        // The transport stops first, so that it has no request running when the
                        // stream is released.
                        m_Helper.Reset();
                        task.Status = DownloadTaskStatus.Pause;
                        ReleaseStream(false);
                    }
                    else
                    {
                        Log.Error(QVUtility.Format("Try pause a download task with status {0}", task.Status));
                    }
                }
                else if (task.Status == DownloadTaskStatus.Pause || task.Status == DownloadTaskStatus.Error)
                {
                    Start(task);
                }
                else
                {
                    Log.Error(QVUtility.Format("Try resume a download task with status {0}", task.Status));
                }
            }
            catch (Exception exception)
            {
                Log.Error(exception.Message);
            }
        }

        /// <summary>
        /// Makes the agent ready for another task. The helper's event handlers stay attached, so
        /// Initialize is not needed again.
        /// </summary>
        public void Reset()
        {
            m_Helper.Reset();
            ReleaseStream(false);
            m_Task = null;
            m_WaitTime = 0f;
            m_WaitFlushSize = 0;
            m_StartLength = 0;
            m_DownloadedLength = 0;
            m_SavedLength = 0;
        }

        public void Dispose()
        {
            if (m_Disposed)
            {
                return;
            }

            m_Helper.Dispose();
            ReleaseStream(false);
            m_Disposed = true;
        }

        private static FileStream OpenFile(string path, FileMode mode) =>

            // Unbuffered: chunks go out with positional writes at their own offsets.
            new(path, mode, FileAccess.ReadWrite, FileShare.ReadWrite, 0);

        /// <summary>
        /// A new, empty temporary file. Made as new rather than truncated: a truncated file's close makes some
        /// file systems (ext4) start writing it out at once, which costs the ticking thread at every file.
        /// One that appeared meanwhile is truncated after all.
        /// </summary>
        private static FileStream CreateFile(string path)
        {
            try
            {
                return OpenFile(path, FileMode.CreateNew);
            }
            catch (IOException) when (File.Exists(path))
            {
                return OpenFile(path, FileMode.Create);
            }
        }

        /// <summary>
        /// A file that is already complete needs no transfer; its completion goes through the task's queue,
        /// then back to the ticking thread (where every download event is raised), and is dropped when the
        /// agent has moved on to another task by then.
        /// </summary>
        private void PostCompletion(DownloadTask task)
        {
            // Task objects are pooled, so the same object may carry a different download by the
            // time Complete runs. The reference alone would still match; the serial id would not.
            int serialId = task.SerialId;
            void Complete()
            {
                if (ReferenceEquals(m_Task, task) && task.SerialId == serialId && task.Status == DownloadTaskStatus.Doing)
                {
                    // No bytes were transferred, and Start set the saved length equal to the start
                    // length, so the length check in OnComplete holds with 0.
                    OnComplete(0);
                }
            }

            if (task.MainThread != null)
            {
                task.MainThread.RunOnMainThread(() => downloadManager.RunOnTickingThread(Complete));
            }
            else
            {
                downloadManager.Post(Complete);
            }
        }

        private void OnDownloadAgentHelperUpdateBytes(object? sender, DownloadAgentHelperUpdateBytesEventArgs e)
        {
            // Clocks restart before the checks below, so even bytes that are then dropped count as
            // progress.
            m_WaitTime = 0f;
            downloadManager.ResetAgentWaitTimes();
            if (m_Disposed)
            {
                return;
            }

            // Bytes that arrive during a pause are dropped without moving an offset, so they are
            // requested again on resume.
            if (m_Task == null || m_Task.Status == DownloadTaskStatus.Pause)
            {
                return;
            }

            try
            {
                WriteChunk(m_Task, e.GetBytes(), e.Offset, e.Length);
            }
            catch (Exception exception)
            {
                OnError(false, exception.ToString(), ErrorCode.WriteFileError);
            }
        }

        /// <summary>
        /// Writes first and moves the offsets afterwards. If the write throws, the range record
        /// still points at the first byte not stored, and a retry fetches it again.
        /// </summary>
        private void WriteChunk(DownloadTask task, byte[] bytes, int offset, int length)
        {
            DownloadInfo info = task.DownloadInfo;
            long position;
            if (info.IsRangeDownload)
            {
                string md5 = m_Helper.GetMd5();
                // An empty answer keeps the value stored by an earlier chunk.
                if (!string.IsNullOrEmpty(md5))
                {
                    info.Md5 = md5;
                }

                if (info.EndPosition < info.StartPosition)
                {
                    Log.Error(QVUtility.Format("start {0} end {1}", info.StartPosition, info.EndPosition));
                    return;
                }

                // The chunk is refused whole, since its tail would land in the bytes of the
                // following range. With start 900 and end 1000, a chunk of 100 fits exactly, while
                // 150 would reach 1050 and fails the task.
                if (info.EndPosition < info.StartPosition + length)
                {
                    Log.Error(QVUtility.Format("start position {0} length {1} end {2}", info.StartPosition, length, info.EndPosition));
                    OnError(false, "Length bigger than needed", ErrorCode.LengthMismatch);
                    return;
                }

                position = info.StartPosition;
            }
            else
            {
                position = m_SavedLength;
            }

            FileStream stream = m_FileStream ?? throw new GameFrameworkException("Download file stream is not open.");
            // A positional write neither uses nor moves the stream's own position, so ranges that
            // share one stream do not disturb each other.
            RandomAccess.Write(stream.SafeFileHandle, bytes.AsSpan(offset, length), position);
            m_SavedLength += length;
            m_WaitFlushSize += length;
            if (m_WaitFlushSize >= task.FlushSize)
            {
                stream.Flush();
                m_WaitFlushSize = 0;
            }

            if (info.IsRangeDownload)
            {
                // The record belongs to whoever added the task, so the progress outlives this
                // agent's work on it and a new attempt continues from here.
                info.StartPosition += length;
            }

            m_WaitTime = 0f;
            m_DownloadedLength += length;
            // Comes last so that listeners read a CurrentLength which includes this chunk.
            DownloadAgentUpdate?.Invoke(this, length);
        }

        /// <summary>
        /// Shows that the transport is alive, but counts no bytes and restarts only this agent's
        /// clock.
        /// </summary>
        private void OnDownloadAgentHelperUpdateLength(object? sender, DownloadAgentHelperUpdateLengthEventArgs e)
        {
            m_WaitTime = 0f;
        }

        private void OnDownloadAgentHelperComplete(object? sender, DownloadAgentHelperCompleteEventArgs e) => OnComplete(e.Length);

        private void OnComplete(long length)
        {
            DownloadTask? task = m_Task;
            // A completion that comes after the task has already ended must not move the file or
            // report a second time.
            if (task == null || task.Status == DownloadTaskStatus.Done || task.Status == DownloadTaskStatus.Error)
            {
                StageLog.Error(QVUtility.Format("error with task wrong status {0}", task == null ? string.Empty : task.Status.ToString()));
                return;
            }

            m_WaitTime = 0f;
            // Replaces the running sum with the transport's own figure, so the next check compares
            // what was reported with what was written. Start 300 and length 700 need a saved
            // length of 1000; 900 would fail the task.
            m_DownloadedLength = length;
            if (m_StartLength + m_DownloadedLength != m_SavedLength)
            {
                if (task.Status != DownloadTaskStatus.Pause)
                {
                    // The bytes on disk are not what was received: nothing is moved and no success is raised.
                    OnError(false, QVUtility.Format("Internal download error with {0} != {1}", m_SavedLength, m_StartLength + m_DownloadedLength), ErrorCode.LengthMismatch);
                }

                return;
            }

            try
            {
                m_Helper.Reset();
                // The file must be closed before the rename, because Windows refuses to move a
                // file held open without delete sharing. For a range this gives back one reference
                // only.
                ReleaseStream(false);
                // With user data of this type the ".download" file stays where it is.
                if (task.UserData is not IMovesDownloadedFile)
                {
                    // One rename: the target is never missing or half-written.
                    File.Move(tempPath, task.DownloadPath, true);
                }

                task.Status = DownloadTaskStatus.Done;
                // Listeners read the agent's Task, so Done is set only after they have run.
                DownloadAgentSuccess?.Invoke(this, length);
                task.Done = true;
            }
            catch (Exception exception)
            {
                // Covers a failed rename and also an exception from a success listener. The status
                // is Done rather than Error, so Pause(false) will not start the task again.
                task.Status = DownloadTaskStatus.Done;
                DownloadAgentFailure?.Invoke(this, exception.ToString(), ErrorCode.Unknown);
                task.Done = true;
            }
        }

        private void OnDownloadAgentHelperError(object? sender, DownloadAgentHelperErrorEventArgs e) =>
            OnError(e.DeleteDownloading, e.ErrorMessage, e.ErrorCode);

        /// <summary>
        /// Cleans up first and reports second. A cleanup that throws is logged, and the task is
        /// still marked as failed.
        /// </summary>
        private void OnError(bool deleteDownloading, string errorMessage, int errorCode)
        {
            DownloadTask? task = m_Task;
            try
            {
                m_Helper.Reset();
                // A timeout resets the helper's HTTP side as well, beyond the plain reset that
                // other errors get.
                if (errorCode == ErrorCode.HttpTimeout)
                {
                    m_Helper.ResetHttp();
                }

                bool range = task?.DownloadInfo.IsRangeDownload ?? false;
                ReleaseStream(deleteDownloading);
                // A request the server answered with an error status before any byte leaves no empty ".download" behind.
                bool refused = errorCode is >= 1 and <= 999;
                // The stream is released by now. A 404 on a new whole file deletes the empty file;
                // a 404 after 300 stored bytes keeps them for a resume. A range's file is spared
                // by the second case because other ranges share it.
                if (File.Exists(tempPath) && (deleteDownloading || (refused && !range && new FileInfo(tempPath).Length == 0)))
                {
                    File.Delete(tempPath);
                }
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }

            // Without a task the cleanup above is all there is to do; nobody is waiting for a
            // result.
            if (task == null)
            {
                return;
            }

            task.Status = DownloadTaskStatus.Error;
            DownloadAgentFailure?.Invoke(this, errorMessage, errorCode);
            task.Done = true;
        }

        private void ReleaseStream(bool deleteFile)
        {
            FileStream? stream = m_FileStream;
            DownloadInfo? owner = m_SharedStreamOwner;
            // Cleared before the release, so a second call, such as Dispose after Reset, finds
            // nothing and cannot give the same reference back twice.
            m_FileStream = null;
            m_SharedStreamOwner = null;
            if (stream == null)
            {
                return;
            }

            if (owner != null)
            {
                owner.Release(deleteFile);
            }
            else
            {
                stream.Dispose();
            }
        }
    }
}
