/*
 * Joins the game's frame loop to one package download that runs on a worker thread. StartDownload
 * builds an updater, hooks its callbacks and starts the thread, which then ticks the updater and
 * the download module. The updater's callbacks write state and errorCode, and the next Update
 * turns them into callbacks for the game. A download starts out paused and moves once
 * PauseDownload(false) is reached through a confirmation, a resume or a switch to Lan. Success and
 * an invalid answer drop the updater, while a failure keeps it so that RetryDownload can go on
 * with it.
 */
using Stage;

namespace QVFramework.Download;

/// <summary>
/// Drives one application package download for game code: holds its state, runs the worker thread that
/// ticks the package updater and the shared download module, watches the network before the download
/// begins, and pushes progress snapshots every half second and on every state change.
/// </summary>
public sealed class ApkDownloaderComponent : IGameFrameworkComponent
{
    public const long TicksPerMillisecond = 10_000;
    public const long TicksPerSecond = TicksPerMillisecond * 1_000;
    public const float UpdateInfoInterval = 0.5f;
    public const string ThreadName = "UDownload.ApkDownloaderComponent";

    public GameFrameworkAction<DetailInfo>? OnDownloadUpdate;
    public GameFrameworkAction<bool, int>? OnDownloadCompleted;
    public GameFrameworkAction? OnNetworkChangeToCarrier;
    /// <summary>
    /// The updater raises this or OnConfirmDownload with the number of bytes on offer: from the
    /// main thread's queue after a header answer, on the worker thread after a damaged stored copy.
    /// No data is fetched until the pause is lifted.
    /// </summary>
    public GameFrameworkAction<long>? OnConfirmDownloadInCarrier;
    public GameFrameworkAction<long>? OnConfirmDownload;

    private readonly DetailInfo info = new();
    private Func<string, long>? getAvailableSpace;
    private DownloadManager? downloadManager;
    /// <summary>
    /// Cleared when a download ends, possibly on the worker thread, so methods copy it to a local
    /// and test the copy; a second read could already be null.
    /// </summary>
    private volatile ApkResourceUpdater? resourceUpdater;
    /// <summary>
    /// Keeps the counters of an ended download readable once resourceUpdater is cleared;
    /// StartDownload empties it so that an old result does not show in a new run.
    /// </summary>
    private volatile ResourceManager.ProgressRecorder? finishedRecorder;
    /// <summary>
    /// Timestamp of the last tick; 0 means none was taken yet, and the loop then sets it and skips
    /// one tick instead of measuring from zero.
    /// </summary>
    private long lastTimeStamp;
    private ApkDownloadState state;
    /// <summary>
    /// Differs from state while a change waits for Update to announce it.
    /// </summary>
    private ApkDownloadState previousState;
    private NetworkReachability currentNetwork;
    private volatile bool paused;
    private double lastUpdateTime;
    private int errorCode = -1;
    private volatile bool quitThread;
    private string apkVersion = string.Empty;
    private Thread? worker;

    public ApkDownloadState State
    {
        get => state;
        set
        {
            // Without this test, setting the same state twice before a frame would make
            // previousState equal to state, and the waiting change would not be announced.
            if (state == value)
            {
                return;
            }

            // Of several changes between two frames the last one is announced: Update, VerifyApk,
            // Success leaves VerifyApk here, and Update raises Success alone.
            previousState = state;
            state = value;
        }
    }

    public NetworkReachability CurrentNetwork
    {
        get => currentNetwork;
        set
        {
            if (currentNetwork == value)
            {
                return;
            }

            NetworkReachability old = currentNetwork;
            currentNetwork = value;
            // After the actual start a change of network is noted but no longer pauses or resumes
            // anything.
            if (resourceUpdater is { ActualStartDownload: true })
            {
                return;
            }

            Log.ReportInfo("NetworkReachability", QVUtility.Format("Network changed from {0} to {1}", old, value), false);
            switch (value)
            {
                // Reaching Lan lifts the pause without a confirmation, and that counts as the
                // actual start.
                case NetworkReachability.Lan:
                    PauseDownload(false);
                    break;
                case NetworkReachability.Carrier:
                    PauseDownload(true);
                    OnNetworkChangeToCarrier?.Invoke();
                    break;
                default:
                    PauseDownload(true);
                    break;
            }
        }
    }

    public int ErrorCode => errorCode;

    public string ApkVersion => apkVersion;

    /// <summary>The worker thread of the current start, for a caller that has to wait for its end.</summary>
    internal Thread? Worker => worker;

    internal ApkResourceUpdater? ResourceUpdater => resourceUpdater;

