using QVFramework;
using Stage;

namespace Bench;

/// <summary>
/// A headless host with the client's modules over a temporary folder, made on the benchmark's thread: the
/// facades that belong to the main thread run there, as in the game.
/// </summary>
internal sealed class BenchHost : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "qv-bench-" + Guid.NewGuid().ToString("N"));

    public BenchHost() =>
        Host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = root, PersistentDataPath = Path.Combine(root, "rw") }.WithClient());

    public FrameHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }
}
