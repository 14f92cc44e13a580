/*
 * Handles what the download module reports for a file and carries the file to its end: checked,
 * moved into place and listed on disk, or retried, or failed for good. A finished transfer goes
 * from OnDownloadSuccess through FinishFile to VerifyAndPlace on the thread pool, and the outcome
 * returns through threadModule to OnFileVerified or HandleFailure. Verified files collect in
 * cachedUpdateInfo until TryClaimWrite grants a write and GenerateReadWriteVersionList merges
 * them. A run ends in OnFileVerified or in ResourceUpdateFailed; the latter keeps the unfinished
 * files as candidates, so that a retry can queue them again.
 */
namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    public sealed partial class ResourceUpdater
    {
        /// <summary>
        /// 2147483648, one more than int.MaxValue: a length below it fits the int that the start
        /// callback takes.
        /// </summary>
        private const long TooLarge = 1L << 31;

        /// <summary>
        /// Raised when a check is queued and lowered when its outcome is handled on the updater's
        /// thread. It covers the time in which a file has left updateWaitingInfo but is not yet
        /// settled, so the run is not taken for finished too early.
        /// </summary>
        private int verifyingCount;

        /// <summary>Files still to come in this run: waiting or in transfer, and those whose check is running.</summary>
        private int OutstandingCount => UpdateWaitingCount + Volatile.Read(ref verifyingCount);

        private void OnDownloadStart(object? sender, DownloadStartEventArgs e)
        {
            // The update info travels with the task as its user data; an event whose task carries
            // something else is not for this updater.
            if (e.UserData is not UpdateInfo info)
            {
                return;
            }

            if (e.CurrentLength >= TooLarge)
            {
                downloadManager!.RemoveDownload(e.SerialId);
                HandleFailure(info, e.DownloadUri!, null, QVUtility.Format("File '{0}' is too large.", e.DownloadPath), ErrorCode.WrongFileSize);
                return;
            }

            string path = e.DownloadPath!;
            string uri = e.DownloadUri!;
            int current = (int)e.CurrentLength;
            // Read now, since a retry may raise the count before the main thread runs the
            // callback.
            int retry = info.RetryCount;
            Post(() => ResourceUpdateStart?.Invoke(info.ResourceName, path, uri, current, info.CompressedLength, retry));
        }

        private void OnDownloadUpdate(object? sender, DownloadUpdateEventArgs e)
        {
            if (e.UserData is not UpdateInfo info)
            {
                return;
            }

            // Any progress breaks a row of failures, so the counter reflects files that failed for
            // good with no data arriving in between.
            Interlocked.Exchange(ref continuousFailedFileCount, 0);
            resourceManager.DownloadRecorder.RecordDeltaLength(e.DeltaLength);
            bool range = info.IsRangeOf(e.DownloadInfo);
            // A range's task is left out of this test; a range download is judged as a whole once
            // its ranges are in, by the MD5 check.
            if (!range && e.CurrentLength > info.CompressedLength)
            {
                // More bytes than the file has: stop the transfer at once rather than fetch the rest.
                downloadManager!.RemoveDownload(e.SerialId);
                info.DeleteTemp();
                // A negative delta takes the rejected bytes back out of the recorder's total.
                resourceManager.DownloadRecorder.RecordDeltaLength(-e.CurrentLength);
                HandleFailure(info, e.DownloadUri!, null, QVUtility.Format("When download update, downloaded length is larger than compressed length, need '{0}', downloaded '{1}'.", info.CompressedLength, e.CurrentLength), ErrorCode.UpdaterUnknown);
                return;
            }

            if (range)
            {
                // The list is used as a set: however many progress events arrive between two
                // ticks, the file is entered once, and Update then saves its resume record once.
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
            // The callback takes an int, so a longer transfer is reported as int.MaxValue instead
            // of wrapping to a negative number.
            int current = (int)Math.Min(int.MaxValue, e.CurrentLength);
            Post(() => ResourceUpdateChanged?.Invoke(info.ResourceName, path, uri, current, info.CompressedLength));
        }

        private void OnDownloadSuccess(object? sender, DownloadSuccessEventArgs e)
        {
            if (e.UserData is not UpdateInfo info)
            {
                return;
            }

            Interlocked.Exchange(ref continuousFailedFileCount, 0);
            if (info.IsRangeOf(e.DownloadInfo))
            {
                // False ends the handler here: the file goes on to its check with the range for
                // which this call returns true.
                if (!info.RangeSucceeded(e.DownloadInfo!))
                {
                    return;
                }

                // Takes back a pending save, as the transfer is over and the file is about to be
                // checked and renamed.
                lock (dirtyUpdateInfos)
                {
                    dirtyUpdateInfos.Remove(info.ResourceName);
                }
            }

            // Out of the queue before the check starts, so Update cannot dispatch the file again
            // while it is being read. A failed check puts it back.
            lock (waitingQueueLocker)
            {
                updateWaitingInfo.Remove(info.ResourceName);
            }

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
            info.Downloading = false;
            // Both counters go up before the job is queued, so the time it spends waiting for a
            // pool thread is counted too.
            Interlocked.Increment(ref resourceManager.currentWorkerCount);
            Interlocked.Increment(ref verifyingCount);
            Task.Run(() =>
            {
                (string? failure, int code) = VerifyAndPlace(info, path);
                // The job is done here: a run that ends before its outcome is handled must not keep it counted.
                Interlocked.Decrement(ref resourceManager.currentWorkerCount);
                threadModule.RunOnNextFrame(() =>
                {
                    // Lowered before OutstandingCount is read below, so the file no longer counts
                    // itself: for the last file of a run OnFileVerified gets 0.
                    Interlocked.Decrement(ref verifyingCount);
                    if (failure != null)
                    {
                        Log.Error(failure);
                        // The file must be back in the queue before HandleFailure runs: a retry
                        // merely clears Downloading and relies on Update finding the file there.
                        // If no retry is left, HandleFailure removes it again.
                        lock (waitingQueueLocker)
                        {
                            updateWaitingInfo[info.ResourceName] = info;
                        }

                        HandleFailure(info, uri, null, failure, code);
                    }
                    else
                    {
                        OnFileVerified(info, OutstandingCount, path, uri);
                    }
                });
            });
        }

        /// <summary>
        /// Runs on a pool thread and reports through its result: a null failure with code 0 means
        /// that the file is in its final place. Exceptions, from a failed open to a failed move,
        /// are turned into a failure text, so the continuation in FinishFile still runs and lowers
        /// its counter.
        /// </summary>
        private static (string? Failure, int Code) VerifyAndPlace(UpdateInfo info, string path)
        {
            string? failure = null;
            int code = 0;
            try
            {
                info.Release(true);
                // Write access is needed for SetLength, and FileShare.None makes the open throw
                // while another handle to the file is in use. The buffer size of 1 turns off the
                // stream's own buffering.
                using (var stream = new FileStream(info.TempPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.SequentialScan))
                {
                    if (info.DownloadInfo != null)
                    {
                        // The resume record follows the data: cut it off before the check.
                        stream.SetLength(info.CompressedLength);
                    }

                    // After SetLength the lengths are equal, so this catches wrong sizes of files
                    // fetched without ranges. A range file that was too short has been extended to
                    // the full length and is left to the MD5 check.
                    if (stream.Length != info.CompressedLength)
                    {
                        failure = QVUtility.Format("Resource compressed length error, need '{0}', downloaded '{1}'.", info.CompressedLength, stream.Length);
                        code = ErrorCode.WrongFileSize;
                    }
                    else if (info.Length != info.CompressedLength || info.Md5 != info.CompressedMd5)
                    {
                        // Thrown inside the try, so it reaches the catch below and counts as an
                        // ordinary failure with UpdaterUnknown. Files pass this point if their
                        // compressed and plain length and MD5 are the same.
                        throw new GameFrameworkException("no support for compressed assets bundle now");
                    }
                    else
                    {
                        stream.Position = 0;
                        string md5 = QVUtility.MD5Hash(stream);
                        // An ordinal comparison respects letter case, so the expected MD5 must be
                        // written in the same case as MD5Hash writes it.
                        if (!string.Equals(md5, info.Md5, StringComparison.Ordinal))
                        {
                            failure = QVUtility.Format("Resource hash code error, need '{0}', downloaded '{1}'.", info.Md5, md5);
                            code = ErrorCode.FileVerificationFailed;
                        }
                    }
                }

                if (failure == null)
                {
                    // Stands after the using block because the exclusive handle must be closed
                    // before the rename. With overwrite, an older version of the file is replaced
                    // in the same call.
                    File.Move(info.TempPath, info.ResourcePath, overwrite: true);
                }
            }
            catch (Exception exception)
            {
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
        /// Settles a verified file: takes it off the candidates, adds it to the next list write,
        /// counts it in its group and decides whether the run is over. FinishFile calls it on the
        /// updater's thread with the number of files still outstanding, this one excluded.
        /// </summary>
        private void OnFileVerified(UpdateInfo info, int waitingCount, string path, string uri)
        {
            resourceManager.DownloadRecorder.RecordSuccessDeltaLength(info.Length);
            // The count drops only if the entry was really removed, which keeps it equal to the
            // number of candidates even if a file is verified twice.
            if (updateCandidateInfo.TryRemove(info.ResourceName, out _))
            {
                Interlocked.Decrement(ref candidateInfoCount);
            }

            updateWaitingInfoWhilePlaying.TryRemove(info, out _);
            if (resourceManager.ResourceInfos != null && resourceManager.ResourceInfos.TryGetValue(info.ResourceName, out ResourceInfo? resource))
            {
                resource.MarkReady();
            }

            // The entry and both counters change under one lock, so a write that is claimed or
            // merged at the same moment sees either none or all of this file.
            lock (writeFileLocker)
            {
                cachedUpdateInfo[info.ResourceName] = new ReadWriteResourceInfo(info.Length, info.Md5);
                currentGenerateReadWriteVersionListLength += info.CompressedLength;
                pendingWriteVersionCount++;
            }

            int candidates = Volatile.Read(ref candidateInfoCount);
            // A write is due when no candidate is left, when nothing else is outstanding, or when
            // enough bytes have gathered. With three files of 400,000 bytes the sum is 400,000,
            // then 800,000, and at 1,200,000 it passes the limit of 1,048,576, so the third file
            // triggers the write.
            bool due = candidates < 1 || updateWaitingInfoWhilePlaying.Count + waitingCount < 1
                || Volatile.Read(ref currentGenerateReadWriteVersionListLength) >= GenerateReadWriteVersionListLength;
            if (candidates <= 0)
            {
                // The last file: the lists must be complete on disk before the run is reported done.
                if (Volatile.Read(ref writeVersionFileState) != 0)
                {
                    var waited = System.Diagnostics.Stopwatch.StartNew();
                    // A batch write may still be running on the pool, and while it holds the claim
                    // TryClaimWrite below would refuse. The wait is limited to ten seconds.
                    waitVersionWriteEvent.Wait(10_000);
                    if (waited.Elapsed > TimeSpan.FromSeconds(1))
                    {
                        Log.ReportInfo("GenerateReadWriteVersionList", QVUtility.Format("Waiting for write version {0}S", (int)waited.Elapsed.TotalSeconds), false);
                    }
                }

                if (Volatile.Read(ref pendingWriteVersionCount) >= 1)
                {
                    if (TryClaimWrite())
                    {
                        // Called directly and not through the pool, so this write has ended before
                        // the completion callback is posted below.
                        GenerateReadWriteVersionList();
                    }
                    else
                    {
                        Log.Error("Write last version failed with state error");
                    }
                }
                else
                {
                    Log.ReportInfo("GenerateReadWriteVersionList", "All version info had write into version file", false);
                }
            }
            else if (due && TryClaimWrite())
            {
                // A batch write rewrites the whole list; on the pool it does not hold up the transfers.
                Task.Run(GenerateReadWriteVersionList);
            }

            if (candidates <= 0)
            {
                Log.ReportInfo("ResourceUpdateAllComplete", "All files download completed", false);
            }

            Post(() => ResourceUpdateSuccess?.Invoke(info.ResourceName, path, uri, info.Length, info.CompressedLength));
            bool finished = OnGroupDownloaded(info.ResourceName, true, info.Length);
            int waiting = OutstandingCount;
            // A file that fails for good leaves the queue but stays a candidate, so after a
            // failure such leftovers are expected. Without one, candidates that are neither queued
            // nor being checked do not add up, and no end is announced.
            if (waiting == 0 && candidates > 0 && !failureFlag)
            {
                Log.Error("Logic error in resource download completed");
                return;
            }

            // This file completed its group's count, but some file has failed in this run: the run
            // is closed as failed instead of going on.
            if (finished && failureFlag)
            {
                ResourceUpdateFailed(info.ResourceName.Priority, ErrorCode.Unknown);
                return;
            }

            // Files are still to come, so the run goes on. Past this point either no candidate is
            // left or nothing is outstanding.
            if (candidates > 0 && waiting > 0)
            {
                return;
            }

            // Copied to a local because a retry may clear the flag before the main thread runs the
            // callback.
            bool failed = failureFlag;
            NotifyEnded(failed);
            Log.ReportInfo("ResourceUpdateAllComplete", QVUtility.Format("OnDownloadedFileVerifySuccess ResourceUpdateAllComplete with {0} candidateInfoCount {1} waitingCount {2}", failed ? "True" : "False", candidates, waiting), false);
            int priority = info.ResourceName.Priority;
            Post(() => ResourceUpdateAllComplete?.Invoke(failed, priority));
        }

        private void OnDownloadFailure(object? sender, DownloadFailureEventArgs e)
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
            // Decides between a retry and a final failure. Failed transfers arrive with their
            // DownloadInfo, so one range can be treated on its own; failed checks and oversized
            // files pass null and concern the whole file.
            bool range = info.IsRangeOf(failed);
            int retry = info.RetryCount;
            Post(() => ResourceUpdateFailure?.Invoke(info.ResourceName, uri, retry, UpdateRetryCount, message, code));
            if (range)
            {
                // One range failed: only that range is fetched again.
                failed!.DownloadSate = DownloadInfo.State.Failed;
            }

            // The server refused a range request, so ranges are switched off for all files until
            // UpdateResources or Reset allows them again. The file's other tasks are stopped, and
            // with range set to false the failure is treated as one of the whole file, which is
            // then fetched in a single task.
            if (code == ErrorCode.RangeNotSatisfiable)
            {
                rangeDownloadValid = false;
                RemoveTasks(info);
                info.SetRangeNotValid();
                range = false;
                Log.ReportInfo("OnDownloadFailure", "Server not support range download,download url is " + uri + " path is " + info.ResourcePath, false);
            }

            // The test is <=, so with a limit of 5 retries are open while the counter is 0 to 5;
            // from 6 on, a file's first failure is already final. CheckRetryCount gets the range
            // if a range failed, and null for the whole file.
            if (Volatile.Read(ref continuousFailedFileCount) <= MaxContinuousFailedFiles && info.CheckRetryCount(UpdateRetryCount, range ? failed : null))
            {
                if (code == ErrorCode.HttpTimeout)
                {
                    string next = resourceManager.GetNextCdn(info.CurrentCdn);
                    info.CurrentCdn = next;
                    // DownloadResource reads this for each file it starts, so one timeout moves
                    // the files that follow to the next CDN as well.
                    retryCdn = next;
                }

                info.IncreaseRetryCount(range ? failed : null);
                if (range && info.Downloading)
                {
                    // The other ranges are still running: send this one again on its own.
                    failed!.DownloadSate = DownloadInfo.State.Downloading;
                    // CurrentCdn was changed just above if the failure was a timeout, so the range
                    // is asked for at the new address. A root that already ends in a slash gets no
                    // second one.
                    string root = info.CurrentCdn ?? resourceManager.UpdatePrefixUri;
                    string again = QVUtility.Path.GetRemotePath(root.EndsWith('/') ? root + info.Md5 : root + "/" + info.Md5)!;
                    info.AddTask(downloadManager!.AddDownload(info.ResourcePath, again, null, 0, info, threadModule, failed));
                    return;
                }

                // Clearing the flag is the whole retry for a queued file: the next Update finds it
                // in updateWaitingInfo and dispatches it. A file requested through UpdateResource
                // is sent again at once.
                info.Downloading = false;
                if (updateWaitingInfoWhilePlaying.ContainsKey(info))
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

            // From here the file has failed for good. It leaves the queues but stays in
            // updateCandidateInfo, where RetryDownload finds it, and its retry count returns to 0
            // for that run.
            Interlocked.Increment(ref continuousFailedFileCount);
            failureFlag = true;
            info.Downloading = false;
            info.RetryCount = 0;
            lock (waitingQueueLocker)
            {
                updateWaitingInfo.Remove(info.ResourceName);
            }

            updateWaitingInfoWhilePlaying.TryRemove(info, out _);
            lock (dirtyUpdateInfos)
            {
                dirtyUpdateInfos.Remove(info.ResourceName);
            }

            bool finished = OnGroupDownloaded(info.ResourceName, false, info.Length);
            // The end of this run has been announced already; a late failure is counted in its
            // group but must not announce it again.
            if (alreadyFailed)
            {
                return;
            }

            int waiting = OutstandingCount;
            if (finished && waiting > 0 && Volatile.Read(ref continuousFailedFileCount) <= 4 && Volatile.Read(ref candidateInfoCount) != 0)
            {
                return;
            }

            ResourceUpdateFailed(info.ResourceName.Priority, code);
        }

        /// <summary>
        /// Ends the run as failed: empties the queues, stops the transfers, writes what was
        /// verified, pauses and tells the listeners. The candidates stay, reset, for RetryDownload.
        /// </summary>
        private void ResourceUpdateFailed(int priority, int code)
        {
            retryCdn = null;
            // Set before the downloads are removed, so a failure that arrives during or after the
            // clean-up returns early in HandleFailure.
            alreadyFailed = true;
            Interlocked.Exchange(ref continuousFailedFileCount, 0);
            lock (waitingQueueLocker)
            {
                foreach (UpdateInfo waiting in updateWaitingInfo.Values)
                {
                    waiting.CurrentCdn = null;
                    waiting.ResetDownloadState();
                }

                updateWaitingInfo.Clear();
            }

            updateWaitingInfoWhilePlaying.Clear();
            lock (dirtyUpdateInfos)
            {
                dirtyUpdateInfos.Clear();
            }

            downloadManager!.RemoveAllDownloads();
            // If a batch write holds the claim, this one is skipped and the count stays above 0;
            // RetryDownload then writes the rest through WaitingWriteVersionData.
            if (Volatile.Read(ref pendingWriteVersionCount) > 0 && TryClaimWrite())
            {
                // Files verified before the failure keep their place in the list, so a retry does not fetch them again.
                GenerateReadWriteVersionList();
            }

            foreach (UpdateInfo candidate in updateCandidateInfo.Values)
            {
                candidate.ResetDownloadState();
            }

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
        /// Grants the right to write the lists to one caller at a time; state 0 is free and 1 is
        /// taken. Whoever gets true must run GenerateReadWriteVersionList, which frees the state
        /// again. A refusal leaves the pending count as it is, so the files remain known as
        /// unwritten.
        /// </summary>
        private bool TryClaimWrite()
        {
            lock (writeFileLocker)
            {
                if (writeVersionFileState != 0)
                {
                    return false;
                }

                writeVersionFileState = 1;
                pendingWriteVersionCount = 0;
                return true;
            }
        }

        /// <summary>Merges the verified batch and replaces the read-write list and the resume record; the caller claimed the write.</summary>
        private void GenerateReadWriteVersionList()
        {
            waitVersionWriteEvent.Reset();
            try
            {
                LocalVersionList snapshot;
                RecordInfo record;
                // Merging and copying happen under the lock, the slow disk work after it, so
                // OnFileVerified can add files while the lists are being written.
                lock (writeFileLocker)
                {
                    recordInfo.downloadedCount += cachedUpdateInfo.Count;
                    SortedDictionary<ResourceName, ReadWriteResourceInfo>? map = resourceManager.ReadWriteResourceInfos;
                    foreach ((ResourceName name, ReadWriteResourceInfo info) in cachedUpdateInfo)
                    {
                        map?.TryAdd(name, info);
                        recordInfo.downloadedLength += info.Length;
                        versionList.manifiest!.Add(new Resource { path = name.Name, md5 = info.Md5, size = info.Length, zipPath = string.Empty });
                        // The resume record also keeps totals per priority; the first file of a
                        // priority creates its entry.
                        if (recordInfo.groupRecordInfos.TryGetValue(name.Priority, out GroupRecordInfo? group))
                        {
                            group.downloadedCount++;
                            group.downloadedLength += info.Length;
                        }
                        else
                        {
                            recordInfo.groupRecordInfos[name.Priority] = new GroupRecordInfo { downloadedCount = 1, downloadedLength = info.Length };
                        }
                    }

                    cachedUpdateInfo.Clear();
                    versionList.version = resourceManager.InternalResourceVersion ?? string.Empty;
                    // A new list, so entries merged later cannot change the one being serialized.
                    snapshot = new LocalVersionList { version = versionList.version, manifiest = [.. versionList.manifiest!] };
                    record = new RecordInfo
                    {
                        versionMD5 = recordInfo.versionMD5,
                        downloadedCount = recordInfo.downloadedCount,
                        downloadedLength = recordInfo.downloadedLength,
                        groupRecordInfos = recordInfo.groupRecordInfos.ToDictionary(p => p.Key, p => new GroupRecordInfo { downloadedCount = p.Value.downloadedCount, downloadedLength = p.Value.downloadedLength }),
                    };
                }

                Directory.CreateDirectory(Path.GetDirectoryName(readWriteVersionListFileName)!);
                try
                {
                    // If this throws, the temporary files are removed and the error is logged. The
                    // batch is not lost: its entries are already in versionList and recordInfo, so
                    // the next write carries them.
                    VersionListFiles.ReplaceListAndRecord(
                        readWriteVersionListFileName, s => resourceManager.ReadWriteVersionListSerializer!.Serialize(s, snapshot),
                        recordInfoFileName, s => VersionListFiles.WriteRecordInfo(s, record));
                }
                catch (Exception exception)
                {
                    DeleteQuietly(VersionListFiles.TempPathOf(readWriteVersionListFileName));
                    DeleteQuietly(VersionListFiles.TempPathOf(recordInfoFileName));
                    Log.Error(exception.ToString());
                }
            }
            finally
            {
                Interlocked.Exchange(ref currentGenerateReadWriteVersionListLength, 0);
                // The state is freed before the event is set, so a thread woken by the event can
                // claim the next write at once.
                lock (writeFileLocker)
                {
                    writeVersionFileState = 0;
                }

                waitVersionWriteEvent.Set();
            }
        }

        /// <summary>
        /// Gets verified files onto disk before the run's state is changed: writes them itself if
        /// the claim is free, else waits up to maxWaitTime milliseconds for the write under way. It
        /// returns after that time even if the write has not ended.
        /// </summary>
        private void WaitingWriteVersionData(int maxWaitTime)
        {
            if (Volatile.Read(ref pendingWriteVersionCount) != 0 && TryClaimWrite())
            {
                // Verified files with no write under way: list them now rather than wait for a write that is not coming.
                GenerateReadWriteVersionList();
                return;
            }

            if (Volatile.Read(ref writeVersionFileState) != 0 || Volatile.Read(ref pendingWriteVersionCount) != 0)
            {
                waitVersionWriteEvent.Wait(maxWaitTime);
                Stage.StageLog.Info("Resource updater reset");
            }
        }

        private void Post(Action action) => mainThreadModule.RunOnMainThread(action);

        /// <summary>
        /// Runs in the catch block of the list write: an exception here would skip the second
        /// deletion and the log entry of the original error.
        /// </summary>
        private static void DeleteQuietly(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception exception)
            {
                Log.Error(exception.Message);
            }
        }
    }
}