    public void StartDownload(string version, string url, Func<string, long>? availableSpaceChecker, int maxAgentCount)
    {
        StopPreviousStart();
        apkVersion = ApkResourceUpdater.PackageVersionOf(version);
        errorCode = -1;
        getAvailableSpace = availableSpaceChecker;
        // Written to the field and not the property, so the network at the start is the baseline
        // and does not itself pause or resume the download.
        currentNetwork = Engine.App.Reachability;
        downloadManager = GameFrameworkEntry.GetModule<DownloadManager>();
        for (int i = 0; i < maxAgentCount; i++)
        {
            downloadManager.AddDownloadAgentHelper((IDownloadAgentHelper)Activator.CreateInstance(UDownload.HttpAgentHelper)!);
        }

        var updater = new ApkResourceUpdater();
        updater.SetDownloadManager(downloadManager);
        resourceUpdater = updater;
        finishedRecorder = null;
        updater.UpdateApk(apkVersion, url, availableSpaceChecker, this);
        updater.ResourceUpdateFailure += OnResourceUpdateFailure;
        updater.ResourceUpdateAllComplete += OnResourceUpdateAllComplete;
        updater.ResourceStartVerify += OnResourceStartVerify;
        State = ApkDownloadState.Update;
        // Lowered after StopPreviousStart may have raised it for the old thread and before the new
        // one starts, or the new loop would end at its first test.
        quitThread = false;
        FrameHost host = Engine.Host;
        worker = new Thread(() =>
        {
            // The thread works for the host that started it: its settings, folders and report sink.
            Engine.Enter(host);
            ThreadLoop();
        })
        { Name = ThreadName, IsBackground = true };
        worker.Start();
    }

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        bool changed = false;
        // The game's callbacks run here, on the caller of Update, even when the worker set the
        // state. previousState is matched first, so a state set inside a callback still counts as
        // a new change at the next call.
        if (state != previousState)
        {
            previousState = state;
            OnStateChanged(state);
            changed = true;
        }

        // Other states leave the network unwatched; a switch during them is noticed when the state
        // returns to one of these two.
        if (state is ApkDownloadState.Update or ApkDownloadState.RetryUpdate)
        {
            CurrentNetwork = Engine.App.Reachability;
        }

        double now = Engine.Time.RealtimeSinceStartup;
        // A state change is sent at once and restarts the interval: after a snapshot at 10.0
        // seconds the next plain one needs a time above 10.5.
        if (state != ApkDownloadState.Idle && (changed || now - lastUpdateTime > UpdateInfoInterval))
        {
            GetDetailInfo();
            info.stateChanged = changed;
            OnDownloadUpdate?.Invoke(info);
            lastUpdateTime = now;
        }

