using System.Diagnostics;
using QV.UNet.Utility;
using QVFramework;
using QVFramework.Download;
using Stage;

namespace Bench;

/// <summary>
/// The product's download paths as the hot-update benchmarks drive them, in the benchmark process (warm) or
/// in a fresh child process per run (<see cref="FreshRuns"/>).
/// </summary>
internal static class HotUpdateRuns
{
    /// <summary>Where the wall time of one update through the facade went, and the main thread's allocations.</summary>
    public readonly record struct Measures(double BeforeMs, double DownloadMs, double AfterMs, double FrameBytes, long AllocatingFrames, long Frames, string States);

    /// <summary>
    /// The whole hot update as game code drives it: <c>Setup</c>, <c>InitDownload</c> with a version reply
    /// naming the CDN root, <c>StartSilenceUpdate</c>, <c>StartDownload</c>, frames until the completion says
    /// (true, 0). Each frame also reads the snapshot a progress bar reads.
    /// </summary>
    public static Measures ThroughUDownload(FrameHost frames, string readWrite, string readOnly, string cdnUrl, string listMd5, int agents)
    {
        bool? setUp = null;
        UDownload.Setup(readWrite, readOnly, readOnly, ok => setUp = ok);
        var reply = new UNetUtility.RspVsn { isSuccess = true, vsn = HotUpdateContentSet.Version, md5 = listMd5, cdnUrl = [cdnUrl], speedCheckFile = ContentBuilder.HotUpdateContent.ProbeFileName };
        if (setUp != true || !UDownload.InitDownload(reply, "bench", agents, null))
        {
            throw new InvalidOperationException("the facade did not start");
        }

        (bool Ok, int Code)? result = null;
        UDownload.OnDownloadCompleted += (ok, code) => result = (ok, code);

        // A first screen that takes everything before play: the later groups are let through at once.
        UDownload.StartSilenceUpdate();
        UDownload.StartDownload(false);
        long downloadFrames = 0;
        long downloadBytes = 0;
        long allocatingFrames = 0;
        int state = (int)DownloadState.Idle;
        TimeSpan firstDownloadFrame = TimeSpan.Zero;
        TimeSpan lastDownloadFrame = TimeSpan.Zero;
        var bound = Stopwatch.StartNew();
        var states = new System.Text.StringBuilder();
        while (result == null)
        {
            if (bound.Elapsed > TimeSpan.FromMinutes(5))
            {
                throw new TimeoutException("no end within 5 minutes: state " + (DownloadState)state);
            }

            // A frame as a game's first screen runs it: the frame, then the snapshot for the progress bar.
            long before = GC.GetAllocatedBytesForCurrentThread();
            frames.Step();
            DetailInfo? info = UDownload.GetDetailInfo();
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            int now = info?.state ?? state;
            if (now is (int)DownloadState.Update or (int)DownloadState.RetryUpdate or (int)DownloadState.CopyTempFiles)
            {
                firstDownloadFrame = firstDownloadFrame == TimeSpan.Zero ? bound.Elapsed : firstDownloadFrame;
                lastDownloadFrame = bound.Elapsed;
            }

            if (now == state && state is (int)DownloadState.Update or (int)DownloadState.RetryUpdate)
            {
                downloadFrames++;
                downloadBytes += spent;
                allocatingFrames += spent > 0 ? 1 : 0;
            }

            if (now != state)
            {
                states.Append(FormattableString.Invariant($" {(DownloadState)now} {bound.Elapsed.TotalMilliseconds:F0}"));
            }

            state = now;
        }

        if (result != (true, 0))
        {
            throw new InvalidOperationException("the hot update ended with " + result);
        }

        return new Measures(
            firstDownloadFrame.TotalMilliseconds,
            (lastDownloadFrame - firstDownloadFrame).TotalMilliseconds,
            (bound.Elapsed - lastDownloadFrame).TotalMilliseconds,
            downloadFrames == 0 ? 0 : (double)downloadBytes / downloadFrames,
            allocatingFrames,
            downloadFrames,
            states.ToString().Trim());
    }

    /// <summary>The files named by their MD5 through the download module alone (no check, no verification, no lists), ticked like the download thread.</summary>
    public static void DownloadModule(string outFolder, string cdnUrl, string[] md5s, int agents) => Run(agents, downloads =>
    {
        foreach (string md5 in md5s)
        {
            downloads.AddDownload(Path.Combine(outFolder, md5), cdnUrl + md5);
        }

        return md5s.Length;
    });

    /// <summary>
    /// One large file through the download module: with one slice, one agent fetches it whole; with more,
    /// as many agents fetch its byte ranges into the one shared ".download" file the updater's record hands
    /// out, which then moves into place.
    /// </summary>
    public static void OneFile(string target, string url, int length, int slices)
    {
        if (slices == 1)
        {
            Run(1, downloads =>
            {
                downloads.AddDownload(target, url);
                return 1;
            });
            return;
        }

        IConnectionCountAdapter adapter = ResourceManager.ResourceUpdater.UpdateInfo.Adapter;
        ResourceManager.ResourceUpdater.UpdateInfo.Adapter = new FixedSlices(slices);
        try
        {
            var file = new ResourceManager.ResourceUpdater.UpdateInfo(new ResourceManager.ResourceName("big.ab", 1), length, string.Empty, length, string.Empty, target, rangesAllowed: true);
            DownloadInfo[] ranges = file.DownloadInfo?.DownloadInfos ?? throw new InvalidOperationException("the file was not sliced");
            Run(slices, downloads =>
            {
                foreach (DownloadInfo range in ranges)
                {
                    downloads.AddDownload(target, url, null, 0, file, null, range);
                }

                return ranges.Length;
            });
            file.Release(false);
            File.Move(file.TempPath, target, true);
        }
        finally
        {
            ResourceManager.ResourceUpdater.UpdateInfo.Adapter = adapter;
        }
    }

    /// <summary>A download module with the agents; <paramref name="add"/> queues the tasks and says how many; ticked until all have ended.</summary>
    private static void Run(int agents, Func<DownloadManager, int> add)
    {
        var downloads = new DownloadManager();
        int ended = 0;
        int failed = 0;
        downloads.DownloadSuccess += (_, _) => ended++;
        downloads.DownloadFailure += (_, _) => (ended, failed) = (ended + 1, failed + 1);
        for (int i = 0; i < agents; i++)
        {
            downloads.AddDownloadAgentHelper(new HttpClientDownloadAgentHelper());
        }

        try
        {
            int tasks = add(downloads);
            Tick(downloads, () => ended < tasks);
        }
        finally
        {
            downloads.Shutdown();
        }

        if (failed > 0)
        {
            throw new InvalidOperationException(failed + " downloads failed");
        }
    }

    private static void Tick(DownloadManager downloads, Func<bool> running)
    {
        var bound = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        while (running())
        {
            if (bound.Elapsed > TimeSpan.FromMinutes(5))
            {
                throw new TimeoutException("no end within 5 minutes");
            }

            long now = Stopwatch.GetTimestamp();
            float elapsed = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            downloads.ThreadUpdate(elapsed, elapsed);

            // As the download thread waits: until a transfer hands over data or ends, at most 2 ms.
            downloads.Wakeup.Wait(2);
        }
    }

    private sealed class FixedSlices(int count) : IConnectionCountAdapter
    {
        public int DetermineConnectionCount(long totalLength) => count;
    }
}
