using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Client.Tests.Download;
using ContentBuilder;
using QV.Log;
using QV.UNet.Utility;
using QVFramework;
using QVFramework.Download;
using Stage;

namespace Bench;

/// <summary>
/// The hot update of 2,000 files / 200 MB from one CDN folder served by nginx into an empty install with 16
/// agents: the whole road through <see cref="UDownload"/> as game code drives it (version reply, probe race,
/// remote list, check, download, staging move) on a 60-frame-a-second main thread; the resource module
/// alone (list already in place, ticked from a tight loop); the download module alone; and curl (the
/// baseline) and aria2c fetching the same files with 16 parallel transfers, all in the same run.
/// </summary>
[Config(typeof(ResourceUpdateBenchmarkConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ResourceUpdateBenchmarks
{
    private const int Agents = 16;

    private NginxServer nginx = null!;
    private FrameHost? host;
    private DirectoryInfo work = null!;
    private HotUpdateContentSet content = null!;
    private byte[] list = [];

    private string ReadWrite => Path.Combine(work.FullName, "rw");

    private string GameFolder => Path.Combine(work.FullName, "game");

    private string GameReadWrite => Path.Combine(GameFolder, "rw", "assetsBundle");

    private string GameReadOnly => Path.Combine(GameFolder, "ro", "assetsBundle");

    private string CurlOut => Path.Combine(work.FullName, "curl");

    private string Aria2Out => Path.Combine(work.FullName, "aria2");

    [GlobalSetup]
    public void Setup()
    {
        nginx = new NginxServer();
        work = Directory.CreateTempSubdirectory("qv-bench-update-");
        content = HotUpdateContentSet.Build(work.FullName, nginx.Root);
        list = File.ReadAllBytes(Path.Combine(nginx.Root, content.ListMd5));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        nginx.Dispose();
        work.Delete(true);
    }

    [IterationSetup]
    public void Clear()
    {
        foreach (string folder in new[] { ReadWrite, CurlOut, Aria2Out, GameFolder })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }

            Directory.CreateDirectory(folder);
        }

        Directory.CreateDirectory(GameReadWrite);
        Directory.CreateDirectory(GameReadOnly);
        File.WriteAllBytes(Path.Combine(ReadWrite, "GameFrameworkVersion.dat"), list);
        // A fresh install each time: the host's preferences live in the cleared game folder too.
        host = QuietReports.Host(GameFolder, new SleepingFrameClock(60));
    }

    [IterationCleanup]
    public void EndHost()
    {
        UDownload.Shutdown();
        host!.Step();
        host.Dispose();
        host = null;
    }

    /// <summary>The whole hot update through the facade; also counts the main thread's allocations in every frame of the download.</summary>
    [Benchmark]
    public void HotUpdateThroughUDownload()
    {
        double cpu = RunMeasures.CpuSeconds();
        HotUpdateRuns.Measures m = HotUpdateRuns.ThroughUDownload(host!, GameReadWrite, GameReadOnly, nginx.BaseUrl, content.ListMd5, Agents);
        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "cpu", RunMeasures.CpuSeconds() - cpu);

        // Where the wall time goes: before the first download frame (probe, list, check), downloading (with the
        // first pack's move), and after it (final move, saved version, the completion).
        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "beforeMs", m.BeforeMs);
        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "downloadMs", m.DownloadMs);
        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "afterMs", m.AfterMs);
        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "frameBytes", m.FrameBytes);
        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "allocatingFrames", m.AllocatingFrames);
        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "frames", m.Frames);
        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "mb", content.Length / 1e6);
    }

    /// <summary>The resource module alone: the remote list already in the read-write root, no probe race, no facade.</summary>
    [Benchmark]
    public void ResourceUpdate()
    {
        double cpu = RunMeasures.CpuSeconds();
        var module = new ResourceManager();
        var downloads = new DownloadManager();
        try
        {
            module.SetReadOnlyPath(Path.Combine(work.FullName, "ro"));
            module.SetReadWritePath(ReadWrite);
            module.SetResourceHelper(new DefaultResourceHelper(module.ThreadModule));
            module.CdnUrls.Add(nginx.BaseUrl);
            module.UpdatePrefixUri = module.CdnUrls[0];
            module.SetupResourceUpdater();
            module.SetDownloadManager(downloads, Agents);
            bool? failure = null;
            bool checkedOk = false;
            module.ResourceUpdateAllComplete += (_, e) => failure = e.Failure;
            module.CheckResources(content.ListMd5, (ok, _, _, _, _, _, _, _, _) => checkedOk = ok);
            Pump(module, () => checkedOk);
            module.UpdateResources(HotUpdateContentSet.Version, content.ListMd5, 0, 0, null);
            module.StartSilenceUpdate();
            Pump(module, () => failure != null);
            if (failure == true)
            {
                throw new InvalidOperationException("the update failed");
            }
        }
        finally
        {
            module.Shutdown();
            downloads.Shutdown();
        }

        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "cpu", RunMeasures.CpuSeconds() - cpu);
        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "mb", content.Length / 1e6);
    }

    /// <summary>The same files through the download module alone (no check, no verification, no lists), ticked like the download thread.</summary>
    [Benchmark]
    public void DownloadModuleOnly()
    {
        double cpu = RunMeasures.CpuSeconds();
        HotUpdateRuns.DownloadModule(CurlOut, nginx.BaseUrl, content.Md5s, Agents);
        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "cpu", RunMeasures.CpuSeconds() - cpu);
        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "mb", content.Length / 1e6);
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        double cpu = RunMeasures.CpuSeconds();
        string config = Path.Combine(work.FullName, "curl.txt");
        using (var writer = new StreamWriter(config))
        {
            foreach (string md5 in content.Md5s)
            {
                writer.WriteLine($"url = \"{nginx.Url(md5)}\"");
                writer.WriteLine($"output = \"{Path.Combine(CurlOut, md5)}\"");
            }
        }

        Run("/usr/bin/curl", ["-s", "--fail", "--noproxy", "*", "--parallel", "--parallel-max", Agents.ToString(), "-K", config]);
        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "cpu", RunMeasures.CpuSeconds() - cpu);
        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "mb", content.Length / 1e6);
    }

    [Benchmark]
    public void Aria2c()
    {
        double cpu = RunMeasures.CpuSeconds();
        string input = Path.Combine(work.FullName, "aria2.txt");
        using (var writer = new StreamWriter(input))
        {
            foreach (string md5 in content.Md5s)
            {
                writer.WriteLine(nginx.Url(md5));
                writer.WriteLine("  out=" + md5);
            }
        }

        Run("aria2c", ["-q", "--no-conf", "-j", Agents.ToString(), "-x", "1", "--file-allocation=none", "--allow-overwrite=true", "--auto-file-renaming=false", "--no-proxy=127.0.0.1", "--auto-save-interval=0", "--summary-interval=0", "-d", Aria2Out, "-i", input]);
        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "cpu", RunMeasures.CpuSeconds() - cpu);
        RunMeasures.Record(typeof(ResourceUpdateBenchmarks), "mb", content.Length / 1e6);
    }

    internal static void Pump(ResourceManager module, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan last = TimeSpan.Zero;
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(5))
            {
                throw new TimeoutException("no end within 5 minutes");
            }

            TimeSpan now = clock.Elapsed;
            float dt = (float)(now - last).TotalSeconds;
            last = now;
            module.Update(dt, dt);
            Thread.Sleep(1);
        }
    }

    internal static void Run(string tool, string[] args)
    {
        using Process process = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, RedirectStandardOutput = true })
            ?? throw new InvalidOperationException(tool + " did not start");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {errors}{output.Result}");
        }
    }
}

