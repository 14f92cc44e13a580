using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Client.Tests.Download;
using QVFramework;
using QVFramework.Download;
using Stage;

namespace Bench;

/// <summary>
/// The resource update of a set of 2,000 files (about 200 MB: most under 60 KiB, a few of 5 to 12 MiB) from
/// nginx into an empty read-write root with 16 agents, against curl fetching the same files with 16
/// parallel transfers in the same run (the baseline, so Ratio is the update's time over curl's).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ResourceUpdateBenchmarks
{
    private const int Agents = 16;

    private NginxServer nginx = null!;
    private FrameHost host = null!;
    private DirectoryInfo work = null!;
    private string listMd5 = string.Empty;
    private byte[] list = [];
    private string[] md5s = [];

    private string ReadWrite => Path.Combine(work.FullName, "rw");

    private string CurlOut => Path.Combine(work.FullName, "curl");

    [GlobalSetup]
    public void Setup()
    {
        nginx = new NginxServer();
        work = Directory.CreateTempSubdirectory("qv-bench-update-");
        host = QuietReports.Host(work.FullName);
        (list, md5s) = ResourceSet.Publish(nginx.Root, 2000);
        listMd5 = Convert.ToHexStringLower(MD5.HashData(list));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        nginx.Dispose();
        work.Delete(true);
    }

    [IterationSetup]
    public void Clear()
    {
        foreach (string folder in new[] { ReadWrite, CurlOut })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }

            Directory.CreateDirectory(folder);
        }

        File.WriteAllBytes(Path.Combine(ReadWrite, "GameFrameworkVersion.dat"), list);
    }

    [Benchmark]
    public void ResourceUpdate()
    {
        var module = new ResourceManager();
        var downloads = new DownloadManager();
        try
        {
            module.SetReadOnlyPath(Path.Combine(work.FullName, "ro"));
            module.SetReadWritePath(ReadWrite);
            module.SetResourceHelper(new DefaultResourceHelper(module.ThreadModule));
            module.CdnUrls.Add("http://127.0.0.1:" + nginx.Port + "/");
            module.UpdatePrefixUri = module.CdnUrls[0];
            module.SetupResourceUpdater();
            module.SetDownloadManager(downloads, Agents);
            bool? failure = null;
            bool checkedOk = false;
            module.ResourceUpdateAllComplete += (_, e) => failure = e.Failure;
            module.CheckResources(listMd5, (ok, _, _, _, _, _, _, _, _) => checkedOk = ok);
            Pump(module, () => checkedOk);
            module.UpdateResources("1", listMd5, 0, 0, null);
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
    }

    /// <summary>The same files through the download module alone (no check, no verification, no lists), ticked like the download thread.</summary>
    [Benchmark]
    public void DownloadModuleOnly()
    {
        var downloads = new DownloadManager();
        int ended = 0;
        downloads.DownloadSuccess += (_, _) => ended++;
        downloads.DownloadFailure += (_, _) => ended++;
        for (int i = 0; i < Agents; i++)
        {
            downloads.AddDownloadAgentHelper(new HttpClientDownloadAgentHelper());
        }

        try
        {
            foreach (string md5 in md5s)
            {
                downloads.AddDownload(Path.Combine(CurlOut, md5), "http://127.0.0.1:" + nginx.Port + "/" + md5);
            }

            long last = Stopwatch.GetTimestamp();
            while (ended < md5s.Length)
            {
                long now = Stopwatch.GetTimestamp();
                float elapsed = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
                last = now;
                downloads.ThreadUpdate(elapsed, elapsed);
                Thread.Yield();
            }
        }
        finally
        {
            downloads.Shutdown();
        }
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        string config = Path.Combine(work.FullName, "curl.txt");
        using (var writer = new StreamWriter(config))
        {
            foreach (string md5 in md5s)
            {
                writer.WriteLine($"url = \"http://127.0.0.1:{nginx.Port}/{md5}\"");
                writer.WriteLine($"output = \"{Path.Combine(CurlOut, md5)}\"");
            }
        }

        using Process curl = Process.Start(new ProcessStartInfo("/usr/bin/curl", ["-s", "--fail", "--noproxy", "*", "--parallel", "--parallel-max", Agents.ToString(), "-K", config]) { RedirectStandardError = true })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed: " + curl.StandardError.ReadToEnd());
        }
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
}

