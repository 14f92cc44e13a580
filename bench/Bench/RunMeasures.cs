using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Values a benchmark measures itself (CPU time, main-thread bytes per frame, bytes moved), handed from the
/// benchmark process to the columns of the host process through files in a folder the host names.
/// </summary>
internal static class RunMeasures
{
    public const string FolderVariable = "QV_BENCH_MEASURES";

    private const int ChildrenUsage = -1;

    /// <summary>CPU seconds of this process and of its reaped child processes so far.</summary>
    public static double CpuSeconds()
    {
        double own = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        if (OperatingSystem.IsWindows() || getrusage(ChildrenUsage, out RUsage children) != 0)
        {
            return own;
        }

        return own + children.UserSeconds + children.SystemSeconds;
    }

    /// <summary>CPU seconds of this process's reaped child processes so far.</summary>
    public static double ChildCpuSeconds() =>
        OperatingSystem.IsWindows() || getrusage(ChildrenUsage, out RUsage children) != 0 ? 0 : children.UserSeconds + children.SystemSeconds;

    /// <summary>Adds one value of the calling benchmark method of the suite (not the generated type deriving from it).</summary>
    public static void Record(Type suite, string key, double value, [CallerMemberName] string method = "")
    {
        string? folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        Directory.CreateDirectory(folder);
        File.AppendAllText(Path.Combine(folder, $"{suite.Name}.{method}.{key}"), value.ToString("R", CultureInfo.InvariantCulture) + "\n");
    }

    /// <summary>The median of the values a benchmark case recorded under the key; none when it recorded none.</summary>
    public static double? Median(BenchmarkCase benchmarkCase, string key)
    {
        string? folder = Environment.GetEnvironmentVariable(FolderVariable);
        string file = Path.Combine(folder ?? string.Empty, $"{benchmarkCase.Descriptor.Type.Name}.{benchmarkCase.Descriptor.WorkloadMethod.Name}.{key}");
        if (string.IsNullOrEmpty(folder) || !File.Exists(file))
        {
            return null;
        }

        double[] values = File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).Order().ToArray();
        return values.Length == 0 ? null : values[values.Length / 2];
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec;
        public long UserMicro;
        public long SystemSec;
        public long SystemMicro;
        private readonly long l0, l1, l2, l3, l4, l5, l6, l7, l8, l9, l10, l11, l12, l13;

        public readonly double UserSeconds => UserSec + UserMicro / 1e6;

        public readonly double SystemSeconds => SystemSec + SystemMicro / 1e6;
    }
}
