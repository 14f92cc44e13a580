/*
 * Runs the hot-update path end to end: files and a list are published to local CDN peers, a rig
 * drives check and download, and the resulting tree, saved list, events and request journals are
 * compared. The order matters: publish the files, build the list from them, set faults by content
 * MD5, then update. Peer journals show which requests were really sent, and fault plans keyed by
 * path decide how a peer misbehaves. Later classes stop a module in mid-transfer and start a
 * second over the same folders, and call the updater and list writer directly to check their
 * preconditions and queues.
 */
using System.Security.Cryptography;
using System.Text.Json;
using LocalServices.Peers;
using QVFramework.Download;
using Stage;
using static Client.Tests.Download.HotUpdateSteps;

namespace Client.Tests.Download;

public sealed class ResourceUpdaterTests
{
    /// <summary>
    /// Success alone would not prove much, so the test also demands that a verification failure and
    /// a time-out were seen on the way to a complete tree.
    /// </summary>
    [Fact]
    public async Task Update_over_three_faulty_cdns_ends_with_exactly_the_verified_files_in_place_and_listed()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(3, agents: 8, timeout: 2f);
        var random = new Random(21);
        List<Published> files = [];
        for (int i = 0; i < 45; i++)
        {
            int size = i % 9 == 0 ? 1024 : random.Next(1024, 120_000);
            files.Add(Publish(rig, $"g{i % 3 + 1}/资源_{i}.ab", TestContent.Bytes(size, 100 + i), i % 3 + 1));
        }

        files.Add(Publish(rig, "big/six.ab", TestContent.Bytes(6 * 1_048_576 + 123, 7), 2));
        files.Add(Publish(rig, "big/twelve.ab", TestContent.Bytes(12 * 1_048_576, 8), 3));
        string listMd5 = PublishList(rig, files);

        // Faults on the CDN every run starts with: a few 500s, one corrupt body, one stall past the time-out.
        CdnPeerFaults(rig, files, random);

        Run run = await UpdateAsync(rig, listMd5, expectUpdates: files.Count);

        // The group is copied from the result, so this demands a single completion without failure
        // and leaves open which group came last.
        Assert.Equal([(false, run.AllComplete[0].Group)], run.AllComplete);
        Assert.Equal([1, 2, 3], run.Groups);
        // Both sides are sorted because parallel transfers finish in no fixed order.
        Assert.Equal(files.Select(f => f.Name).Order(), run.Verified.Order());
        // The first pack was moved into place and belongs to the new version.
        Assert.Equal(0, Stage.Engine.Preferences.GetInt("UDownloadCopyTempFiles", -1));
        Assert.Equal("1.0.1", Stage.Engine.Preferences.GetString("UDownloadFirstPackVersion", string.Empty));
        AssertTree(rig, files);
        Assert.Contains(run.Failures, f => f.Code == ErrorCode.FileVerificationFailed);
        Assert.Contains(run.Failures, f => f.Code == ErrorCode.HttpTimeout);

