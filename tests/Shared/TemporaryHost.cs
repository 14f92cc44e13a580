using Stage;

namespace TestSupport;

/// <summary>A headless host on a manual clock over fresh temporary folders, removed on dispose.</summary>
public sealed class TemporaryHost : IDisposable
{
    public TemporaryHost(Action<HostOptions>? configure = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "qv-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "ro", "resources"));
        Options = new HostOptions
        {
            ReadOnlyDataPath = Path.Combine(Root, "ro"),
            PersistentDataPath = Path.Combine(Root, "rw"),
        };
        configure?.Invoke(Options);
        Host = FrameHost.CreateHeadless(Options);
    }

    public string Root { get; }

    public HostOptions Options { get; }

    public FrameHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
