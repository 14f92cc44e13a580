/*
 * Runs a resource update from version list to finished files. SetupResourceUpdater builds the
 * version-list processor, the checker and the updater; CheckResources then makes the checker hand
 * stale resources to the updater, and UpdateResources starts fetching them. The processor and
 * checker are released when the check completes, the updater when nothing is stale or all groups
 * succeed, so a further run needs SetupResourceUpdater again. Work for the download side goes
 * through a queue that the download thread empties before ticking the updater and the download
 * manager; without that thread, the frame's Update empties it and ticks the updater. Both paths
 * must be set before a check starts.
 */
using System.Collections.Concurrent;
using Stage;

namespace QVFramework.Download;

/// <summary>
/// The resource module of the hot update: owns the version-list download, the CDN race and the resource
/// check of one update, the CDN list and the current CDN, and the download thread that ticks the download
/// module. Every result of those parts reaches the main thread through <see cref="Update"/>.
/// </summary>
public sealed partial class ResourceManager : GameFrameworkModule
{
    /// <summary>
    /// A .NET tick is 100 ns, so 10,000 of them make one millisecond.
    /// </summary>
    public const long TicksPerMillisecond = 10_000;
    public const long TicksPerSecond = 10_000_000;
    public const string RemoteVersionListFileName = VersionListFiles.RemoteVersionListFileName;
    public const string LocalVersionListFileName = VersionListFiles.LocalVersionListFileName;
    public const string LocalVersionListFileNameV2 = VersionListFiles.LocalVersionListFileNameV2;
    public const string DefaultExtension = "dat";
    public const string TempExtension = VersionListFiles.TempExtension;
    public const string CacheFolder = "DownloadCache";
    /// <summary>
    /// Resources up to and including this priority are staged in CacheFolder, and the end of the
    /// group with exactly this priority starts the move out of it.
    /// </summary>
    public const int FirstPackPriority = 2;
    public const string HotUpdateCopy = "UDownloadCopyTempFiles";
    public const string HotUpdateVersionKey = "UDownloadFirstPackVersion";
    public const string UpdatingVersionKey = "UDownloadUpdatingVersion";

    private readonly MainThreadModule threadModule = new();
    private readonly List<string> cdnUrls = new();
    /// <summary>
    /// Filled from any thread by RunOnDownloadThread; emptied by ThreadLoop, or by Update when
    /// there is no download thread.
    /// </summary>
    private readonly ConcurrentQueue<Action> pendingThreadSyncActions = new();
    private readonly Thread? downloadThread;
    /// <summary>
    /// The host current when the module was created. ThreadLoop enters it, and the preferences and
    /// the native download manager are taken from it.
    /// </summary>
    private readonly FrameHost host;
    private volatile bool quitThread;
    private readonly TickWakeup downloadThreadWakeup = new();
    private string readOnlyPath = string.Empty;
    private string readWritePath = string.Empty;
    /// <summary>
    /// Set when a check starts and cleared by Reset. In between the paths are locked, because
    /// download targets are built from the read-write path.
    /// </summary>
    private bool refuseSetFlag;
    private IResourceHelper? resourceHelper;
    private IDownloadManager? downloadManager;
    private VersionListProcessor? versionListProcessor;
    private UpdateSpeedChecker? speedChecker;
    private ResourceChecker? resourceChecker;
    private IResourceUpdater? resourceUpdater;
    private NativeDownloadManager? nativeDownloadManager;
    /// <summary>
    /// Group and all-complete notices that arrived while the first pack was being copied, kept in
    /// order until RunPendingActions.
    /// </summary>
    private readonly ConcurrentQueue<Action> pendingAction = new();
    /// <summary>
    /// Turned on through DoingCopyFiles and cleared in OnResourceGroupUpdate once the copy has
    /// reported its result. While it is on, later notices are deferred.
    /// </summary>
    private volatile bool doingCopyFiles;
    internal int currentWorkerCount;
    private UpdateVersionListCallbacks? updateVersionListCallbacks;
    /// <summary>
    /// Belongs to one check: it is cleared just before it is called.
    /// </summary>
    private CheckResourcesCompleteCallback? checkResourcesCompleteCallback;
    private int cdnSelectTimeInMs;
    private string? selectCdnUrl;
    /// <summary>
    /// Zero until the download thread has started and stored its id; the constructor waits for that
    /// change.
    /// </summary>
    private int updateThreadId;

    public ResourceManager()
    {
        DownloadRecorder = new ProgressRecorder(0, 0);
        host = Engine.Host;
        if (EnableThreadUpdate)
        {
            // The thread reads the host field, so that field is assigned before the start. As a
            // background thread it does not keep the process alive.
            downloadThread = new Thread(ThreadLoop) { IsBackground = true, Name = "UDownload.ResourceManager" };
            downloadThread.Start();
            // The updater's queue belongs to the download thread: its id must be known before any updater exists.
            SpinWait.SpinUntil(() => Volatile.Read(ref updateThreadId) != 0, TimeSpan.FromSeconds(5));
        }
    }

