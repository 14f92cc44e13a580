/*
 * Downloads real content over HTTP from two local servers, nginx and the CDN peer, and checks the
 * files, events and requests that come out of it. A test queues work with the rig's Add, drives it
 * with RunUntil or RunUntilEnd under a time bound, and then compares the events recorded for that
 * id with the bytes on disk. Data gathers in a sibling file ending in .download, and many of the
 * tests turn on what becomes of that file after success, failure, a pause or a refused range. The
 * servers are shared through the collection, so the constructor resets them, while the rig belongs
 * to one test and is disposed with it.
 */
using LocalServices.Peers;
using QVFramework.Download;
using RangeDownloadInfo = QVFramework.Download.DownloadManager.RangeDownloadInfo;

namespace Client.Tests.Download;

/// <summary>The download module with its HTTP agents against the local CDN peer and nginx.</summary>
[Collection(DownloadServersCollection.Name)]
public sealed class DownloadOverHttpTests : IDisposable
{
    /// <summary>
    /// Upper limit for one wait. A wait that runs out returns false, so a hung transfer fails an
    /// assertion instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly DownloadServers servers;
    private readonly DownloadRig rig = new(4);

    public DownloadOverHttpTests(DownloadServers servers)
    {
        this.servers = servers;
        // The servers outlive this instance, and the journal checks below expect to find only the
        // requests of their own test.
        servers.Reset();
    }

    public static TheoryData<string, string> ServersAndFiles => new()
    {
        { "nginx", DownloadServers.Small },
        { "nginx", DownloadServers.Ten },
        { "cdn", DownloadServers.Small },
        { "cdn", DownloadServers.Ten },
    };

    public static TheoryData<string> Servers => new() { "nginx", "cdn" };

    public void Dispose() => rig.Dispose();

