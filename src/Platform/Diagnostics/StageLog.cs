using System.Diagnostics;

namespace Stage;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
    Assert,
}

/// <summary>One line of the engine log, as every sink and the threaded callback see it.</summary>
public readonly record struct LogLine(LogLevel Level, string Message, string StackTrace, int ThreadId, DateTime Time);

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The engine log. Thread-safe; every line goes to every sink and to <see cref="LineThreaded"/>
/// on the thread that logged it.
/// </summary>
public static class StageLog
{
    private static readonly object SinkLock = new();
    private static ILogSink[] sinks = [];

    /// <summary>Called for every line from whatever thread logged it. A handler that throws is ignored.</summary>
    public static event Action<LogLine>? LineThreaded;

    public static void AddSink(ILogSink sink)
    {
        lock (SinkLock) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkLock) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void Info(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null", string.Empty);

    public static void Warning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null", string.Empty);

    public static void Error(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null", Trace());

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var text = exception.GetType().FullName + ": " + exception.Message;
        Write(LogLevel.Exception, text, exception.StackTrace ?? exception.ToString());
    }

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogLevel.Assert, message?.ToString() ?? "Assertion failed", Trace());
    }

    public static void Write(LogLevel level, string message, string stackTrace)
    {
        var line = new LogLine(level, message, stackTrace, Environment.CurrentManagedThreadId, DateTime.Now);
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current)
        {
            try { sink.Write(line); }
            catch { /* a broken sink must not take the logger down */ }
        }

        var handlers = LineThreaded;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<LogLine>)d)(line); }
            catch { /* the threaded callback never raises into the caller */ }
        }
    }

    private static string Trace() => new StackTrace(2, false).ToString();

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "Info",
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        LogLevel.Exception => "Exception",
        _ => "Assert",
    };
}
