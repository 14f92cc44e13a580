using BenchmarkDotNet.Attributes;
using QVFramework;
using Stage;

namespace Bench;

/// <summary>
/// One host frame with no work (the baseline), with one timed call waiting for its time, and with one call
/// repeating every frame. The timed calls sit on the main-thread queue primitive: none of them allocates.
/// </summary>
[MemoryDiagnoser]
public class TimedCallBenchmarks
{
    private FrameHost? idle;
    private FrameHost? waiting;
    private FrameHost? repeating;
    private string? root;
    private int runs;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "qv-bench-" + Guid.NewGuid().ToString("N"));
        idle = Host("idle");
        waiting = Host("waiting");
        new SceneObject(waiting, "timer").AddComponent<Marker>().Invoke(() => runs++, 1e9f);
        repeating = Host("repeating");
        new SceneObject(repeating, "timer").AddComponent<Marker>().InvokeRepeating(() => runs++, 0f, 0f);

        // Each queue's two lists reach their working capacity before measuring.
        foreach (FrameHost host in new[] { idle, waiting, repeating })
        {
            host.RunFrames(3);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (FrameHost? host in new[] { idle, waiting, repeating })
        {
            host?.Dispose();
        }

        if (root != null && Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => idle!.Step();

    [Benchmark]
    public void FrameWithOneWaitingCall() => waiting!.Step();

    [Benchmark]
    public void FrameWithOneCallEveryFrame() => repeating!.Step();

    private FrameHost Host(string name) =>
        FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = Path.Combine(root!, name), PersistentDataPath = Path.Combine(root!, name, "rw") }.WithClient());

    private sealed class Marker : SceneComponent
    {
    }
}
