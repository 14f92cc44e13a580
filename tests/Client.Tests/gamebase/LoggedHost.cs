using Stage;

namespace Client.Tests.GameBase;

/// <summary>A temporary host whose log lines a test reads.</summary>
public abstract class LoggedHost : IDisposable
{
    protected LoggedHost()
    {
        Rig = new TemporaryHost();
        Log = new CaptureSink();
    }

    protected TemporaryHost Rig { get; }

    protected CaptureSink Log { get; }

    protected List<string> Messages() => Log.Lines.Select(l => l.Message).ToList();

    public void Dispose()
    {
        Log.Dispose();
        Rig.Dispose();
    }
}
