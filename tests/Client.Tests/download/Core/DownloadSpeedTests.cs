/*
 * Checks the speed the download manager reports, first through real transfers from the CDN peer
 * and then on the counter by itself. The counter averages recorded bytes over a sliding window of
 * ten seconds, and time reaches it through ticks, so a test can pass seconds without waiting for
 * them. The HTTP tests let the rig run while bytes flow and then tick by hand to age them out.
 */
using LocalServices.Peers;
using DownloadCounter = QVFramework.Download.DownloadManager.DownloadCounter;

namespace Client.Tests.Download;

[Collection(DownloadServersCollection.Name)]
public sealed class DownloadSpeedTests : IDisposable
{
    private const float MiB = 1_048_576f;

    private readonly DownloadServers servers;
    private readonly DownloadRig rig = new(2);

    public DownloadSpeedTests(DownloadServers servers)
    {
        this.servers = servers;
        servers.Reset();
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_throttled_peer_reads_at_its_pace_and_the_speed_falls_to_zero_after_a_stall()
    {
        // Far longer than the roughly 11 seconds ticked after the stall, so the download stays
        // alive while its speed drops.
        rig.Manager.Timeout = 60f;
        string path = "/" + DownloadServers.Twelve;
        // At 1 MiB per second the stall comes about 11 seconds in, just after the ten seconds that
        // are measured.
        servers.Cdn.Faults.SetOnce(path, new FaultPlan { ThrottleBytesPerSecond = 1_048_576, StallAfterBytes = 11 * 1_048_576 });
        int id = rig.Add(rig.PathOf(DownloadServers.Twelve), servers.Url("cdn", DownloadServers.Twelve));
        long Received() => rig.Of(id).Where(e => e.Kind == "update").Sum(e => e.Delta);
        Assert.True(rig.RunUntil(() => Received() > 0, TimeSpan.FromSeconds(10)));

        // Timing starts at the first byte, so connecting does not lower the average.
        TimeSpan firstByte = rig.Now;
        rig.RunUntil(() => rig.Now - firstByte >= TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(11));
        // The peer's pace is the ceiling; a starved machine reads somewhat below it, never far above it.
        Assert.InRange(rig.Manager.CurrentSpeed, 0.7f * MiB, 1.1f * MiB);

        // The rest of the wait after the stall runs on the manager's clock alone.
        Assert.True(rig.RunUntil(() => Received() >= 11 * 1_048_576, TimeSpan.FromSeconds(5)));
        // 85 ticks of 0.1 s make 8.5 s, still inside the ten-second window. The 25 ticks further
        // down bring the total to 11 s, past its end.
        for (int i = 0; i < 85; i++)
        {
            rig.Tick(0.1f);
        }

        Assert.True(rig.Manager.CurrentSpeed > 0f, "the speed still covers the last seconds before the stall");
        for (int i = 0; i < 25; i++)
        {
            rig.Tick(0.1f);
        }

        Assert.Equal(0f, rig.Manager.CurrentSpeed);
        Assert.Null(rig.End(id));
        Assert.Equal(1, rig.Manager.RemoveAllDownloads());
    }

    [Theory]
    [InlineData("UpdateSpeedChecker", false)]
    [InlineData("other", true)]
    public void Bytes_of_the_cdn_probe_are_not_counted(string tag, bool counted)
    {
        int id = rig.Add(rig.PathOf(DownloadServers.Small), servers.Url("cdn", DownloadServers.Small), tag: tag);
        Assert.True(rig.RunUntilEnd(id, TimeSpan.FromSeconds(20)));
        rig.Tick(1f);

        // Shows that bytes did arrive, so a speed of zero can only mean they were left out of the
        // count.
        Assert.Contains(rig.Of(id), e => e.Kind == "update");
        Assert.Equal(counted, rig.Manager.CurrentSpeed > 0f);
    }

    [Fact]
    public void The_counter_covers_ten_seconds_in_one_second_buckets()
    {
        var counter = new DownloadCounter(1f, 10f);
        counter.RecordDeltaLength(0);
        // Zero and negative lengths must leave no trace, hence the zero speed after a full second.
        counter.RecordDeltaLength(-5);
        counter.Update(1f, 1f);
        Assert.Equal(0f, counter.CurrentSpeed);

        counter.RecordDeltaLength(1000);
        counter.Update(0.5f, 0.5f);
        // 1000 bytes over 0.5 s give 2000. The empty second before them is not part of the
        // average, or the result would be about 667.
        Assert.Equal(2000f, counter.CurrentSpeed);

        // Recomputed once a second only.
        counter.RecordDeltaLength(1000);
        counter.Update(0.25f, 0.25f);
        Assert.Equal(2000f, counter.CurrentSpeed);

        // Ten steps of one second push both recordings out of the window.
        for (int i = 0; i < 10; i++)
        {
            counter.Update(1f, 1f);
        }

        Assert.Equal(0f, counter.CurrentSpeed);

        // After the reset the first tick with a delta recomputes at once.
        counter.RecordDeltaLength(300);
        counter.Update(0.1f, 0.1f);
        // 300 bytes over 0.1 s give 3000; the tolerance absorbs the rounding of 0.1f.
        Assert.Equal(3000f, counter.CurrentSpeed, 0.01f);
    }
}
