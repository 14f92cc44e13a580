/*
 * Picks a mode from the first argument: either FreshRuns flag passes the remaining arguments on
 * and returns that call's exit code, while anything else goes whole to the BenchmarkDotNet
 * switcher. Only that last path creates the measures folder, which is deleted even if the run
 * throws.
 */
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == FreshRuns.ChildFlag)
        {
            return FreshRuns.Child(args[1..]);
        }

        if (args.Length > 0 && args[0] == FreshRuns.DriverFlag)
        {
            return FreshRuns.Drive(args[1..]);
        }

        // The benchmark processes inherit this folder for the values they measure themselves; a run starts empty.
        DirectoryInfo measures = Directory.CreateTempSubdirectory("qv-bench-measures-");
        Environment.SetEnvironmentVariable(RunMeasures.FolderVariable, measures.FullName);
        try
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        }
        finally
        {
            measures.Delete(true);
        }

        return 0;
    }
}
