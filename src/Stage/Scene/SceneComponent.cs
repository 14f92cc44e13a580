using System.Collections;
using System.Reflection;

namespace Stage;

/// <summary>
/// Base of every component. The host calls <see cref="Update"/> each frame and <see cref="LateUpdate"/>
/// after all updates, while the component is enabled and its object active. <see cref="Awake"/> runs at
/// once when the component is added; <see cref="OnEnabled"/> after it, and whenever the component becomes
/// active and enabled again, <see cref="OnDisabled"/> when it stops being so (also before destruction);
/// <see cref="OnStart"/> once, before its first update; <see cref="OnDestroy"/> when it or its object is destroyed.
/// </summary>
public abstract class SceneComponent
{
    private SceneObject? owner;

    public SceneObject Owner => owner ?? throw new InvalidOperationException("component is not on an object");

    public FrameHost Host => Owner.Host;

    public string Name => Owner.Name;

    private bool enabled = true;

    /// <summary>The engine's id of this component, unique in the process among objects and components.</summary>
    public int InstanceId { get; } = SceneObject.NextInstanceId();

    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            RefreshActive();
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>Enabled, not destroyed, and on an active object.</summary>
    public bool IsActiveAndEnabled => (runState & ActiveBit) != 0;

    internal const byte ActiveBit = 1;
    internal const byte StartPendingBit = 2;

    // Whether it is active and enabled (kept up to date by enable, destroy and the owner's hierarchy changes,
    // so the frame reads a flag instead of walking the parent chain) and whether its start is posted but has
    // not run: one byte, which is all the frame's walk reads of a component before calling it.
    private byte runState;

    internal byte RunState => runState;

    private bool ActiveAndEnabled
    {
        get => (runState & ActiveBit) != 0;
        set => runState = value ? (byte)(runState | ActiveBit) : (byte)(runState & ~ActiveBit);
    }

    private bool StartPending
    {
        get => (runState & StartPendingBit) != 0;
        set => runState = value ? (byte)(runState | StartPendingBit) : (byte)(runState & ~StartPendingBit);
    }

    internal int HostSlot { get; set; } = -1;

    internal int UpdateSlot { get; set; } = -1;

    internal int LateUpdateSlot { get; set; } = -1;

    internal bool OverridesUpdate { get; private set; }

    internal bool OverridesLateUpdate { get; private set; }

    private bool overridesStart;
    private bool awoken;
    private bool started;

    protected virtual void Awake() { }

    protected virtual void OnEnabled() { }

    protected virtual void OnDisabled() { }

    protected virtual void OnStart() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDestroy() { }

    /// <summary>Destroys this component (not its object).</summary>
    public void Destroy() => DestroyNow();

    /// <summary>Starts a routine on this component; it runs to its first wait at once and is resumed once per frame.</summary>
    public Routine StartRoutine(IEnumerator body) => Host.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Calls the action once, when at least <paramref name="delaySeconds"/> of scaled time have passed.</summary>
    public Invocation Invoke(Action action, float delaySeconds) => Host.Invocations.Add(this, action, delaySeconds, -1);

    /// <summary>Calls the parameterless method of that name after the delay.</summary>
    public Invocation Invoke(string methodName, float delaySeconds) => Host.Invocations.Add(this, MethodByName(methodName), delaySeconds, -1, methodName);

    /// <summary>Calls the action after the delay and then every <paramref name="intervalSeconds"/>.</summary>
    public Invocation InvokeRepeating(Action action, float delaySeconds, float intervalSeconds) =>
        Host.Invocations.Add(this, action, delaySeconds, Math.Max(0f, intervalSeconds));

    public Invocation InvokeRepeating(string methodName, float delaySeconds, float intervalSeconds) =>
        Host.Invocations.Add(this, MethodByName(methodName), delaySeconds, Math.Max(0f, intervalSeconds), methodName);

    /// <summary>Cancels every pending invocation of this component.</summary>
    public void CancelInvoke() => Host.Invocations.CancelAll(this, null);

    /// <summary>Cancels the pending invocations of that method name.</summary>
    public void CancelInvoke(string methodName) => Host.Invocations.CancelAll(this, methodName);

    public bool IsInvoking(string? methodName = null) => Host.Invocations.IsInvoking(this, methodName);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    internal void Attach(SceneObject obj)
    {
        if (owner != null) throw new InvalidOperationException("component is already on an object");
        owner = obj;
        var type = GetType();
        OverridesUpdate = Declares(type, nameof(Update));
        OverridesLateUpdate = Declares(type, nameof(LateUpdate));
        overridesStart = Declares(type, nameof(OnStart));
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool was = ActiveAndEnabled;
        ActiveAndEnabled = enabled && !IsDestroyed && owner != null && owner.ActiveInHierarchy;
        if (!awoken || was == ActiveAndEnabled) return;
        if (ActiveAndEnabled) RunEnable();
        else RunDisable();
    }

    internal void RunAwake()
    {
        try { Awake(); }
        catch (Exception e) { StageLog.Exception(e); }
        awoken = true;
        if (ActiveAndEnabled) RunEnable();
    }

    /// <summary>The frame's call: <paramref name="state"/> is the <see cref="RunState"/> it read, active.</summary>
    internal void RunUpdate(byte state)
    {
        // Added while posted work was being pumped: its start has not come round yet.
        if (state != ActiveBit) RunStart();
        Update();
    }

    private void RunEnable()
    {
        try { OnEnabled(); }
        catch (Exception e) { StageLog.Exception(e); }
        if (overridesStart && !started && !StartPending)
        {
            // The next frame's pump runs before its updates, so the start comes before the first update.
            StartPending = true;
            Host.Post(RunStart);
        }
    }

    private void RunDisable()
    {
        try { OnDisabled(); }
        catch (Exception e) { StageLog.Exception(e); }
    }

    private void RunStart()
    {
        if (!StartPending) return;
        StartPending = false;
        // Disabled before its turn: it starts on its next enable instead.
        if (started || !ActiveAndEnabled) return;
        started = true;
        try { OnStart(); }
        catch (Exception e) { StageLog.Exception(e); }
    }

    internal void RunLateUpdate() => LateUpdate();

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        bool was = ActiveAndEnabled;
        ActiveAndEnabled = false;
        if (was && awoken) RunDisable();
        try { OnDestroy(); }
        catch (Exception e) { StageLog.Exception(e); }
        if (owner != null)
        {
            owner.Host.Unregister(this);
        }
    }

    private Action MethodByName(string methodName)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().FullName, methodName);
        return () => method.Invoke(this, null);
    }

    private static bool Declares(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(SceneComponent);
    }
}
