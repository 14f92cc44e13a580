using System.Runtime.CompilerServices;

// Each test builds its own host, folders and peers (port 0), so test classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Client.Tests;

internal static class TestProcess
{
    /// <summary>
    /// Every running test holds a pool thread while it steps its frames (one test a processor at a time),
    /// and the pool's minimum is one thread a processor: without room beyond that, the peers' and
    /// transfers' work waits for the pool's slow growth while all classes start together.
    /// </summary>
    [ModuleInitializer]
    internal static void RoomForTheTestThreads()
    {
        ThreadPool.GetMinThreads(out int workers, out int completions);
        ThreadPool.SetMinThreads(workers + Environment.ProcessorCount, completions);
    }

    /// <summary>A temporary host runs the whole client unless a test says otherwise.</summary>
    [ModuleInitializer]
    internal static void HostsRunTheClient() => TemporaryHost.DefaultModules = QVFramework.ClientModules.All;
}