/// <summary>
/// The deep check's parallel MD5 scan of the tree a finished update leaves (the same 2,000 files) against
/// <c>find | xargs -P$(nproc) md5sum</c> over it (the baseline).
/// </summary>
[Config(typeof(ResourceUpdateBenchmarkConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DeepCheckBenchmarks
{
    private DirectoryInfo work = null!;
    private FrameHost host = null!;
    private HotUpdateContentSet content = null!;

    private string ReadWrite => Path.Combine(work.FullName, "rw");

    [GlobalSetup]
    public void Setup()
    {
        work = Directory.CreateTempSubdirectory("qv-bench-deep-");
        host = QuietReports.Host(work.FullName);
        string cdn = Path.Combine(work.FullName, "cdn");
        content = HotUpdateContentSet.Build(work.FullName, cdn);
        content.InstallInto(ReadWrite, cdn);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        work.Delete(true);
    }

    [Benchmark]
    public void DeepCheck()
    {
        double cpu = RunMeasures.CpuSeconds();
        var module = new ResourceManager();
        try
        {
            module.SetReadOnlyPath(Path.Combine(work.FullName, "ro"));
            module.SetReadWritePath(ReadWrite);
            module.SetResourceHelper(new DefaultResourceHelper(module.ThreadModule));
            module.SetupResourceUpdater();
            bool? ok = null;
            int updates = -1;
            module.DeepCheckResources(content.ListMd5, (success, _, _, count, _, _, _, _, _) => (ok, updates) = (success, count));
            ResourceUpdateBenchmarks.Pump(module, () => ok != null);
            if (ok != true || updates != 0)
            {
                throw new InvalidOperationException("the deep check did not find the tree current");
            }
        }
        finally
        {
            module.Shutdown();
        }

        RunMeasures.Record(typeof(DeepCheckBenchmarks), "cpu", RunMeasures.CpuSeconds() - cpu);
        RunMeasures.Record(typeof(DeepCheckBenchmarks), "mb", content.Length / 1e6);
    }

    [Benchmark(Baseline = true)]
    public void FindXargsMd5sum()
    {
        double cpu = RunMeasures.CpuSeconds();
        ResourceUpdateBenchmarks.Run("/bin/bash", ["-c", $"find '{ReadWrite}' -type f -print0 | xargs -0 -P\"$(nproc)\" -n 64 md5sum > /dev/null"]);
        RunMeasures.Record(typeof(DeepCheckBenchmarks), "cpu", RunMeasures.CpuSeconds() - cpu);
        RunMeasures.Record(typeof(DeepCheckBenchmarks), "mb", content.Length / 1e6);
    }
}

/// <summary>Drops the download layer's reports: no analytics client runs in a benchmark.</summary>
internal sealed class QuietReports : IReportSink
{
    /// <summary>A headless host for the benchmark thread whose download reports are dropped.</summary>
    public static FrameHost Host(string folder, IFrameClock? clock = null)
    {
        FrameHost host = FrameHost.CreateHeadless(new HostOptions
        {
            ReadOnlyDataPath = Path.Combine(folder, "host-ro"),
            PersistentDataPath = Path.Combine(folder, "host-rw"),
            Clock = clock,
        }.WithClient());
        host.Services.Set<IReportSink>(new QuietReports());
        return host;
    }

    public void Report(ReportSeverity severity, string type, string name, string extra)
    {
    }
}
