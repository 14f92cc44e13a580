namespace Stage;

/// <summary>
/// The engine: runs frames on the thread that created it (the main thread). One frame: scene loads
/// asked for, engine messages and posted work, component updates, routines and timed calls, late
/// updates, then drawing when a canvas is attached. An error in one callback is logged and the
/// frame goes on with the next.
/// </summary>
public sealed class FrameHost : IDisposable
{
    private readonly List<SceneComponent?> components = new();

    // Dense lists of the components that override each callback, in registration order, so a frame walks
    // only what it calls; holes left by destroyed components are compacted after the walk.
    private readonly List<SceneComponent?> updaters = new();
    private readonly List<SceneComponent?> lateUpdaters = new();
    private readonly MainThreadQueue<(string Target, string Method, string? Argument)> messages = new();
    private readonly Action<(string Target, string Method, string? Argument)> deliverMessage;
    private readonly List<IDrawable> drawList = new();
    private readonly SynchronizationContext? previousContext;
    private readonly List<ILogSink> ownSinks = new();
    private int liveComponents;
    private bool walking;
    private int walkAt;
    private bool holesToCompact;
    private bool disposing;
    private volatile bool disposed;
    private volatile bool suspended;

    private FrameHost(HostOptions options)
    {
        Options = options;
        deliverMessage = DeliverMessage;
        Log = new HostLog(StageLog.Process);
        Services = new HostServices();
        MainThreadId = Environment.CurrentManagedThreadId;
        Clock = options.Clock ?? new ManualClock();
        TimeProvider = options.TimeProvider ?? TimeProvider.System;
        Time = new FrameTime { Clock = Clock };

        var readOnly = Path.GetFullPath(options.ReadOnlyDataPath);
        Settings = options.Settings ?? Settings.Load(Path.Combine(readOnly, "settings.json"), options.SettingsFiles, options.SettingsValues);
        if (options.Settings != null)
            foreach (var (k, v) in options.SettingsValues) Settings.Set(k, v);
        var persistent = options.PersistentDataPath ?? DefaultPersistentPath(Settings);
        Directory.CreateDirectory(persistent);

        if (options.LogToConsole) AddOwnSink(new ConsoleLogSink());
        if (options.LogFile != null) AddOwnSink(new FileLogSink(options.LogFile));

        var frameRate = HostSettings.FrameRate.Read(Settings);
        Pacer = options.Pacer;
        if (Pacer != null && Settings.Has(HostSettings.FrameRate.Path)) Pacer.TargetFrameRate = frameRate;

        App = new AppInfo(Settings, readOnly, Path.GetFullPath(persistent));
        Preferences = new PreferenceStore(Path.Combine(App.PersistentDataPath, HostSettings.PreferencesFile.Read(Settings)));
        Resources = new BuiltInResources(options.ResourcesPath ?? Path.Combine(readOnly, "resources"));
        Random = new SharedRandom(options.RandomSeed ?? HostSettings.RandomSeed.Read(Settings));
        Scenes = new SceneManager();
        Routines = new RoutineScheduler(this);
        Invocations = new InvocationScheduler(this);

        RegisterModules(options.Modules);

        previousContext = SynchronizationContext.Current;
        Context = new FrameSynchronizationContext(MainThreadId);
        SynchronizationContext.SetSynchronizationContext(Context);
        UnobservedErrors.Install();
        Engine.Attach(this);
    }

    private void RegisterModules(List<IHostModule> modules)
    {
        var seen = new HashSet<Type>();
        StageModule.Instance.Register(this);
        foreach (var module in modules)
            if (seen.Add(module.GetType())) module.Register(this);
        Services.EndBuild();
    }

    /// <summary>A host without a window. Manual clock unless the options give another.</summary>
    public static FrameHost CreateHeadless(HostOptions? options = null) => new(options ?? new HostOptions());

    /// <summary>The frame loop for any host; a window host attaches its canvas afterwards.</summary>
    public static FrameHost Create(HostOptions options) => new(options);

    public HostOptions Options { get; }

    /// <summary>This host's log; <see cref="StageLog"/> writes here for code that runs in this host.</summary>
    public HostLog Log { get; }

    /// <summary>The objects held once per host (the client's singletons, workers, databases).</summary>
    public HostServices Services { get; }