        // The next start finds everything current.
        Run again = await UpdateAsync(rig, listMd5, expectUpdates: 0);
        Assert.Equal((true, 0, 0, 0L, files.Count), again.Check);
        AssertTree(rig, files);
    }

    /// <summary>
    /// Twelve files, of which one is changed, one dropped and one added: two updates and one
    /// removal, with ten files left alone.
    /// </summary>
    [Fact]
    public async Task Second_run_in_the_same_process_fetches_only_what_changed()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(2);
        List<Published> files = [];
        for (int i = 0; i < 12; i++)
        {
            files.Add(Publish(rig, $"a/{i}.ab", TestContent.Bytes(5000 + i, i), i % 2 == 0 ? 1 : 3));
        }

        Run first = await UpdateAsync(rig, PublishList(rig, files), expectUpdates: files.Count);
        Assert.False(first.AllComplete.Single().Failure);
        AssertTree(rig, files);

        files[3] = Publish(rig, files[3].Name, TestContent.Bytes(7000, 99), files[3].Priority);
        files.RemoveAt(5);
        files.Add(Publish(rig, "b/new.ab", TestContent.Bytes(300, 98), 2));
        // Cleared between the runs so that the count at the end covers the second one; three
        // requests leave no room for the ten unchanged files.
        rig.Peers.ForEach(p => p.Journal.Clear());

        Run second = await UpdateAsync(rig, PublishList(rig, files), expectUpdates: 2);
        Assert.Equal(1, second.Check!.Value.Removed);
        Assert.False(second.AllComplete.Single().Failure);
        AssertTree(rig, files, [files[3], files[^1]]);
        Assert.Equal(3, rig.Peers.Sum(p => p.Journal.Count));
    }

    /// <summary>
    /// A file that stays corrupt must not reach the served tree, the staging folder or the saved
    /// list, while the run still ends and can be retried.
    /// </summary>
    [Fact]
    public async Task File_that_fails_every_attempt_ends_the_run_in_failure_and_retry_finishes_it()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(1);
        List<Published> files = [];
        for (int i = 0; i < 6; i++)
        {
            files.Add(Publish(rig, $"x/{i}.ab", TestContent.Bytes(3000 + i, 40 + i), 1));
        }

        string listMd5 = PublishList(rig, files);
        // Given without a count, so the fault holds until ClearAll, while a trailing 1 elsewhere
        // spoils a single answer.
        rig.Peers[0].Faults.Set("/" + files[2].Md5, FaultPlan.FlipByte(10));

        Run run = await UpdateAsync(rig, listMd5, expectUpdates: files.Count, expectFailure: true);
        Assert.Equal([(true, 1)], run.AllComplete);
        Assert.Equal(4, rig.Peers[0].Journal.For("/" + files[2].Md5).Count);
        Assert.False(File.Exists(rig.ReadWrite(files[2].Name)));
        Assert.False(File.Exists(rig.ReadWrite("DownloadCache/" + files[2].Name)));
        string[] listed = ReadList(rig).Select(r => r.path).ToArray();
        Assert.DoesNotContain(files[2].Name, listed);
        // The notification shows the failure, after a last progress line at speed 0 for the pause.
        Assert.Equal(["startDownload", "startDownload", "stopDownload", "showFailed"], NotificationCalls());
        Assert.Equal(0L, AndroidBridge.Journal.Last(c => c.Method == "sendShowMessage").Args[2]);

        // Faults and the recorded completion are both cleared before the retry; otherwise the file
        // would fail again and the wait would end at once on the old event.
        rig.Peers[0].Faults.ClearAll();
        run.AllComplete.Clear();
        rig.Module.RetryDownload(1, false, null);
        Assert.True(rig.RunUntil(() => run.AllComplete.Count > 0, TimeSpan.FromSeconds(30)), "retry did not end");
        Assert.Equal([(false, 1)], run.AllComplete);
        AssertTree(rig, files);
        // The journal keeps growing, so the first four calls belong to the failed run and the last
        // four to the retry.
        Assert.Equal(["startDownload", "startDownload", "stopDownload", "showFailed", "startDownload", "stopDownload", "showSuccess", "stopDownload"], NotificationCalls());
    }

    [Fact]
    public async Task Leftover_download_longer_than_the_file_is_refused_and_fetched_again()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(1);
        Published file = Publish(rig, "c/long.ab", TestContent.Bytes(50_000, 3), 3);
        string listMd5 = PublishList(rig, [file]);
        Directory.CreateDirectory(Path.GetDirectoryName(rig.ReadWrite(file.Name))!);
        // Ten bytes longer than the 50,000-byte file, so no range request could complete it; the
        // leftover has to be thrown away.
        File.WriteAllBytes(rig.ReadWrite(file.Name) + ".download", TestContent.Bytes(50_010, 4));

        Run run = await UpdateAsync(rig, listMd5, expectUpdates: 1);

        Assert.False(run.AllComplete.Single().Failure);
        AssertTree(rig, [file]);
        // Discarding the leftover is not reported as a failure and costs no extra request.
        Assert.Empty(run.Failures);
        Assert.Single(rig.Peers[0].Journal.For("/" + file.Md5));
    }

    /// <summary>
    /// Priorities 1 and 2 form the first pack here and 4 the silent one. Group 3 is announced too
    /// although no file has that priority, so an empty group counts as complete.
    /// </summary>
    [Fact]
    public async Task Silent_pack_waits_for_its_start_while_the_first_pack_completes()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(1);
        List<Published> files = [Publish(rig, "p1.ab", TestContent.Bytes(900, 1), 1), Publish(rig, "p2.ab", TestContent.Bytes(900, 2), 2), Publish(rig, "p4.ab", TestContent.Bytes(900, 3), 4)];
        Run run = await UpdateAsync(rig, PublishList(rig, files), expectUpdates: 3, silent: false);

        Assert.True(rig.RunUntil(() => run.Groups.Count >= 3, TimeSpan.FromSeconds(20)), "first pack not announced");
        // The condition never holds, so this simply runs the module for 300 ms, giving a silent
        // download that started by mistake time to show in the journal.
        rig.RunUntil(() => false, TimeSpan.FromMilliseconds(300));
        Assert.Equal([1, 2, 3], run.Groups);
        Assert.Empty(run.AllComplete);
        Assert.True(File.Exists(rig.ReadWrite("p2.ab")));
        Assert.Empty(rig.Peers[0].Journal.For("/" + files[2].Md5));
        // The first pack's notification ends with it; the silent pack starts one of its own.
        Assert.Equal(["startDownload", "stopDownload"], NotificationCalls());

        rig.Module.StartSilenceUpdate();
        Assert.True(rig.RunUntil(() => run.AllComplete.Count > 0, TimeSpan.FromSeconds(20)), "silent pack did not end");
        Assert.Equal([1, 2, 3, 4], run.Groups);
        Assert.Equal([(false, 4)], run.AllComplete);
        AssertTree(rig, files);
        Assert.Equal(["startDownload", "stopDownload", "startDownload", "stopDownload", "showSuccess", "stopDownload"], NotificationCalls());
    }

    [Fact]
    public async Task A_resource_asked_for_by_name_is_fetched_ahead_of_its_silent_group()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(1);
        List<Published> files = [Publish(rig, "first.ab", TestContent.Bytes(700, 1), 1), Publish(rig, "later/wanted.ab", TestContent.Bytes(800, 2), 5)];
        Run run = await UpdateAsync(rig, PublishList(rig, files), expectUpdates: 2, silent: false);
        Assert.True(rig.RunUntil(() => run.Groups.Count >= 3, TimeSpan.FromSeconds(20)), "first pack not announced");
        Assert.Empty(rig.Peers[0].Journal.For("/" + files[1].Md5));

        // StartSilenceUpdate is not called in this test, so the file can arrive through this
        // request alone.
        rig.Module.UpdateResource("later/wanted.ab");
        // A name outside the update candidates is accepted and ignored: no exception, and the run
        // still ends normally.
        rig.Module.UpdateResource("not/a/candidate.ab");

        Assert.True(rig.RunUntil(() => run.AllComplete.Count > 0, TimeSpan.FromSeconds(20)), "the wanted file did not arrive");
        Assert.Equal([(false, 5)], run.AllComplete);
        Assert.Single(rig.Peers[0].Journal.For("/" + files[1].Md5));
        AssertTree(rig, files);
    }

    [Fact]
    public async Task Content_built_by_the_content_builder_is_raced_for_and_updated_over_the_shipped_first_pack()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(2);
        string content = Path.Combine(Path.GetDirectoryName(rig.CdnRoot)!, "content");
        (string Name, int Priority, byte[] Bytes)[] sources =
        [
            ("ui/a.ab", 1, TestContent.Bytes(3000, 1)), ("ui/b.ab", 2, TestContent.Bytes(4000, 2)),
            ("maps/c.ab", 3, TestContent.Bytes(5000, 3)), ("late/资源.ab", 4, TestContent.Bytes(6000, 4)),
        ];
        // The folder directly under the content root is the file's priority, as in 1/ui/a.ab,
        // which is how the builder learns it.
        foreach (var (name, priority, bytes) in sources)
        {
            string path = Path.Combine(content, priority.ToString(), name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        // Fills both roots: after the build, priorities 1 and 2 are expected in the read-only
        // root, while 3 and 4 have to come from the CDN.
        string listMd5 = ContentBuilder.HotUpdateContent.Build(content, rig.CdnRoot, rig.ReadOnlyRoot, "2.0.0");
        // A delay of 800 ms on the first peer makes the second one win the race.
        rig.Peers[0].Faults.Set("/test10k", FaultPlan.DelayBy(TimeSpan.FromMilliseconds(800)));
        string? winner = null;
        rig.Module.SpeedCheckCompleted += (cdn, _) => winner = cdn;
        rig.Module.StartSpeedCheck("test10k");
        Assert.True(rig.RunUntil(() => winner != null, TimeSpan.FromSeconds(20)), "no race result");
        Assert.Equal(rig.Peers[1].BaseUrl, winner);

        Run run = await UpdateAsync(rig, listMd5, expectUpdates: 2);

        Assert.False(run.AllComplete.Single().Failure);
        List<Published> fetched = [.. sources.Where(f => f.Priority > 2).Select(f => new Published(f.Name, f.Bytes, Convert.ToHexStringLower(MD5.HashData(f.Bytes)), f.Priority))];
        AssertTree(rig, fetched);
        Assert.All(sources.Where(f => f.Priority <= 2), f => Assert.Equal(f.Bytes, File.ReadAllBytes(Path.Combine(rig.ReadOnlyRoot, f.Name))));
        Assert.All(fetched, f => Assert.Single(rig.Peers[1].Journal.For("/" + f.Md5)));
        // The losing CDN may have seen the speed probe, but no request for content.
        Assert.DoesNotContain(rig.Peers[0].Journal.Entries, e => e.Path != "/test10k");
    }

    public static TheoryData<string, FaultPlan, int, int> Faults => new()
    {
        // Fault on the first CDN for the large file, the failure code it must cause, the CDN its retry goes to.
        { "server ignores ranges: the file goes whole", FaultPlan.RefuseRange(), ErrorCode.RangeNotSatisfiable, 0 },
        { "stall past the time-out: the retry goes to the next cdn", FaultPlan.StallAfter(1000), ErrorCode.HttpTimeout, 1 },
        { "dropped connection: the range goes on from its last byte elsewhere", FaultPlan.DropAfter(200_000), ErrorCode.HttpTimeout, 1 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Transfer_faults_on_a_sliced_file_end_in_a_verified_tree(string _, FaultPlan fault, int code, int laterCdn)
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(2, agents: 2, timeout: 1f);
        List<Published> files = [Publish(rig, "big/seven.ab", TestContent.Bytes(7 * 1_048_576 + 5, 9), 3)];
        for (int i = 0; i < 6; i++)
        {
            files.Add(Publish(rig, $"small/{i}.ab", TestContent.Bytes(20_000 + i, 60 + i), 4));
        }

        string listMd5 = PublishList(rig, files);
        // The fault is set for one answer, so the run succeeds if the failed part is asked for
        // again; the journal of the expected CDN then shows where it went.
        rig.Peers[0].Faults.Set("/" + files[0].Md5, fault, 1);

        Run run = await UpdateAsync(rig, listMd5, expectUpdates: files.Count);

        Assert.False(run.AllComplete.Single().Failure);
        AssertTree(rig, files);
        if (code != 0)
        {
            Assert.Contains(run.Failures, f => f.Name == "big/seven.ab" && f.Code == code);
        }

        // The failed part of the large file is fetched again from the CDN its failure leads to. A server
        // that ignores ranges gets the whole file asked for again; the other slice may have been
        // cancelled before it was sent, when the refused one was the first to arrive.
        var later = rig.Peers[laterCdn].Journal.For("/" + files[0].Md5);
        string journals = string.Join(" | ", rig.Peers.Select(p => string.Join(",", p.Journal.For("/" + files[0].Md5).Select(e => e.Range + ":" + e.Status)))) + " / " + string.Join(";", run.Failures);
        Assert.True(laterCdn == 0 ? later.Count >= 2 && later[^1].Range == null : later.Count >= 1, journals);
    }

    private static void CdnPeerFaults(HotUpdateRig rig, List<Published> files, Random random)
    {
        var faults = rig.Peers[0].Faults;
        // The random source is the caller's, so its seed of 21 fixes sizes and chosen files
        // together; 0.08 over 47 files gives about four faults, each for one answer.
        foreach (Published file in files.Where(_ => random.NextDouble() < 0.08))
        {
            faults.Set("/" + file.Md5, FaultPlan.Answer(500), 1);
        }

        // These two are set regardless of chance, because the caller asserts both a verification
        // failure and a time-out. The published bodies have at least 1024 bytes, so offsets 500
        // and 100 lie inside them.
        faults.Set("/" + files[4].Md5, FaultPlan.FlipByte(500), 1);
        faults.Set("/" + files[7].Md5, FaultPlan.StallAfter(100), 1);
    }

    /// <summary>The download notification's calls in this test's host, progress lines left out.</summary>
    private static string[] NotificationCalls() =>
        [.. AndroidBridge.Journal.Where(c => c.Class == AndroidDownloadService.ServiceClassName && c.Method != "sendShowMessage").Select(c => c.Method)];
}

public sealed class ResourceUpdaterResumeTests
{
    /// <summary>
    /// Two modules run one after the other over the same roots, so nothing but the files on disk
    /// can carry progress from the first to the second.
    /// </summary>
    [Fact]
    public async Task Sliced_file_resumes_from_its_trailer_after_the_module_stops_mid_transfer()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(1);
        byte[] bytes = TestContent.Bytes(12 * 1_048_576, 31);
        string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        rig.OnCdn(md5, bytes);
        // Anonymous property names become the JSON keys as spelled, so renaming one, manifiest
        // included, changes the list format the module reads.
        byte[] list = JsonSerializer.SerializeToUtf8Bytes(new
        {
            version = "1",
            manifiest = new[] { new { zipPath = "", path = "big/twelve.ab", md5, size = bytes.Length, priority = 3 } },
        });
        File.WriteAllBytes(rig.ReadWrite("GameFrameworkVersion.dat"), list);
        string listMd5 = Convert.ToHexStringLower(MD5.HashData(list));
        rig.Peers[0].Faults.Set("/" + md5, FaultPlan.Throttle(3_000_000));

        // First module: stopped once about half the file has been served.
        await using (var first = new StandaloneModule(rig))
        {
            first.Start(listMd5);
            // Half of 12,582,912 bytes is 6,291,456; once more than that was sent, leaving the
            // block disposes the module in mid-transfer.
            Assert.True(first.RunUntil(() => rig.Peers[0].Journal.For("/" + md5).Sum(e => e.BytesSent) > bytes.Length / 2, TimeSpan.FromSeconds(30)));
        }

        long servedBefore = rig.Peers[0].Journal.For("/" + md5).Sum(e => e.BytesSent);
        // Guards the test itself: had the whole file been served before the stop, there would be
        // nothing to resume.
        Assert.InRange(servedBefore, bytes.Length / 2, bytes.Length - 1);
        rig.Peers[0].Faults.ClearAll();
        int firstRun = rig.Peers[0].Journal.For("/" + md5).Count;

        await using (var second = new StandaloneModule(rig))
        {
            // Null until the completion event fires, which separates no end from an end without
            // failure.
            bool? failure = null;
            second.Module.ResourceUpdateAllComplete += (_, e) => failure = e.Failure;
            second.Start(listMd5);
            Assert.True(second.RunUntil(() => failure != null, TimeSpan.FromSeconds(60)), "no end");
            Assert.False(failure);
        }

        Assert.Equal(bytes, File.ReadAllBytes(rig.ReadWrite("big/twelve.ab")));
        var resumed = rig.Peers[0].Journal.For("/" + md5).Skip(firstRun).ToList();
        // Takes the first byte of each range: bytes=4500000-8388607 gives 4500000.
        long[] starts = [.. resumed.Select(e => long.Parse(e.Range!["bytes=".Length..].Split('-')[0]))];
        // Three slices of 4,194,304 bytes start at 0, 4,194,304 and 8,388,608.
        long[] planned = [0, bytes.Length / 3, 2 * (bytes.Length / 3)];
        Assert.Equal(3, starts.Length);
        // Sorted starts are paired with the planned ones, as requests arrive in any order. A start
        // equal to its slice's would mean that nothing of that slice was kept.
        Assert.All(starts.Order().Zip(planned), p => Assert.True(p.First > p.Second, $"range starts at {p.First}, its slice at {p.Second}"));
        // The second run asks only for what the first did not write. What the first run's peer sent beyond
        // that sat in socket buffers when the module stopped, which depends on the machine's load.
        long asked = resumed.Sum(e => RangeLength(e.Range!, bytes.Length));
        Assert.Equal(asked, resumed.Sum(e => e.BytesSent));
        Assert.True(asked < bytes.Length, $"{asked} bytes asked again of a {bytes.Length}-byte file");
    }

    // "bytes=a-b" or "bytes=a-": the length of what it asks for.
    private static long RangeLength(string range, long length)
    {
        string[] ends = range["bytes=".Length..].Split('-');
        long start = long.Parse(ends[0]);
        // Both ends are inclusive, hence the +1: bytes=0-99 asks for 100 bytes, and bytes=100- of
        // a 150-byte file for 149 - 100 + 1 = 50.
        return (ends[1].Length == 0 ? length - 1 : long.Parse(ends[1])) - start + 1;
    }

    /// <summary>A second resource module and download module over the rig's roots and CDNs, as after a restart.</summary>
    private sealed class StandaloneModule : IAsyncDisposable
    {
        private readonly HotUpdateRig rig;
        private readonly DownloadManager downloads = new();
        private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

        /// <summary>
        /// Takes the roots and CDN list from the rig, so both modules see the same disk and peers.
        /// The updater is set up before it is given the download manager.
        /// </summary>
        public StandaloneModule(HotUpdateRig rig)
        {
            this.rig = rig;
            Module = new ResourceManager();
            Module.SetReadOnlyPath(rig.ReadOnlyRoot);
            Module.SetReadWritePath(rig.ReadWriteRoot);
            Module.SetResourceHelper(new DefaultResourceHelper(Module.ThreadModule));
            Module.CdnUrls.AddRange(rig.Module.CdnUrls);
            Module.UpdatePrefixUri = rig.Module.CdnUrls[0];
            Module.SetupResourceUpdater();
            Module.SetDownloadManager(downloads, 4);
        }

        public ResourceManager Module { get; }

        /// <summary>
        /// Check first, then update: the count, length and groups reported by the check are handed
        /// on to UpdateResources. StartSilenceUpdate follows so that files beyond the first pack
        /// are not left waiting.
        /// </summary>
        public void Start(string listMd5)
        {
            bool checkedOk = false;
            Dictionary<int, GroupRecordInfo>? groups = null;
            int count = 0;
            long length = 0;
            Module.CheckResources(listMd5, (ok, _, _, _, _, _, c, l, g) => (checkedOk, count, length, groups) = (ok, c, l, g));
            Assert.True(RunUntil(() => checkedOk, TimeSpan.FromSeconds(20)));
            Module.UpdateResources("1", listMd5, count, length, groups);
            Module.StartSilenceUpdate();
        }

        /// <summary>
        /// Drives this module's Update by hand with real elapsed seconds. The condition is tested
        /// before the clock, so one that already holds returns true without an update, and a late
        /// success still counts.
        /// </summary>
        public bool RunUntil(Func<bool> condition, TimeSpan bound)
        {
            TimeSpan end = clock.Elapsed + bound;
            TimeSpan last = clock.Elapsed;
            while (!condition())
            {
                if (clock.Elapsed > end)
                {
                    return false;
                }

                float dt = (float)(clock.Elapsed - last).TotalSeconds;
                last = clock.Elapsed;
                Module.Update(dt, dt);
                Thread.Sleep(1);
            }

            return true;
        }

        /// <summary>
        /// The module goes down before the download manager it uses. This is also the stop in
        /// mid-transfer that the resume test relies on.
        /// </summary>
        public ValueTask DisposeAsync()
        {
            Module.Shutdown();
            downloads.Shutdown();
            _ = rig;
            return ValueTask.CompletedTask;
        }
    }
}

