using Stage;

namespace TestSupport;

/// <summary>
/// A log capture in a headless host of its own. A test thread without a host writes to the process's
/// log, which late work of other tests' hosts also reaches, or to the log of the one host another test
/// runs; in a host of its own the capture sees exactly the test's lines.
/// </summary>
public sealed class HostLogCapture : IDisposable
{
    private readonly TemporaryHost host = new();
    private readonly CaptureSink sink = new();

    public FrameHost Host => host.Host;

    public IReadOnlyList<LogLine> Lines => sink.Lines;

    public bool Contains(string text, LogLevel? level = null) => sink.Contains(text, level);

    public void Clear() => sink.Clear();

    public void Dispose()
    {
        sink.Dispose();
        host.Dispose();
    }
}
