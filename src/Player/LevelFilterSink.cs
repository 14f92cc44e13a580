using Stage;

namespace Player;

/// <summary>Passes on the lines at or above the level "log.level" names.</summary>
internal sealed class LevelFilterSink(ILogSink inner, LogLevel minimum) : ILogSink, IDisposable
{
    public void Write(in LogLine line)
    {
        if (line.Level >= minimum) inner.Write(line);
    }

    public void Dispose() => (inner as IDisposable)?.Dispose();
}
