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
        if (DefaultModules != null) Options.Modules.AddRange(DefaultModules());
        configure?.Invoke(Options);
        Host = FrameHost.CreateHeadless(Options);
    }

    /// <summary>
    /// A host built on a thread of its own and entered by the caller's flow: for a test whose code works for
    /// a host (a worker it starts, a reporter) while the test's own awaits keep their context, as the host's
    /// main thread would post them to frames nobody steps.
    /// </summary>
    public static TemporaryHost Apart(Action<HostOptions>? configure = null)
    {
        TemporaryHost? made = null;
        Exception? failure = null;
        Thread builder = new(() =>
        {
            try
            {
                made = new TemporaryHost(configure);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        builder.Start();
        builder.Join();
        if (failure != null) throw new InvalidOperationException("the host could not be built", failure);
        Engine.Enter(made!.Host);
        return made;
    }

    /// <summary>The modules every temporary host of this test assembly runs (set once by the assembly).</summary>
    public static Func<IEnumerable<IHostModule>>? DefaultModules { get; set; }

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
