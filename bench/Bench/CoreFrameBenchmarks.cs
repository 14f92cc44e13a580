/*
 * Measures headless host steps with two modules and eight components registered, then the cost of
 * the main-thread check, both on top of a frame and by itself. Setup creates the host, requests
 * each module and component by type, and steps once before measurement begins. The updates only
 * add to a field, which keeps the work of the registered objects small beside that of driving
 * them.
 */
using BenchmarkDotNet.Attributes;
using QVFramework;
using Stage;

namespace Bench;

/// <summary>One frame of the framework object with 2 modules, 8 components and an empty main-thread queue.</summary>
[MemoryDiagnoser]
public class CoreFrameBenchmarks
{
    private FrameHost? host;
    private string? root;

    public sealed class DownloadLikeModule : GameFrameworkModule
    {
        public float Elapsed;

        public override int Priority => 5;

        public override void Update(float elapseSeconds, float realElapseSeconds) => Elapsed += elapseSeconds;

        public override void Shutdown()
        {
        }
    }

    public sealed class ResourceLikeModule : GameFrameworkModule
    {
        public float Elapsed;

        public override void Update(float elapseSeconds, float realElapseSeconds) => Elapsed += realElapseSeconds;

        public override void Shutdown()
        {
        }
    }

    /// <summary>
    /// Shared body for C1 to C8. The subclasses are empty because GetModule is called by type, so
    /// eight components take eight distinct types.
    /// </summary>
    public abstract class Counting : IGameFrameworkComponent
    {
        public int Updates;

        public void Update(float elapseSeconds, float realElapseSeconds) => Updates++;

        public void Shutdown()
        {
        }
    }

    public sealed class C1 : Counting
    {
    }

    public sealed class C2 : Counting
    {
    }

    public sealed class C3 : Counting
    {
    }

    public sealed class C4 : Counting
    {
    }

    public sealed class C5 : Counting
    {
    }

    public sealed class C6 : Counting
    {
    }

    public sealed class C7 : Counting
    {
    }

    public sealed class C8 : Counting
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        // Only a path is composed here, which is why Cleanup checks that the folder exists before
        // deleting it.
        root = Path.Combine(Path.GetTempPath(), "qv-bench-" + Guid.NewGuid().ToString("N"));
        host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = root, PersistentDataPath = Path.Combine(root, "rw") }.WithClient());
        GameFrameworkEntry.GetModule<DownloadLikeModule>();
        GameFrameworkEntry.GetModule<ResourceLikeModule>();
        // Read after the host is created, and the null-forgiving operator relies on an instance
        // being present by then.
        GameFramework framework = GameFramework.Instance!;
        framework.GetModule<C1>();
        framework.GetModule<C2>();
        framework.GetModule<C3>();
        framework.GetModule<C4>();
        framework.GetModule<C5>();
        framework.GetModule<C6>();
        framework.GetModule<C7>();
        framework.GetModule<C8>();

        // Warm the frame once so lazily built tables exist before measuring.
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        if (root != null && Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }

    [Benchmark(Baseline = true)]
    public void Frame()
    {
        host!.Step();
    }

    /// <summary>The same frame plus the main-thread checks of 20 facade entries, as a busy frame of game code makes them.</summary>
    [Benchmark]
    public void FrameWithChecks()
    {
        // One invocation counts as one operation, so the time over Frame is that of all 20 checks
        // together, not of one.
        host!.Step();
        for (int i = 0; i < 20; i++)
        {
            Engine.RequireMainThread("GameFramework.GetModule");
        }
    }

    /// <summary>One main-thread check: a thread-local read and a compare.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void CheckAlone()
    {
        // The loop bound must equal OperationsPerInvoke: the measured time is divided by 1000 to
        // give the cost per check, and changing only one of them would skew it. The Ratio column
        // still compares that single check with a whole Frame.
        for (int i = 0; i < 1000; i++)
        {
            Engine.RequireMainThread("GameFramework.GetModule");
        }
    }
}
