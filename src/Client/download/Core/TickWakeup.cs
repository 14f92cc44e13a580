namespace QVFramework.Download;

/// <summary>
/// Wakes the thread that ticks the download module when a transfer has handed over data or finished, or
/// when work was queued for it, so the thread blocks between ticks instead of spinning or polling.
/// A wake-up given while the thread ticks is kept for its next wait.
/// </summary>
internal sealed class TickWakeup
{
    // No spinning before blocking: the wait is the thread's idle time, and spinning is what it replaces.
    private readonly ManualResetEventSlim signal = new(false, 0);

    /// <summary>Any thread: the ticking thread's next wait returns at once.</summary>
    public void Set()
    {
        if (!signal.IsSet)
        {
            signal.Set();
        }
    }

    /// <summary>
    /// The ticking thread, after its tick: blocks until a wake-up or the bound. The bound keeps ticks coming
    /// for what no one signals (time-outs, a transport that is only polled).
    /// </summary>
    public void Wait(int boundMilliseconds)
    {
        signal.Wait(boundMilliseconds);
        signal.Reset();
    }
}
