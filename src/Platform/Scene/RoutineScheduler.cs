/*
 * Steps a host's routines and runs its components' delayed or repeating calls. Both schedulers
 * append new entries to a list and walk only as many as it held when the pass began, so the code
 * they run may start more work meanwhile. Entries are taken out only once the walk is over, which
 * keeps the indexes stable while it runs.
 */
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
        // The first step runs here, before the caller has the Routine in hand. A body that is over
        // after that step is not listed.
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
        // Removing inside the loop would shift the later entries and make the walk skip one.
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

    /// <summary>
    /// A negative interval marks a call that runs once; zero counts as repeating.
    /// </summary>
    public bool IsRepeating => Interval >= 0;

    internal Action Action { get; }

    internal double Due { get; set; }

    internal float Interval { get; }

    public void Cancel() => IsCancelled = true;
}

/// <summary>
/// Holds the timed calls of components against the host's frame time. Cancelling only sets a flag,
/// and RunDue later drops the entry.
/// </summary>
public sealed class InvocationScheduler
{
    private readonly FrameHost host;
    private readonly List<Invocation> pending = new();

    internal InvocationScheduler(FrameHost host) => this.host = host;

    internal Invocation Add(SceneComponent owner, Action action, float delay, float interval, string? name = null)
    {
        var inv = new Invocation(owner, action, host.Time.Time + Math.Max(0f, delay), interval, name);
        pending.Add(inv);
        return inv;
    }

    /// <summary>
    /// A null name matches all calls of the owner. Only flags change, so an action may call this
    /// while RunDue walks the list.
    /// </summary>
    internal void CancelAll(SceneComponent owner, string? name)
    {
        foreach (var inv in pending)
            if (ReferenceEquals(inv.Owner, owner) && (name == null || inv.Name == name)) inv.Cancel();
    }

    /// <summary>
    /// Cancelled entries can stay listed until the next RunDue, so they are filtered here. A
    /// one-shot call still counts as pending while its own action runs.
    /// </summary>
    internal bool IsInvoking(SceneComponent owner, string? name) =>
        pending.Any(i => !i.IsCancelled && ReferenceEquals(i.Owner, owner) && (name == null || i.Name == name));

    internal void RunDue()
    {
        if (pending.Count == 0) return;
        var now = host.Time.Time;
        var count = pending.Count;
        var removed = false;
        for (var i = 0; i < count; i++)
        {
            var inv = pending[i];
            if (inv.IsCancelled || inv.Owner.IsDestroyed)
            {
                inv.Cancel();
                removed = true;
                continue;
            }
            // A due call whose owner is inactive stays listed and runs in the first pass that
            // finds the owner active again.
            if (now < inv.Due || !inv.Owner.IsActiveAndEnabled) continue;
            try { inv.Action(); }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null) { StageLog.Exception(e.InnerException); }
            catch (Exception e) { StageLog.Exception(e); }
            // This is also reached after an action that threw, so a failing repeating call keeps
            // its schedule. Missed repeats are not made up: with Due 1.0, Interval 0.5 and now
            // 3.2, the next Due is 3.2, not 1.5. An action that cancelled its own call goes to the
            // else branch.
            if (inv.IsRepeating && !inv.IsCancelled)
            {
                // An interval of zero repeats every frame.
                inv.Due = inv.Interval > 0 ? Math.Max(inv.Due + inv.Interval, now) : now;
            }
            else
            {
                inv.Cancel();
                removed = true;
            }
        }
        if (removed) pending.RemoveAll(static i => i.IsCancelled);
    }
}
