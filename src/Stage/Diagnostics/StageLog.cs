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
/// The engine log. Thread-safe; every line goes to the log of the host the caller runs in (its sinks and
/// its <see cref="HostLog.LineThreaded"/>), or to the process's own log when no host runs.
/// </summary>
public static class StageLog
{
    private static readonly HostLog ProcessLog = new();

    /// <summary>The process's log: its sinks see the lines of every host, and the lines logged where no host runs.</summary>
    public static HostLog Process => ProcessLog;

    /// <summary>
    /// The log lines go to from this thread: its own host's, else the process's. Never a guessed host: a
    /// line logged by code that works for no host would reach that host's listeners (its analytics client
    /// turns exceptions into reports).
    /// </summary>
    public static HostLog Current => Engine.CurrentOrNull?.Log ?? ProcessLog;

    /// <summary>Called for every line of the current host's log from whatever thread logged it.</summary>
    public static event Action<LogLine>? LineThreaded
    {
        add => Current.LineThreaded += value;
        remove => Current.LineThreaded -= value;
    }

    public static void AddSink(ILogSink sink) => Current.AddSink(sink);

    public static void RemoveSink(ILogSink sink) => Current.RemoveSink(sink);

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

    public static void Write(LogLevel level, string message, string stackTrace) => Current.Write(level, message, stackTrace);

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
