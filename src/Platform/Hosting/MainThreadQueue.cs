namespace Stage;

/// <summary>
/// Work handed from any thread to the one thread that drains it: the primitive under the main thread's
/// queues. A drain runs what was queued before it began, in arrival order; what arrives meanwhile (from
/// the drained work itself, or a drain called from inside it) waits for the next drain. An idle drain
/// reads one volatile flag; a drain with work swaps two lists under the lock and allocates nothing.
/// </summary>
public sealed class MainThreadQueue<T>
{
    private readonly object gate = new();
    private List<T> arriving = new();
    private List<T> draining = new();
    private volatile bool pending;
    private bool isDraining;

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

        try
        {
            for (var i = 0; i < batch.Count; i++)
            {
                try { run(batch[i]); }
                catch (Exception e)
                {
                    if (failed != null) failed(e);
                    else StageLog.Exception(e);
                }
            }
        }
        finally
        {
            lock (gate)
            {
                batch.Clear();
                isDraining = false;
            }
        }
    }
}
