/*
 * Runs the update as a state machine that enters at most one state per Update call. Callbacks and
 * public calls mostly just change state and previousState; the next Update sees them differ and
 * lets Enter start the new state's work on the ResourceManager, whose answers pick the following
 * state. A usual run goes from CheckVersion through SpeedCheck, UpdateVersion if the list is
 * stale, and CheckResource or DeepCheck to Update and Success. InitComponent must come before
 * StartDownload, and Update must then run each frame until Shutdown. errorCode and failedStep
 * carry a failure over to RetryDownload, which chooses where to resume.
 */
using System.Collections.Concurrent;
using System.Net;
using QV.UNet.Utility;
using Stage;

namespace QVFramework.Download;

/// <summary>
/// Drives one hot update over the resource module, from the version reply to a final result: the version
/// list, the CDN race, the check, the download by groups, the staging moves. Main thread only.
/// </summary>
public sealed class DownloaderComponent : IGameFrameworkComponent
{
    private const float UpdateInfoInterval = 0.5f;
    private const float NotReachableTimeout = 15f;

    /// <summary>
    /// Keyed by resource name, or by VersionFile for the version list, so a later failure of the
    /// same file replaces the earlier one. A successful download, a retry and a prepared report
    /// each empty it.
    /// </summary>
    private readonly ConcurrentDictionary<string, ReportFailInfo> failInfos = new();
    private readonly ConcurrentDictionary<string, IPEndPoint> ipEndPoints = new();
    private readonly List<IDisposable> connectHooks = new();
    private readonly DetailInfo info = new();
    private readonly List<int> groupKeys = new();
    private ResourceManager? resourceManager;
    private DownloadManager? downloadManager;
    private UpdateVersionListCallbacks? versionCallbacks;
    private CheckResourcesCompleteCallback? checkCallback;
    private string? updatePrefixUri;
    private int updateRetryCount = 3;
    private float updateTime;
    private string latestVersion = string.Empty;
    private string speedCheckFile = "test10k";
    private string versionFileName = string.Empty;
    private string versionFileMD5 = string.Empty;
    private int versionFileLength;
    /// <summary>
    /// True once UpdateResources was called in this run. It keeps a return to the Update state from
    /// starting the download twice, and tells RetryDownload whether there is a download to continue
    /// or only an earlier step to repeat.
    /// </summary>
    private bool alreadyUpdateResources;
    private int downloadedCount;
    private long downloadedLength;
    private Dictionary<int, GroupRecordInfo>? groupRecordInfos;
    private int movedcount;
    private int removedcount;
    private int updateCount;
    private long updateTotalLength;
    /// <summary>
    /// The caller's own pause, kept apart from pauses caused by the network: while it is true, a
    /// return to Lan does not resume the download.
    /// </summary>
    private bool forcePauseDownload;
    private long cacheDownloadedFileCount;
    private long cacheDownloadedFileSize;
    private string selectCdn = string.Empty;
    private long selectCdnTimeInMs;
    private int errorCode;
    private int failedGroup;
    private DownloadState state;
    /// <summary>
    /// Differs from state only while a state change waits for Update to enter it. Code that must
    /// not trigger the entry work sets both fields to the same value.
    /// </summary>
    private DownloadState previousState;
    private NetworkReachability currentNetwork;
    private float notReachableNetTimer;
    private double lastUpdateTime;
    private bool needDownloadRemoteVersion;
    private bool needDeepCheckVersion;
    /// <summary>
    /// Tells OnSpeedCheckCompleted that the race belongs to a retry of a started download, so it
    /// goes on with that download rather than with the version list or the check.
    /// </summary>
    private bool retrySpeedCheck;
    private bool useUDownload;
    private bool shutdown;

    // The step a failure interrupted, and whether this run has a completed check: a retry resumes from that
    // step, and the run never reaches Success without a check.
    private DownloadState failedStep;
    private bool checkCompleted;

    /// <summary>
    /// Passes the same DetailInfo instance each time; a listener that wants to compare two moments
    /// has to copy the values.
    /// </summary>
    public event Action<DetailInfo>? OnDownloadUpdate;

    public event Action<bool, int>? OnDownloadCompleted;

    public event Action<ResourceUpdateSuccessEventArgs>? OnResourceUpdated;

    public event Action? OnNetworkChangeToCarrier;

    /// <summary>
    /// With a listener, a check that finishes on a carrier network waits in its state until
    /// ConfirmStartInCarrierNet is called; without one the download starts at once.
    /// </summary>
    public event Action<long, bool>? OnConfirmDownloadInCarrier;

    public Func<string, string, int>? CustomVersionChecker { get; set; }

    internal Func<string, long>? getAvailableSpace;

    public DownloadState State
    {
        get => state;
        // Goes through MoveTo, so the work of the new state starts in the next Update, not inside
        // the setter.
        set => MoveTo(value);
    }

    public NetworkReachability CurrentNetwork
    {
        get => currentNetwork;
        set => ApplyNetwork(value);
    }

    public bool UseUDownload => useUDownload;

    public bool Paused => resourceManager?.Paused ?? false;

    public float CurrentSpeed => downloadManager?.CurrentSpeed ?? 0f;

    public int CurrentWorkerCount => resourceManager?.WorkerCount ?? 0;

    public string? ReadOnlyPath => resourceManager?.ReadOnlyPath;

    public string? ReadWritePath => resourceManager?.ReadWritePath;

