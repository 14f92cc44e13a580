using System.Diagnostics;
using ContentBuilder;
using LocalServices.Cdn;
using LocalServices.Peers;
using QV.UNet.Utility;
using QVFramework;
using QVFramework.Download;
using Stage;

namespace Client.Tests.Download;

/// <summary>
/// The main thread's share of a hot update that is downloading: a frame plus the snapshot a progress bar
/// reads allocates nothing, however many files end in it. The updater's steps (a file's check, its events'
/// closures) run on the download thread's own queue, so other tests loading the machine change nothing here.
/// </summary>
public sealed class HotUpdateFrameAllocationTests : IAsyncDisposable
{
    private const int FilesPerGroup = 120;
    private const int WarmUpFrames = 10;
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("qv-frame-alloc-");
    private CdnPeer? cdn;


    private string Root => folder.FullName;

    public async ValueTask DisposeAsync()
    {
        if (cdn != null)
        {
            await cdn.DisposeAsync();
        }

        folder.Delete(true);
    }

    [Fact]
    public async Task A_downloading_frame_with_the_progress_snapshot_allocates_nothing_on_the_main_thread()
    {
        string readOnly = Path.Combine(Root, "ro", "assetsBundle");
        string readWrite = Path.Combine(Root, "rw", "assetsBundle");
        string cdnRoot = Path.Combine(Root, "cdn");
        string md5 = BuildContent(cdnRoot, readOnly);
        cdn = new CdnPeer(cdnRoot, name: "cdn");
        await cdn.StartAsync();
        // Each answer waits a little, so the files end a few at a time over many frames.
        cdn.Faults.SetPrefix("/", FaultPlan.DelayBy(TimeSpan.FromMilliseconds(15)));

        using FrameHost host = FrameHost.CreateHeadless(new HostOptions
        {
            ReadOnlyDataPath = Path.Combine(Root, "ro"),
            PersistentDataPath = Path.Combine(Root, "rw"),
        }.WithClient());
        using var reports = new RecordingReportSink(host);
        try
        {
            bool? setUp = null;
            UDownload.Setup(readWrite, readOnly, readOnly, ok => setUp = ok);
            Assert.True(setUp);
            var reply = new UNetUtility.RspVsn { vsn = "1.0.2", md5 = md5, cdnUrl = [cdn.BaseUrl] };
            Assert.True(UDownload.InitDownload(reply, "game", 4, null));
            (bool, int)? result = null;
            int updated = 0;
            int progressEvents = 0;
            UDownload.OnDownloadCompleted += (ok, code) => result = (ok, code);
            UDownload.OnResourceUpdated += _ => updated++;
            UDownload.OnDownloadUpdate += _ => progressEvents++;
            UDownload.StartSilenceUpdate();
            UDownload.StartDownload(false);

            var frames = new List<(long Bytes, int Updated)>();
            var bound = Stopwatch.StartNew();
            int state = (int)DownloadState.Idle;
            while (result == null)
            {
                Assert.True(bound.Elapsed < Bound, "the update did not end: state " + state);
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(1f / 60);
                DetailInfo? info = UDownload.GetDetailInfo();
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                int now = info?.state ?? state;
                // Only frames that stay in the download: one that handles a state change starts or ends a step.
                if (now == state && state is (int)DownloadState.Update or (int)DownloadState.RetryUpdate)
                {
                    frames.Add((spent, updated));
                }

                state = now;
                // The download thread and the peer get a moment between frames, as RunUntil gives them.
                Thread.Sleep(1);
            }

            Assert.Equal((true, 0), result);
            Assert.Equal(3 * FilesPerGroup, updated);
            Assert.True(frames.Count > WarmUpFrames + 20, "too few download frames to measure: " + frames.Count);
            Assert.True(progressEvents > 2, "no progress event raised while downloading");
            var allocating = frames.Skip(WarmUpFrames).Where(f => f.Bytes > 0).ToList();
            Assert.True(allocating.Count == 0,
                $"{allocating.Count} of {frames.Count - WarmUpFrames} download frames allocated: "
                + string.Join(", ", allocating.Take(20).Select(f => $"{f.Bytes} B with {f.Updated} files done")));
        }
        finally
        {
            UDownload.Shutdown();
            host.Step();
        }
    }

    // Version 1.0.1 ships one first-pack file; 1.0.2 adds small files in the first pack and two later groups.
    private string BuildContent(string cdnRoot, string readOnly)
    {
        string old = Path.Combine(Root, "content-old");
        Write(old, "1/base.bin", 4000, 1);
        HotUpdateContent.Build(old, Path.Combine(Root, "cdn-old"), readOnly, "1.0.1");

        string next = Path.Combine(Root, "content-new");
        Write(next, "1/base.bin", 4000, 1);
        for (int group = 2; group <= 4; group++)
        {
            for (int i = 0; i < FilesPerGroup; i++)
            {
                Write(next, $"{group}/d{i % 7}/g{group}f{i}.bin", 1000 + (i * 37 % 3000), (group * 1000) + i);
            }
        }

        return HotUpdateContent.Build(next, cdnRoot, Path.Combine(Root, "ro-new"), "1.0.2");
    }

    private static void Write(string content, string name, int length, int seed)
    {
        string path = Path.Combine(content, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, TestContent.Bytes(length, seed));
    }
}
