using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// A column over a value the benchmark recorded itself (median of its invocations): as it is, per second
/// of the mean time, or as a ratio to the same value of the suite's baseline.
/// </summary>
internal sealed class MeasureColumn(string key, string name, string legend, MeasureColumn.Shape shape, string format, int priority)
    : CustomColumn(nameof(MeasureColumn) + "." + key + "." + shape, name, legend, priority)
{
    public enum Shape
    {
        Value,
        PerSecond,
        RatioToBaseline,
    }

    public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        double? value = RunMeasures.Median(benchmarkCase, key);
        if (value == null)
        {
            return "-";
        }

        switch (shape)
        {
            case Shape.PerSecond:
                double? nanoseconds = summary[benchmarkCase]?.ResultStatistics?.Mean;
                return nanoseconds is > 0 ? (value.Value / (nanoseconds.Value / 1e9)).ToString(format, CultureInfo.InvariantCulture) : "-";
            case Shape.RatioToBaseline:
                BenchmarkCase? baseline = summary.BenchmarksCases.FirstOrDefault(c => c.Descriptor.Baseline && c.Descriptor.Type == benchmarkCase.Descriptor.Type);
                double? reference = baseline == null ? null : RunMeasures.Median(baseline, key);
                return reference is > 0 ? (value.Value / reference.Value).ToString(format, CultureInfo.InvariantCulture) : "-";
            default:
                return value.Value.ToString(format, CultureInfo.InvariantCulture);
        }
    }
}