    public GameFrameworkSerializer<UpdatableVersionList>? UpdatableVersionListSerializer => resourceManager?.UpdatableVersionListSerializer;

    public GameFrameworkSerializer<LocalVersionList>? ReadOnlyVersionListSerializer => resourceManager?.ReadOnlyVersionListSerializer;

    public string? ApplicableGameVersion => resourceManager?.ApplicableGameVersion;

    public string? InternalResourceVersion => resourceManager?.InternalResourceVersion;

    public string? UpdatePrefixUri
    {
        get => resourceManager?.UpdatePrefixUri ?? updatePrefixUri;
        set
        {
            // Kept here as well, so a value set before InitComponent reaches the module when it is
            // bound, and the getter still has an answer after Shutdown. The module gets an empty
            // string for null.
            updatePrefixUri = value;
            if (resourceManager != null)
            {
                resourceManager.UpdatePrefixUri = value ?? string.Empty;
            }
        }
    }

    public int UpdateRetryCount
    {
        get => updateRetryCount;
        set
        {
            updateRetryCount = value;
            if (resourceManager != null)
            {
                resourceManager.UpdateRetryCount = value;
            }
        }
    }

    public int UpdateWaitingCount => resourceManager?.UpdateWaitingCount ?? 0;

    public int UpdateWaitingWhilePlayingCount => resourceManager?.UpdateWaitingWhilePlayingCount ?? 0;

    public int UpdateCandidateCount => resourceManager?.UpdateCandidateCount ?? 0;

    public List<string>? CdnUrls => resourceManager?.CdnUrls;

    /// <summary>Binds the driver to the resource and download modules for this reply.</summary>
    public void InitComponent(IResourceHelper helper, UNetUtility.RspVsn vsnConfig, int maxAgentCount, string readWritePath, string readOnlyPath)
    {
        useUDownload = true;
        resourceManager = GameFrameworkEntry.GetModule<ResourceManager>();
        downloadManager = GameFrameworkEntry.GetModule<DownloadManager>();
        ResourceManager module = resourceManager;
        module.ResourceUpdateSuccess += OnResourceUpdateSuccess;
        module.ResourceUpdateFailure += OnResourceUpdateFailure;
        module.ResourceUpdateAllComplete += OnResourceUpdateAllComplete;
        module.SpeedCheckCompleted += OnSpeedCheckCompleted;
        module.StartCopyTempFolder += OnStartCopyTempFolder;
        module.CompleteCopyTempFolder += OnCompleteCopyTempFolder;
        module.CdnUrls.AddRange(vsnConfig.cdnUrl ?? []);
        InstallConnectHooks(vsnConfig.cdnUrl);
        versionCallbacks = new UpdateVersionListCallbacks(UpdateVersionSuccessCallback, UpdateVersionFailedCallback);
        checkCallback = CheckResourcesCompleteCallback;

        module.SetResourceHelper(helper);
        module.SetReadOnlyPath(string.IsNullOrEmpty(readOnlyPath) ? Engine.App.ReadOnlyDataPath : readOnlyPath);
        module.SetReadWritePath(string.IsNullOrEmpty(readWritePath) ? Engine.App.PersistentDataPath : readWritePath);
        module.SetupResourceUpdater();
        module.SetDownloadManager(downloadManager, maxAgentCount);
        module.UpdatePrefixUri = updatePrefixUri ?? string.Empty;
        module.UpdateRetryCount = updateRetryCount;

        versionFileLength = 0;
        // The reply's md5 is used both as the list's file name and as its MD5. No length is taken
        // from the reply, so UpdateVersionList later receives 0 for it.
        versionFileName = vsnConfig.md5 ?? string.Empty;
        versionFileMD5 = versionFileName;
        latestVersion = vsnConfig.vsn ?? string.Empty;
        speedCheckFile = string.IsNullOrEmpty(vsnConfig.speedCheckFile) ? "test10k" : vsnConfig.speedCheckFile;
        module.ApplicableGameVersion = latestVersion;
        module.InternalResourceVersion = latestVersion;
    }

    /// <summary>
    /// Only marks the run as started; the first work is done by the next Update. A run starts from
    /// Idle or after one that ended in Success, Failed or Cancel; in another state an error is
    /// logged and the state stays as it is.
    /// </summary>
    public void StartDownload(bool deepCheck)
    {
        alreadyUpdateResources = false;
        forcePauseDownload = false;
        needDeepCheckVersion = deepCheck;
        cacheDownloadedFileCount = 0;
        cacheDownloadedFileSize = 0;
        lastUpdateTime = Engine.Time.UnscaledTime;
        if (resourceManager != null)
        {
            resourceManager.DeepCheckMode = deepCheck;
        }

        if (state is DownloadState.Success or DownloadState.Failed or DownloadState.Cancel)
        {
            // A new run on the same module needs new check and update parts; the agents stay as they are.
            RearmModule();
            state = DownloadState.Idle;
            previousState = DownloadState.Idle;
        }

        if (state != DownloadState.Idle)
        {
            StageLog.Error("Already downloading resources");
            return;
        }

        errorCode = 0;
        updateTime = 0f;
        checkCompleted = false;
        failedStep = DownloadState.Idle;
        // With previousState left at Idle the two fields differ, which is what makes the next
        // Update enter CheckVersion.
        state = DownloadState.CheckVersion;
        previousState = DownloadState.Idle;
        Report("update_ready", "event", new() { ["repair"] = deepCheck ? 1 : 0 });
    }