    ~ResourceManager()
    {
        quitThread = true;
    }

    /// <summary>
    /// True: the updater and the download module are ticked on this module's download thread (read when a
    /// module is created); false: by the frame. One switch for both, the current host's.
    /// </summary>
    public static bool EnableThreadUpdate
    {
        get => DownloadManager.EnableThreadUpdate;
        set => DownloadManager.EnableThreadUpdate = value;
    }

    public event Action<string, int>? SpeedCheckCompleted;

    public event EventHandler<ResourceUpdateStartEventArgs>? ResourceUpdateStart;

    public event EventHandler<ResourceUpdateChangedEventArgs>? ResourceUpdateChanged;

    public event EventHandler<ResourceUpdateSuccessEventArgs>? ResourceUpdateSuccess;

    public event EventHandler<ResourceUpdateFailureEventArgs>? ResourceUpdateFailure;

    public event EventHandler<ResourceUpdateAllCompleteEventArgs>? ResourceUpdateAllComplete;

    /// <summary>(group, ok): a group finished; for the first pack, after its staged files were moved into place.</summary>
    public event Action<int, bool>? GroupResourceUpdateCompleted;

    public event Action? StartCopyTempFolder;

    /// <summary>(result, retry).</summary>
    public event Action<bool, bool>? CompleteCopyTempFolder;

    /// <summary>The running update is a repair: the read-write root was scanned instead of read from its list.</summary>
    public bool DeepCheckMode { get; set; }

    internal bool DoingCopyFiles
    {
        get => doingCopyFiles;
        set => doingCopyFiles = value;
    }

    internal IResourceUpdater? Updater => resourceUpdater;

    /// <summary>File checks running on the pool now.</summary>
    public int WorkerCount => Volatile.Read(ref currentWorkerCount);

    public bool Paused => resourceUpdater?.Paused ?? false;

    public int UpdateWaitingCount => resourceUpdater?.UpdateWaitingCount ?? 0;

    public int UpdateCandidateCount => resourceUpdater?.UpdateCandidateCount ?? 0;

    /// <summary>
    /// Answers true while there is no updater, unlike the neighbouring counters, which fall back to
    /// 0.
    /// </summary>
    public bool NeedUpdateFirstPackage => resourceUpdater?.NeedUpdateFirstPackage ?? true;

    public int UpdateWaitingWhilePlayingCount => resourceUpdater?.UpdateWaitingWhilePlayingCount ?? 0;

    public SortedDictionary<int, ResourceUpdater.ResourceGroup>? ResourceGroups => resourceUpdater?.GroupsInfos;

    /// <summary>
    /// Reading without an updater gives 0, but setting throws, since there would be nothing to hold
    /// the value.
    /// </summary>
    public int UpdateRetryCount
    {
        get => resourceUpdater?.UpdateRetryCount ?? 0;
        set => (resourceUpdater ?? throw new GameFrameworkException("You can not use UpdateRetryCount at this time.")).UpdateRetryCount = value;
    }

    public void StopUpdateResources() => resourceUpdater?.StopUpdateResources();

    /// <summary>Fetches one stale resource at once, ahead of its group.</summary>
    public void UpdateResource(string resourceName) => resourceUpdater?.UpdateResource(new ResourceName(resourceName, 0));

    public ProgressRecorder DownloadRecorder { get; }

    /// <summary>
    /// Hands out the list itself, so callers fill it in place. Its order matters: GetNextCdn walks
    /// it, GetBackupUrl takes the first other entry, and the first entry is the fallback when a
    /// speed check names no winner.
    /// </summary>
    public List<string> CdnUrls => cdnUrls;

    public string ReadOnlyPath => readOnlyPath;

    public string ReadWritePath => readWritePath;

    /// <summary>
    /// The current CDN. A finished speed check and RetryDownload replace it; a version-list
    /// download starts from it but keeps its own later switches to itself.
    /// </summary>
    public string UpdatePrefixUri { get; set; } = string.Empty;

    public string? ApplicableGameVersion { get; set; }

    public string? InternalResourceVersion { get; set; }

    public int CdnSelectTimeInMs => cdnSelectTimeInMs;

    /// <summary>
    /// The speed check's answer as reported. It can be empty while UpdatePrefixUri holds the first
    /// listed CDN instead.
    /// </summary>
    public string? SelectCdnUrl => selectCdnUrl;

    public GameFrameworkSerializer<UpdatableVersionList>? UpdatableVersionListSerializer { get; private set; }

    public GameFrameworkSerializer<LocalVersionList>? ReadOnlyVersionListSerializer { get; private set; }

    public GameFrameworkSerializer<LocalVersionList>? ReadWriteVersionListSerializer { get; private set; }

    public GameFrameworkSerializer<LocalVersionList>? ReadWriteVersionListSerializerV2 { get; private set; }

