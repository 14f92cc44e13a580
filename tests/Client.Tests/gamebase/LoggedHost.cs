using TestSupport;

namespace Client.Tests.GameBase;

/// <summary>A temporary host whose log lines a test reads.</summary>
public abstract class LoggedHost : IDisposable
{
    protected HostLogCapture Log { get; } = new();

    protected List<string> Messages() => Log.Lines.Select(l => l.Message).ToList();

    public void Dispose() => Log.Dispose();
}