    /// <summary>
    /// Resumes by the kind of failure: a failed final move is only moved again, a storage failure
    /// repeats the tests with the last check's figures, a failure before the download repeats the
    /// failed step, and a failed download goes on in RetryUpdate. errorCode selects the branch, so
    /// it is cleared only after the choice.
    /// </summary>
    public void RetryDownload()
    {
        if (shutdown)
        {
            return;
        }

        failInfos.Clear();
        Report("update_retry", "error", new()
        {
            ["step_type"] = (int)previousState,
            ["group"] = failedGroup,
            ["error_type"] = errorCode,
            ["extra"] = string.Empty,
            ["repair"] = needDeepCheckVersion ? 1 : 0,
        });
        if (resourceManager == null)
        {
            MoveTo(DownloadState.Failed);
            errorCode = 0;
            return;
        }

        // previousState still differs from Failed only before Update has entered that state, so
        // this failure was not reported yet and the interrupted step can simply be taken up again.
        if (errorCode == ErrorCode.NetworkUnreachable && state == DownloadState.Failed && previousState != state)
        {
            if (previousState == DownloadState.SpeedCheck)
            {
                MoveTo(DownloadState.SpeedCheck);
                errorCode = 0;
                return;
            }

            if (previousState is DownloadState.Update or DownloadState.RetryUpdate)
            {
                // Entering either state again starts no new download; lifting the pause is what
                // lets the waiting one go on. The timer restarts so that the full 15 seconds are
                // granted again.
                MoveTo(previousState);
                notReachableNetTimer = 0f;
                resourceManager.PauseUpdateResources(false);
                errorCode = 0;
                return;
            }
        }

        int e = errorCode;
        if (e == ErrorCode.MoveStagingFailed)
        {
            RepeatFinalMove();
        }
        else if (state == DownloadState.Failed && e == ErrorCode.StorageNotEnough)
        {
            // The storage and carrier tests repeat in the check state, where a carrier confirmation is accepted.
            state = DownloadState.CheckResource;
            // Both fields get the same value so that Update does not enter CheckResource and run
            // the check a second time; the figures of the completed check are still in the fields.
            previousState = DownloadState.CheckResource;
            ContinueAfterCheck();
        }
        else if (state == DownloadState.Failed && !alreadyUpdateResources)
        {
            // Nothing was downloading yet: the failed step runs again on re-created check parts.
            RearmModule();
            // Idle counts as CheckVersion, the version, list and check steps map to themselves,
            // and anything else, such as a failure in Update before the download began, starts
            // over at SpeedCheck.
            DownloadState step = failedStep switch
            {
                DownloadState.CheckVersion or DownloadState.Idle => DownloadState.CheckVersion,
                DownloadState.UpdateVersion => DownloadState.UpdateVersion,
                DownloadState.CheckResource or DownloadState.DeepCheck => failedStep,
                _ => DownloadState.SpeedCheck,
            };
            if (e == ErrorCode.VersionFileDownloadFailed)
            {
                // A version-list failure overrides the choice: with CDN addresses the list is
                // fetched again, without them the run goes back to SpeedCheck, which tests for
                // addresses before racing.
                step = resourceManager.CdnUrls.Count == 0 ? DownloadState.SpeedCheck : DownloadState.UpdateVersion;
            }

            state = step;
            previousState = DownloadState.Failed;
        }
        else
        {
            MoveTo(DownloadState.RetryUpdate);
            // A failed group move needs no new CDN, so the module retries at once. Other failures
            // race the CDNs again first, and OnSpeedCheckCompleted then asks the module to retry
            // with the CDN it was given.
            if (e == ErrorCode.MoveGroupFailed)
            {
                resourceManager.RetryDownload(failedGroup, true, string.Empty);
            }
            else
            {
                retrySpeedCheck = true;
                state = DownloadState.SpeedCheck;
                previousState = DownloadState.RetryUpdate;
            }
        }

        errorCode = 0;
    }

    /// <summary>
    /// Makes the move to Update that ContinueAfterCheck held back on a carrier network. It is
    /// accepted only in the two check states, where that wait takes place; elsewhere it logs an
    /// error and changes nothing.
    /// </summary>
    public void ConfirmStartInCarrierNet()
    {
        if (shutdown)
        {
            return;
        }

        if (state is DownloadState.CheckResource or DownloadState.DeepCheck)
        {
            previousState = state;
            state = DownloadState.Update;
        }
        else
        {
            Log.Error(QVUtility.Format("Attempt confirm start download with carrier network in state {0}", state));
        }
    }

    public void ForcePauseDownload()
    {
        if (!shutdown)
        {
            forcePauseDownload = true;
            resourceManager?.PauseUpdateResources(true);
        }
    }

    /// <summary>
    /// Lifts the pause whatever the network is, so this is also how the game goes on after
    /// OnNetworkChangeToCarrier.
    /// </summary>
    public void ResumeDownload()
    {
        if (!shutdown)
        {
            forcePauseDownload = false;
            resourceManager?.PauseUpdateResources(false);
        }
    }

    public void StartSilenceUpdate()
    {
        if (!shutdown)
        {
            forcePauseDownload = false;
            resourceManager?.PauseUpdateResources(false);
            resourceManager?.StartSilenceUpdate();
        }
    }

