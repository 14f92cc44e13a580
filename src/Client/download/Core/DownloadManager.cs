using System.Collections.Concurrent;
using Stage;

namespace QVFramework.Download;

/// <summary>
/// The download module: queues downloads in priority order on a fixed set of agents, measures the speed
/// and raises start, progress, success and failure.
/// </summary>
/// <remarks>
/// One thread at a time ticks the module (the resource module's download thread, the package download's
/// thread or the main loop). Calls from any other thread become commands that the tick runs first, so the
/// task pool and the agents are only ever touched under the tick's gate. Every event is raised on the
/// ticking thread: one that arises while another thread runs a call (a resume that starts a task, a queued
/// completion) waits for the next tick.
/// </remarks>
public partial class DownloadManager : GameFrameworkModule, IDownloadManager
{
    public const int OneMegaBytes = 1_048_576;

    /// <summary>Longest wait of a foreign-thread call that needs an answer from the tick.</summary>
    private static readonly TimeSpan CommandPoll = TimeSpan.FromMilliseconds(10);

    private readonly TaskPool<DownloadTask> taskPool = new();
    private readonly DownloadCounter downloadCounter = new(1f, 10f);
    private readonly List<DownloadAgent> downloadAgents = new();
    private readonly ConcurrentQueue<Action> commands = new();
    private readonly object gate = new();
    private readonly List<Action> deferred = new();
    private readonly MainThreadQueue<Action> foreignEvents = new();
    private bool inPoolStep;
    private int agentCount;
    private int tickingThreadId;
    private int flushSize = OneMegaBytes;
    private float timeout;
    private volatile bool paused;

    // The switches of the host that made the module: the ticking thread reads them on every tick.
    private readonly DownloadSettings settings;

    public DownloadManager()
    {
        settings = DownloadSettings.Current;
        timeout = settings.ReadTimeout;
    }

    public event EventHandler<DownloadStartEventArgs>? DownloadStart;

    public event EventHandler<DownloadUpdateEventArgs>? DownloadUpdate;

    public event EventHandler<DownloadSuccessEventArgs>? DownloadSuccess;

    public event EventHandler<DownloadFailureEventArgs>? DownloadFailure;

    /// <summary>
    /// True: only <see cref="ThreadUpdate"/> ticks the module (a download thread runs it); false: the main
    /// loop's <see cref="Update"/> does.
    /// </summary>
    public static bool EnableThreadUpdate
    {
        get => DownloadSettings.Current.EnableThreadUpdate;
        set => DownloadSettings.Current.EnableThreadUpdate = value;
    }

    public override int Priority => 5;

    public bool Paused
    {
        get => paused;
        set => Execute(() => SetPaused(value));
    }

    public int TotalAgentCount => Volatile.Read(ref agentCount);

    public int FreeAgentCount => taskPool.FreeAgentCount;

    public int WorkingAgentCount => taskPool.WorkingAgentCount;

    public int WaitingTaskCount => taskPool.WaitingTaskCount;

    public float CurrentSpeed => downloadCounter.CurrentSpeed;

    /// <summary>Wakes the thread that ticks the module; the resource module's download thread hands in its own.</summary>
    internal TickWakeup Wakeup { get; set; } = new();

    public int FlushSize
    {
        get => flushSize;
        set => flushSize = value;
    }

    public float Timeout
    {
        get => timeout;
        set => timeout = value;
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (!settings.EnableThreadUpdate)
        {
            Tick(elapseSeconds, realElapseSeconds);
        }
    }

