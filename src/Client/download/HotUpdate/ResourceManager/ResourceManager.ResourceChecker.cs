/*
 * Merges the answers of several asynchronous reads by resource name and then settles what to keep,
 * fetch or delete. CheckResources loads the remote, built-in and read-write lists and the resume
 * record; DeepCheckResources hashes the files on disk in place of the last two, and an unreadable
 * read-write list falls back to the same scan. The sources may answer in any order: each raises
 * its ready flag and calls RefreshCheckInfoStatus, which acts once all four flags are set. That
 * step fills the manager's resource maps, raises ResourceNeedUpdate, deletes surplus read-write
 * copies and ends with ResourceCheckComplete.
 */
using Stage;

namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Decides for every resource where its current copy is and whether it must be downloaded, from the remote
    /// list, the built-in list, the read-write list (or a scan of the read-write root) and the resume record.
    /// </summary>
    public sealed class ResourceChecker
    {
        private readonly ResourceManager resourceManager;
        /// <summary>
        /// Keyed by the plain name with ordinal comparison, so the entries of all lists for one
        /// resource meet in one CheckInfo. It is emptied when a check completes and by Clear, but
        /// not by Begin.
        /// </summary>
        private readonly Dictionary<string, CheckInfo> checkInfos = new(StringComparer.Ordinal);
        private bool updatableVersionListReady;
        private bool readOnlyVersionListReady;
        private bool readWriteVersionListReady;
        private bool recordInfoReady;
        /// <summary>
        /// Starts true in Begin; the remote list's two handlers are what can turn it false. Trouble
        /// with the other sources leaves it true.
        /// </summary>
        private bool checkSuccess;
        /// <summary>
        /// Tells the shared scan continuation whether it must also answer for the resume record,
        /// and keeps recorded progress out of a deep check's result.
        /// </summary>
        private bool deepCheck;
        /// <summary>
        /// Keeps the final step from running twice in one check.
        /// </summary>
        private bool completed;
        private RecordInfo? recordInfo;
        private string versionMD5 = string.Empty;
        /// <summary>
        /// Written when a scan starts and not reset afterwards, so between scans both counters keep
        /// the last scan's numbers.
        /// </summary>
        private int totalFileCount;
        private int processedFileCount;
        /// <summary>
        /// The slots of the scan whose result is still wanted. The array's identity serves as a
        /// token: a finished scan that no longer finds its own array here drops its result.
        /// </summary>
        private DeepCheckFileInfo?[]? deepCheckFileInfos;

        public ResourceChecker(ResourceManager resourceManager)
        {
            this.resourceManager = resourceManager;
        }

        /// <summary>
        /// Raised once per resource to download, while the final walk is still running, so before
        /// the totals are known and before ResourceCheckComplete.
        /// </summary>
        public event ResourceNeedUpdateCallback? ResourceNeedUpdate;

        public event CheckResourcesCompleteCallback? ResourceCheckComplete;

        public int TotalFileCount => Volatile.Read(ref totalFileCount);

        public int ProcessedFileCount => Volatile.Read(ref processedFileCount);

        /// <summary>
        /// Expects the remote list to be in the read-write root already, because it is loaded from
        /// there and not fetched here. The temp copy of the local list is used when the main file
        /// is missing; if both exist, the main file wins.
        /// </summary>
        public void CheckResources(string versionMD5)
        {
            string listPath = QVUtility.Path.GetRegularPath(Path.Combine(resourceManager.ReadWritePath, LocalVersionListFileName))!;
            string listTemp = VersionListFiles.TempPathOf(listPath);
            string listUri = QVUtility.Path.GetRemotePath(listPath)!;
            if (!File.Exists(listPath) && File.Exists(listTemp))
            {
                // A stop between replacing the list and its record leaves only the complete temp copy.
                Log.Error("Use temp version list file");
                listUri = QVUtility.Path.GetRemotePath(listTemp)!;
            }

            // Must come before the loads: a ready flag left over from an earlier check would make
            // the list handlers throw as if the list had been parsed twice.
            Begin(versionMD5, deep: false);
            IResourceHelper helper = Validate();
            helper.LoadBytes(RootUri(resourceManager.ReadWritePath, RemoteVersionListFileName), new LoadBytesCallbacks(OnLoadUpdatableVersionListSuccess, OnLoadUpdatableVersionListFailure), null);
            helper.LoadBytes(RootUri(resourceManager.ReadOnlyPath, LocalVersionListFileName), new LoadBytesCallbacks(OnLoadReadOnlyVersionListSuccess, OnLoadReadOnlyVersionListFailure), null);
            helper.LoadBytes(listUri, new LoadBytesCallbacks(OnLoadReadWriteVersionListSuccess, OnLoadReadWriteVersionListFailure), null);
            helper.LoadBytes(RootUri(resourceManager.ReadWritePath, VersionListFiles.RecordInfoFileName), new LoadBytesCallbacks(OnLoadRecordInfoSuccess, OnLoadRecordInfoFailure), null);
        }

        /// <summary>
        /// Trusts the files on disk over the read-write list, which it does not load. The scan
        /// supplies both the read-write copies and the ready flag of the resume record, so two
        /// loads are enough here.
        /// </summary>
        public void DeepCheckResources(string versionMD5)
        {
            Begin(versionMD5, deep: true);
            IResourceHelper helper = Validate();
            helper.LoadBytes(RootUri(resourceManager.ReadWritePath, RemoteVersionListFileName), new LoadBytesCallbacks(OnLoadUpdatableVersionListSuccess, OnLoadUpdatableVersionListFailure), null);
            helper.LoadBytes(RootUri(resourceManager.ReadOnlyPath, LocalVersionListFileName), new LoadBytesCallbacks(OnLoadReadOnlyVersionListSuccess, OnLoadReadOnlyVersionListFailure), null);
            // An empty record stands in, as recorded progress plays no part in a deep check.
            recordInfo = new RecordInfo();
            StartFileScan(resourceManager.ReadWritePath);
        }

        public void Reset() => Clear();

        public void Shutdown() => Clear();

        private static string RootUri(string root, string fileName) =>
            QVUtility.Path.GetRemotePath(Path.Combine(root, fileName))!;

        private void Begin(string versionMD5, bool deep)
        {
            this.versionMD5 = versionMD5 ?? string.Empty;
            deepCheck = deep;
            completed = false;
            updatableVersionListReady = false;
            readOnlyVersionListReady = false;
            readWriteVersionListReady = false;
            recordInfoReady = false;
            // Success is assumed until the remote list fails to load or to parse.
            checkSuccess = true;
        }

        /// <summary>
        /// Throws before any load has started if the helper or one of the two roots is not set, so
        /// no callback can be pending after such a failure.
        /// </summary>
        private IResourceHelper Validate()
        {
            IResourceHelper helper = resourceManager.ResourceHelper ?? throw new GameFrameworkException("Resource helper is invalid.");
            if (string.IsNullOrEmpty(resourceManager.ReadOnlyPath))
            {
                throw new GameFrameworkException("Read-only path is invalid.");
            }

            if (string.IsNullOrEmpty(resourceManager.ReadWritePath))
            {
                throw new GameFrameworkException("Read-write path is invalid.");
            }

            return helper;
        }

        /// <summary>
        /// Dropping the slots does not stop hashing that is under way; the workers run on, but
        /// their continuation sees a different array and merges nothing. The ready flags are left
        /// for Begin to reset.
        /// </summary>
        private void Clear()
        {
            checkInfos.Clear();
            Interlocked.Exchange(ref deepCheckFileInfos, null);
        }

        /// <summary>
        /// Example: the built-in list arrives first and adds "a" with priority 0; the remote list
        /// then brings "a" with priority 5 and its name replaces the stored one. In the reverse
        /// order the stored 5 stays, since the incoming priority is 0.
        /// </summary>
        private CheckInfo GetOrAddCheckInfo(ResourceName resourceName)
        {
            if (checkInfos.TryGetValue(resourceName.Name, out CheckInfo? info))
            {
                // Only the remote list carries priorities: its name wins whatever order the lists arrive in.
                if (resourceName.Priority != 0 && info.ResourceName.Priority == 0)
                {
                    info.ResourceName = resourceName;
                }

                return info;
            }

            info = new CheckInfo(resourceName);
            checkInfos.Add(resourceName.Name, info);
            return info;
        }

        private void OnLoadUpdatableVersionListSuccess(string fileUri, byte[] bytes, float duration, object? userData)
        {
            if (updatableVersionListReady)
            {
                throw new GameFrameworkException("Updatable version list has been parsed.");
            }

            try
            {
                UpdatableVersionList list = new UpdatableVersionSerializer().Deserialize(new MemoryStream(bytes, writable: false));
                if (!list.IsValid)
                {
                    // Caught by the handler below like any parse error, so an invalid list ends in
                    // a failed check and not in an exception for the loader.
                    throw new GameFrameworkException("Deserialize updatable version list failure.");
                }

                Resource[] resources = list.GetResources();
                // Read the whole list before anything is merged: a list that fails part way must delete nothing.
                var names = new ResourceName[resources.Length];
                var seen = new HashSet<string>(resources.Length, StringComparer.Ordinal);
                for (int i = 0; i < resources.Length; i++)
                {
                    string path = resources[i].path;
                    if (!ResourcePathGuard.IsSafe(path))
                    {
                        throw new GameFrameworkException(QVUtility.Format("Resource name '{0}' is not a safe relative path.", path));
                    }

                    // A duplicate name would merge two versions into one CheckInfo, so it rejects
                    // the whole list.
                    if (!seen.Add(path))
                    {
                        throw new GameFrameworkException(QVUtility.Format("You must set version info of '{0}' only once.", path));
                    }

                    names[i] = new ResourceName(path, resources[i].priority);
                }

                // Fresh maps are put in place only after every entry has passed, so a list that
                // cannot be parsed leaves the manager's earlier maps as they were, and a good one
                // drops names that are no longer listed.
                resourceManager.ResourceInfos = new Dictionary<ResourceName, ResourceInfo>(resources.Length, new ResourceNameComparer());
                resourceManager.ReadWriteResourceInfos = new SortedDictionary<ResourceName, ReadWriteResourceInfo>(new ResourceNameComparer());
                for (int i = 0; i < resources.Length; i++)
                {
                    GetOrAddCheckInfo(names[i]).SetVersionInfo(resources[i].size, resources[i].md5 ?? string.Empty);
                }
            }
            catch (Exception exception)
            {
                // A remote list that cannot be read completely fails the check rather than deleting what it does not name.
                Log.Error(exception.ToString());
                checkSuccess = false;
            }

            // Set on failure as well; otherwise the check would wait forever and never report its
            // result.
            updatableVersionListReady = true;
            RefreshCheckInfoStatus();
        }

        private void OnLoadUpdatableVersionListFailure(string fileUri, string errorMessage, object? userData)
        {
            checkSuccess = false;
            Log.Error(QVUtility.Format("Updatable version list '{0}' is invalid, error message is '{1}'.", fileUri, string.IsNullOrEmpty(errorMessage) ? "<Empty>" : errorMessage));
            updatableVersionListReady = true;
            RefreshCheckInfoStatus();
        }

        private void OnLoadReadOnlyVersionListSuccess(string fileUri, byte[] bytes, float duration, object? userData)
        {
            if (readOnlyVersionListReady)
            {
                throw new GameFrameworkException("Read-only version list has been parsed.");
            }

            // Entries are gathered first and merged after the try block, so an error at the third
            // entry does not leave the first two recorded as built in.
            List<(ResourceName Name, int Size, string Md5)> entries = new();
            try
            {
                LocalVersionList list = new ReadOnlyVersionListSerializer().Deserialize(new MemoryStream(bytes, writable: false));
                if (!list.IsValid())
                {
                    throw new GameFrameworkException("Deserialize read-only version list failure.");
                }

                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (Resource resource in list.GetResources()!)
                {
                    // One unsafe or repeated name discards the whole built-in list, unlike the
                    // read-write list below, where an unsafe entry is skipped by itself.
                    if (!ResourcePathGuard.IsSafe(resource.path) || !seen.Add(resource.path))
                    {
                        throw new GameFrameworkException(QVUtility.Format("Read-only version list entry '{0}' is invalid.", resource.path));
                    }

                    entries.Add((new ResourceName(resource.path, 0), resource.size, resource.md5 ?? string.Empty));
                }
            }
            catch (Exception exception)
            {
                // A built-in list that cannot be read counts as absent: nothing is known to be built in.
                Log.Error(QVUtility.Format("Parse read-only version list exception '{0}'.", exception.ToString()));
                entries.Clear();
            }

            foreach ((ResourceName name, int size, string md5) in entries)
            {
                GetOrAddCheckInfo(name).SetReadOnlyInfo(size, md5);
            }

            readOnlyVersionListReady = true;
            RefreshCheckInfoStatus();
        }

        private void OnLoadReadOnlyVersionListFailure(string fileUri, string errorMessage, object? userData)
        {
            if (readOnlyVersionListReady)
            {
                throw new GameFrameworkException("Read-only version list has been parsed.");
            }

            // A missing built-in list is no error: no built-in copies are recorded and
            // checkSuccess stays as it is.
            readOnlyVersionListReady = true;
            RefreshCheckInfoStatus();
        }

        private void OnLoadReadWriteVersionListSuccess(string fileUri, byte[] bytes, float duration, object? userData)
        {
            if (readWriteVersionListReady)
            {
                throw new GameFrameworkException("Read-write version list has been parsed.");
            }

            LocalVersionList list;
            try
            {
                list = new LocalVersionListSerializer().Deserialize(new MemoryStream(bytes, writable: false));
            }
            catch (Exception exception)
            {
                Log.Error(exception.ToString());
                list = default;
            }

            if (!list.IsValid())
            {
                // The ready flag stays false on this path. The scan's continuation sets it once
                // the files are hashed, so the check cannot complete with the read-write copies
                // still unknown.
                Log.ReportInfo("ResourceChecker", "Deserialize version file failed,Use deep check instead", false);
                StartFileScan(resourceManager.ReadWritePath);
                return;
            }

            string root = resourceManager.ReadWritePath;
            foreach (Resource resource in list.GetResources()!)
            {
                // Names of our own list still become paths that may be deleted: an unsafe one is skipped. A listed
                // file that is not on disk (a stop before a staged file was moved into place) is no copy at all.
                if (ResourcePathGuard.IsSafe(resource.path) && File.Exists(Path.Combine(root, resource.path)))
                {
                    GetOrAddCheckInfo(new ResourceName(resource.path, 0)).SetReadWriteInfo(resource.size, resource.md5 ?? string.Empty);
                }
            }

            readWriteVersionListReady = true;
            RefreshCheckInfoStatus();
        }

        private void OnLoadReadWriteVersionListFailure(string fileUri, string errorMessage, object? userData)
        {
            if (readWriteVersionListReady)
            {
                throw new GameFrameworkException("Read-write version list has been parsed.");
            }

            // Without a list no read-write copy is recorded. No scan is started here; that
            // fallback is for a list that loads but cannot be read.
            readWriteVersionListReady = true;
            RefreshCheckInfoStatus();
        }

        private void OnLoadRecordInfoSuccess(string fileUri, byte[] bytes, float duration, object? userData)
        {
            if (recordInfoReady)
            {
                // A second answer is ignored here, where the list handlers throw.
                return;
            }

            try
            {
                recordInfo = VersionListFiles.ReadRecordInfo(bytes);
            }
            catch (Exception exception)
            {
                // An unreadable record costs the saved progress but does not fail the check.
                Log.Error(exception.ToString());
            }

            recordInfoReady = true;
            RefreshCheckInfoStatus();
        }

        private void OnLoadRecordInfoFailure(string fileUri, string errorMessage, object? userData)
        {
            if (recordInfoReady)
            {
                return;
            }

            recordInfoReady = true;
            RefreshCheckInfoStatus();
        }

        /// <summary>
        /// Lists the files on the calling thread, hashes them on pool threads, and merges the
        /// result through RunOnNextFrame, so the workers never touch checkInfos, which is a plain
        /// Dictionary without locking.
        /// </summary>
        private void StartFileScan(string root)
        {
            string fullRoot = Path.GetFullPath(root);
            // A missing root gives an empty array. The loop then has nothing to do, but the
            // continuation still runs and lets the check finish.
            string[] files = Directory.Exists(fullRoot) ? Directory.GetFiles(fullRoot, "*", SearchOption.AllDirectories) : [];
            var slots = new DeepCheckFileInfo?[files.Length];
            Volatile.Write(ref totalFileCount, files.Length);
            Volatile.Write(ref processedFileCount, 0);
            // Publishing this array also cancels the result of any scan still running, as that one
            // will no longer find its own slots.
            Interlocked.Exchange(ref deepCheckFileInfos, slots);
            long scanStart = Engine.TimeProvider.GetTimestamp();
            Task.Run(() => Parallel.For(0, files.Length, i =>
            {
                try
                {
                    string name = QVUtility.Path.GetRegularPath(Path.GetRelativePath(fullRoot, files[i]))!;
                    // The added slash lets a top-level folder match too: "VersionList/a" becomes
                    // "/VersionList/a" and is skipped, while "MyVersionList/a" does not match.
                    if (("/" + name).Contains("/VersionList/", StringComparison.Ordinal) || IsControlFile(name))
                    {
                        // Leaves this index only. Its slot stays null, and the finally block still
                        // counts the file, so progress reaches the total.
                        return;
                    }

                    // A buffer size of 1 turns off FileStream's own buffering. FileShare.ReadWrite
                    // lets the file be opened while another handle has it open for writing.
                    using var stream = new FileStream(files[i], FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
                    long length = stream.Length;
                    string md5 = QVUtility.MD5Hash(stream);
                    // Each iteration writes its own index and no other, so the array needs no
                    // lock.
                    slots[i] = new DeepCheckFileInfo(new ResourceName(name, 0), length, md5);
                }
                catch (Exception exception)
                {
                    // A file that cannot be read keeps a null slot and counts as no copy; the
                    // other files are still hashed.
                    Log.Error(exception.ToString());
                }
                finally
                {
                    Interlocked.Increment(ref processedFileCount);
                }
            })).ContinueWith(_ => resourceManager.ThreadModule.RunOnNextFrame(() =>
            {
                // Swapping null for null changes nothing; it is an atomic read of the current
                // array.
                DeepCheckFileInfo?[]? published = Interlocked.CompareExchange(ref deepCheckFileInfos, null, null);
                if (published != slots)
                {
                    return;
                }

                foreach (DeepCheckFileInfo? info in slots)
                {
                    if (info != null)
                    {
                        GetOrAddCheckInfo(info.ResourceName).SetReadWriteInfo((int)info.Length, info.Md5);
                    }
                }

                readWriteVersionListReady = true;
                // In a normal check the record was asked for as well and answers on its own.
                if (deepCheck)
                {
                    recordInfoReady = true;
                }

                // Cleared before the refresh, not after: a completion handler may start a new
                // scan, and clearing afterwards would wipe that scan's slots and lose its result.
                Interlocked.Exchange(ref deepCheckFileInfos, null);
                RefreshCheckInfoStatus();
                Stage.StageLog.Info(QVUtility.Format("time is {0}", (long)Engine.TimeProvider.GetElapsedTime(scanStart).TotalMilliseconds));
            }), TaskScheduler.Default);
        }

        /// <summary>
        /// Files the update itself keeps at the read-write root or in its staging folder; a scan never offers them
        /// for deletion, as they are no resources.
        /// </summary>
        internal static bool IsControlFile(string name)
        {
            if (name.StartsWith(CacheFolder + "/", StringComparison.Ordinal) || name.EndsWith(".download", StringComparison.Ordinal))
            {
                return true;
            }

            // Below the root, only the staging folder and ".download" files are control files; any
            // other nested path is treated as a resource.
            if (name.Contains('/'))
            {
                return false;
            }

            // Cuts the dot and the temp extension, hence the length plus one, so the temp copy of
            // a control file is recognised by the same names.
            string bare = name.EndsWith("." + TempExtension, StringComparison.Ordinal) ? name[..^(TempExtension.Length + 1)] : name;
            if (bare is RemoteVersionListFileName or LocalVersionListFileName or VersionListFiles.RecordInfoFileName)
            {
                return true;
            }

            // Probe files of the CDN race: "<name>_temp<digits>".
            int mark = bare.LastIndexOf("_temp", StringComparison.Ordinal);
            // The 5 is the length of "_temp". "a_temp12" matches; "_temp1" fails as no name
            // precedes the mark, and "a_temp" fails the length test, which is needed because All
            // is true for an empty string.
            return mark > 0 && mark + 5 < bare.Length && bare[(mark + 5)..].All(char.IsAsciiDigit);
        }

        /// <summary>
        /// Called after every answer and returns until the last one is in. Nothing is deleted or
        /// reported before that, since a resource's state depends on all the lists together.
        /// </summary>
        private void RefreshCheckInfoStatus()
        {
            if (completed || !updatableVersionListReady || !readOnlyVersionListReady || !readWriteVersionListReady || !recordInfoReady)
            {
                return;
            }

            completed = true;
            if (!checkSuccess)
            {
                // On failure no status is computed, so no file is deleted and no download is
                // announced.
                checkInfos.Clear();
                ResourceCheckComplete?.Invoke(false, 0, 0, 0, 0, 0, 0, 0, null);
                return;
            }

            int removedCount = 0;
            int updateCount = 0;
            long updateTotalLength = 0;
            long updateTotalCompressedLength = 0;
            string readWritePath = resourceManager.ReadWritePath;
            // After a good remote list the maps are already new and empty; these fallbacks matter
            // only if they are null.
            Dictionary<ResourceName, ResourceInfo> resourceInfos = resourceManager.ResourceInfos ??= new Dictionary<ResourceName, ResourceInfo>(new ResourceNameComparer());
            SortedDictionary<ResourceName, ReadWriteResourceInfo> readWriteInfos = resourceManager.ReadWriteResourceInfos ??= new SortedDictionary<ResourceName, ReadWriteResourceInfo>(new ResourceNameComparer());
            foreach (CheckInfo info in checkInfos.Values)
            {
                // Must precede the switch, which relies on the status worked out from everything
                // merged so far.
                info.RefreshStatus();
                ResourceName name = info.ResourceName;
                switch (info.Status)
                {
                    case CheckStatus.StorageInReadOnly:
                        // The two closing flags are true/true for a built-in copy, false/true for
                        // a read-write copy and false/false for a resource still to be downloaded.
                        resourceInfos[name] = new ResourceInfo(name, info.Length, info.Md5, info.CompressedLength, true, true);
                        break;
                    case CheckStatus.StorageInReadWrite:
                        resourceInfos[name] = new ResourceInfo(name, info.Length, info.Md5, info.CompressedLength, false, true);
                        // Only resources whose current copy is in the read-write root enter this
                        // map; one awaiting download is left out.
                        readWriteInfos[name] = new ReadWriteResourceInfo(info.Length, info.Md5);
                        break;
                    case CheckStatus.Update:
                        resourceInfos[name] = new ResourceInfo(name, info.Length, info.Md5, info.CompressedLength, false, false);
                        updateCount++;
                        updateTotalLength += info.Length;
                        updateTotalCompressedLength += info.CompressedLength;
                        ResourceNeedUpdate?.Invoke(name, info.Length, info.Md5, info.CompressedLength, info.CompressedMd5);
                        break;
                }

                // The pattern covers all three statuses, and NeedRemove applies to each of them.
                // With status Update, an old copy stays on disk here even if NeedRemove is true.
                if (info.NeedRemove && info.Status is CheckStatus.StorageInReadOnly or CheckStatus.Disuse or CheckStatus.Unavailable)
                {
                    // Counts decisions, not deletions: a copy that is skipped or cannot be deleted
                    // is included.
                    removedCount++;
                    DeleteReadWriteCopy(readWritePath, name.Name);
                }
            }

            if (removedCount > 0 && Directory.Exists(readWritePath))
            {
                // Starts from the folders directly below the root, so the root itself is not
                // handed over for removal.
                foreach (string directory in Directory.GetDirectories(readWritePath))
                {
                    QVUtility.Path.RemoveEmptyDirectory(directory);
                }
            }

            Log.ReportInfo("ResourceChecker", QVUtility.Json.ToJson(new CheckResult { removedCount = removedCount, updateCount = updateCount, totalLength = updateTotalLength }), false);
            int downloadedCount = 0;
            long downloadedLength = 0;
            Dictionary<int, GroupRecordInfo>? groups = null;
            // Progress counts only for the version it was recorded for. With a record for "A" and
            // a check for "B", the event reports 0, 0 and null groups. The comparison is ordinal,
            // so letter case matters.
            if (recordInfo != null && !deepCheck && string.Equals(recordInfo.versionMD5, versionMD5, StringComparison.Ordinal))
            {
                downloadedCount = recordInfo.downloadedCount;
                downloadedLength = recordInfo.downloadedLength;
                groups = recordInfo.groupRecordInfos;
            }

            // Emptied before the event, so a handler that starts another check at once does not
            // mix in this one's entries.
            checkInfos.Clear();
            ResourceCheckComplete?.Invoke(true, 0, removedCount, updateCount, updateTotalLength, updateTotalCompressedLength, downloadedCount, downloadedLength, groups);
        }

        /// <summary>
        /// The last gate before a file is deleted. Names found by the scan have not been through
        /// IsSafe until here, and a name from a list may match a control file. A failed delete is
        /// logged and the walk goes on.
        /// </summary>
        private static void DeleteReadWriteCopy(string root, string name)
        {
            if (IsControlFile(name) || !ResourcePathGuard.IsSafe(name))
            {
                return;
            }

            string path = QVUtility.Path.GetRegularPath(Path.Combine(root, name))!;
            try
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
            catch (Exception exception)
            {
                Log.Error(exception.ToString());
            }
        }
    }
}
