namespace Stage;

/// <summary>
/// Work handed from any thread to the one thread that drains it: the primitive under the main thread's
/// queues and its timed calls. A drain runs what was queued before it began, in arrival order; what
/// arrives meanwhile (from the drained work itself, or a drain called from inside it) waits for the next
/// drain. An item may ask to stay (a timed call not yet due): it is kept, in its place, ahead of what
/// arrived meanwhile. An idle drain reads one volatile flag; a drain with work swaps two lists under the
/// lock and allocates nothing.
/// </summary>
public sealed class MainThreadQueue<T>
{
    private readonly object gate = new();
    private List<T> arriving = new();
    private List<T> draining = new();
    private volatile bool pending;
    private bool isDraining;

    private interface IRunner
    {
        /// <summary>Runs the item; true keeps it for the next drain.</summary>
        bool Run(T item);
    }

    /// <summary>Items queued and not yet handed to a drain (for diagnostics and tests).</summary>
    public int Count
    {
        get
        {
            lock (gate) return arriving.Count;
        }
    }

    public void Enqueue(T item)
    {
        lock (gate)
        {
            arriving.Add(item);
            pending = true;
        }
    }

    /// <summary>
    /// Hands each item queued so far to <paramref name="run"/>. An item whose run raises is given to
    /// <paramref name="failed"/> (by default the log) and the rest still run, so none is lost.
    /// </summary>
    public void Drain(Action<T> run, Action<Exception>? failed = null)
    {
        // The idle case, every frame for most queues, is this read alone.
        if (pending) DrainCore(new Once(run), failed);
    }

    /// <summary>
    /// Like <see cref="Drain(Action{T}, Action{Exception}?)"/>, but an item for which <paramref name="run"/>
    /// returns true stays queued for the next drain; one whose run raises is dropped.
    /// </summary>
    public void Drain(Func<T, bool> run, Action<Exception>? failed = null)
    {
        if (pending) DrainCore(new Keeping(run), failed);
    }

    /// <summary>True when a queued item (one being drained included) matches.</summary>
    public bool Exists(Predicate<T> match)
    {
        lock (gate)
        {
            return (isDraining && draining.Exists(match)) || arriving.Exists(match);
        }
    }

    /// <summary>Calls <paramref name="action"/> on every queued item (those being drained included), in order.</summary>
    public void ForEach(Action<T> action)
    {
        lock (gate)
        {
            if (isDraining) draining.ForEach(action);
            arriving.ForEach(action);
        }
    }

    private void DrainCore<TRunner>(TRunner runner, Action<Exception>? failed)
        where TRunner : struct, IRunner
    {
        if (!pending || isDraining) return;

        List<T> batch;
        lock (gate)
        {
            if (arriving.Count == 0)
            {
                pending = false;
                return;
            }

            // The emptied list of the last drain takes the new arrivals; both keep their capacity.
            batch = arriving;
            arriving = draining;
            draining = batch;
            pending = false;
            isDraining = true;
        }

        var kept = 0;
        try
        {
            for (var i = 0; i < batch.Count; i++)
            {
                var keep = false;
                try { keep = runner.Run(batch[i]); }
                catch (Exception e)
                {
                    if (failed != null) failed(e);
                    else StageLog.Exception(e);
                }
                if (keep) batch[kept++] = batch[i];
            }
        }
        finally
        {
            lock (gate)
            {
                if (kept > 0)
                {
                    // What stays goes ahead of what arrived meanwhile, in the list the arrivals go on to.
                    batch.RemoveRange(kept, batch.Count - kept);
                    batch.AddRange(arriving);
                    arriving.Clear();
                    draining = arriving;
                    arriving = batch;
                    pending = true;
                }
                else
                {
                    batch.Clear();
                }
                isDraining = false;
            }
        }
    }

    private readonly struct Once(Action<T> run) : IRunner
    {
        public bool Run(T item)
        {
            run(item);
            return false;
        }
    }

    private readonly struct Keeping(Func<T, bool> run) : IRunner
    {
        public bool Run(T item) => run(item);
    }
}