        // Runs what the updater queued for the main thread, such as the header answer. It follows
        // the state test, so a state set by that work is announced at the next call.
        resourceUpdater?.ThreadModule.Update(elapseSeconds, realElapseSeconds);
    }

    public void Shutdown()
    {
        // The worker is not waited for here and may still finish the pass it is in after this
        // method returns.
        quitThread = true;
        if (downloadManager != null)
        {
            GameFrameworkEntry.RemoveModule(downloadManager);
        }

        getAvailableSpace = null;
        downloadManager = null;
    }

    /// <summary>
    /// Refills and returns the same object at each call, so a receiver that keeps the reference
    /// sees later values in it.
    /// </summary>
    public DetailInfo GetDetailInfo()
    {
        ApkResourceUpdater? updater = resourceUpdater;
        ResourceManager.ProgressRecorder? recorder = updater?.DownloadRecorder ?? finishedRecorder;
        if (updater == null || recorder == null)
        {
            // The updater is gone after success or an invalid answer: the snapshot of that change tells the
            // state and the progress it ended with, even when the whole file came between two snapshots.
            info.speed = 0f;
            info.state = (int)state;
            if (recorder == null)
            {
                return info;
            }
        }
        else
        {
            // The speed is read from the module while data can flow; in VerifyApk and the other
            // states it is 0.
            info.speed = state is ApkDownloadState.Update or ApkDownloadState.RetryUpdate && downloadManager != null ? downloadManager.CurrentSpeed : 0f;
        }

        info.currentFileCount = recorder.CurrentFileCount;
        info.totalFileCount = recorder.TotalFileCount;
        info.currentLength = recorder.CurrentLength;
        info.totalLength = recorder.TotalLength;
        info.deepCheckedCount = 1;
        info.totalDeepCheckCount = 1;
        info.progress = recorder.SuccessProgress;
        info.state = (int)state;
        return info;
    }

    public void PauseDownload(bool flag)
    {
        // Without a module, before the first start or after Shutdown, the call changes nothing.
        // Otherwise module, worker loop and updater stop or go on together.
        if (downloadManager == null)
        {
            return;
        }

        downloadManager.Paused = flag;
        paused = flag;
        ApkResourceUpdater? updater = resourceUpdater;
        if (updater != null)
        {
            updater.Paused = flag;
        }
    }

    public void ResumeDownload() => PauseDownload(false);

    public void ConfirmStartInCarrierNet() => PauseDownload(false);

    public void RetryDownload()
    {
        ApkResourceUpdater? updater = resourceUpdater;
        if (updater == null)
        {
            // With no updater left there is nothing to resume, so the retry ends as Failed with
            // the last errorCode.
            State = ApkDownloadState.Failed;
            // Raised again at the next frame even when the state already was Failed.
            if (previousState == ApkDownloadState.Failed)
            {
                previousState = ApkDownloadState.Idle;
            }

            return;
        }

        // Set before the updater goes on, because the worker may then set a newer state that this
        // line would overwrite.
        State = ApkDownloadState.RetryUpdate;
        updater.RetryDownload();
    }

    public void Reset()
    {
        // Stops the loop and, through the updater's Reset, removes the completion callback, so a
        // late completion no longer changes the state.
        quitThread = true;
        ApkResourceUpdater? updater = resourceUpdater;
        updater?.Reset();
    }

    /// <summary>
    /// A start while another runs replaces it: the old updater lets go of the download module and the old
    /// thread ends, so that one thread ticks one updater.
    /// </summary>
    private void StopPreviousStart()
    {
        ApkResourceUpdater? old = resourceUpdater;
        if (old != null)
        {
            // The handlers are removed first, so that nothing the old updater still does writes to
            // the state of the new start.
            old.ResourceUpdateFailure -= OnResourceUpdateFailure;
            old.ResourceUpdateAllComplete -= OnResourceUpdateAllComplete;
            old.ResourceStartVerify -= OnResourceStartVerify;
            old.Shutdown();
            resourceUpdater = null;
        }

        Thread? running = worker;
        if (running != null && running.IsAlive)
        {
            quitThread = true;
            // Blocks the caller until the old loop has left its pass, for at most five seconds.
            running.Join(TimeSpan.FromSeconds(5));
        }
    }

    private void OnStateChanged(ApkDownloadState entered)
    {
        switch (entered)
        {
            case ApkDownloadState.InvalidLengthOrMd5:
                // The updater reports this state with FileVerificationFailed, so the state's own
                // code is passed instead of errorCode. The full name is needed because the
                // ErrorCode property hides the class.
                OnDownloadCompleted?.Invoke(false, QVFramework.Download.ErrorCode.InvalidLengthOrMd5);
                break;
            case ApkDownloadState.Success:
                OnDownloadCompleted?.Invoke(true, 0);
                break;
            case ApkDownloadState.Failed:
                OnDownloadCompleted?.Invoke(false, errorCode);
                break;
        }
    }

    /// <summary>
    /// Logs one failed transfer; the updater decides by itself whether to try again, so the state
    /// stays as it is.
    /// </summary>
    private void OnResourceUpdateFailure(ResourceManager.ResourceName resourceName, string downloadUri, int retryCount, int maxCount, string errorMessage)
    {
        _ = maxCount;
        Log.ReportInfo("OnResourceUpdateFailure",
            QVUtility.Format("{0} Resource Name: {1} Url:{2} Error:{3} RetryCount:{4}", "OnResourceUpdateFailure", resourceName.ToString(), downloadUri, errorMessage, retryCount),
            false);
    }

    private void OnResourceStartVerify() => State = ApkDownloadState.VerifyApk;

    private void OnResourceUpdateAllComplete(ApkDownloadState downloadState, int code)
    {
        // Both outcomes are final for this updater. Failed skips the block, which leaves updater
        // and thread in place for RetryDownload.
        if (downloadState is ApkDownloadState.Success or ApkDownloadState.InvalidLengthOrMd5)
        {
            ApkResourceUpdater? updater = resourceUpdater;
            if (updater != null)
            {
                updater.ResourceUpdateFailure -= OnResourceUpdateFailure;
                updater.ResourceUpdateAllComplete -= OnResourceUpdateAllComplete;
                updater.ResourceStartVerify -= OnResourceStartVerify;
                // Null after InvalidLengthOrMd5, since the updater chooses a path after the header
                // answer has been accepted.
                ApkDownload.ApkResourcePath = updater.ResourcePath;
                // Stored before resourceUpdater is cleared, or a snapshot taken between the two
                // steps would find no recorder.
                finishedRecorder = updater.DownloadRecorder;
                updater.Shutdown();
            }

            resourceUpdater = null;
            // This callback may run on the worker itself, so the loop is told to end and is not
            // joined.
            quitThread = true;
        }

        // The code goes in before the state, because Update passes errorCode on when it sees
        // Failed.
        errorCode = code;
        State = downloadState;
    }

    private void ThreadLoop()
    {
        while (!quitThread)
        {
            try
            {
                if (Volatile.Read(ref lastTimeStamp) == 0)
                {
                    Volatile.Write(ref lastTimeStamp, Engine.TimeProvider.GetTimestamp());
                    continue;
                }

                if (paused)
                {
                    Thread.Sleep(10);
                    continue;
                }

                // A monotonic clock: a change of the wall clock must not give a negative or huge tick.
                long now = Engine.TimeProvider.GetTimestamp();
                float elapsed = (float)Engine.TimeProvider.GetElapsedTime(lastTimeStamp, now).TotalSeconds;
                lastTimeStamp = now;
                // The updater goes first, so that a transfer it hands over can be served by the
                // module in the same pass.
                resourceUpdater?.Update(elapsed, elapsed);
                downloadManager?.ThreadUpdate(elapsed, elapsed);
                Thread.Sleep(2);
            }
            catch (Exception exception)
            {
                // One failed tick must not end the download thread.
                Log.Exception(exception);
            }
        }
    }
}