    public float CurrentSpeed => downloadManager?.CurrentSpeed ?? 0f;

    public int DeepCheckedFileCount => resourceChecker?.ProcessedFileCount ?? 0;

    /// <summary>
    /// Falls back to 1 while DeepCheckedFileCount falls back to 0, so a progress ratio without a
    /// checker is 0/1 and not 0/0. Both fall back again once the check has completed, because the
    /// checker is then released.
    /// </summary>
    public int TotalCheckFileCount => resourceChecker?.TotalFileCount ?? 1;

    internal IResourceHelper? ResourceHelper => resourceHelper;

    internal MainThreadModule ThreadModule => threadModule;

    internal int UpdateThreadId => Volatile.Read(ref updateThreadId);

    /// <summary>Per-resource state of the remote list, replaced by each check.</summary>
    internal Dictionary<ResourceName, ResourceInfo>? ResourceInfos { get; set; }

    /// <summary>The read-write list's entries, replaced by each check.</summary>
    internal SortedDictionary<ResourceName, ReadWriteResourceInfo>? ReadWriteResourceInfos { get; set; }

    public void SetResourceHelper(IResourceHelper resourceHelper)
    {
        this.resourceHelper = resourceHelper ?? throw new GameFrameworkException("Resource helper is invalid.");
    }

    public void SetReadOnlyPath(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw new GameFrameworkException("Read-only path is invalid.");
        }

        if (refuseSetFlag)
        {
            throw new GameFrameworkException("You can not set read-only path at this time.");
        }

