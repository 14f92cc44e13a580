/*
 * Provides three destinations for log lines: the console, a file and memory. HostLog calls its
 * sinks on the logging thread without holding a lock, so each sink guards its own output or list
 * with a gate. The level checks rely on the order of LogLevel, where Exception and Assert rank
 * above Error.
 */
using System.Globalization;
using System.Text;

namespace Stage;

/// <summary>Writes every line to standard output (warnings and worse to standard error).</summary>
internal sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly LogLevel minimum;

    public ConsoleLogSink(LogLevel minimum = LogLevel.Info) => this.minimum = minimum;

    public void Write(in LogLine line)
    {
        // This filter comes on top of the log's own MinimumLevel, so a line must pass both.
        if (line.Level < minimum) return;
        var text = $"[{StageLog.LevelName(line.Level)}] {line.Message}";
        lock (gate)
        {
            // Info and Warning lines never print a stack trace, even when one was passed to Write.
            if (line.Level >= LogLevel.Error && line.StackTrace.Length > 0)
                Console.Error.WriteLine(text + Environment.NewLine + line.StackTrace.TrimEnd());
            else if (line.Level >= LogLevel.Warning)
                Console.Error.WriteLine(text);
            else
                Console.Out.WriteLine(text);
        }
    }
}

/// <summary>Appends every line to a file, flushed per line so a crash loses nothing that was logged.</summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        // The path is made absolute first because a bare file name such as "a.log" has no
        // directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Append keeps earlier content, and the share mode lets others open the file while it is
        // being written.
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(in LogLine line)
    {
        // One line takes several writes; holding the gate across them keeps lines from different
        // threads from mixing.
        lock (gate)
        {
            writer.Write(line.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
            writer.Write(" [");
            writer.Write(StageLog.LevelName(line.Level));
            writer.Write("] ");
            writer.WriteLine(line.Message);
            if (line.Level >= LogLevel.Error && line.StackTrace.Length > 0) writer.WriteLine(line.StackTrace.TrimEnd());
        }
    }

    public void Dispose()
    {
        // Takes the gate so the writer isn't closed halfway through a line.
        lock (gate) writer.Dispose();
    }
}

/// <summary>Keeps every line in memory; tests read them back. Dispose removes it from the log.</summary>
internal sealed class CaptureSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly List<LogLine> lines = new();
    /// <summary>
    /// Remembered because StageLog.Current may be another log when Dispose runs; null when the sink
    /// wasn't attached.
    /// </summary>
    private readonly HostLog? attachedTo;

    /// <summary>Attaches to the log of the host the caller runs in (see <see cref="StageLog.Current"/>).</summary>
    public CaptureSink(bool attach = true)
    {
        if (!attach) return;
        attachedTo = StageLog.Current;
        attachedTo.AddSink(this);
    }

    public IReadOnlyList<LogLine> Lines
    {
        // Returns a copy, so callers can enumerate it while other threads keep logging; lines
        // added later don't appear in it.
        get { lock (gate) return lines.ToArray(); }
    }

    public void Write(in LogLine line)
    {
        lock (gate) lines.Add(line);
    }

    /// <summary>
    /// Matches a case-sensitive part of the message; a null level accepts all levels.
    /// </summary>
    public bool Contains(string text, LogLevel? level = null) =>
        Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal) && (level == null || l.Level == level));

    public IEnumerable<LogLine> AtLeast(LogLevel level) => Lines.Where(l => l.Level >= level);

    public void Clear()
    {
        lock (gate) lines.Clear();
    }

    public void Dispose() => attachedTo?.RemoveSink(this);
}