public sealed class ResourceUpdaterStateTests
{
    /// <summary>
    /// Walks the updater through its states in order: each refused call shows which step is
    /// missing, first the download manager, then the resource check.
    /// </summary>
    [Fact]
    public async Task Misuse_and_group_queries_before_and_after_a_run_starts()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(1);
        var updater = new ResourceManager.ResourceUpdater(rig.Module);
        Assert.Equal("Download manager is invalid.", Assert.Throws<QVFramework.GameFrameworkException>(() => updater.SetDownloadManager(null!)).Message);
        Assert.Equal("You must set download manager first.", Assert.Throws<QVFramework.GameFrameworkException>(updater.StopUpdateResources).Message);
        updater.SetDownloadManager(rig.Downloads);
        Assert.Equal("You must check resources complete first.", Assert.Throws<QVFramework.GameFrameworkException>(updater.StopUpdateResources).Message);
        Assert.Equal("You must check resources complete first.", Assert.Throws<QVFramework.GameFrameworkException>(() => updater.UpdateResources("m", 0, 0, null)).Message);

        updater.AddResourceUpdate(new ResourceManager.ResourceName("a.ab", 3), 100, "m1", 100, "m1", rig.ReadWrite("a.ab"));
        updater.AddResourceUpdate(new ResourceManager.ResourceName("b.ab", 5), 7, "m2", 7, "m2", rig.ReadWrite("b.ab"));
        Assert.False(updater.NeedUpdateFirstPackage);
        updater.CheckResourceComplete(false);
        // Paused before the start so that no transfer begins and both files stay countable as
        // waiting.
        updater.Paused = true;
        updater.UpdateResources("m", 2, 50, new Dictionary<int, GroupRecordInfo> { [3] = new() { downloadedCount = 2, downloadedLength = 50 } });