        readOnlyPath = path;
    }

    public void SetReadWritePath(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw new GameFrameworkException("Read-write path is invalid.");
        }

        if (refuseSetFlag)
        {
            throw new GameFrameworkException("You can not set read-write path at this time.");
        }

        readWritePath = path;
    }

    /// <summary>
    /// Must run before CheckVersionList, UpdateVersionList or a check, which throw without these
    /// parts. It may be called before or after SetDownloadManager: whichever comes second connects
    /// the manager to the processor and the updater.
    /// </summary>
    public void SetupResourceUpdater()
    {
        // A new run gets new parts: whatever is left of the previous one lets go of the download module first.
        ReleaseProcessor();
        ReleaseChecker();
        ReleaseUpdater();
        UpdatableVersionListSerializer = new UpdatableVersionSerializer();
        ReadOnlyVersionListSerializer = new ReadOnlyVersionListSerializer();
        ReadWriteVersionListSerializer = new LocalVersionListSerializer();
        ReadWriteVersionListSerializerV2 = new LocalVersionListSerializerV2();
        versionListProcessor = new VersionListProcessor(this);
        versionListProcessor.VersionListUpdateSuccess += OnVersionListProcessorUpdateSuccess;
        versionListProcessor.VersionListUpdateFailure += OnVersionListProcessorUpdateFailure;
        resourceChecker = new ResourceChecker(this);
        resourceChecker.ResourceNeedUpdate += OnCheckerResourceNeedUpdate;
        resourceChecker.ResourceCheckComplete += OnCheckerResourceCheckComplete;
        // The module's own host decides: its thread works for that host whichever thread sets the module up.
        nativeDownloadManager = NativeDownloadManager.TryCreate(host);
        resourceUpdater = nativeDownloadManager != null ? new NativeResourceUpdater(this, nativeDownloadManager) : new ResourceUpdater(this);
        // These are plain delegates that are assigned, not events that are added to, so the
        // updater has one receiver for each; ReleaseUpdater sets them back to null.
        resourceUpdater.ResourceUpdateStart = OnUpdaterResourceUpdateStart;
        resourceUpdater.ResourceUpdateChanged = OnUpdaterResourceUpdateChanged;
        resourceUpdater.ResourceUpdateSuccess = OnUpdaterResourceUpdateSuccess;
        resourceUpdater.ResourceUpdateFailure = OnUpdaterResourceUpdateFailure;
        resourceUpdater.ResourceUpdateAllComplete = OnUpdaterResourceUpdateAllComplete;
        resourceUpdater.ResourceGroupUpdated = OnResourceGroupUpdate;
        if (downloadManager != null)
        {
            versionListProcessor.SetDownloadManager(downloadManager);
            resourceUpdater.SetDownloadManager(downloadManager);
        }

        WarmEventRecordPools();
    }

    // The records of the events raised while files come down are pooled; their pools are made here, before
    // the download, so the frames that raise the first of each find them ready.
    private static void WarmEventRecordPools()
    {
        ReferencePool.Release(ResourceUpdateStartEventArgs.Create(string.Empty, string.Empty, string.Empty, 0, 0, 0));
        ReferencePool.Release(ResourceUpdateChangedEventArgs.Create(string.Empty, string.Empty, string.Empty, 0, 0));
        ReferencePool.Release(ResourceUpdateSuccessEventArgs.Create(string.Empty, string.Empty, string.Empty, 0, 0));
        ReferencePool.Release(ResourceUpdateFailureEventArgs.Create(string.Empty, string.Empty, 0, 0, string.Empty, 0));
        ReferencePool.Release(ResourceUpdateAllCompleteEventArgs.Create(false, 0));
    }

    /// <summary>
    /// Needs the updater, so it throws before SetupResourceUpdater and also after a check that
    /// found nothing to update, which releases it.
    /// </summary>
    public void UpdateResources(string version, string versionMD5, int downloadedCount, long downloadedLength, Dictionary<int, GroupRecordInfo>? groupRecordInfos)
    {
        _ = version;
        IResourceUpdater updater = resourceUpdater ?? throw new GameFrameworkException("You can not use UpdateResources at this time.");
        updater.UpdateResources(versionMD5, downloadedCount, downloadedLength, groupRecordInfos);
    }

    public void PauseUpdateResources(bool flag)
    {
        if (resourceUpdater != null)
        {
            resourceUpdater.Paused = flag;
        }
    }

    public void StartSilenceUpdate() => resourceUpdater?.StartSilenceDownload();

    public void UpdateAgentCount(int agentCount) => resourceUpdater?.UpdateAgentCount(agentCount);

    public GroupInfo? GetGroupInfo(int group) => resourceUpdater?.GetGroupInfo(group);

    /// <summary>Runs a failed update again over the files not yet verified, on the given CDN when one is named.</summary>
    public void RetryDownload(int group, bool retryCopyFiles, string? cdn)
    {
        // With no updater left there is nothing to retry, and the caller is told so by an
        // all-complete event marked as failed.
        if (resourceUpdater == null)
        {
            RaiseAllComplete(true, group);
            return;
        }

        // Only the move of the staged first pack is repeated and no download is restarted here. A
        // success lifts the pause that a failed copy had set and then delivers the notices still
        // waiting; after a failure the pause stays, and this can be called again.
        if (retryCopyFiles)
        {
            StartCopyTempFolder?.Invoke();
            Component.CopyTempDownloadFiles(false, result =>
            {
                CompleteCopyTempFolder?.Invoke(result, true);
                GroupResourceUpdateCompleted?.Invoke(FirstPackPriority, result);
                if (result)
                {
                    PauseUpdateResources(false);
                    RunPendingActions();
                }
            });
            return;
        }

        if (!string.IsNullOrEmpty(cdn))
        {
            Log.ReportInfo("RetryUpdate", "cdn changed from " + UpdatePrefixUri + " to " + cdn, false);
            // Changed before the updater is restarted, so the retry runs with the new CDN as the
            // current one.
            UpdatePrefixUri = cdn;
        }

        resourceUpdater.RetryDownload();
    }

    /// <summary>Hands the download module to the parts and tops its agents up to <paramref name="maxAgentCount"/>.</summary>
    public void SetDownloadManager(IDownloadManager downloadManager, int maxAgentCount)
    {
        this.downloadManager = downloadManager ?? throw new GameFrameworkException("Download manager is invalid.");
        if (downloadThread != null && downloadManager is DownloadManager module)
        {
            // The module's transfers wake this module's download thread, which ticks it.
            module.Wakeup = downloadThreadWakeup;
        }

        // Either part may be missing at this point; SetupResourceUpdater then connects it when it
        // is created.
        versionListProcessor?.SetDownloadManager(downloadManager);
        resourceUpdater?.SetDownloadManager(downloadManager);
        // Counts busy agents as well as free ones. With 2 free and 1 working, a maximum of 5 adds
        // 2; a maximum of 2 adds none and removes none.
        int agents = downloadManager.FreeAgentCount + downloadManager.WorkingAgentCount;
        for (int i = agents; i < maxAgentCount; i++)
        {
            downloadManager.AddDownloadAgentHelper((IDownloadAgentHelper)Activator.CreateInstance(UDownload.HttpAgentHelper)!);
        }
    }

    /// <summary>
    /// Requires a download manager to have been set. A check still running is shut down first, so
    /// one checker at a time is held here; its result arrives in OnSpeedCheckerCompleted.
    /// </summary>
    public void StartSpeedCheck(string fileName)
    {
        speedChecker?.Shutdown();
        speedChecker = new UpdateSpeedChecker(this);
        speedChecker.SetDownloadManager(downloadManager!);
        speedChecker.OnSpeedCheckCompleted += OnSpeedCheckerCompleted;
        speedChecker.StartSpeedCheck(threadModule, fileName);
    }

    /// <summary>
    /// Available between SetupResourceUpdater and the end of the resource check; outside that span
    /// the processor is gone and this throws.
    /// </summary>
    public CheckVersionListResult CheckVersionList(string latestInternalResourceVersion, string md5)
    {
        VersionListProcessor processor = versionListProcessor ?? throw new GameFrameworkException("You can not use CheckVersionList at this time.");
        return processor.CheckVersionList(latestInternalResourceVersion, md5);
    }

    public void UpdateVersionList(string vsn, int versionListLength, string md5, int compressedLength, string compressedMd5, UpdateVersionListCallbacks callbacks)
    {
        if (callbacks == null)
        {
            throw new GameFrameworkException("Update version list callbacks is invalid.");
        }

        VersionListProcessor processor = versionListProcessor ?? throw new GameFrameworkException("You can not use UpdateVersionList at this time.");
        // Stored before the download starts, so that its result finds them. They stay until the
        // next call replaces them or ReleaseProcessor drops them.
        updateVersionListCallbacks = callbacks;
        processor.UpdateVersionList(vsn, versionListLength, md5, compressedLength, compressedMd5, threadModule);
    }

    public void CheckResources(string versionMD5, CheckResourcesCompleteCallback callback) => StartCheck(versionMD5, callback, deep: false);

    public void DeepCheckResources(string versionMD5, CheckResourcesCompleteCallback callback) => StartCheck(versionMD5, callback, deep: true);

    /// <summary>The read-write root joined with the name.</summary>
    public string GetAssetPath(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            throw new GameFrameworkException("Resource name is invalid.");
        }

        return QVUtility.Path.GetRegularPath(Path.Combine(readWritePath, fileName))!;
    }

    /// <summary>The CDN after the given one, wrapping; an empty one means the current CDN, an unknown one gives the first.</summary>
    internal string GetNextCdn(string? currentCdn)
    {
        // Without a list there is nothing to move to, so the caller keeps the CDN it gave.
        if (cdnUrls.Count == 0)
        {
            return currentCdn ?? string.Empty;
        }

        string current = string.IsNullOrEmpty(currentCdn) ? UpdatePrefixUri : currentCdn;
        // IndexOf gives -1 for an unknown address, which becomes 0 and so the first entry. With A,
        // B and C listed, B gives index 2 and so C, while C gives 3, which is past the end and
        // wraps to A. A single entry follows itself.
        int index = cdnUrls.IndexOf(current) + 1;
        return cdnUrls[index <= 0 || index >= cdnUrls.Count ? 0 : index];
    }

    /// <summary>The first CDN that is not the current one, reported as the switch; the current one when there is none.</summary>
    internal string GetBackupUrl()
    {
        // Goes by list order, not by position after the current one: with A, B and C listed, A
        // leads to B, but both B and C lead to A. UpdatePrefixUri is not changed here; the caller
        // decides what to do with the address.
        foreach (string address in cdnUrls)
        {
            if (address != UpdatePrefixUri)
            {
                Log.ReportInfo("GetBackupUrl", "Retry count max,cdn changed to " + address, false);
                return address;
            }
        }

        return UpdatePrefixUri;
    }

    /// <summary>Runs the action once on the download thread at its next tick; actions queued meanwhile all run, in order.</summary>
    internal void RunOnDownloadThread(Action action)
    {
        // Queued before the wake-up, so the woken thread finds the action. Without a download
        // thread the action waits for the next Update.
        pendingThreadSyncActions.Enqueue(action);
        WakeDownloadThread();
    }

    /// <summary>Any thread: work waits for the download thread's next tick.</summary>
    internal void WakeDownloadThread() => downloadThreadWakeup.Set();

    /// <summary>Keeps the download thread: only <see cref="Shutdown"/> ends it, so a later run works on the same module.</summary>
    public void Reset()
    {
        resourceChecker?.Reset();
        versionListProcessor?.Reset();
        resourceUpdater?.Reset();
        speedChecker?.Shutdown();
        speedChecker = null;
        // The paths may be set again from here until the next check starts.
        refuseSetFlag = false;
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (downloadThread == null)
        {
            // Without the download thread the frame does its work; the download module ticks in its own Update.
            while (pendingThreadSyncActions.TryDequeue(out Action? action))
            {
                RunGuarded(action);
            }

            // Runs after the queue is emptied, the same order as in ThreadLoop.
            resourceUpdater?.Update(elapseSeconds, realElapseSeconds);
        }

        speedChecker?.Update(elapseSeconds, realElapseSeconds);
        // Runs what other threads handed over with RunOnMainThread, such as the version-list
        // results. If Update is not called, those callbacks do not arrive.
        threadModule.Update(elapseSeconds, realElapseSeconds);
        ownComponent?.Update(elapseSeconds, realElapseSeconds);
    }

    public override void Shutdown()
    {
        // The parts are let go before the thread is told to stop; ThreadLoop works on local copies
        // of the updater and manager, so a cleared field does not break a tick in progress.
        ReleaseProcessor();
        ReleaseChecker();
        ReleaseUpdater();
        ResourceInfos = null;
        ReadWriteResourceInfos = null;
        if (speedChecker != null)
        {
            speedChecker.OnSpeedCheckCompleted -= OnSpeedCheckerCompleted;
        }

        // The flag is set before the wake-up, so the thread sees it when it leaves its wait
        // instead of going round once more unaware.
        quitThread = true;
        WakeDownloadThread();
        // A thread that joined itself would only sit out the whole time limit, so a call from the
        // download thread skips this. Other callers wait up to five seconds and then go on even if
        // the thread is still busy.
        if (downloadThread != null && downloadThread.ManagedThreadId != Environment.CurrentManagedThreadId)
        {
            downloadThread.Join(TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>
    /// Shared start of the quick and the deep check. The arguments are tested before anything
    /// changes, so a refused call leaves the paths unlocked and the recorder untouched.
    /// </summary>
    private void StartCheck(string versionMD5, CheckResourcesCompleteCallback callback, bool deep)
    {
        if (callback == null)
        {
            throw new GameFrameworkException("Check resources complete callback is invalid.");
        }

        ResourceChecker checker = resourceChecker ?? throw new GameFrameworkException("You can not use CheckResources at this time.");
        refuseSetFlag = true;
        // Clears the totals of an earlier run; OnCheckerResourceCheckComplete fills them in once
        // the amounts are known.
        DownloadRecorder.Reset(0, 0);
        // Stored before the checker is started, so a completion finds it however early it comes.
        checkResourcesCompleteCallback = callback;
        if (deep)
        {
            checker.DeepCheckResources(versionMD5);
        }
        else
        {
            checker.CheckResources(versionMD5);
        }
    }

    /// <summary>
    /// One pass runs the queued actions, then the updater, then the download manager. With that
    /// order, a transfer added by a queued action or by the updater is already known to the manager
    /// when it is ticked in the same pass.
    /// </summary>
    private void ThreadLoop()
    {
        // The thread works for the host that created the module: its settings and report sink.
        Engine.Enter(host);
        // Publishing the id ends the constructor's wait, so the host is entered before this.
        Volatile.Write(ref updateThreadId, Environment.CurrentManagedThreadId);
        long last = Engine.TimeProvider.GetTimestamp();
        while (!quitThread)
        {
            while (pendingThreadSyncActions.TryDequeue(out Action? action))
            {
                RunGuarded(action);
            }

            // Real time since the previous pass, in seconds. Passes can follow each other at once
            // or after the wait, so the step varies; the same value serves as both elapsed
            // arguments.
            long now = Engine.TimeProvider.GetTimestamp();
            float elapsed = (float)Engine.TimeProvider.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            // Copied to a local because another thread can set the field to null between the test
            // and the call. The manager below is handled the same way.
            IResourceUpdater? updater = resourceUpdater;
            if (updater != null)
            {
                // Guarded separately from the manager's tick, so an exception in the updater does
                // not cost the transfers their turn.
                RunGuarded(() => updater.Update(elapsed, elapsed));
            }

            IDownloadManager? manager = downloadManager;
            if (manager != null)
            {
                RunGuarded(() => manager.ThreadUpdate(elapsed, elapsed));
            }

            // The next tick comes as soon as a transfer hands over data or ends, or work is queued for this
            // thread (each wakes it); else after 2 ms, for the agents' time-outs and anything only polled.
            downloadThreadWakeup.Wait(2);
        }
    }

    private static void RunGuarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception exception)
        {
            // One failing tick must not end the thread: the next tick carries on.
            Log.Exception(exception);
        }
    }

    private void OnVersionListProcessorUpdateSuccess(string downloadPath, string downloadUri) =>
        updateVersionListCallbacks?.UpdateVersionListSuccessCallback(downloadPath, downloadUri);

    /// <summary>
    /// The failure callback is optional and is tested before the call, whereas the success callback
    /// is called without a test and must be supplied.
    /// </summary>
    private void OnVersionListProcessorUpdateFailure(string downloadUri, string errorMessage, int errorCode) =>
        updateVersionListCallbacks?.UpdateVersionListFailureCallback?.Invoke(downloadUri, errorMessage, errorCode);

    /// <summary>
    /// Ends the check phase. The processor and checker are no longer needed and are released first,
    /// then the updater learns whether local files were moved or removed, and the caller is told
    /// last, when the recorder and the parts are in their final state.
    /// </summary>
    private void OnCheckerResourceCheckComplete(bool checkSuccess, int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalCompressedLength, int downloadedCount, long downloadedSize, Dictionary<int, GroupRecordInfo>? groupRecordInfos)
    {
        ReleaseProcessor();
        ReleaseChecker();
        resourceUpdater?.CheckResourceComplete(removedCount > 0 || movedCount > 0);
        // With nothing to fetch the updater goes as well, so a caller that gets an update count of
        // 0 must not go on to UpdateResources, which would throw.
        if (updateCount <= 0)
        {
            ReleaseUpdater();
            ReadWriteResourceInfos = null;
        }

        // The totals cover the whole update, including what an earlier run already fetched, and
        // that share is then recorded as done. With 10 files still to fetch and 2 already there,
        // the total is 12 and progress starts at 2.
        DownloadRecorder.Reset(updateCount + downloadedCount, updateTotalLength + downloadedSize);
        DownloadRecorder.RecordDeltaLength(downloadedSize);
        DownloadRecorder.RecordedFileDownloadComplete(downloadedCount);
        DownloadRecorder.RecordSuccessDeltaLength(downloadedSize);
        // Taken out and cleared before the call, so a callback that starts another check can
        // register its own without having it wiped afterwards.
        CheckResourcesCompleteCallback? callback = checkResourcesCompleteCallback;
        checkResourcesCompleteCallback = null;
        callback?.Invoke(checkSuccess, movedCount, removedCount, updateCount, updateTotalLength, updateTotalCompressedLength, downloadedCount, downloadedSize, groupRecordInfos);
    }

    private void OnSpeedCheckerCompleted(string cdnUrl, int timeInMs)
    {
        cdnSelectTimeInMs = timeInMs;
        selectCdnUrl = cdnUrl;
        // An empty result means no CDN was chosen: the first listed one is used, or an empty
        // address if the list is empty too. It is set before the event, so subscribers already see
        // the new current CDN.
        UpdatePrefixUri = !string.IsNullOrEmpty(cdnUrl) ? cdnUrl : cdnUrls.Count > 0 ? cdnUrls[0] : string.Empty;
        SpeedCheckCompleted?.Invoke(cdnUrl, timeInMs);
        speedChecker?.Shutdown();
        speedChecker = null;
    }

    /// <summary>
    /// Turns a stale resource into a download target. A resource "a.dat" of priority 2 goes to
    /// DownloadCache/a.dat under the read-write root, one of priority 3 straight to a.dat.
    /// </summary>
    private void OnCheckerResourceNeedUpdate(ResourceName resourceName, int length, string md5, int compressedLength, string compressedMd5)
    {
        // The first pack is staged and moved into place as a whole once its last group is complete.
        string relative = resourceName.Priority <= FirstPackPriority ? CacheFolder + "/" + resourceName.Name : resourceName.Name;
        string target = QVUtility.Path.GetRegularPath(Path.Combine(readWritePath, relative))!;
        resourceUpdater?.AddResourceUpdate(resourceName, length, md5, compressedLength, compressedMd5, target);
    }

    /// <summary>
    /// Passes on the name alone, so subscribers cannot read the resource's priority from the
    /// record. The other Raise handlers below that take a resource do the same.
    /// </summary>
    private void OnUpdaterResourceUpdateStart(ResourceName resourceName, string downloadPath, string downloadUri, int currentLength, int compressedLength, int retryCount) =>
        PooledEvent.Raise(ResourceUpdateStart, this, ResourceUpdateStartEventArgs.Create(resourceName.Name, downloadPath, downloadUri, currentLength, compressedLength, retryCount));

    private void OnUpdaterResourceUpdateChanged(ResourceName resourceName, string downloadPath, string downloadUri, int currentLength, int compressedLength) =>
        PooledEvent.Raise(ResourceUpdateChanged, this, ResourceUpdateChangedEventArgs.Create(resourceName.Name, downloadPath, downloadUri, currentLength, compressedLength));

    private void OnUpdaterResourceUpdateSuccess(ResourceName resourceName, string downloadPath, string downloadUri, int length, int compressedLength) =>
        PooledEvent.Raise(ResourceUpdateSuccess, this, ResourceUpdateSuccessEventArgs.Create(resourceName.Name, downloadPath, downloadUri, length, compressedLength));

    private void OnUpdaterResourceUpdateFailure(ResourceName resourceName, string downloadUri, int retryCount, int totalRetryCount, string errorMessage, int errorCode) =>
        PooledEvent.Raise(ResourceUpdateFailure, this, ResourceUpdateFailureEventArgs.Create(resourceName.Name, downloadUri, retryCount, totalRetryCount, errorMessage, errorCode));

    private void RaiseAllComplete(bool failure, int group) =>
        PooledEvent.Raise(ResourceUpdateAllComplete, this, ResourceUpdateAllCompleteEventArgs.Create(failure, group));


    /// <summary>
    /// Announces a finished group. The group with priority 2 is announced only after its staged
    /// files have been copied; a higher one that ends during that copy waits in pendingAction, so
    /// group 3 is not reported ahead of group 2. Lower ones, and higher ones outside a copy, are
    /// reported at once.
    /// </summary>
    private void OnResourceGroupUpdate(ResourceUpdater.ResourceGroup group)
    {
        int priority = group.Priority;
        if (priority == FirstPackPriority)
        {
            // Comes before the copy starts, so the stored version already names the new pack while
            // its files are being moved.
            SaveHotUpdateVersion(false);
            StartCopyTempFolder?.Invoke();
            Component.CopyTempDownloadFiles(false, result =>
            {
                if (!result)
                {
                    // Holds the remaining downloads until RetryDownload with retryCopyFiles has
                    // copied the files successfully and lifts the pause.
                    PauseUpdateResources(true);
                }

                GroupResourceUpdateCompleted?.Invoke(FirstPackPriority, result);
                CompleteCopyTempFolder?.Invoke(result, false);
                // Cleared before the queue is emptied. In the other order, a notice arriving just
                // after the last one was taken would be queued with nothing left to run it. The
                // waiting notices run whether or not the copy succeeded.
                doingCopyFiles = false;
                RunPendingActions();
            });
        }
        else if (priority > FirstPackPriority && doingCopyFiles)
        {
            DeferGroupCompleted(priority);
        }
        else
        {
            GroupResourceUpdateCompleted?.Invoke(priority, true);
        }
    }

    // A method of its own: a lambda over the priority in the caller would build its closure on every group's end.
    private void DeferGroupCompleted(int priority) => pendingAction.Enqueue(() => GroupResourceUpdateCompleted?.Invoke(priority, true));

    /// <summary>
    /// Finishes the run, at once or after the copy. Deferring keeps the updater from being released
    /// and the folders from being cleaned while first-pack files are still being moved.
    /// </summary>
    private void OnUpdaterResourceUpdateAllComplete(bool failureFlag, int group)
    {
        void Complete()
        {
            // Only a success releases the updater. After a failure it stays with its state,
            // because RetryDownload continues on that same updater.
            if (!failureFlag)
            {
                ReleaseUpdater();
                ReadWriteResourceInfos = null;
                if (Directory.Exists(readWritePath))
                {
                    // Goes through the folders directly below the read-write root and drops those
                    // left empty, before the completion is announced.
                    foreach (string directory in Directory.GetDirectories(readWritePath))
                    {
                        QVUtility.Path.RemoveEmptyDirectory(directory);
                    }
                }
            }

            RaiseAllComplete(failureFlag, group);
        }

        if (doingCopyFiles)
        {
            pendingAction.Enqueue(Complete);
        }
        else
        {
            Complete();
        }
    }

    /// <summary>
    /// Runs the deferred notices in the order they came, on the calling thread. They are not
    /// guarded: an exception leaves the later ones queued for the next call.
    /// </summary>
    private void RunPendingActions()
    {
        while (pendingAction.TryDequeue(out Action? action))
        {
            action();
        }
    }

    /// <summary>The first pack now belongs to the version being installed; the previous version's folder goes.</summary>
    internal void SaveHotUpdateVersion(bool allCompleted)
    {
        _ = allCompleted;
        PreferenceStore preferences = host.Preferences;

        // The stored version is read here, before it is overwritten below; after that the previous
        // version's name would be lost.
        Component.RefreshResourceInfos(preferences.GetString(HotUpdateVersionKey, string.Empty), InternalResourceVersion);
        preferences.SetString(UpdatingVersionKey, string.Empty);
        preferences.SetString(HotUpdateVersionKey, InternalResourceVersion ?? string.Empty);
        // Written once after both keys are set, so the cleared updating version and the new
        // first-pack version are saved together.
        preferences.Save();
    }

    /// <summary>
    /// Also runs from inside the updater's own all-complete callback, through
    /// OnUpdaterResourceUpdateAllComplete, so the updater's Shutdown has to cope with being called
    /// at that point. Calling this again without an updater does nothing.
    /// </summary>
    private void ReleaseUpdater()
    {
        if (resourceUpdater == null)
        {
            return;
        }

        IResourceUpdater updater = resourceUpdater;
        // The field is cleared first, so the download thread's next pass no longer picks the
        // updater up. The callbacks go before Shutdown, so anything raised while it shuts down
        // reaches no one here.
        resourceUpdater = null;
        updater.ResourceUpdateStart = null;
        updater.ResourceUpdateChanged = null;
        updater.ResourceUpdateSuccess = null;
        updater.ResourceUpdateFailure = null;
        updater.ResourceUpdateAllComplete = null;
        updater.ResourceGroupUpdated = null;
        updater.Shutdown();
    }

    /// <summary>
    /// Once the handlers are removed, a version-list result still waiting for the main thread finds
    /// no subscriber and is dropped, so the caller's callbacks are not called for a run that was
    /// given up.
    /// </summary>
    private void ReleaseProcessor()
    {
        if (versionListProcessor == null)
        {
            return;
        }

        versionListProcessor.VersionListUpdateSuccess -= OnVersionListProcessorUpdateSuccess;
        versionListProcessor.VersionListUpdateFailure -= OnVersionListProcessorUpdateFailure;
        versionListProcessor.Shutdown();
        versionListProcessor = null;
        updateVersionListCallbacks = null;
    }

    /// <summary>
    /// Called from within the checker's completion event as well as from setup and shutdown, so the
    /// checker's Shutdown must work while that event is still being raised.
    /// </summary>
    private void ReleaseChecker()
    {
        if (resourceChecker == null)
        {
            return;
        }

        resourceChecker.ResourceCheckComplete -= OnCheckerResourceCheckComplete;
        resourceChecker.Shutdown();
        resourceChecker = null;
    }
}
