/*
 * Carries a file from its download events to its final place or its failure, and decides when the
 * run ends. A finished transfer goes from OnDownloadSuccess through FinishFile to VerifyAndPlace
 * on the pool, then back to OnFileVerified on the updater's thread. Failed transfers and failed
 * checks meet in HandleFailure, which sends the range or file again or gives it up;
 * ResourceUpdateFailed then stops the whole run. These steps share the failure flags, the streak
 * of failed files and the list of files whose resume record is due. Listeners are called through
 * Post, on the main thread.
 */
namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    public sealed partial class ResourceUpdater
    {
        /// <summary>
        /// 2,147,483,648, one more than an int can hold, so the int cast in OnDownloadStart cannot
        /// overflow once the test has passed.
        /// </summary>
        private const long TooLarge = 1L << 31;

        /// <summary>
        /// Raised in FinishFile and lowered when the outcome is handled, so a file that has left
        /// the waiting queue still counts as outstanding while it is checked.
        /// </summary>
        private int verifyingCount;

        /// <summary>Files still to come in this run: waiting or in transfer, and those whose check is running.</summary>
        private int OutstandingCount => UpdateWaitingCount + Volatile.Read(ref verifyingCount);

        private protected override void OnDownloadStart(object? sender, DownloadStartEventArgs e)
        {
            // The updater passes the UpdateInfo as user data with each task it adds, so an event
            // without one is not about its files.
            if (e.UserData is not UpdateInfo info)
            {
                return;
            }

            if (e.CurrentLength >= TooLarge)
            {
                // The task goes first, because HandleFailure may add a new one for the same file.
                downloadManager!.RemoveDownload(e.SerialId);
                HandleFailure(info, e.DownloadUri!, null, QVUtility.Format("File '{0}' is too large.", e.DownloadPath), ErrorCode.WrongFileSize);
                return;
            }

            string path = e.DownloadPath!;
            string uri = e.DownloadUri!;
            int current = (int)e.CurrentLength;
            // Read now: the posted action may run after HandleFailure has changed the count.
            int retry = info.RetryCount;
            Post(() => ResourceUpdateStart?.Invoke(info.ResourceName, path, uri, current, info.CompressedLength, retry));
        }

        private protected override void OnDownloadUpdate(object? sender, DownloadUpdateEventArgs e)
        {
            if (e.UserData is not UpdateInfo info)
            {
                return;
            }

            // Arriving data ends the streak of failed files, which is meant to show that nothing
            // gets through.
            Interlocked.Exchange(ref continuousFailedFileCount, 0);
            resourceManager.DownloadRecorder.RecordDeltaLength(e.DeltaLength);
            bool range = info.IsRangeOf(e.DownloadInfo);
            // Only a whole-file transfer is measured against the file's length. With a compressed
            // length of 1000, a current length of 1000 passes and 1001 stops the transfer.
            if (!range && e.CurrentLength > info.CompressedLength)
            {
                // More bytes than the file has: stop the transfer at once rather than fetch the rest.
                downloadManager!.RemoveDownload(e.SerialId);
                info.DeleteTemp();
                // Takes the bytes out of the progress total again, since the file that held them
                // has just been deleted.
                resourceManager.DownloadRecorder.RecordDeltaLength(-e.CurrentLength);
                HandleFailure(info, e.DownloadUri!, null, QVUtility.Format("When download update, downloaded length is larger than compressed length, need '{0}', downloaded '{1}'.", info.CompressedLength, e.CurrentLength), ErrorCode.UpdaterUnknown);
                return;
            }

            if (range)
            {
                // Only marks the file. Update saves the resume record of each marked file once per
                // tick, however many updates came in between.
                lock (dirtyUpdateInfos)
                {
                    if (!dirtyUpdateInfos.Contains(info.ResourceName))
                    {
                        dirtyUpdateInfos.Add(info.ResourceName);
                    }
                }
            }

            string path = e.DownloadPath!;
            string uri = e.DownloadUri!;
            // The event carries an int, so 3,000,000,000 bytes are reported as 2,147,483,647.
            int current = (int)Math.Min(int.MaxValue, e.CurrentLength);
            Post(() => ResourceUpdateChanged?.Invoke(info.ResourceName, path, uri, current, info.CompressedLength));
        }

        private protected override void OnDownloadSuccess(object? sender, DownloadSuccessEventArgs e)
        {
            if (e.UserData is not UpdateInfo info)
            {
                return;
            }

            Interlocked.Exchange(ref continuousFailedFileCount, 0);
            if (info.IsRangeOf(e.DownloadInfo))
            {
                // False leaves the file open: the check starts only with the range whose success
                // returns true.
                if (!info.RangeSucceeded(e.DownloadInfo!))
                {
                    return;
                }

                // Unmarked before the check starts, so that a tick does not write a resume record
                // into a file that is being verified.
                lock (dirtyUpdateInfos)
                {
                    dirtyUpdateInfos.Remove(info.ResourceName);
                }
            }

            // From here the file is counted by verifyingCount instead, which FinishFile raises.
            queue.RemoveWaiting(info.ResourceName);
            resourceManager.DownloadRecorder.RecordedFileDownloadComplete(1);
            FinishFile(info, e.DownloadPath!, e.DownloadUri!);
        }

        /// <summary>
        /// Checks the finished ".download" file (length, then MD5) and only then renames it into place, so a
        /// file that fails never reaches its final path or the read-write list. The check reads the whole file,
        /// so it runs on the pool; its outcome is handled back on the updater's thread.
        /// </summary>
        private void FinishFile(UpdateInfo info, string path, string uri)
        {
            // DownloadResource ignores a file while this flag is set, so it has to fall before a
            // rejected file can be fetched again.
            info.Downloading = false;
            // Both counts go up before the job is queued, so a check that has not started yet is
            // already counted.
            Interlocked.Increment(ref resourceManager.currentWorkerCount);
            Interlocked.Increment(ref verifyingCount);
            Task.Run(() =>
            {
                (string? failure, int code) = VerifyAndPlace(info, path);
                // The job is done here: a run that ends before its outcome is handled must not keep it counted.
                Interlocked.Decrement(ref resourceManager.currentWorkerCount);
                threadModule.RunOnNextFrame(() =>
                {
                    Interlocked.Decrement(ref verifyingCount);
                    if (failure != null)
                    {
                        Log.Error(failure);
                        // OnDownloadSuccess took the file out of the waiting queue; it goes back
                        // before HandleFailure asks the queue about it.
                        queue.Requeue(info);
                        HandleFailure(info, uri, null, failure, code);
                    }
                    else
                    {
                        OnFileVerified(info, OutstandingCount, path, uri);
                    }
                });
            });
        }

        /// <summary>Checks the file at the record's ".download" path and moves it into place; the failure and its code, else none.</summary>
        internal static (string? Failure, int Code) VerifyAndPlace(UpdateInfo info, string path)
        {
            string? failure = null;
            int code = 0;
            try
            {
                // Comes before the open below, which shares the file with nobody and could fail if
                // a handle from the transfer were still open.
                info.Release(true);
                // Write access is needed for SetLength. A buffer size of 1 turns off the stream's
                // own buffering.
                using (var stream = new FileStream(info.TempPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.SequentialScan))
                {
                    if (info.DownloadInfo != null)
                    {
                        // The resume record follows the data: cut it off before the check.
                        stream.SetLength(info.CompressedLength);
                    }

                    // For a file fetched in ranges SetLength has already forced this length, even
                    // if data was missing, so there the MD5 alone decides.
                    if (stream.Length != info.CompressedLength)
                    {
                        failure = QVUtility.Format("Resource compressed length error, need '{0}', downloaded '{1}'.", info.CompressedLength, stream.Length);
                        code = ErrorCode.WrongFileSize;
                    }
                    else if (info.Length != info.CompressedLength || info.Md5 != info.CompressedMd5)
                    {
                        // Only files stored uncompressed pass: a length of 900 with a compressed
                        // length of 400 ends here. The catch below turns the exception into an
                        // ordinary failure with code UpdaterUnknown.
                        throw new GameFrameworkException("no support for compressed assets bundle now");
                    }
                    else
                    {
                        stream.Position = 0;
                        string md5 = QVUtility.MD5Hash(stream);
                        // The comparison is case-sensitive, so the listed MD5 must use the same
                        // letter case as MD5Hash.
                        if (!string.Equals(md5, info.Md5, StringComparison.Ordinal))
                        {
                            failure = QVUtility.Format("Resource hash code error, need '{0}', downloaded '{1}'.", info.Md5, md5);
                            code = ErrorCode.FileVerificationFailed;
                        }
                    }
                }

                if (failure == null)
                {
                    // Must stay after the using block: the stream holds the file exclusively until
                    // it is disposed. An older copy at the final path is replaced.
                    File.Move(info.TempPath, info.ResourcePath, overwrite: true);
                }
            }
            catch (Exception exception)
            {
                // Nothing may escape from here: FinishFile would then not queue its callback,
                // verifyingCount would stay raised and the run would look unfinished.
                failure = QVUtility.Format("Update resource '{0}' with error message '{1}'.", path, exception.ToString());
                code = ErrorCode.UpdaterUnknown;
            }

            if (failure != null)
            {
                // Nothing of a rejected file is kept: the next attempt fetches it from its first byte.
                info.RestartFromNothing();
            }

            return (failure, code);
        }

        /// <summary>
        /// Books a verified file and ends the run when nothing is left. With 3 candidates, 2 files
        /// outstanding and no failure it returns at the last test; with 0 candidates it goes on to
        /// announce the end.
        /// </summary>
        private void OnFileVerified(UpdateInfo info, int waitingCount, string path, string uri)
        {
            int candidates = RecordVerified(info, waitingCount);
            if (candidates <= 0)
            {
                Log.ReportInfo("ResourceUpdateAllComplete", "All files download completed", false);
            }

            Post(() => ResourceUpdateSuccess?.Invoke(info.ResourceName, path, uri, info.Length, info.CompressedLength));
            bool finished = OnGroupDownloaded(info.ResourceName, true, info.Length);
            // Counted afresh, because waitingCount was taken before the file and its group were
            // booked.
            int waiting = OutstandingCount;
            if (waiting == 0 && candidates > 0 && !failureFlag)
            {
                Log.Error("Logic error in resource download completed");
                return;
            }

            // A group that closes in a run with a failed file ends the whole run as failed,
            // although this file was good.
            if (finished && failureFlag)
            {
                ResourceUpdateFailed(info.ResourceName.Priority, ErrorCode.Unknown);
                return;
            }

            if (candidates > 0 && waiting > 0)
            {
                return;
            }

            // Copied so that the posted event reports the result as of now, even if a retry clears
            // the flag first.
            bool failed = failureFlag;
            NotifyEnded(failed);
            Log.ReportInfo("ResourceUpdateAllComplete", QVUtility.Format("OnDownloadedFileVerifySuccess ResourceUpdateAllComplete with {0} candidateInfoCount {1} waitingCount {2}", failed ? "True" : "False", candidates, waiting), false);
            int priority = info.ResourceName.Priority;
            Post(() => ResourceUpdateAllComplete?.Invoke(failed, priority));
        }

        private protected override void OnDownloadFailure(object? sender, DownloadFailureEventArgs e)
        {
            if (e.UserData is not UpdateInfo info)
            {
                return;
            }

            HandleFailure(info, e.DownloadUri ?? string.Empty, e.DownloadInfo, e.ErrorMessage ?? string.Empty, e.ErrorCode);
        }

        /// <summary>A failed task or check: retry the range or file while retries last, else the file fails for good.</summary>
        private void HandleFailure(UpdateInfo info, string uri, DownloadInfo? failed, string message, int code)
        {
            bool range = info.IsRangeOf(failed);
            // Taken before the increase below, so the event tells how many retries had been made
            // when this failure came.
            int retry = info.RetryCount;
            Post(() => ResourceUpdateFailure?.Invoke(info.ResourceName, uri, retry, UpdateRetryCount, message, code));
            if (range)
            {
                // One range failed: only that range is fetched again.
                failed!.DownloadSate = DownloadInfo.State.Failed;
            }

            // Turns ranges off for the whole run, not just this file. Its other tasks are stopped
            // and range becomes false, so the retry below fetches the file as a whole.
            if (code == ErrorCode.RangeNotSatisfiable)
            {
                rangeDownloadValid = false;
                RemoveTasks(info);
                info.SetRangeNotValid();
                range = false;
                Log.ReportInfo("OnDownloadFailure", "Server not support range download,download url is " + uri + " path is " + info.ResourcePath, false);
            }

            // Retries need both a streak of at most 5 files and retries left for this range or
            // file. At a streak of 6 nothing is retried, whatever the file's own count.
            if (Volatile.Read(ref continuousFailedFileCount) <= MaxContinuousFailedFiles && info.CheckRetryCount(UpdateRetryCount, range ? failed : null))
            {
                if (code == ErrorCode.HttpTimeout)
                {
                    // A timeout moves this file to the next CDN. Keeping it in retryCdn makes
                    // later dispatches of other files use it too, until ResourceUpdateFailed
                    // clears it.
                    string next = resourceManager.GetNextCdn(info.CurrentCdn);
                    info.CurrentCdn = next;
                    retryCdn = next;
                }

                info.IncreaseRetryCount(range ? failed : null);
                if (range && info.Downloading)
                {
                    // The other ranges are still running: send this one again on its own.
                    failed!.DownloadSate = DownloadInfo.State.Downloading;
                    // The address is built here because DownloadResource returns at once for a
                    // file that is still downloading.
                    string root = info.CurrentCdn ?? resourceManager.UpdatePrefixUri;
                    string again = QVUtility.Path.GetRemotePath(root.EndsWith('/') ? root + info.Md5 : root + "/" + info.Md5)!;
                    info.AddTask(downloadManager!.AddDownload(info.ResourcePath, again, null, 0, info, threadModule, failed));
                    return;
                }

                info.Downloading = false;
                // A file not asked for is not sent at once; with its flag cleared, Update can pick
                // it up when it walks the queue.
                if (queue.IsAskedFor(info))
                {
                    DownloadResource(info);
                }

                return;
            }

            if (range && info.Downloading)
            {
                // A range used up its retries: the file has failed; its other ranges are stopped.
                RemoveTasks(info);
            }

            // From here the file has failed for good. Its retry count returns to 0, so a later
            // RetryDownload grants it the full number again.
            Interlocked.Increment(ref continuousFailedFileCount);
            failureFlag = true;
            info.Downloading = false;
            info.RetryCount = 0;
            queue.FailedForGood(info);
            lock (dirtyUpdateInfos)
            {
                dirtyUpdateInfos.Remove(info.ResourceName);
            }

            bool finished = OnGroupDownloaded(info.ResourceName, false, info.Length);
            // The end of the run has been announced already; later failures are booked but not
            // announced again.
            if (alreadyFailed)
            {
                return;
            }

            int waiting = OutstandingCount;
            // The run goes on only if all four conditions hold. A streak of 5, or nothing else
            // outstanding, ends it as failed.
            if (finished && waiting > 0 && Volatile.Read(ref continuousFailedFileCount) <= 4 && queue.CandidateCount != 0)
            {
                return;
            }

            ResourceUpdateFailed(info.ResourceName.Priority, code);
        }

        /// <summary>
        /// Ends the run as failed. alreadyFailed is set early, so that failures handled afterwards
        /// do not announce the end a second time.
        /// </summary>
        private void ResourceUpdateFailed(int priority, int code)
        {
            retryCdn = null;
            alreadyFailed = true;
            Interlocked.Exchange(ref continuousFailedFileCount, 0);
            queue.ClearWaiting(waiting =>
            {
                waiting.CurrentCdn = null;
                waiting.ResetDownloadState();
            });
            queue.ClearAskedFor();
            lock (dirtyUpdateInfos)
            {
                dirtyUpdateInfos.Clear();
            }

            downloadManager!.RemoveAllDownloads();
            // Files verified before the failure keep their place in the list, so a retry does not fetch them again.
            listWriter.FlushPending();
            foreach (UpdateInfo candidate in queue.Candidates)
            {
                candidate.ResetDownloadState();
            }

            // Update dispatches nothing while this is set; RetryDownload lifts the pause.
            Paused = true;
            NotifyEnded(true);
            Post(() => ResourceUpdateAllComplete?.Invoke(true, priority));
            ReportGroupFailed(priority, code);
        }

        private void RemoveTasks(UpdateInfo info)
        {
            foreach (int serialId in info.TakeTasks())
            {
                downloadManager!.RemoveDownload(serialId);
            }
        }

        /// <summary>
        /// The events are read inside the posted action, so the listeners subscribed at that moment
        /// are the ones called.
        /// </summary>
        private void Post(Action action) => mainThreadModule.RunOnMainThread(action);
    }
}
