using BenchmarkDotNet.Attributes;
using QV.UNet;
using QV.UNet.Impl;

namespace Bench;

/// <summary>
/// A burst of 100,000 small received frames put on a channel's cross-thread queue from its initial
/// capacity of 10 and taken off again, against the runtime's queue behind the same kind of lock (the
/// baseline: the same work with the runtime's growth).
/// </summary>
[MemoryDiagnoser]
public class NetQueueBenchmarks
{
    private const int Frames = 100_000;
    private readonly UNetIncomingMessage frame = new(UNetIncomingMessageType.Data);

    [Benchmark(Baseline = true)]
    public int LockedRuntimeQueue()
    {
        var gate = new Lock();
        var queue = new Queue<UNetIncomingMessage>(10);
        for (int i = 0; i < Frames; i++)
        {
            lock (gate) queue.Enqueue(frame);
        }
        int taken = 0;
        while (true)
        {
            lock (gate)
            {
                if (!queue.TryDequeue(out _)) break;
            }
            taken++;
        }
        return taken;
    }

    [Benchmark]
    public int UNetSafeQueueBurst()
    {
        var queue = new UNetSafeQueue<UNetIncomingMessage>(10);
        for (int i = 0; i < Frames; i++) queue.Enqueue(frame);
        int taken = 0;
        while (queue.TryDequeue(out _)) taken++;
        return taken;
    }
}