/// <summary>
/// The deep check's parallel MD5 scan of the same 2,000-file tree against
/// <c>find | xargs -P$(nproc) md5sum</c> over it (the baseline).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DeepCheckBenchmarks
{
    private DirectoryInfo work = null!;
    private FrameHost host = null!;
    private string listMd5 = string.Empty;

    private string ReadWrite => Path.Combine(work.FullName, "rw");

    [GlobalSetup]
    public void Setup()
    {
        work = Directory.CreateTempSubdirectory("qv-bench-deep-");
        host = QuietReports.Host(work.FullName);
        Directory.CreateDirectory(ReadWrite);
        (byte[] list, _) = ResourceSet.Publish(ReadWrite, 2000, byName: true);
        File.WriteAllBytes(Path.Combine(ReadWrite, "GameFrameworkVersion.dat"), list);
        listMd5 = Convert.ToHexStringLower(MD5.HashData(list));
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
        var module = new ResourceManager();
        try
        {
            module.SetReadOnlyPath(Path.Combine(work.FullName, "ro"));
            module.SetReadWritePath(ReadWrite);
            module.SetResourceHelper(new DefaultResourceHelper(module.ThreadModule));
            module.SetupResourceUpdater();
            bool? ok = null;
            int updates = -1;
            module.DeepCheckResources(listMd5, (success, _, _, count, _, _, _, _, _) => (ok, updates) = (success, count));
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
    }

    [Benchmark(Baseline = true)]
    public void FindXargsMd5sum()
    {
        string command = $"find '{ReadWrite}' -type f -print0 | xargs -0 -P\"$(nproc)\" -n 64 md5sum > /dev/null";
        using Process shell = Process.Start(new ProcessStartInfo("/bin/bash", ["-c", command]))!;
        shell.WaitForExit();
        if (shell.ExitCode != 0)
        {
            throw new InvalidOperationException("md5sum failed");
        }
    }
}

/// <summary>Drops the download layer's reports: no analytics client runs in a benchmark.</summary>
internal sealed class QuietReports : IDownloadReportSink
{
    /// <summary>A headless host for the benchmark thread whose download reports are dropped.</summary>
    public static FrameHost Host(string folder)
    {
        FrameHost host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = Path.Combine(folder, "host-ro"), PersistentDataPath = Path.Combine(folder, "host-rw") });
        host.Services.Set<IDownloadReportSink>(new QuietReports());
        return host;
    }

    public void ReportInfo(string type, string name, string extra)
    {
    }

    public void ReportError(string type, string name, string extra)
    {
    }
}

/// <summary>A generated set of resource files and the remote list naming them.</summary>
internal static class ResourceSet
{
    /// <summary>Writes the files under their MD5 (a CDN folder) or under their resource names; returns the list and the MD5s.</summary>
    public static (byte[] List, string[] Md5s) Publish(string folder, int count, bool byName = false)
    {
        var random = new Random(11);
        var entries = new List<object>();
        var md5s = new string[count];
        byte[] buffer = new byte[12 * 1_048_576];
        for (int i = 0; i < count; i++)
        {
            int size = i % 250 == 0 ? random.Next(5 * 1_048_576, 12 * 1_048_576)
                : i % 5 == 0 ? random.Next(60 * 1024, 400 * 1024)
                : random.Next(1024, 60 * 1024);
            random.NextBytes(buffer.AsSpan(0, size));
            string md5 = Convert.ToHexStringLower(MD5.HashData(buffer.AsSpan(0, size)));
            string name = $"g{i % 3 + 1}/d{i % 17}/r{i}.ab";
            string path = Path.Combine(folder, byName ? name : md5);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, buffer.AsSpan(0, size).ToArray());
            md5s[i] = md5;
            // Priority 3 and up only: the benchmark measures transfers, not the first pack's staging move.
            entries.Add(new { zipPath = "", path = name, assetsPath = (string[]?)null, md5, size, priority = 3 + i % 3 });
        }

        byte[] list = JsonSerializer.SerializeToUtf8Bytes(new { version = "1", createDate = "", manifiest = entries });
        return (list, md5s);
    }
}
