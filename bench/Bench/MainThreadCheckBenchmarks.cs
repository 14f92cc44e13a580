using BenchmarkDotNet.Attributes;
using QVFramework;
using Stage;

namespace Bench;

/// <summary>
/// What the main-thread check at facade entries costs a frame: one frame of the framework object with 8
/// components (baseline) against the same frame plus 20 facade entries' checks, as a busy frame of game code
/// makes them; and the check alone, per call.
/// </summary>
[MemoryDiagnoser]
public class MainThreadCheckBenchmarks
{
    private const int EntriesPerFrame = 20;
    private BenchHost? bench;

    public abstract class Counting : IGameFrameworkComponent
    {
        public int Updates;

        public void Update(float elapseSeconds, float realElapseSeconds) => Updates++;

        public void Shutdown()
        {
        }
    }

    public sealed class C1 : Counting;

    public sealed class C2 : Counting;

    public sealed class C3 : Counting;

    public sealed class C4 : Counting;

    public sealed class C5 : Counting;

    public sealed class C6 : Counting;

    public sealed class C7 : Counting;

    public sealed class C8 : Counting;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost();
        GameFramework framework = GameFramework.Instance!;
        framework.GetModule<C1>();
        framework.GetModule<C2>();
        framework.GetModule<C3>();
        framework.GetModule<C4>();
        framework.GetModule<C5>();
        framework.GetModule<C6>();
        framework.GetModule<C7>();
        framework.GetModule<C8>();
        bench.Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bench?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Frame() => bench!.Host.Step();

    [Benchmark]
    public void FrameWithChecks()
    {
        bench!.Host.Step();
        for (int i = 0; i < EntriesPerFrame; i++)
        {
            Engine.RequireMainThread("GameFramework.GetModule");
        }
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void CheckAlone()
    {
        for (int i = 0; i < 1000; i++)
        {
            Engine.RequireMainThread("GameFramework.GetModule");
        }
    }
}
