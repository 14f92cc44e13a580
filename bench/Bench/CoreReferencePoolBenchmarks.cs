using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using QVFramework;
using Stage;

namespace Bench;

/// <summary>
/// Warm acquire and release of a pooled record, alone and with 4 threads contending for the same pool,
/// each against creating and dropping a record the same way.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CoreReferencePoolBenchmarks
{
    private const int OperationsPerThread = 10_000;
    private const int ContendingThreads = 4;

    private Barrier? start;
    private Barrier? finish;
    private Thread[]? helpers;
    private volatile bool stopping;
    private volatile bool useNew;
    private FrameHost? host;
    private string? root;

    public sealed class Record : IReference
    {
        public int Value;

        public void Clear() => Value = 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        // The pools are a host's: the benchmark thread, and the helpers it starts, work for this one.
        root = Directory.CreateTempSubdirectory("qv-bench-pool-").FullName;
        host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = root, PersistentDataPath = Path.Combine(root, "rw") }.WithClient());
        ReferencePool.Add<Record>(ContendingThreads * 2);
        start = new Barrier(ContendingThreads);
        finish = new Barrier(ContendingThreads);
        helpers = new Thread[ContendingThreads - 1];
        for (int i = 0; i < helpers.Length; i++)
        {
            helpers[i] = new Thread(HelperLoop) { IsBackground = true };
            helpers[i].Start();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stopping = true;
        start!.SignalAndWait();
        foreach (Thread helper in helpers!)
        {
            helper.Join();
        }

        host?.Dispose();
        Directory.Delete(root!, true);
    }

    [BenchmarkCategory("OneThread")]
    [Benchmark(OperationsPerInvoke = OperationsPerThread)]
    public void AcquireRelease_OneThread()
    {
        Work();
    }

    [BenchmarkCategory("OneThread")]
    [Benchmark(Baseline = true, OperationsPerInvoke = OperationsPerThread)]
    public void NewAndDrop_OneThread()
    {
        NewWork();
    }

    /// <summary>Time per acquire and release as seen by one of 4 threads working the same pool at once.</summary>
    [BenchmarkCategory("FourThreads")]
    [Benchmark(OperationsPerInvoke = OperationsPerThread)]
    public void AcquireRelease_FourThreads()
    {
        useNew = false;
        start!.SignalAndWait();
        Work();
        finish!.SignalAndWait();
    }

    [BenchmarkCategory("FourThreads")]
    [Benchmark(Baseline = true, OperationsPerInvoke = OperationsPerThread)]
    public void NewAndDrop_FourThreads()
    {
        useNew = true;
        start!.SignalAndWait();
        NewWork();
        finish!.SignalAndWait();
    }

    private static void NewWork()
    {
        for (int i = 0; i < OperationsPerThread; i++)
        {
            Record record = new();
            record.Value = i;
            Drop(record);
        }
    }

    // Not inlined, so the record really reaches the heap as a pooled one would.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Drop(Record record)
    {
    }

    private static void Work()
    {
        for (int i = 0; i < OperationsPerThread; i++)
        {
            Record record = ReferencePool.Acquire<Record>();
            record.Value = i;
            ReferencePool.Release(record);
        }
    }

    private void HelperLoop()
    {
        while (true)
        {
            start!.SignalAndWait();
            if (stopping)
            {
                return;
            }

            if (useNew)
            {
                NewWork();
            }
            else
            {
                Work();
            }

            finish!.SignalAndWait();
        }
    }
}
