using BenchmarkDotNet.Attributes;
using QVFramework;

namespace Bench;

/// <summary>
/// One drain of the main-thread queue: idle (the baseline) and with one action queued since the last
/// drain. Both allocate nothing; the queued case costs one lock and a list swap over the idle flag read.
/// </summary>
[MemoryDiagnoser]
public class MainThreadModuleBenchmarks
{
    private readonly MainThreadModule queue = new();
    private Action? action;
    private int runs;

    [GlobalSetup]
    public void Setup()
    {
        action = () => runs++;

        // Both lists reach their working capacity before measuring.
        queue.RunOnNextFrame(action);
        queue.Update(0, 0);
        queue.RunOnNextFrame(action);
        queue.Update(0, 0);
    }

    [Benchmark(Baseline = true)]
    public void IdleDrain() => queue.Update(0, 0);

    [Benchmark]
    public void DrainWithOneQueuedAction()
    {
        queue.RunOnNextFrame(action!);
        queue.Update(0, 0);
    }
}