    public void StopUpdateResources()
    {
        if (!shutdown)
        {
            resourceManager?.StopUpdateResources();
        }
    }

    public void DownloadSingleFile(string resourceName)
    {
        if (state is DownloadState.Update or DownloadState.RetryUpdate)
        {
            resourceManager?.UpdateResource(resourceName);
        }
        else
        {
            Log.Error(QVUtility.Format("Download single file in invalid state {0}", state));
        }
    }

    public GroupInfo? GetGroupInfo(int group) => resourceManager?.GetGroupInfo(group);

    /// <summary>Refills the one snapshot record in place and returns it.</summary>
    public DetailInfo GetDetailInfo()
    {
        ResourceManager? module = resourceManager;
        if (module == null)
        {
            return info;
        }

        bool downloading = state is DownloadState.Update or DownloadState.RetryUpdate;
        info.speed = downloading ? module.CurrentSpeed : 0f;
        ResourceManager.ProgressRecorder recorder = module.DownloadRecorder;
        info.currentFileCount = recorder.CurrentFileCount;
        info.totalFileCount = recorder.TotalFileCount;
        info.currentLength = recorder.SuccessLength;
        info.totalLength = recorder.TotalLength;
        info.deepCheckedCount = module.DeepCheckedFileCount;
        info.totalDeepCheckCount = module.TotalCheckFileCount;
        // A deep check takes its progress from the files checked, so 50 of 200 gives 0.25; the
        // cast makes it a float division. Other states use the recorder's own figure.
        info.progress = state == DownloadState.DeepCheck
            ? (float)info.deepCheckedCount / info.totalDeepCheckCount
            : recorder.SuccessProgress;
        info.state = (int)state;
        SortedDictionary<int, ResourceManager.ResourceUpdater.ResourceGroup>? groups = module.ResourceGroups;
        if (groups == null)
        {
            return info;
        }

        // Under the updater's own lock: the download thread rebuilds the table when an update starts.
        lock (groups)
        {
            RefreshGroupKeys(groups);
            for (int i = 0; i < groupKeys.Count; i++)
            {
                int key = groupKeys[i];
                if (!groups.TryGetValue(key, out ResourceManager.ResourceUpdater.ResourceGroup? source) || source == null)
                {
                    StageLog.Error("group info is null");
                    continue;
                }

                // The GroupInfo of a key is made once and refilled later, so a caller may hold on
                // to it and see new values after the next refill.
                if (!info.groupInfos.TryGetValue(key, out GroupInfo? group))
                {
                    group = new GroupInfo();
                    info.groupInfos.Add(key, group);
                }

                source.CopyTo(group);
            }
        }

        return info;
    }

    // Walking the sorted table allocates on every call; the snapshot runs every frame a progress bar is
    // drawn, so the keys are kept and walked again only when the set of groups changed.
    private void RefreshGroupKeys(SortedDictionary<int, ResourceManager.ResourceUpdater.ResourceGroup> groups)
    {
        // Equal counts plus the presence of each kept key mean equal sets, since keys do not
        // repeat. Kept keys 1, 2, 3 against groups 1, 2, 4 pass the count but fail on 3, so the
        // list is rebuilt.
        bool same = groups.Count == groupKeys.Count;
        for (int i = 0; same && i < groupKeys.Count; i++)
        {
            same = groups.ContainsKey(groupKeys[i]);
        }

        if (!same)
        {
            groupKeys.Clear();
            groupKeys.AddRange(groups.Keys);
        }
    }

    /// <summary>The downloaded copy of a bundle when it exists, else the given path.</summary>
    public string GetAssetPath(bool useAB, string internalId, string readWritePath)
    {
        if (!useAB)
        {
            return internalId;
        }

        // Only the file name counts, as the copies are looked up flat in one folder. For
        // a/b/ui.bundle that is assetsBundle/ui.bundle under the persistent path, or ui.bundle
        // directly under a given readWritePath.
        string name = Path.GetFileName(internalId);
        string path = string.IsNullOrEmpty(readWritePath)
            ? Path.Combine(Engine.App.PersistentDataPath, "assetsBundle/" + name)
            : Path.Combine(readWritePath, name);
        return File.Exists(path) ? path : internalId;
    }

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        bool changed = false;
        if (previousState != state)
        {
            DownloadState previous = previousState;
            // Stored before Enter runs, so that a MoveTo inside Enter leaves the fields different
            // again and the following Update enters that state in turn.
            previousState = state;
            Enter(state, previous);
            changed = true;
        }

        // Reachability is polled only while downloading. Assigning the property pauses or resumes
        // through ApplyNetwork, and time without a network adds up until one returns or the total
        // passes 15 seconds and ends the run.
        if (state is DownloadState.Update or DownloadState.RetryUpdate)
        {
            updateTime += realElapseSeconds;
            CurrentNetwork = Engine.App.Reachability;
            if (currentNetwork == NetworkReachability.None)
            {
                notReachableNetTimer += realElapseSeconds;
                if (notReachableNetTimer > NotReachableTimeout)
                {
                    MoveTo(DownloadState.Failed);
                    // Set after the move but still in time, because Enter reads it in the next
                    // Update.
                    errorCode = ErrorCode.NetworkUnreachable;
                }
            }
        }

        // Also the way out when a listener called Shutdown from within Enter, which leaves the
        // state at Idle.
        if (state == DownloadState.Idle)
        {
            return;
        }

