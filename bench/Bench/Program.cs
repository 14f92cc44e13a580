using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static void Main(string[] args)
    {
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
    }
}
