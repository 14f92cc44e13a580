namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    /// <summary>
    /// The read-write list ("AssetBundle.json") and the resume record ("RecordInfo.dat") of one update, shared
    /// by both resource updaters: verified files are batched and merged in, and the two files are replaced
    /// together, in 1 MiB batches while the run goes on and at once for its last file.
    /// </summary>
    internal sealed class UpdateListWriter
    {
        public const int GenerateReadWriteVersionListLength = 0x100000;

        private readonly object writeFileLocker = new();
        // Held while the two files are replaced: writes replace them one at a time, in the order they took their lists.
        private readonly object replaceLocker = new();
        private readonly ManualResetEventSlim waitVersionWriteEvent = new(false);
        private readonly Dictionary<ResourceName, ReadWriteResourceInfo> cachedUpdateInfo = new(new ResourceNameComparer());
        private readonly ResourceManager resourceManager;
        private readonly string readWriteVersionListFileName;
        private readonly string recordInfoFileName;
        private LocalVersionList versionList = new() { version = string.Empty, manifiest = new List<Resource>() };
        private RecordInfo recordInfo = new();
        private int currentGenerateReadWriteVersionListLength;
        private int writeVersionFileState;
        private int pendingWriteVersionCount;
        private long listsTaken;
        private long listsReplaced;

        public UpdateListWriter(ResourceManager resourceManager)
        {
            this.resourceManager = resourceManager;
            readWriteVersionListFileName = QVUtility.Path.GetRegularPath(Path.Combine(resourceManager.ReadWritePath, LocalVersionListFileName))!;
            recordInfoFileName = QVUtility.Path.GetRegularPath(Path.Combine(resourceManager.ReadWritePath, VersionListFiles.RecordInfoFileName))!;
        }

        public int PendingCount => Volatile.Read(ref pendingWriteVersionCount);

        /// <summary>The check changed the read-write tree: the list is rewritten from the module's map at once.</summary>
        public void WriteNow()
        {
            RebuildVersionList();
            lock (writeFileLocker)
            {
                writeVersionFileState = 1;
                pendingWriteVersionCount = 0;
            }

            GenerateReadWriteVersionList();
        }

        /// <summary>A new run: the resume record from what the check found already downloaded, the list from the module's map.</summary>
        public RecordInfo StartRun(string versionMD5, int downloadedCount, long downloadedLength, Dictionary<int, GroupRecordInfo>? groupRecordInfos)
        {
            RecordInfo record = new()
            {
                versionMD5 = versionMD5,
                downloadedCount = downloadedCount,
                downloadedLength = downloadedLength,
                groupRecordInfos = groupRecordInfos ?? new Dictionary<int, GroupRecordInfo>(),
            };
            lock (writeFileLocker)
            {
                recordInfo = record;
            }

            RebuildVersionList();
            return record;
        }

        /// <summary>Puts a verified file into the next batch.</summary>
        public void AddVerified(ResourceUpdater.UpdateInfo info)
        {
            lock (writeFileLocker)
            {
                cachedUpdateInfo[info.ResourceName] = new ReadWriteResourceInfo(info.Length, info.Md5);
                currentGenerateReadWriteVersionListLength += info.CompressedLength;
                pendingWriteVersionCount++;
            }
        }

        /// <summary>
        /// After a verified file: the last file of the run (no candidates left) writes the lists before the run
        /// can be reported done; otherwise a batch that is due is written on the pool.
        /// </summary>
        public void WriteAfterVerified(int candidates, int outstanding)
        {
            bool due = candidates < 1 || outstanding < 1
                || Volatile.Read(ref currentGenerateReadWriteVersionListLength) >= GenerateReadWriteVersionListLength;
            if (candidates > 0)
            {
                if (due && TryClaimWrite())
                {
                    // A batch write rewrites the whole list; on the pool it does not hold up the transfers.
                    Task.Run(GenerateReadWriteVersionList);
                }

                return;
            }

            if (Volatile.Read(ref writeVersionFileState) != 0)
            {
                long waitStart = Stage.Engine.TimeProvider.GetTimestamp();
                waitVersionWriteEvent.Wait(10_000);
                TimeSpan waited = Stage.Engine.TimeProvider.GetElapsedTime(waitStart);
                if (waited > TimeSpan.FromSeconds(1))
                {
                    Log.ReportInfo("GenerateReadWriteVersionList", QVUtility.Format("Waiting for write version {0}S", (int)waited.TotalSeconds), false);
                }
            }

            if (Volatile.Read(ref pendingWriteVersionCount) < 1)
            {
                Log.ReportInfo("GenerateReadWriteVersionList", "All version info had write into version file", false);
            }
            else if (TryClaimWrite())
            {
                GenerateReadWriteVersionList();
            }
            else
            {
                Log.Error("Write last version failed with state error");
            }
        }

        /// <summary>Writes the verified files not yet listed when no write is under way (a run that failed keeps them).</summary>
        public void FlushPending()
        {
            if (Volatile.Read(ref pendingWriteVersionCount) > 0 && TryClaimWrite())
            {
                GenerateReadWriteVersionList();
            }
        }

        /// <summary>
        /// For the main thread, which never waits for a write: verified files with no write under way are
        /// merged into the lists now and their files replaced on the pool; a running write ends by itself,
        /// and files are replaced in the order their lists were taken, so a late write never puts older lists back.
        /// </summary>
        public void FlushPendingWithoutWaiting()
        {
            if (Volatile.Read(ref pendingWriteVersionCount) != 0 && TryClaimWrite())
            {
                Lists lists = MergeClaimed();
                Task.Run(() => ReplaceAndRelease(lists));
                Stage.StageLog.Info("Resource updater reset");
            }
            else if (Volatile.Read(ref writeVersionFileState) != 0)
            {
                Stage.StageLog.Info("Resource updater reset");
            }
        }

        public void Reset()
        {
            lock (writeFileLocker)
            {
                versionList.manifiest!.Clear();
                versionList.version = string.Empty;
            }
        }

        private void RebuildVersionList()
        {
            lock (writeFileLocker)
            {
                versionList.manifiest!.Clear();
                SortedDictionary<ResourceName, ReadWriteResourceInfo>? map = resourceManager.ReadWriteResourceInfos;
                if (map == null)
                {
                    return;
                }

                foreach ((ResourceName name, ReadWriteResourceInfo info) in map)
                {
                    versionList.manifiest.Add(new Resource { path = name.Name, md5 = info.Md5, size = info.Length, zipPath = string.Empty });
                }
            }
        }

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
        private void GenerateReadWriteVersionList() => ReplaceAndRelease(MergeClaimed());

        /// <summary>The first half of a claimed write; the claim is released when it fails.</summary>
        private Lists MergeClaimed()
        {
            waitVersionWriteEvent.Reset();
            try
            {
                return Merge();
            }
            catch
            {
                Release();
                throw;
            }
        }

        /// <summary>The verified batch merged in, and copies of both lists to write outside the lock.</summary>
        private Lists Merge()
        {
            lock (writeFileLocker)
            {
                recordInfo.downloadedCount += cachedUpdateInfo.Count;
                SortedDictionary<ResourceName, ReadWriteResourceInfo>? map = resourceManager.ReadWriteResourceInfos;
                foreach ((ResourceName name, ReadWriteResourceInfo info) in cachedUpdateInfo)
                {
                    map?.TryAdd(name, info);
                    recordInfo.downloadedLength += info.Length;
                    versionList.manifiest!.Add(new Resource { path = name.Name, md5 = info.Md5, size = info.Length, zipPath = string.Empty });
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
                var snapshot = new LocalVersionList { version = versionList.version, manifiest = [.. versionList.manifiest!] };
                var record = new RecordInfo
                {
                    versionMD5 = recordInfo.versionMD5,
                    downloadedCount = recordInfo.downloadedCount,
                    downloadedLength = recordInfo.downloadedLength,
                    groupRecordInfos = recordInfo.groupRecordInfos.ToDictionary(p => p.Key, p => new GroupRecordInfo { downloadedCount = p.Value.downloadedCount, downloadedLength = p.Value.downloadedLength }),
                };
                return new Lists(snapshot, record, ++listsTaken);
            }
        }

        private void ReplaceAndRelease(Lists lists)
        {
            try
            {
                lock (replaceLocker)
                {
                    // Lists taken before those already on disk would put older lists back.
                    if (lists.Order < listsReplaced)
                    {
                        return;
                    }

                    listsReplaced = lists.Order;
                    Replace(lists);
                }
            }
            finally
            {
                Release();
            }
        }

        private void Replace(Lists lists)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(readWriteVersionListFileName)!);
            try
            {
                VersionListFiles.ReplaceListAndRecord(
                    readWriteVersionListFileName, s => resourceManager.ReadWriteVersionListSerializer!.Serialize(s, lists.VersionList),
                    recordInfoFileName, s => VersionListFiles.WriteRecordInfo(s, lists.Record));
            }
            catch (Exception exception)
            {
                DeleteQuietly(VersionListFiles.TempPathOf(readWriteVersionListFileName));
                DeleteQuietly(VersionListFiles.TempPathOf(recordInfoFileName));
                Log.Error(exception.ToString());
            }
        }

        private void Release()
        {
            Interlocked.Exchange(ref currentGenerateReadWriteVersionListLength, 0);
            lock (writeFileLocker)
            {
                writeVersionFileState = 0;
            }

            waitVersionWriteEvent.Set();
        }

        private sealed record Lists(LocalVersionList VersionList, RecordInfo Record, long Order);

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