        double now = Engine.Time.UnscaledTime;
        // A state change is told at once, otherwise listeners hear about twice a second. The clock
        // is unscaled, so slowed or stopped game time does not hold back the progress.
        if (changed || now - lastUpdateTime > UpdateInfoInterval)
        {
            GetDetailInfo();
            info.stateChanged = changed;
            OnDownloadUpdate?.Invoke(info);
            lastUpdateTime = now;
        }
    }

    /// <summary>
    /// The flag makes a second call do nothing and turns later calls such as RetryDownload and
    /// ResumeDownload into no-ops. With resourceManager set to null, a pending entry into Idle
    /// finds no module and returns.
    /// </summary>
    public void Shutdown()
    {
        if (shutdown)
        {
            return;
        }

        shutdown = true;
        MoveTo(DownloadState.Idle);
        if (resourceManager != null)
        {
            GameFrameworkEntry.RemoveModule(resourceManager);
        }

        if (downloadManager != null)
        {
            GameFrameworkEntry.RemoveModule(downloadManager);
        }

        getAvailableSpace = null;
        resourceManager = null;
        downloadManager = null;
        RemoveConnectHooks();
    }

    // The HTTP stack tells the remote address of every connection to a CDN of the reply, for the reports' "ip".
    private void InstallConnectHooks(List<string>? cdnUrls)
    {
        // Hooks of an earlier reply go first, so that a repeated InitComponent does not leave two
        // sets installed. An address that is not an absolute URI with a host is passed over and
        // gets no hook.
        RemoveConnectHooks();
        ipEndPoints.Clear();
        foreach (string address in cdnUrls ?? [])
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && uri.Host.Length > 0)
            {
                string host = uri.Host;
                connectHooks.Add(ConnectHooks.Install(host, remote => ipEndPoints[host] = remote));
            }
        }
    }

    private void RemoveConnectHooks()
    {
        foreach (IDisposable hook in connectHooks)
        {
            hook.Dispose();
        }

        connectHooks.Clear();
    }

    /// <summary>
    /// Changes the fields and starts nothing. A target equal to the current state is ignored; two
    /// moves before an Update leave only the last one to be entered, with the middle one as its
    /// previous state.
    /// </summary>
    private void MoveTo(DownloadState target)
    {
        if (target != state)
        {
            previousState = state;
            state = target;
        }
    }

    /// <summary>
    /// Starts the work of one state. RetryUpdate and CopyTempFiles have no case, because the retry
    /// call or the module's own copy goes with the move into them.
    /// </summary>
    private void Enter(DownloadState current, DownloadState previous)
    {
        ResourceManager? module = resourceManager;
        if (module == null)
        {
            return;
        }

        switch (current)
        {
            case DownloadState.CheckVersion:
                // A refusal has already moved the state to Failed, and going on would overwrite
                // that with SpeedCheck.
                if (RefuseReplyNames())
                {
                    break;
                }

                bool stale = module.CheckVersionList(latestVersion, versionFileName) == ResourceManager.CheckVersionListResult.NeedUpdate;
                MoveTo(DownloadState.SpeedCheck);
                needDownloadRemoteVersion = stale;
                Log.ReportInfo("CheckVersionList", stale ? "Need update" : "Already latest version data", false);
                break;
            case DownloadState.SpeedCheck:
                if (Engine.App.Reachability == NetworkReachability.None)
                {
                    Log.ReportInfo("SpeedCheck", "Update failed with network unreachable", false);
                    Fail(ErrorCode.NetworkUnreachable, current);
                }
                else if (module.CdnUrls.Count == 0)
                {
                    // No CDN to race: waiting would never end.
                    Log.ReportInfo("SpeedCheck", "Update failed with no cdn address", false);
                    Fail(ErrorCode.VersionFileDownloadFailed, current);
                }
                else
                {
                    module.StartSpeedCheck(speedCheckFile);
                }

                break;
            case DownloadState.UpdateVersion:
                if (Engine.App.Reachability == NetworkReachability.None)
                {
                    Log.ReportInfo("UpdateVersion", "Update failed with network unreachable", false);
                    Fail(ErrorCode.NetworkUnreachable, current);
                }
                else if (!RefuseReplyNames())
                {
                    module.UpdateVersionList(latestVersion, versionFileLength, versionFileName, versionFileLength, versionFileName, versionCallbacks!);
                }

                break;
            case DownloadState.CheckResource:
                // This check and the deep one below share one answer,
                // CheckResourcesCompleteCallback, which decides between failure, nothing to do and
                // the download.
                module.CheckResources(versionFileName, checkCallback!);
                break;
            case DownloadState.DeepCheck:
                module.DeepCheckResources(versionFileName, checkCallback!);
                break;
            case DownloadState.Update:
                // The state is entered again after a temp folder copy and after a network retry,
                // when the updater is already at work; only the first entry may start it.
                if (!alreadyUpdateResources)
                {
                    alreadyUpdateResources = true;
                    module.UpdateResources(latestVersion, versionFileMD5, downloadedCount, downloadedLength, groupRecordInfos);
                    updateTime = 0f;
                }

                break;
            case DownloadState.Success:
            case DownloadState.AlreadyUpdated:
                // Both endings share the last move out of staging. The result is told only in its
                // callback, since a failed move turns the success into a failure that
                // RetryDownload can repeat by itself.
                module.Reset();
                bool updated = current == DownloadState.Success;
                module.Component.CopyTempDownloadFiles(false, ok =>
                {
                    if (ok)
                    {
                        // Saved before game code hears of it, so a callback that quits keeps the version.
                        SaveHotUpdateVersion();
                        module.RemoveStaleDownloadFiles();
                        OnDownloadCompleted?.Invoke(true, updated ? 0 : ErrorCode.AlreadyUpdate);
                        ReportSuccess(previous);
                        module.Component.OnDownloadStateChanged();
                    }
                    else
                    {
                        // The state stays as it is here; this code alone leads RetryDownload to
                        // RepeatFinalMove. It is set first because ReportFailure copies it.
                        errorCode = ErrorCode.MoveStagingFailed;
                        ReportFailure(previous, out Dictionary<string, object?> failure, out List<Dictionary<string, object?>> records);
                        OnDownloadCompleted?.Invoke(false, ErrorCode.MoveStagingFailed);
                        SendFailure(failure, records);
                    }
                });
                break;
            case DownloadState.Failed:
            {
                // The state that was left for Failed is the step to resume, and it takes the place
                // of a value set by Fail: a name refused in CheckVersion was noted as
                // UpdateVersion and becomes CheckVersion here.
                failedStep = previous;
                int code = errorCode;
                ReportFailure(previous, out Dictionary<string, object?> failure, out List<Dictionary<string, object?>> records);
                OnDownloadCompleted?.Invoke(false, code);
                SendFailure(failure, records);
                break;
            }

            case DownloadState.Cancel:
                module.Reset();
                OnDownloadCompleted?.Invoke(false, ErrorCode.Cancel);
                break;
        }
    }

    // The reply's MD5 names the list on the CDN and its version a folder at the read-write root: a value that is
    // not one plain file name fails the run as a version-list failure instead of stopping the state step.
    private bool RefuseReplyNames()
    {
        // One refused name is enough. An empty version passes untested, as InitComponent turns a
        // missing one into an empty string.
        string? bad = !ResourcePathGuard.IsSafeFileName(versionFileName) ? versionFileName
            : latestVersion.Length != 0 && !ResourcePathGuard.IsSafeFileName(latestVersion) ? latestVersion
            : null;
        if (bad == null)
        {
            return false;
        }

        string message = QVUtility.Format("Version reply name '{0}' is not a plain file name.", bad);
        Log.Error(message);
        // Takes the same path as a failed fetch: the run's errorCode becomes
        // VersionFileDownloadFailed, while UpdaterUnknown stays in the record for the report.
        UpdateVersionFailedCallback(string.Empty, message, ErrorCode.UpdaterUnknown);
        return true;
    }

    private void Fail(int code, DownloadState step)
    {
        errorCode = code;
        failedStep = step;
        MoveTo(DownloadState.Failed);
    }

    private void RearmModule()
    {
        if (resourceManager == null || downloadManager == null)
        {
            return;
        }

        // Follows the order of InitComponent, with the updater set up before the download manager
        // is attached. Clearing alreadyUpdateResources at the end lets the next entry into Update
        // start a download again.
        resourceManager.Reset();
        resourceManager.SetupResourceUpdater();
        resourceManager.SetDownloadManager(downloadManager, 0);
        resourceManager.UpdateRetryCount = updateRetryCount;
        alreadyUpdateResources = false;
    }

    private void RepeatFinalMove()
    {
        resourceManager?.Component.CopyTempDownloadFiles(false, ok =>
        {
            if (ok)
            {
                resourceManager!.RemoveStaleDownloadFiles();
                OnDownloadCompleted?.Invoke(true, 0);
                ReportSuccess(DownloadState.CopyTempFiles);
                resourceManager!.Component.OnDownloadStateChanged();
            }
            else
            {
                errorCode = ErrorCode.MoveStagingFailed;
                ReportFailure(DownloadState.CopyTempFiles, out Dictionary<string, object?> failure, out List<Dictionary<string, object?>> records);
                OnDownloadCompleted?.Invoke(false, ErrorCode.MoveStagingFailed);
                SendFailure(failure, records);
            }
        });
    }

    private void SaveHotUpdateVersion()
    {
        PreferenceStore preferences = Engine.Preferences;
        preferences.SetString(ResourceManager.UpdatingVersionKey, string.Empty);
        preferences.SetString(ResourceManager.HotUpdateVersionKey, latestVersion);
        preferences.Save();
    }

    private void ApplyNetwork(NetworkReachability value)
    {
        // An unchanged value must do nothing: Update assigns the property each frame while
        // downloading, and without this test a carrier download would be paused again right after
        // the game resumed it.
        if (value == currentNetwork)
        {
            return;
        }

        Log.ReportInfo("NetworkReachability", QVUtility.Format("Network changed from {0} to {1}", currentNetwork, value), false);
        currentNetwork = value;
        switch (value)
        {
            case NetworkReachability.Lan:
                notReachableNetTimer = 0f;
                if (!forcePauseDownload)
                {
                    resourceManager?.PauseUpdateResources(false);
                }

                break;
            case NetworkReachability.Carrier:
                notReachableNetTimer = 0f;
                // The download waits here for the game, which can go on with ResumeDownload; a
                // change to Lan lifts the pause by itself unless ForcePauseDownload was called.
                resourceManager?.PauseUpdateResources(true);
                OnNetworkChangeToCarrier?.Invoke();
                break;
            default:
                resourceManager?.PauseUpdateResources(true);
                break;
        }
    }

    private void OnResourceUpdateSuccess(object? sender, ResourceUpdateSuccessEventArgs e)
    {
        cacheDownloadedFileCount++;
        cacheDownloadedFileSize += e.Length;
        OnResourceUpdated?.Invoke(e);
        // A success drops the failures before it, so a report lists only those since the last
        // finished file.
        failInfos.Clear();
    }

    private void OnResourceUpdateFailure(object? sender, ResourceUpdateFailureEventArgs e)
    {
        failInfos[e.Name] = new ReportFailInfo { errorCode = e.ErrorCode, downloadUrl = e.DownloadUri, reason = e.ErrorMessage.Replace("\0", string.Empty) };
    }

    private void OnResourceUpdateAllComplete(object? sender, ResourceUpdateAllCompleteEventArgs e)
    {
        // A group completion without a completed check of this run cannot be a success.
        bool failure = e.Failure || !checkCompleted;
        Log.ReportInfo("OnResourceUpdateAllComplete", QVUtility.Format("All resource download with result {0}! Total time elapsed {1:F1}", !failure, updateTime), false);
        failedGroup = e.Group;
        if (failure)
        {
            failedStep = state;
            MoveTo(DownloadState.Failed);
        }
        else
        {
            MoveTo(DownloadState.Success);
            resourceManager?.Reset();
        }
    }

    /// <summary>
    /// Answers two kinds of race. In a retry it continues the download with the given CDN; in a
    /// first pass it leads to the version list if that is stale, else to the plain or deep check.
    /// </summary>
    private void OnSpeedCheckCompleted(string? cdnUrl, int timeInMs)
    {
        if (retrySpeedCheck)
        {
            retrySpeedCheck = false;
            Log.ReportInfo("SpeedCheck", "Retry update with speed check", false);
            MoveTo(DownloadState.RetryUpdate);
            resourceManager?.RetryDownload(failedGroup, false, cdnUrl);
            return;
        }

        if (needDownloadRemoteVersion)
        {
            MoveTo(DownloadState.UpdateVersion);
        }
        else
        {
            MoveTo(needDeepCheckVersion ? DownloadState.DeepCheck : DownloadState.CheckResource);
            ReportVersionCheck();
        }

        // Both flags are used up by this answer. They are cleared only now, as ReportVersionCheck
        // above still reads needDeepCheckVersion for its repair value.
        needDownloadRemoteVersion = false;
        needDeepCheckVersion = false;
        selectCdnTimeInMs = timeInMs;
        selectCdn = cdnUrl ?? string.Empty;
        Report("network_preference", "event", new()
        {
            ["domain"] = selectCdn,
            ["resolve_time"] = timeInMs,
            ["connect_ip"] = string.Empty,
            ["connect_time"] = timeInMs,
            ["extra"] = string.Empty,
            ["protocol"] = "https",
            ["host"] = selectCdn,
            ["port"] = selectCdn,
            ["repair"] = 0,
        });
    }

    /// <summary>
    /// While files are copied the state is neither Update nor RetryUpdate, so the network watch and
    /// its timeout stand still and GetDetailInfo shows a speed of 0.
    /// </summary>
    private void OnStartCopyTempFolder()
    {
        MoveTo(DownloadState.CopyTempFiles);
        Log.ReportInfo("OnStartCopyTempFolder", "Start copy files", false);
    }

    private void OnCompleteCopyTempFolder(bool result, bool retry)
    {
        if (result)
        {
            MoveTo(retry ? DownloadState.RetryUpdate : DownloadState.Update);
        }
        else
        {
            // Leads RetryDownload to have the module retry the group directly, without another CDN
            // race.
            errorCode = ErrorCode.MoveGroupFailed;
            MoveTo(DownloadState.Failed);
        }
    }

    private void UpdateVersionSuccessCallback(string downloadPath, string downloadUri)
    {
        MoveTo(DownloadState.CheckResource);
        failInfos.Clear();
        ReportVersionCheck();
    }

    private void UpdateVersionFailedCallback(string downloadUri, string errorMessage, int code)
    {
        string message = errorMessage.Replace("\0", string.Empty);
        failInfos["VersionFile"] = new ReportFailInfo { errorCode = code, downloadUrl = downloadUri, reason = message };
        Log.ReportInfo("UpdateVersionFailedCallback", QVUtility.Format("errorMessage {0}  downloadUri {1} error {2}", message, downloadUri, code), false);
        Fail(ErrorCode.VersionFileDownloadFailed, DownloadState.UpdateVersion);
    }

    private void CheckResourcesCompleteCallback(bool checkSuccess, int moved, int removed, int count, long totalLength, long totalCompressedLength, int downloaded, long downloadedSize, Dictionary<int, GroupRecordInfo>? records)
    {
        if (!checkSuccess)
        {
            failedStep = state;
            MoveTo(DownloadState.Failed);
            return;
        }

        // Without this flag OnResourceUpdateAllComplete treats a completion as a failure, so it
        // must be set before a download starts.
        checkCompleted = true;
        if (count <= 0)
        {
            resourceManager!.SaveHotUpdateVersion(false);
            MoveTo(DownloadState.AlreadyUpdated);
            return;
        }

        downloadedCount = downloaded;
        movedcount = moved;
        removedcount = removed;
        updateCount = count;
        downloadedLength = downloadedSize;
        groupRecordInfos = records;
        updateTotalLength = totalLength;
        ContinueAfterCheck();
    }

    // The storage test, then the carrier test, then the download.
    private void ContinueAfterCheck()
    {
        NetworkReachability network = Engine.App.Reachability;
        Func<string, long>? probe = getAvailableSpace;
        // The free space must be greater than the download plus the reserve; an exact match fails.
        // Without a probe the test is skipped.
        if (probe != null && updateTotalLength + UDownload.RedundantSize >= probe(resourceManager?.ReadWritePath ?? string.Empty))
        {
            errorCode = ErrorCode.StorageNotEnough;
            failedStep = state;
            MoveTo(DownloadState.Failed);
        }
        else if (network == NetworkReachability.Carrier && OnConfirmDownloadInCarrier != null)
        {
            OnConfirmDownloadInCarrier(updateTotalLength, resourceManager?.NeedUpdateFirstPackage ?? true);
        }
        else
        {
            MoveTo(DownloadState.Update);
        }

        // Stored in the field and not through the property, so a carrier network the player has
        // just confirmed does not count as a change and pause the download in the first Update.
        currentNetwork = network;
        Report("resource_check", "event", new()
        {
            ["total_size"] = updateTotalLength,
            ["total_files"] = updateCount,
            ["new_version"] = latestVersion,
            ["repair"] = 0,
        });
    }

    private void ReportVersionCheck()
    {
        Report("version_check", "event", new()
        {
            ["is_update"] = true,
            ["old_version"] = string.Empty,
            ["new_version"] = latestVersion,
            ["repair"] = needDeepCheckVersion ? 1 : 0,
        });
    }

    private void ReportSuccess(DownloadState step)
    {
        _ = step;
        // The time is sent in whole milliseconds, 12.5 seconds as 12500; ReportFailure sends
        // seconds.
        Report("hotupdate_success", "event", new()
        {
            ["time"] = (long)(updateTime * 1000),
            ["total_size"] = updateTotalLength,
            ["total_files"] = updateCount,
            ["size"] = cacheDownloadedFileSize,
            ["files"] = cacheDownloadedFileCount,
            ["hotupdate_version"] = latestVersion,
            ["repair"] = 0,
            ["ip"] = GetCdnIp(selectCdn),
            ["domain"] = selectCdn,
            ["resolve_time"] = selectCdnTimeInMs,
        });
    }

    // The failure's values are taken now, before game code's callback can start a retry that changes them.
    private void ReportFailure(DownloadState step, out Dictionary<string, object?> failure, out List<Dictionary<string, object?>> records)
    {
        failure = new()
        {
            ["time"] = (double)updateTime,
            ["total_size"] = updateTotalLength,
            ["size"] = cacheDownloadedFileSize,
            ["total_files"] = updateCount,
            ["files"] = cacheDownloadedFileCount,
            ["error"] = errorCode,
            ["hotupdate_version"] = latestVersion,
            ["step_type"] = (int)step,
            ["error_type"] = errorCode,
            ["group"] = failedGroup,
            ["extra"] = string.Empty,
            ["domain"] = selectCdn,
            ["ip"] = GetCdnIp(selectCdn),
            ["resolve_time"] = selectCdnTimeInMs,
        };
        records = [];
        foreach (ReportFailInfo record in failInfos.Values)
        {
            Uri.TryCreate(record.downloadUrl, UriKind.Absolute, out Uri? address);
            // Codes 1 to 999 are sent as they are and others as 200, so 404 stays 404 and 1001
            // becomes 200; the name still comes from the real code. An address that cannot be
            // parsed gives an empty domain and itself as the path.
            records.Add(new()
            {
                ["code"] = record.errorCode is >= 1 and <= 999 ? record.errorCode : 200,
                ["hotupdate_version"] = latestVersion,
                ["domain"] = address?.Host ?? string.Empty,
                ["ip"] = GetCdnIp(record.downloadUrl),
                ["path"] = address?.AbsolutePath ?? record.downloadUrl,
                ["reason"] = record.reason,
                ["name"] = ErrorCode.GetErrorMessage(record.errorCode),
            });
        }

        // The records hold copies by now; emptying the source keeps the next report from repeating
        // them.
        failInfos.Clear();
    }

    /// <summary>
    /// Works on the values taken by ReportFailure, so it can run after the game's callback. One
    /// summary event is followed by one event per record.
    /// </summary>
    private static void SendFailure(Dictionary<string, object?> failure, List<Dictionary<string, object?>> records)
    {
        Log.ReportInfoByEvent("update_fail", failure, "error");
        foreach (Dictionary<string, object?> record in records)
        {
            Log.ReportInfoByEvent("hotupdate_fail", record, "error");
        }
    }

    private static void Report(string eventName, string type, Dictionary<string, object?> values) => Log.ReportInfoByEvent(eventName, values, type);

    private string GetCdnIp(string domain)
    {
        try
        {
            // An empty domain stands for the first CDN. The text has to be an absolute URI, as the
            // lookup goes by its host; with no such URI or no connection seen yet the result is an
            // empty string.
            string address = string.IsNullOrEmpty(domain) ? resourceManager?.CdnUrls.FirstOrDefault() ?? string.Empty : domain;
            return Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && ipEndPoints.TryGetValue(uri.Host, out IPEndPoint? endPoint)
                ? endPoint.Address.ToString()
                : string.Empty;
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }
}