        Assert.Equal([1, 2, 3, 5], updater.GroupsInfos.Keys);
        GroupInfo three = updater.GetGroupInfo(3);
        // Group 3 adds what was downloaded earlier to what is still to come: 2 + 1 = 3 files and
        // 50 + 100 = 150 bytes, hence a progress of 50/150.
        Assert.Equal((3, 2, 3, 50L, 150L), (three.priority, three.successCount, three.totalCount, three.currentLength, three.totalLength));
        Assert.Equal(50f / 150f, three.progress);
        // An unknown group number answers with the group 3 object rather than null.
        Assert.Same(three, updater.GetGroupInfo(99));
        Assert.Equal(3, three.priority);
        Assert.Equal(1f, updater.GetGroupInfo(1).progress);
        Assert.Equal(2, updater.UpdateCandidateCount);
        Assert.Equal(2, updater.UpdateWaitingCount);
        // Stopping empties the waiting queue but keeps the candidates.
        updater.StopUpdateResources();
        Assert.Equal(0, updater.UpdateWaitingCount);
        Assert.Equal(2, updater.UpdateCandidateCount);
        updater.Shutdown();
    }

    [Fact]
    public async Task Verified_files_left_at_a_reset_are_listed_without_the_caller_waiting_for_the_disk()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(1);
        var writer = new ResourceManager.UpdateListWriter(rig.Module);
        writer.AddVerified(new ResourceManager.ResourceUpdater.UpdateInfo(new ResourceManager.ResourceName("a.ab", 3), 9, "m1", 9, "m1", rig.ReadWrite("a.ab"), false));

        // A pipe in place of the list's temporary file holds the write until this test reads it.
        string temp = rig.ReadWrite("AssetBundle.json.tmp");
        // Opening a pipe for writing blocks until someone opens it for reading, which stalls the
        // list write at a known point. Needs the Unix mkfifo tool.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [temp]))
        {
            await mkfifo.WaitForExitAsync();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        var flush = Task.Run(writer.FlushPendingWithoutWaiting);
        // WhenAny returns whichever ends first, so a blocked flush fails the test after 30 seconds
        // instead of hanging it. The await that follows brings out an exception the flush may have
        // thrown.
        Assert.Same(flush, await Task.WhenAny(flush, Task.Delay(TimeSpan.FromSeconds(30))));
        await flush;
        // Zero although nothing has been read yet: entries leave the queue when handed to the
        // write, not when it ends.
        Assert.Equal(0, writer.PendingCount);

        // Read by a tool that takes no file lock, as the writer locks its file.
        using var cat = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("cat", [temp]) { RedirectStandardOutput = true })!;
        // Ends when the writer closes the pipe, so the text is the complete list.
        var read = cat.StandardOutput.ReadToEndAsync();
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))));
        string list = await read;
        Assert.Contains("a.ab", list, StringComparison.Ordinal);
        Assert.Contains("m1", list, StringComparison.Ordinal);
    }
}
