/*
 * Defines the result table shared by the update and deep-check suites, whose benchmarks record the
 * values through RunMeasures under the keys named here. A key is a plain string on both sides, so
 * renaming one means changing the Record calls too.
 */
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>The columns of the hot-update suites: CPU time and its ratio to the baseline, MB/s, the main thread's bytes per download frame, and where the update's wall time goes.</summary>
internal sealed class ResourceUpdateBenchmarkConfig : ManualConfig
{
    public ResourceUpdateBenchmarkConfig()
    {
        // The cpu key feeds two columns, the plain value and the ratio to the baseline. The mb key
        // holds a size, not a rate: 200 MB with a mean time of 4 s shows as 50. The keys from
        // frameBytes down are recorded only by HotUpdateThroughUDownload; the other benchmarks
        // record just cpu and mb.
        AddColumn(
            new MeasureColumn("cpu", "CPU s", "CPU seconds of the process and its child tools (median)", MeasureColumn.Shape.Value, "F2", 0),
            new MeasureColumn("cpu", "CPU ratio", "CPU time over the baseline's", MeasureColumn.Shape.RatioToBaseline, "F2", 1),
            new MeasureColumn("mb", "MB/s", "Megabytes (10^6) of the file set per second of the mean time", MeasureColumn.Shape.PerSecond, "F0", 2),
            new MeasureColumn("frameBytes", "Main B/frame", "Bytes the main thread allocated per frame while the download ran (median over runs)", MeasureColumn.Shape.Value, "F1", 3),
            new MeasureColumn("allocatingFrames", "Alloc frames", "Download frames that allocated anything (median over runs)", MeasureColumn.Shape.Value, "F0", 4),
            new MeasureColumn("frames", "Frames", "Frames of the main thread while the download ran (median over runs)", MeasureColumn.Shape.Value, "F0", 5),
            new MeasureColumn("beforeMs", "Before ms", "Start to the first download frame: probe, remote list, check (median)", MeasureColumn.Shape.Value, "F0", 6),
            new MeasureColumn("downloadMs", "Download ms", "First to last download frame, the first pack's move included (median)", MeasureColumn.Shape.Value, "F0", 7),
            new MeasureColumn("afterMs", "After ms", "Last download frame to the completion: final move, saved version (median)", MeasureColumn.Shape.Value, "F0", 8));
    }
}
