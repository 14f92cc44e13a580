using Stage;

namespace QVFramework;

/// <summary>
/// Hands actions from any thread to the queue's owner thread, which runs them in arrival order at its next drain.
/// An idle drain reads one volatile flag and takes no lock; a drain with work allocates nothing
/// (see <see cref="MainThreadQueue{T}"/>).
/// </summary>
public class MainThreadModule
{
    private static readonly Action<Action> RunAction = static action => action();

    private readonly MainThreadQueue<Action> callbacks = new();
    private readonly int threadId;
    private readonly Action? enqueued;

    /// <summary>The constructing thread becomes the owner.</summary>
    public MainThreadModule()
        : this(Environment.CurrentManagedThreadId)
    {
    }

    /// <summary>The thread with the given managed id is the owner; it must be the one that calls <see cref="Update"/>.</summary>
    public MainThreadModule(int threadId)
        : this(threadId, null)
    {
    }

    /// <summary>As <see cref="MainThreadModule(int)"/>; <paramref name="enqueued"/> runs after each queued action, to wake an owner that blocks between drains.</summary>
    public MainThreadModule(int threadId, Action? enqueued)
    {
        this.threadId = threadId;
        this.enqueued = enqueued;
    }

    /// <summary>On the owner thread runs the action at once; elsewhere queues it.</summary>
    public void RunOnMainThread(Action runnable)
    {
        if (Environment.CurrentManagedThreadId == threadId)
        {
            runnable?.Invoke();
            return;
        }

        Enqueue(runnable);
    }

    /// <summary>Always queues, also on the owner thread.</summary>
    public void RunOnNextFrame(Action runnable)
    {
        Enqueue(runnable);
    }

    /// <summary>
    /// Runs the actions queued so far. Actions queued while the batch runs (a drain called from inside one
    /// of them included) wait for the next drain. An action that raises is logged and the rest of its batch
    /// still runs, so no queued action is lost.
    /// </summary>
    public void Update(float elapseSeconds, float realElapseSeconds) => callbacks.Drain(RunAction);

    /// <summary>Does nothing; queued actions stay queued.</summary>
    public void Shutdown()
    {
    }

    private void Enqueue(Action runnable)
    {
        // An absent action has nothing to run; refusing it here keeps it from failing a later drain.
        if (runnable == null)
        {
            return;
        }

        callbacks.Enqueue(runnable);
        enqueued?.Invoke();
    }
}
