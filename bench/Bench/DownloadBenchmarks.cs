/*
 * Measures how fast the download module fetches a fixed set of files compared with curl, and adds
 * two report columns derived from the size of that set. Setup writes the files, starts the peer
 * process that serves them and gives the manager as many agents as the Agents parameter asks for.
 * DownloadAgents queues the set and drives the manager by hand until its events have accounted for
 * the files, while Curl fetches the same URLs in one curl process. The columns divide by or into
 * SetLength, so both benchmarks must transfer exactly that set per operation.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using QVFramework.Download;

namespace Bench;

/// <summary>
/// One, four and eight download agents fetching the same set of files from the local CDN peer (in a
/// process of its own), each against curl fetching the set with as many parallel transfers in the same
/// run (the baseline, so Ratio is agent time over curl time). The module is ticked every 2 ms, as the
/// download thread does. Columns: MB/s of the set, and bytes allocated per MiB transferred.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(DownloadBenchmarkConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class DownloadBenchmarks
{
    public const int FileCount = 8;
    public const int FileLength = 16 * 1_048_576;
    /// <summary>
    /// 8 files of 16 MiB make 134,217,728 bytes, or 128 MiB. The cast makes the multiplication
    /// 64-bit, so larger constants would not overflow an int.
    /// </summary>
    public const long SetLength = (long)FileCount * FileLength;

    private DirectoryInfo served = null!;
    private DirectoryInfo output = null!;
    private DownloadBenchmarkPeer peer = null!;
    private DownloadManager manager = null!;
    private Stage.FrameHost host = null!;
    private string[] urls = [];
    /// <summary>
    /// The manager's events raise these two counters and DownloadAgents resets them; their sum
    /// reaching FileCount is what ends its loop.
    /// </summary>
    private int finished;
    private int failed;

    [Params(1, 4, 8)]
    public int Agents { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        served = Directory.CreateTempSubdirectory("qv-bench-cdn-");
        output = Directory.CreateTempSubdirectory("qv-bench-out-");
        // The fixed seed gives the same bytes in every run. The single buffer is refilled for each
        // file, so the files differ from one another.
        var random = new Random(5);
        byte[] content = new byte[FileLength];
        for (int i = 0; i < FileCount; i++)
        {
            random.NextBytes(content);
            File.WriteAllBytes(Path.Combine(served.FullName, $"f{i}.bin"), content);
        }

        peer = new DownloadBenchmarkPeer(served.FullName);
        urls = Enumerable.Range(0, FileCount).Select(i => peer.BaseUrl + $"f{i}.bin").ToArray();
        host = QuietReports.Host(output.FullName);
        manager = new DownloadManager();
        for (int i = 0; i < Agents; i++)
        {
            manager.AddDownloadAgentHelper(new HttpClientDownloadAgentHelper());
        }

        // Subscribed once here rather than per iteration; a second subscription would count each
        // file twice and end the loop early.
        manager.DownloadSuccess += (_, _) => finished++;
        manager.DownloadFailure += (_, _) => failed++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The peer is stopped before the folder it serves from is deleted.
        manager.Shutdown();
        host.Dispose();
        peer.Dispose();
        served.Delete(true);
        output.Delete(true);
    }

    [Benchmark]
    public void DownloadAgents()
    {
        finished = 0;
        failed = 0;
        for (int i = 0; i < FileCount; i++)
        {
            // The "a" prefix keeps these outputs apart from the "c" files that Curl writes to the
            // same folder.
            manager.AddDownload(Path.Combine(output.FullName, $"a{i}.bin"), urls[i]);
        }

        long last = Stopwatch.GetTimestamp();
        while (finished + failed < FileCount)
        {
            Thread.Sleep(2);
            long now = Stopwatch.GetTimestamp();
            // The manager is given the time really passed since the last tick, since a 2 ms sleep
            // may last longer.
            float elapsed = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            manager.ThreadUpdate(elapsed, elapsed);
        }

        manager.ThreadUpdate(0f, 0f);
        // A failed file would make the operation look faster than it was, so the measurement is
        // aborted instead.
        if (failed > 0)
        {
            throw new InvalidOperationException(failed + " downloads failed");
        }
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        // With --fail an HTTP error becomes a failed transfer instead of a saved error page, and
        // --noproxy "*" keeps a configured proxy out of the way. The parallel limit equals Agents,
        // which keeps the two sides comparable.
        var args = new List<string> { "-s", "--fail", "--noproxy", "*", "--parallel", "--parallel-max", Agents.ToString() };
        for (int i = 0; i < FileCount; i++)
        {
            args.Add("-o");
            args.Add(Path.Combine(output.FullName, $"c{i}.bin"));
            args.Add(urls[i]);
        }

        using Process curl = Process.Start(new ProcessStartInfo("/usr/bin/curl", args) { RedirectStandardError = true })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed: " + curl.StandardError.ReadToEnd());
        }
    }
}

public sealed class DownloadBenchmarkConfig : ManualConfig
{
    /// <summary>
    /// Applied through the Config attribute on DownloadBenchmarks; both columns assume its
    /// SetLength, so they do not fit another benchmark class.
    /// </summary>
    public DownloadBenchmarkConfig()
    {
        AddColumn(new DownloadRateColumn(), new AllocatedPerMiBColumn());
    }
}

/// <summary>MB/s of the whole file set at the mean time of one operation.</summary>
public sealed class DownloadRateColumn : IColumn
{
    public string Id => nameof(DownloadRateColumn);

    public string ColumnName => "MB/s";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Megabytes (10^6) of the file set per second";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        BenchmarkReport? report = summary[benchmarkCase];
        double? nanoseconds = report?.ResultStatistics?.Mean;
        // The mean is in nanoseconds. For 100 ms it is 1e8, so 134,217,728 bytes / 0.1 s / 1e6
        // gives "1342.2". A missing report or a mean that is not positive gives "-".
        return nanoseconds is > 0 ? (DownloadBenchmarks.SetLength / (nanoseconds.Value / 1e9) / 1e6).ToString("F1") : "-";
    }

    /// <summary>
    /// The style is ignored, so the unit stays the one named in the header whatever the summary's
    /// settings.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}

/// <summary>Managed bytes allocated by this process per MiB transferred (curl allocates outside it).</summary>
public sealed class AllocatedPerMiBColumn : IColumn
{
    public string Id => nameof(AllocatedPerMiBColumn);

    public string ColumnName => "Alloc/MiB";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 1;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Size;

    public string Legend => "Bytes allocated per MiB of the file set";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        BenchmarkReport? report = summary[benchmarkCase];
        long? bytes = report?.GcStats.GetBytesAllocatedPerOperation(benchmarkCase);
        // SetLength is 128 MiB, so 1,280,000 bytes per operation print as "10000 B". Zero is a
        // valid result and prints "0 B"; a missing figure gives "-".
        return bytes is >= 0 ? (bytes.Value / (DownloadBenchmarks.SetLength / 1_048_576.0)).ToString("F0") + " B" : "-";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
