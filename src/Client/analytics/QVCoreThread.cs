using Stage;
using System.Collections.Concurrent;

/// <summary>
/// The host's shared background worker (one per engine host, stopped when the host ends): ticks its registered services whenever there is work and
/// sleeps on the work signal while none of them has any.
/// </summary>
public sealed class QVCoreThread : IDisposable
{
    private const int IdleWakeMilliseconds = 100000;
    private const int PassPauseMilliseconds = 2;

    private readonly ConcurrentDictionary<string, IThreadService> services = new(StringComparer.Ordinal);
    private readonly Thread thread;
    private readonly FrameHost? host;
    private volatile bool quit;

    // 1 while the work signal is known to be set; lets reporters skip setting it again.
    private int signalled = 1;
    private readonly AutoResetEvent passDone = new(false);
    private readonly ManualResetEvent quitSignal = new(false);

    /// <summary>Set by anyone who queued work for a service; starts set so the first pass runs at once.</summary>
    public readonly ManualResetEvent eventSignal = new(true);

    internal QVCoreThread() : this(null)
    {
    }

    /// <summary>A worker that works for <paramref name="host"/>: its services report, log and read settings there.</summary>
    internal QVCoreThread(FrameHost? host)
    {
        this.host = host;
        thread = new Thread(Run) { IsBackground = true, Name = "QVCoreThread" };
        thread.Start();
    }

    /// <summary>The worker of the current host, started on first use.</summary>
    public static QVCoreThread Instance => Engine.Host.Get<QVCoreThread>();

    /// <summary>Number of passes run so far (tests wait on it instead of sleeping).</summary>
    internal long PassCount;

    internal bool IsRunning => thread.IsAlive;

    public void RegisterService(string name, IThreadService service)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(service);
        services.TryAdd(name, service);
        eventSignal.Set();
    }

    public void UnregisterService(string name)
    {
        if (name != null)
        {
            services.TryRemove(name, out _);
        }
    }

    /// <summary>
    /// Wakes the worker after work was queued; harmless after shutdown. Sets the signal only when it
    /// may be reset, so that busy reporters do not all contend on it.
    /// </summary>
    public void Wake()
    {
        // A fence first: the queued work is visible before the flag is read.
        Interlocked.MemoryBarrier();
        WakeFenced();
    }

    /// <summary>
    /// <see cref="Wake"/> for a caller whose queueing ended in an interlocked operation, which is already the
    /// fence that orders the work before the flag is read.
    /// </summary>
    internal void WakeFenced()
    {
        // A plain read first: while the signal is up, reporters on many threads do not fight over its line.
        if (Volatile.Read(ref signalled) == 0 && Interlocked.CompareExchange(ref signalled, 1, 0) == 0)
        {
            eventSignal.Set();
        }
    }

    /// <summary>Waits until a pass ends, at most <paramref name="timeout"/>.</summary>
    internal bool WaitPass(TimeSpan timeout) => passDone.WaitOne(timeout);

    public void Dispose() => Shutdown();

    public void Shutdown()
    {
        if (quit && !thread.IsAlive)
        {
            return;
        }

        quit = true;
        quitSignal.Set();
        if (Thread.CurrentThread != thread)
        {
            thread.Join();
        }

        services.Clear();
        StageLog.Info("QVCoreThreadexit");
    }

    private void Run()
    {
        if (host != null)
        {
            Engine.Enter(host);
        }

        WaitHandle[] signals = [quitSignal, eventSignal];
        while (!quit)
        {
            WaitHandle.WaitAny(signals, IdleWakeMilliseconds);
            Thread.Sleep(PassPauseMilliseconds);

            // Reset before ticking: a report queued during the ticks sets the signal again and is not lost.
            // The flag is cleared after the reset, so a reporter that saw it still set had queued its
            // work before this pass looks at the queues.
            eventSignal.Reset();
            Interlocked.Exchange(ref signalled, 0);
            var more = false;
            foreach (var pair in services)
            {
                try
                {
                    more |= pair.Value.UpdateService();
                }
                catch (Exception ex)
                {
                    // Logged as an error, not as an exception: exceptions become fatal reports, which
                    // would feed a failing service its own failure.
                    StageLog.Error("QVCoreThread service " + pair.Key + " failed: " + ex);
                }
            }

            if (more || quit)
            {
                Interlocked.Exchange(ref signalled, 1);
                eventSignal.Set();
            }

            Interlocked.Increment(ref PassCount);
            passDone.Set();
        }

        StageLog.Info("QVCoreThread thread quit !!!");
    }
}
