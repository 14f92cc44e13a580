using System.Collections;

namespace Stage;

/// <summary>The host's routines, resumed once per frame in the order they started.</summary>
public sealed class RoutineScheduler
{
    private readonly FrameHost host;
    private readonly List<Routine> routines = new();

    internal RoutineScheduler(FrameHost host) => this.host = host;

    public int Count => routines.Count;

    /// <summary>Starts a routine that belongs to no component.</summary>
    public Routine Start(IEnumerator body) => Start(null, body);

    internal Routine Start(SceneComponent? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (routine.Resume(host, first: true)) routines.Add(routine);
        return routine;
    }

    internal void StopAll(SceneComponent owner)
    {
        foreach (var r in routines)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    internal void ResumeAll()
    {
        // Routines started during this walk wait for the next frame.
        var count = routines.Count;
        var removed = false;
        for (var i = 0; i < count; i++)
        {
            if (!routines[i].Resume(host, first: false)) removed = true;
        }
        if (removed) routines.RemoveAll(static r => r.IsDone);
    }
}

/// <summary>A timed call of a component, cancellable.</summary>
public sealed class Invocation
{
    internal Invocation(SceneComponent owner, Action action, double due, float interval, string? name)
    {
        Owner = owner;
        Action = action;
        Due = due;
        Interval = interval;
        Name = name;
    }

    public SceneComponent Owner { get; }

    public string? Name { get; }

    public bool IsCancelled { get; private set; }

    public bool IsRepeating => Interval >= 0;

    internal Action Action { get; }

    internal double Due { get; set; }

    internal float Interval { get; }

    public void Cancel() => IsCancelled = true;
}

/// <summary>
/// The host's timed calls, on the main thread's queue primitive: each frame's drain runs the calls that are
/// due, in the order they were made, and keeps the others (and the repeating ones) in their places. A call
/// made during the drain waits for the next frame.
/// </summary>
public sealed class InvocationScheduler
{
    private readonly FrameHost host;
    private readonly MainThreadQueue<Invocation> pending = new();
    private readonly Func<Invocation, bool> runIfDue;
    private double now;

    internal InvocationScheduler(FrameHost host)
    {
        this.host = host;
        runIfDue = RunIfDue;
    }

    internal Invocation Add(SceneComponent owner, Action action, float delay, float interval, string? name = null)
    {
        var inv = new Invocation(owner, action, host.Time.Time + Math.Max(0f, delay), interval, name);
        pending.Enqueue(inv);
        return inv;
    }

    internal void CancelAll(SceneComponent owner, string? name) =>
        pending.ForEach(inv =>
        {
            if (ReferenceEquals(inv.Owner, owner) && (name == null || inv.Name == name)) inv.Cancel();
        });

    internal bool IsInvoking(SceneComponent owner, string? name) =>
        pending.Exists(i => !i.IsCancelled && ReferenceEquals(i.Owner, owner) && (name == null || i.Name == name));

    internal void RunDue()
    {
        now = host.Time.Time;
        pending.Drain(runIfDue);
    }

    // True keeps the call for a later frame.
    private bool RunIfDue(Invocation inv)
    {
        if (inv.IsCancelled || inv.Owner.IsDestroyed)
        {
            inv.Cancel();
            return false;
        }
        if (now < inv.Due || !inv.Owner.IsActiveAndEnabled) return true;
        try { inv.Action(); }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null) { StageLog.Exception(e.InnerException); }
        catch (Exception e) { StageLog.Exception(e); }
        if (inv.IsRepeating && !inv.IsCancelled)
        {
            // An interval of zero repeats every frame.
            inv.Due = inv.Interval > 0 ? Math.Max(inv.Due + inv.Interval, now) : now;
            return true;
        }
        inv.Cancel();
        return false;
    }
}