    public void ThreadUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (settings.EnableThreadUpdate)
        {
            Tick(elapseSeconds, realElapseSeconds);
        }
    }

    public override void Shutdown()
    {
        lock (gate)
        {
            DrainCommands();
            foreach (DownloadAgent agent in downloadAgents)
            {
                agent.Dispose();
            }

            taskPool.Shutdown();
            downloadCounter.Shutdown();
        }
    }

    public void AddDownloadAgentHelper(IDownloadAgentHelper downloadAgentHelper)
    {
        var agent = new DownloadAgent(downloadAgentHelper, this);
        agent.DownloadAgentStart += OnDownloadAgentStart;
        agent.DownloadAgentUpdate += OnDownloadAgentUpdate;
        agent.DownloadAgentSuccess += OnDownloadAgentSuccess;
        agent.DownloadAgentFailure += OnDownloadAgentFailure;
        Interlocked.Increment(ref agentCount);
        Execute(() =>
        {
            downloadAgents.Add(agent);
            taskPool.AddAgent(agent);
        });
    }

    public int AddDownload(string downloadPath, string downloadUri) => AddDownload(downloadPath, downloadUri, null, 0, null, null, null);

    public int AddDownload(string downloadPath, string downloadUri, string? tag) => AddDownload(downloadPath, downloadUri, tag, 0, null, null, null);

    public int AddDownload(string downloadPath, string downloadUri, int priority) => AddDownload(downloadPath, downloadUri, null, priority, null, null, null);

    public int AddDownload(string downloadPath, string downloadUri, object? userData) => AddDownload(downloadPath, downloadUri, null, 0, userData, null, null);

    public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority) => AddDownload(downloadPath, downloadUri, tag, priority, null, null, null);

    public int AddDownload(string downloadPath, string downloadUri, string? tag, object? userData) => AddDownload(downloadPath, downloadUri, tag, 0, userData, null, null);

    public int AddDownload(string downloadPath, string downloadUri, int priority, object? userData) => AddDownload(downloadPath, downloadUri, null, priority, userData, null, null);

    public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData) => AddDownload(downloadPath, downloadUri, tag, priority, userData, null, null);

    public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData, MainThreadModule? mainThread) =>
        AddDownload(downloadPath, downloadUri, tag, priority, userData, mainThread, null);

    public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData, MainThreadModule? mainThread, DownloadInfo? downloadInfo)
    {
        if (string.IsNullOrEmpty(downloadPath))
        {
            throw new GameFrameworkException("Download path is invalid.");
        }

        if (string.IsNullOrEmpty(downloadUri))
        {
            throw new GameFrameworkException("Download uri is invalid.");
        }

        if (TotalAgentCount <= 0)
        {
            throw new GameFrameworkException("You must add download agent first.");
        }

        int serialId = DownloadTask.NextSerialId();
        DownloadTask task = DownloadTask.Create(serialId, downloadPath, downloadUri, tag, priority, userData, flushSize, timeout, mainThread, downloadInfo);
        Execute(() => taskPool.AddTask(task));
        return serialId;
    }

    public bool RemoveDownload(int serialId) => Execute(() => taskPool.RemoveTask(serialId), () => taskPool.GetTaskInfo(serialId).IsValid);

    public int RemoveDownloads(string? tag) => Execute(() => taskPool.RemoveTasks(tag), () => taskPool.GetTaskInfos(tag).Length);

    public int RemoveAllDownloads() => Execute(taskPool.RemoveAllTasks, () => taskPool.WorkingAgentCount + taskPool.WaitingTaskCount);

    public TaskInfo GetDownloadInfo(int serialId) => Execute(() => taskPool.GetTaskInfo(serialId));

    public TaskInfo[] GetDownloadInfos(string? tag) => Execute(() => taskPool.GetTaskInfos(tag));

    public void GetDownloadInfos(string? tag, List<TaskInfo> results) => Execute(() =>
    {
        taskPool.GetTaskInfos(tag, results);
        return true;
    });

    public TaskInfo[] GetAllDownloadInfos() => Execute(taskPool.GetAllTaskInfos);

    public void GetAllDownloadInfos(List<TaskInfo> results) => Execute(() =>
    {
        taskPool.GetAllTaskInfos(results);
        return true;
    });

    /// <summary>Any agent receiving bytes counts as progress for all: the watch is on the manager as a whole.</summary>
    internal void ResetAgentWaitTimes()
    {
        foreach (DownloadAgent agent in downloadAgents)
        {
            agent.WaitTime = 0f;
        }
    }

    /// <summary>
    /// Runs the action under the tick's gate: at once on the ticking thread or when no tick runs, else at
    /// the next tick. A call made by an event handler while the task pool walks its lists runs right after
    /// that walk, so no task is taken from under the walk or from under the agent that raised the event.
    /// </summary>
    internal void Execute(Action action)
    {
        if (IsTickingThread)
        {
            lock (gate)
            {
                if (inPoolStep)
                {
                    deferred.Add(action);
                }
                else
                {
                    action();
                }
            }

            return;
        }

        if (Monitor.TryEnter(gate))
        {
            try
            {
                DrainCommands();
                action();
            }
            finally
            {
                Monitor.Exit(gate);
            }

            return;
        }

        commands.Enqueue(action);
        WakeTick();
    }

    /// <summary>Queues the action for the next tick, whatever thread calls.</summary>
    internal void Post(Action action)
    {
        commands.Enqueue(action);
        WakeTick();
    }

    /// <summary>Any thread: something waits for the next tick.</summary>
    internal void WakeTick() => Wakeup.Set();

    /// <summary>Runs the action now on the ticking thread (after the pool's walk when inside it), else at the next tick.</summary>
    internal void RunOnTickingThread(Action action)
    {
        if (IsTickingThread)
        {
            Execute(action);
        }
        else
        {
            Post(action);
        }
    }

    private bool IsTickingThread => Volatile.Read(ref tickingThreadId) == Environment.CurrentManagedThreadId;

    /// <summary>Like <see cref="Execute(Action)"/>, with an answer; a change asked for during the pool's walk
    /// is answered from the lists as they stand and carried out right after the walk.</summary>
    private T Execute<T>(Func<T> call, Func<T>? answerDuringWalk = null)
    {
        if (IsTickingThread)
        {
            lock (gate)
            {
                if (inPoolStep && answerDuringWalk != null)
                {
                    deferred.Add(() => call());
                    return answerDuringWalk();
                }

                return call();
            }
        }

        if (Monitor.TryEnter(gate))
        {
            try
            {
                DrainCommands();
                return call();
            }
            finally
            {
                Monitor.Exit(gate);
            }
        }

        var pending = new PendingCall<T>(call);
        commands.Enqueue(pending.Run);
        WakeTick();

        // The running tick takes it at its next drain; should ticking stop meanwhile, the caller drains.
        while (!pending.Wait(CommandPoll))
        {
            if (Monitor.TryEnter(gate))
            {
                try
                {
                    DrainCommands();
                }
                finally
                {
                    Monitor.Exit(gate);
                }
            }
        }

        return pending.Result;
    }

    private void Tick(float elapseSeconds, float realElapseSeconds)
    {
        lock (gate)
        {
            Volatile.Write(ref tickingThreadId, Environment.CurrentManagedThreadId);
            DrainCommands();
            foreignEvents.Drain(RunEvent, Log.Exception);
            inPoolStep = true;
            try
            {
                taskPool.Update(elapseSeconds, realElapseSeconds);
            }
            finally
            {
                inPoolStep = false;
                RunDeferred();
            }

            downloadCounter.Update(elapseSeconds, realElapseSeconds);
        }
    }

    private void DrainCommands()
    {
        while (commands.TryDequeue(out Action? command))
        {
            try
            {
                command();
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }
    }

    private void RunDeferred()
    {
        // A deferred call may itself defer nothing more: the walk is over.
        for (int i = 0; i < deferred.Count; i++)
        {
            try
            {
                deferred[i]();
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }

        deferred.Clear();
    }

    private void SetPaused(bool value)
    {
        if (taskPool.Paused == value)
        {
            return;
        }

        taskPool.Paused = value;
        paused = value;
        foreach (DownloadAgent agent in downloadAgents)
        {
            agent.Pause(value);
        }
    }

    private void OnDownloadAgentStart(DownloadAgent sender)
    {
        EventHandler<DownloadStartEventArgs>? handler = DownloadStart;
        DownloadTask? task = sender.Task;
        if (handler == null || task == null)
        {
            return;
        }

        Raise(handler, DownloadStartEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, sender.CurrentLength, task.UserData));
    }

    private void OnDownloadAgentUpdate(DownloadAgent sender, int deltaLength)
    {
        DownloadTask? task = sender.Task;
        if (task == null)
        {
            return;
        }

        if (task.Tag != "UpdateSpeedChecker")
        {
            downloadCounter.RecordDeltaLength(deltaLength);
        }

        EventHandler<DownloadUpdateEventArgs>? handler = DownloadUpdate;
        if (handler == null)
        {
            return;
        }

        Raise(handler, DownloadUpdateEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, sender.CurrentLength, task.UserData, deltaLength, task.DownloadInfo));
    }

    private void OnDownloadAgentSuccess(DownloadAgent sender, long length)
    {
        EventHandler<DownloadSuccessEventArgs>? handler = DownloadSuccess;
        DownloadTask? task = sender.Task;
        if (handler == null || task == null)
        {
            return;
        }

        Raise(handler, DownloadSuccessEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, sender.CurrentLength, task.UserData, task.DownloadInfo));
    }

    private void OnDownloadAgentFailure(DownloadAgent sender, string errorMessage, int errorCode)
    {
        EventHandler<DownloadFailureEventArgs>? handler = DownloadFailure;
        DownloadTask? task = sender.Task;
        if (handler == null || task == null)
        {
            return;
        }

        Raise(handler, DownloadFailureEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, errorMessage, task.UserData, errorCode, task.DownloadInfo));
    }

    private static void RunEvent(Action raise) => raise();

    /// <summary>
    /// Raises the event on the ticking thread: at once there (after any still waiting, so they keep their
    /// order), else at the next tick. The pooled record goes back to its pool once the handlers have run.
    /// </summary>
    private void Raise<TArgs>(EventHandler<TArgs> handler, TArgs args)
        where TArgs : GameFrameworkEventArgs
    {
        if (!IsTickingThread)
        {
            foreignEvents.Enqueue(() => PooledEvent.Raise(handler, this, args));
            WakeTick();
            return;
        }

        foreignEvents.Drain(RunEvent, Log.Exception);
        PooledEvent.Raise(handler, this, args);
    }

    private sealed class PendingCall<T>
    {
        private readonly Func<T> call;
        private readonly ManualResetEventSlim done = new();
        private T? result;
        private Exception? error;

        public PendingCall(Func<T> call) => this.call = call;

        public T Result
        {
            get
            {
                done.Dispose();
                if (error != null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
                }

                return result!;
            }
        }

        public void Run()
        {
            try
            {
                result = call();
            }
            catch (Exception exception)
            {
                error = exception;
            }
            finally
            {
                done.Set();
            }
        }

        public bool Wait(TimeSpan bound) => done.Wait(bound);
    }
}
