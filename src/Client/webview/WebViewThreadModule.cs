using QVFramework.WebView.Log;

namespace QVFramework.WebView;

/// <summary>
/// The web view's own main-thread queue, one per proxy: page callbacks arrive on the native view's threads
/// and wait here until the facade's update runs them on the main thread. A frame without callbacks reads
/// one volatile flag and takes no lock.
/// </summary>
public sealed class WebViewThreadModule
{
    private readonly List<Action> callbacks = new();
    private readonly List<Action> running = new();
    private volatile bool callbacksPending;
    private bool draining;

    /// <summary>Queues the action for the next update, from any thread (also from the main thread).</summary>
    public void RunOnMainThread(Action runnable)
    {
        ArgumentNullException.ThrowIfNull(runnable);
        lock (callbacks)
        {
            callbacks.Add(runnable);
            callbacksPending = true;
        }
    }

    /// <summary>Runs, outside the lock and in arrival order, what was queued before it began; what they queue waits for the next update.</summary>
    public void Update()
    {
        if (!callbacksPending || draining) return;
        lock (callbacks)
        {
            if (callbacks.Count == 0) return;
            running.AddRange(callbacks);
            callbacks.Clear();
            callbacksPending = false;
        }
        draining = true;
        try
        {
            foreach (Action action in running)
            {
                // A failing game callback must not cost the callbacks behind it, which are already off the queue.
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    WebViewLog.Error("[WebView] page callback failed: " + e);
                }
            }
        }
        finally
        {
            running.Clear();
            draining = false;
        }
    }

    public void Shutdown()
    {
    }
}