    [Theory]
    [MemberData(nameof(ServersAndFiles))]
    public void A_whole_file_lands_in_place_with_the_source_bytes(string server, string name)
    {
        string target = rig.PathOf("out/" + name);
        int id = rig.Add(target, servers.Url(server, name));

        Assert.True(rig.RunUntilEnd(id, Bound));

        Assert.Equal("success", rig.End(id)!.Kind);
        Assert.Equal(TestContent.Md5(servers[name]), TestContent.Md5Sum(target));
        Assert.False(File.Exists(target + ".download"));
        // The deltas must add up to the file size, which shows that no chunk was lost or counted
        // twice on its way to the events.
        DownloadEvent[] updates = rig.Of(id).Where(e => e.Kind == "update").ToArray();
        Assert.Equal(servers[name].Length, updates.Sum(e => e.Delta));
        Assert.Equal(servers[name].Length, rig.End(id)!.CurrentLength);
        Assert.Equal(0, rig.Of(id).First().CurrentLength);
        // Pairs each update with the one after it and demands a strictly growing length. With a
        // single update there is no pair and the check passes.
        Assert.True(updates.Zip(updates.Skip(1)).All(p => p.First.CurrentLength < p.Second.CurrentLength));
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public void A_partial_temporary_file_is_resumed_from_its_length(string server)
    {
        string target = rig.PathOf(DownloadServers.Small);
        byte[] source = servers[DownloadServers.Small];
        // The prefix is real source data, so the MD5 check at the end covers both the old part and
        // the resumed part. It fills offsets 0 to 1,234,566, which makes 1,234,567 the first
        // offset to ask for.
        File.WriteAllBytes(target + ".download", source[..1_234_567]);
        int id = rig.Add(target, servers.Url(server, DownloadServers.Small));

        Assert.True(rig.RunUntilEnd(id, Bound));

        Assert.Equal(("success", (long)source.Length), (rig.End(id)!.Kind, rig.End(id)!.CurrentLength));
        Assert.Equal(1_234_567, rig.Of(id).First(e => e.Kind == "start").CurrentLength);
        Assert.Equal(TestContent.Md5(source), TestContent.Md5Sum(target));
        // Only the CDN peer's journal is read here, so the header is checked for that server
        // alone. Single also proves that the resume took one request.
        if (server == "cdn")
        {
            Assert.Equal("bytes=1234567-", servers.Cdn.Journal.For("/" + DownloadServers.Small).Single().Range);
        }
    }

    [Fact]
    public void A_connection_dropped_mid_file_is_resumed_with_a_range_from_the_temporary_length()
    {
        string name = DownloadServers.Ten;
        string target = rig.PathOf(name);
        // The fault applies to one request, which lets the retry of the same path run to its end.
        servers.Cdn.Faults.SetOnce("/" + name, FaultPlan.DropAfter(3_000_000));
        int first = rig.Add(target, servers.Url("cdn", name));
        Assert.True(rig.RunUntilEnd(first, Bound));
        Assert.Equal(("failure", 1001), (rig.End(first)!.Kind, rig.End(first)!.Code));
        long kept = new FileInfo(target + ".download").Length;
        // How much reached the disk is not fixed in advance, only that it is something and no more
        // than the server sent. The length found here is what the retry's range is compared with.
        Assert.InRange(kept, 1, 3_000_000);

        int retry = rig.Add(target, servers.Url("cdn", name));
        Assert.True(rig.RunUntilEnd(retry, Bound));

        Assert.Equal("success", rig.End(retry)!.Kind);
        JournalEntry[] requests = servers.Cdn.Journal.For("/" + name).ToArray();
        // The first request carries no range. The second starts exactly where the temporary file
        // ended; with 2,500,000 bytes kept it would read bytes=2500000-.
        Assert.Equal([null, $"bytes={kept}-"], requests.Select(r => r.Range));
        Assert.Equal(TestContent.Md5(servers[name]), TestContent.Md5Sum(target));
    }

    [Fact]
    public void A_stalled_transfer_fails_one_time_out_after_the_last_byte_of_any_agent_and_retries_on_a_new_connection()
    {
        rig.Manager.Timeout = 1f;
        servers.Cdn.Faults.SetOnce("/" + DownloadServers.Ten, FaultPlan.StallAfter(200_000));
        // The second download is slowed so that its bytes keep arriving for more than a second
        // after the first has stalled.
        servers.Cdn.Faults.SetOnce("/" + DownloadServers.Small, FaultPlan.Throttle(1_500_000));
        int stalled = rig.Add(rig.PathOf(DownloadServers.Ten), servers.Url("cdn", DownloadServers.Ten));
        int busy = rig.Add(rig.PathOf(DownloadServers.Small), servers.Url("cdn", DownloadServers.Small));

        Assert.True(rig.RunUntilEnd(stalled, Bound));

        Assert.Equal(("failure", 1001), (rig.End(stalled)!.Kind, rig.End(stalled)!.Code));
        // The busy download has already ended when the stalled one fails, because its bytes hold
        // the time-out off until they stop.
        Assert.Equal("success", rig.End(busy)!.Kind);
        // Taken over the updates of both downloads, since the time-out is counted from the last
        // byte of either one.
        TimeSpan lastByte = rig.Events.Where(e => e.Kind == "update").Max(e => e.At);
        TimeSpan lastOwnByte = rig.Of(stalled).Where(e => e.Kind == "update").Max(e => e.At);
        Assert.True(lastByte - lastOwnByte > TimeSpan.FromSeconds(1), "the other agent kept bytes coming past the time-out");
        // If the last byte of either download came at 2.0 s, the failure has to fall between 2.99
        // s and 3.5 s. The lower edge leaves 10 ms for timing error, the upper one half a second
        // for slow ticks.
        Assert.InRange(rig.End(stalled)!.At - lastByte, TimeSpan.FromSeconds(0.99), TimeSpan.FromSeconds(1.5));

        int retry = rig.Add(rig.PathOf(DownloadServers.Ten), servers.Url("cdn", DownloadServers.Ten));
        Assert.True(rig.RunUntilEnd(retry, Bound));
        Assert.Equal("success", rig.End(retry)!.Kind);
        JournalEntry[] requests = servers.Cdn.Journal.For("/" + DownloadServers.Ten).ToArray();
        Assert.Equal(2, requests.Length);
        // A retry on the stalled connection could wait behind the unfinished answer, so the two
        // requests must have used different ones.
        Assert.NotEqual(requests[0].ConnectionId, requests[1].ConnectionId);
        Assert.Equal(TestContent.Md5(servers[DownloadServers.Ten]), TestContent.Md5Sum(rig.PathOf(DownloadServers.Ten)));
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public void A_refused_or_ignored_range_drops_the_temporary_file_and_the_next_attempt_starts_whole(string server)
    {
        string name = DownloadServers.Small;
        string target = rig.PathOf(name);
        File.WriteAllBytes(target + ".download", servers[name][..1000]);
        // The 1000 bytes on disk make this a ranged request, and the server answers it with the
        // whole file. Appending that answer would corrupt the result, so it ends as 416 and the
        // temporary file goes.
        int ignored = rig.Add(target, servers.RangeIgnoringUrl(server, name));
        Assert.True(rig.RunUntilEnd(ignored, Bound));
        Assert.Equal(("failure", 416), (rig.End(ignored)!.Kind, rig.End(ignored)!.Code));
        Assert.False(File.Exists(target + ".download"));

        // Longer than the file: the range asked for lies past its end.
        servers.Reset();
        // The request would start at SmallLength + 5, while the last valid offset is SmallLength -
        // 1.
        File.WriteAllBytes(target + ".download", new byte[DownloadServers.SmallLength + 5]);
        int refused = rig.Add(target, servers.Url(server, name));
        Assert.True(rig.RunUntilEnd(refused, Bound));
        Assert.Equal(("failure", 416), (rig.End(refused)!.Kind, rig.End(refused)!.Code));
        Assert.False(File.Exists(target + ".download"));

        // With the temporary file gone, this attempt has nothing to resume and fetches the file
        // from its first byte.
        int whole = rig.Add(target, servers.Url(server, name));
        Assert.True(rig.RunUntilEnd(whole, Bound));
        Assert.Equal("success", rig.End(whole)!.Kind);
        Assert.Equal(TestContent.Md5(servers[name]), TestContent.Md5Sum(target));
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public void Slices_of_one_file_write_at_their_own_offsets(string server)
    {
        string name = DownloadServers.Ten;
        string target = rig.PathOf(name);
        int count = new DefaultConnectionCountAdapter().DetermineConnectionCount(DownloadServers.TenLength);
        // One file object serves all the slices, and its reference count is checked once they have
        // ended.
        var file = new SharedDownloadFile(target + ".download");
        var slices = Enumerable.Range(0, count)
            .Select(i => RangeDownloadInfo.GetPlannedRange(DownloadServers.TenLength, count, i))
            .Select(r => file.Slice(r.Start, r.End))
            .ToArray();
        int[] ids = slices.Select(s => rig.Add(target, servers.Url(server, name), file, s)).ToArray();

        // The slices may end in any order, so the wait covers all ids rather than the last one
        // queued.
        Assert.True(rig.RunUntil(() => ids.All(id => rig.End(id) != null), Bound));

        Assert.All(ids, id => Assert.Equal("success", rig.End(id)!.Kind));
        // StartPosition moves forward as a slice is written and meets EndPosition when the slice
        // is full.
        Assert.All(slices, s => Assert.Equal(s.EndPosition, s.StartPosition));
        // Finishing a slice does not move the file into place; the joined data stays under the
        // temporary name.
        Assert.False(File.Exists(target));
        Assert.Equal(0, file.References);
        Assert.Equal(TestContent.Md5(servers[name]), TestContent.Md5Sum(target + ".download"));
    }

    [Fact]
    public void Pausing_mid_transfer_keeps_the_file_and_resuming_asks_for_the_rest()
    {
        string name = DownloadServers.Ten;
        string target = rig.PathOf(name);
        // The pace keeps the transfer running long enough to be paused: a million bytes take about
        // a quarter of a second at this rate.
        servers.Cdn.Faults.SetOnce("/" + name, FaultPlan.Throttle(4_000_000));
        int id = rig.Add(target, servers.Url("cdn", name));
        Assert.True(rig.RunUntil(() => rig.Of(id).Where(e => e.Kind == "update").Sum(e => e.Delta) >= 1_000_000, Bound));

        rig.Manager.Paused = true;
        // Read after the pause is set, so the length is the one that both the idle check and the
        // resume must agree with.
        long kept = new FileInfo(target + ".download").Length;
        // False is the wanted result: 200 ms of ticking must bring no end event. It also gives a
        // late chunk time to show up in the file length checked next.
        Assert.False(rig.RunUntil(() => rig.End(id) != null, TimeSpan.FromMilliseconds(200)));
        Assert.Equal(kept, new FileInfo(target + ".download").Length);

        rig.Manager.Paused = false;
        Assert.True(rig.RunUntilEnd(id, Bound));

        Assert.Equal("success", rig.End(id)!.Kind);
        // Resuming raises a second start event, so the last one is taken; it reports the kept
        // length rather than zero.
        Assert.Equal(kept, rig.Of(id).Last(e => e.Kind == "start").CurrentLength);
        Assert.Equal($"bytes={kept}-", servers.Cdn.Journal.For("/" + name)[^1].Range);
        Assert.Equal(TestContent.Md5(servers[name]), TestContent.Md5Sum(target));
    }

    [Fact]
    public void Reset_in_mid_transfer_followed_by_a_new_download_leaves_no_stray_chunk_or_completion()
    {
        byte[] source = servers[DownloadServers.Small];
        string url = servers.Url("cdn", DownloadServers.Small);
        var removed = new HashSet<int>();
        var strays = new List<DownloadEvent>();
        int midTransfer = 0;
        // These handlers look at each event as it is raised, so a stray is caught even though the
        // rig's event list is cleared in every loop.
        rig.Manager.DownloadUpdate += (_, e) => Check(e.SerialId);
        rig.Manager.DownloadSuccess += (_, e) => Check(e.SerialId);
        rig.Manager.DownloadFailure += (_, e) => Check(e.SerialId);

        for (int loop = 0; loop < 1000; loop++)
        {
            string target = rig.PathOf($"loop{loop % 8}.bin");
            int abandoned = rig.Add(rig.PathOf("abandoned.bin"), url);
            // Runs through 0 to 4 and so moves the removal to different stages of the transfer.
            // With 0 the wait ends at its first check; with 3 it ends at the fourth, or earlier if
            // an update arrives.
            int ticks = loop % 5;
            rig.RunUntil(() => ticks-- <= 0 || rig.Of(abandoned).Any(e => e.Kind == "update"), Bound);
            if (rig.Of(abandoned).Any(e => e.Kind == "update") && rig.End(abandoned) == null)
            {
                midTransfer++;
            }

            // Removal may fail only for a download that had already ended by itself.
            Assert.True(rig.Manager.RemoveDownload(abandoned) || rig.End(abandoned) != null);
            // Added after the removal, so an event raised inside RemoveDownload itself would not
            // count as a stray.
            removed.Add(abandoned);

            // Shifts the range by 997 bytes per loop: loop 3 wants offsets 2991 to 7086. The
            // abandoned request began at offset 0, so its bytes would normally not match. The
            // modulus keeps the 4096 bytes inside the source.
            long from = loop * 997 % (source.Length - 5000);
            // EndPosition is exclusive, being the start plus the 4096 bytes wanted.
            var info = new DownloadInfo { TotalLength = 4096, StartPosition = from, EndPosition = from + 4096 };
            var file = new SharedDownloadFile(target + ".download");
            info.StreamGetter = file.Get;
            info.StreamReleaser = file.Release;
            int fresh = rig.Add(target, url, file, info);
            Assert.True(rig.RunUntilEnd(fresh, Bound));
            Assert.Equal("success", rig.End(fresh)!.Kind);
            using (var stream = new FileStream(target + ".download", FileMode.Open))
            {
                byte[] got = new byte[4096];
                stream.Position = from;
                stream.ReadExactly(got);
                Assert.Equal(source[(int)from..((int)from + 4096)], got);
            }

            rig.Events.Clear();
        }

        Assert.Empty(strays);
        // Guards the test against proving nothing: if removals seldom hit a running transfer, the
        // empty stray list would mean little.
        Assert.True(midTransfer > 300, $"only {midTransfer} removals came in mid-transfer");
        rig.Tick(0f);
        Assert.Equal(0, rig.Manager.WorkingAgentCount + rig.Manager.WaitingTaskCount);

        void Check(int serialId)
        {
            if (removed.Contains(serialId))
            {
                strays.Add(rig.Events.LastOrDefault()!);
            }
        }
    }
}
