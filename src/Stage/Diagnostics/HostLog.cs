namespace Stage;

/// <summary>
/// One host's log: its sinks and its threaded callback. Thread-safe. <see cref="StageLog"/> writes to the
/// log of the host the caller runs in, so two hosts in one process keep their lines apart; every line also
/// reaches the process's log (its parent), whose sinks see the lines of every host.
/// </summary>
public sealed class HostLog
{
    private readonly HostLog? parent;

    private readonly object sinkLock = new();
    private ILogSink[] sinks = [];
    private Action<LogLine>[] handlers = [];

    public HostLog(HostLog? parent = null)
    {
        this.parent = parent;
    }

    /// <summary>Lines below this level are dropped before any sink sees them.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (sinkLock) sinks = [.. sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (sinkLock) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Called for every line from whatever thread logged it. A handler that throws is ignored.</summary>
    public event Action<LogLine>? LineThreaded
    {
        add
        {
            if (value == null) return;
            lock (sinkLock) handlers = [.. handlers, value];
        }
        remove
        {
            if (value == null) return;
            lock (sinkLock)
            {
                var i = Array.LastIndexOf(handlers, value);
                if (i >= 0) handlers = [.. handlers[..i], .. handlers[(i + 1)..]];
            }
        }
    }

    public void Write(LogLevel level, string message, string stackTrace)
    {
        if (level < MinimumLevel) return;
        var line = new LogLine(level, message, stackTrace, Environment.CurrentManagedThreadId, DateTime.Now);
        foreach (var sink in Volatile.Read(ref sinks))
        {
            try { sink.Write(line); }
            catch { /* a broken sink must not take the logger down */ }
        }

        foreach (var handler in Volatile.Read(ref handlers))
        {
            try { handler(line); }
            catch { /* the threaded callback never raises into the caller */ }
        }

        parent?.Write(level, message, stackTrace);
    }
}