    /// <summary>What a module of this host registered as <typeparamref name="T"/>; fails, naming the type, when none did.</summary>
    public T Get<T>() where T : class => Services.Get<T>();

    public bool IsDisposed => disposed;

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public IFrameClock Clock { get; }

    /// <summary>Real time off the frame clock: time-outs, durations on worker threads, wall stamps.</summary>
    public TimeProvider TimeProvider { get; }

    /// <summary>What holds the frame rate; none: each frame follows the last at once.</summary>
    public FramePacer? Pacer { get; }

    public FrameTime Time { get; }

    public Settings Settings { get; }

    public AppInfo App { get; }

    public PreferenceStore Preferences { get; }

    public BuiltInResources Resources { get; }

    public SharedRandom Random { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public InvocationScheduler Invocations { get; }

    public FrameSynchronizationContext Context { get; }

    /// <summary>Where drawable components draw each frame; none for a headless host.</summary>
    public ICanvas? Canvas { get; set; }

    /// <summary>This frame's input, polled from <see cref="InputSource"/> before any update.</summary>
    public InputState Input { get; } = new();

    /// <summary>The window's input, a script, or none.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>The window, a script, or none (always focused and running). A script that is the input source serves when this is none.</summary>
    public IApplicationStateSource? ApplicationStateSource { get; set; }

    /// <summary>Whether the application was last told it is paused; changes at the start of a frame.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Whether the application was last told it has the focus; changes at the start of a frame.</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>
    /// Set from any thread (a stop signal, say): the application counts as paused, whatever the state source
    /// says, until this is cleared; the change is delivered at the next frame's start.
    /// </summary>
    public bool Suspended
    {
        get => suspended;
        set => suspended = value;
    }

    /// <summary>Raised on the main thread after every component was told of a pause (true) or resume (false).</summary>
    public event Action<bool>? ApplicationPaused;

    /// <summary>True unless the host stands for an editor outside play mode.</summary>
    public bool IsPlaying => !Options.EditMode;

    public bool IsQuitting { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>Number of live components (for diagnostics and tests).</summary>
    public int ComponentCount => liveComponents;

    /// <summary>Raised on the main thread just before quitting destroys the scenes.</summary>
    public event Action? Quitting;

    /// <summary>Runs one frame. On a manual clock, <paramref name="seconds"/> is its length.</summary>
    public void Step(float? seconds = null)
    {
        ThrowIfNotMainThread();
        if (HasQuit) return;
        Pacer?.WaitForNextFrame(Clock);
        var length = Clock.NextFrame(seconds);
        var unscaled = (float)length;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;
        Time.UnscaledTime += unscaled;
        Time.Time += Time.DeltaTime;

        Input.BeginFrame();
        InputSource?.Poll(Input);
        DeliverApplicationState();
        if (Scenes.HasPending) Scenes.RunPending();
        DeliverMessages();
        Context.Pump();

        walking = true;
        try
        {
            RunUpdates(updaters, late: false);
            Routines.ResumeAll();
            Invocations.RunDue();
            if (lateUpdaters.Count > 0) RunUpdates(lateUpdaters, late: true);

            if (Canvas != null) Draw(Canvas);
        }
        finally
        {
            walking = false;
        }
        if (holesToCompact) Compact();
        if (IsQuitting) FinishQuit();
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames, float? seconds = null)
    {
        for (var i = 0; i < frames && !HasQuit; i++) Step(seconds);
    }

    /// <summary>
    /// Steps frames until the condition holds or the real-time bound passes; for work that happens on
    /// other threads (sockets, files) it gives them a moment between frames. True when the condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan bound, float? seconds = null)
    {
        long start = TimeProvider.GetTimestamp();
        while (!condition())
        {
            if (HasQuit || TimeProvider.GetElapsedTime(start) > bound) return condition();
            Step(seconds);
            if (!condition() && Clock is ManualClock) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames on the host's clock until something quits the host.</summary>
    public void Run(Func<bool>? stop = null)
    {
        while (!HasQuit)
        {
            Step();
            if (stop != null && stop()) Quit();
        }
    }

    /// <summary>Asks the host to quit at the end of the current frame (at once outside a frame).</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        if (!walking) FinishQuit();
    }

    /// <summary>Sends a message to the first active object of that name; delivered on the main thread in a later frame.</summary>
    public void SendMessage(string objectName, string method, string? argument) => messages.Enqueue((objectName, method, argument));

    /// <summary>Runs the action on the main thread when the next frame pumps posted work.</summary>
    public void Post(Action action) => Context.Post(static s => ((Action)s!)(), action);

    public T? FindFirst<T>() where T : class
    {
        foreach (var c in components)
            if (c != null && c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    public void Dispose()
    {
        if (disposing) return;
        disposing = true;
        if (!HasQuit)
        {
            IsQuitting = true;
            FinishQuit();
        }
        Services.Close();
        if (SynchronizationContext.Current == Context) SynchronizationContext.SetSynchronizationContext(previousContext);
        foreach (var sink in ownSinks)
        {
            Log.RemoveSink(sink);
            (sink as IDisposable)?.Dispose();
        }
        disposed = true;
        Engine.Detach(this);
    }

    internal void Register(SceneComponent component)
    {
        component.HostSlot = components.Count;
        components.Add(component);
        if (component.OverridesUpdate)
        {
            component.UpdateSlot = updaters.Count;
            updaters.Add(component);
        }
        if (component.OverridesLateUpdate)
        {
            component.LateUpdateSlot = lateUpdaters.Count;
            lateUpdaters.Add(component);
        }
        liveComponents++;
    }

    /// <summary>
    /// Calls (for update, or late update when <paramref name="late"/>) every active, enabled component of the
    /// list registered before the walk started; after an error it is logged
    /// and the walk resumes with the next. The walk reads the list's storage as it was when the walk began: a
    /// component registered meanwhile waits for the next frame, and one destroyed meanwhile is no longer
    /// active and enabled.
    /// </summary>
    private void RunUpdates(List<SceneComponent?> list, bool late)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        var from = 0;
        while (from < items.Length)
        {
            try
            {
                if (late) LateUpdateFrom(items, from);
                else UpdateFrom(items, from);
                return;
            }
            catch (Exception e)
            {
                StageLog.Exception(e);
                from = walkAt + 1;
            }
        }
    }

    // The loops carry no protected region, so their index stays in a register (a variable the handler reads
    // would live in memory); the handler learns where a call failed from walkAt, written before each call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void UpdateFrom(ReadOnlySpan<SceneComponent?> items, int from)
    {
        for (var i = from; i < items.Length; i++)
        {
            var c = items[i];
            if (c == null) continue;
            var state = c.RunState;
            if ((state & SceneComponent.ActiveBit) == 0) continue;
            walkAt = i;
            c.RunUpdate(state);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void LateUpdateFrom(ReadOnlySpan<SceneComponent?> items, int from)
    {
        for (var i = from; i < items.Length; i++)
        {
            var c = items[i];
            if (c == null || !c.IsActiveAndEnabled) continue;
            walkAt = i;
            c.RunLateUpdate();
        }
    }

    internal void Unregister(SceneComponent component)
    {
        var slot = component.HostSlot;
        if (slot < 0 || slot >= components.Count || !ReferenceEquals(components[slot], component)) return;
        components[slot] = null;
        component.HostSlot = -1;
        if (component.UpdateSlot >= 0) updaters[component.UpdateSlot] = null;
        component.UpdateSlot = -1;
        if (component.LateUpdateSlot >= 0) lateUpdaters[component.LateUpdateSlot] = null;
        component.LateUpdateSlot = -1;
        liveComponents--;
        holesToCompact = true;
        if (!walking) Compact();
    }

    private void Compact()
    {
        holesToCompact = false;
        Compact(components, static (c, slot) => c.HostSlot = slot);
        Compact(updaters, static (c, slot) => c.UpdateSlot = slot);
        Compact(lateUpdaters, static (c, slot) => c.LateUpdateSlot = slot);
    }

    private static void Compact(List<SceneComponent?> list, Action<SceneComponent, int> setSlot)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var c = list[read];
            if (c == null) continue;
            setSlot(c, write);
            list[write++] = c;
        }
        list.RemoveRange(write, list.Count - write);
    }

    /// <summary>
    /// Tells the components of a change of focus or pause, once per change, before anything else of the
    /// frame runs. Leaving: the focus goes first, then the pause; coming back: the resume, then the focus.
    /// </summary>
    private void DeliverApplicationState()
    {
        var source = ApplicationStateSource ?? InputSource as IApplicationStateSource;
        bool focused = source?.IsFocused ?? true;
        bool paused = suspended || (source?.IsPaused ?? false);
        if (focused == IsFocused && paused == IsPaused) return;
        if (!focused && IsFocused)
        {
            IsFocused = false;
            TellComponents(pause: false, false);
        }
        if (paused != IsPaused)
        {
            IsPaused = paused;
            StageLog.Info(paused ? "application paused" : "application resumed");
            TellComponents(pause: true, paused);
            try { ApplicationPaused?.Invoke(paused); }
            catch (Exception e) { StageLog.Exception(e); }
        }
        if (focused && !IsFocused)
        {
            IsFocused = true;
            TellComponents(pause: false, true);
        }
    }

    // Every active, enabled component that listens, in the order they were added; one added meanwhile waits
    // for the next change, and an error is logged and the rest are told.
    private void TellComponents(bool pause, bool value)
    {
        bool wasWalking = walking;
        walking = true;
        try
        {
            int count = components.Count;
            for (int i = 0; i < count; i++)
            {
                var c = components[i];
                if (c == null || !c.IsActiveAndEnabled) continue;
                try
                {
                    if (pause) (c as IApplicationPauseHandler)?.OnApplicationPause(value);
                    else (c as IApplicationFocusHandler)?.OnApplicationFocus(value);
                }
                catch (Exception e) { StageLog.Exception(e); }
            }
        }
        finally
        {
            walking = wasWalking;
        }
        if (!walking && holesToCompact) Compact();
    }

    private void DeliverMessages() => messages.Drain(deliverMessage);

    private void DeliverMessage((string Target, string Method, string? Argument) m)
    {
        var target = Scenes.FindObject(m.Target);
        if (target == null)
        {
            StageLog.Warning($"message {m.Method} not delivered: no active object named '{m.Target}'");
            return;
        }
        if (!target.SendMessage(m.Method, m.Argument))
            StageLog.Warning($"message {m.Method} not delivered: '{m.Target}' has no such method");
    }

    private void Draw(ICanvas canvas)
    {
        drawList.Clear();
        foreach (var c in components)
            if (c is IDrawable d && c.IsActiveAndEnabled) drawList.Add(d);
        // Insertion sort: stable, no allocation, and the list is short.
        for (var i = 1; i < drawList.Count; i++)
        {
            var item = drawList[i];
            var j = i - 1;
            while (j >= 0 && drawList[j].DrawOrder > item.DrawOrder)
            {
                drawList[j + 1] = drawList[j];
                j--;
            }
            drawList[j + 1] = item;
        }
        canvas.BeginFrame();
        foreach (var d in drawList)
        {
            try { d.Draw(canvas); }
            catch (Exception e) { StageLog.Exception(e); }
            // A drawable that left a transform or clip pushed does not move or cut the next one.
            if (!canvas.State.IsReset) canvas.State.Reset();
        }
    }

    private void FinishQuit()
    {
        if (HasQuit) return;
        HasQuit = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { StageLog.Exception(e); }
        Scenes.DestroyEverything();
        try { Preferences.SaveIfChanged(); }
        catch (Exception e) { StageLog.Exception(e); }
    }

    private void AddOwnSink(ILogSink sink)
    {
        ownSinks.Add(sink);
        Log.AddSink(sink);
    }

    private void ThrowIfNotMainThread()
    {
        if (!IsMainThread) throw new InvalidOperationException("frames run on the main thread only");
    }

    private static string DefaultPersistentPath(Settings settings)
    {
        var configured = HostSettings.PersistentPath.Read(settings);
        // Only a leading "~" is the home folder; elsewhere it is a character of a folder name.
        if (configured == "~" || configured.StartsWith("~/", StringComparison.Ordinal))
            configured = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + configured[1..];
        if (configured.Length > 0) return Environment.ExpandEnvironmentVariables(configured);
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(data.Length > 0 ? data : Path.GetTempPath(), AppInfo.IdentifierSetting.Read(settings));
    }
}
