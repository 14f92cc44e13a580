/*
 * Drives the resource updater's whole flow against local CDN peers and judges it by the files left
 * on disk, the written list and the raised events. Tests first put files on the CDN with Publish,
 * then the JSON list that names them with PublishList, because the list carries their MD5s.
 * UpdateAsync then takes the module through version list, check and download while its handlers
 * fill a Run. AssertTree finally compares the read-write folder and the local list with the
 * published files.
 */
using System.Security.Cryptography;
using System.Text.Json;
using LocalServices.Peers;
using QVFramework.Download;

namespace Client.Tests.Download;

public sealed class ResourceUpdaterTests
{
    /// <summary>
    /// Md5 serves twice: as the file's path on the CDN and as the hash expected on disk afterwards.
    /// </summary>
    private sealed record Published(string Name, byte[] Bytes, string Md5, int Priority);

    private sealed class Run
    {
        /// <summary>
        /// A group that ends without success is stored negated, so an expected [1, 2, 3] checks
        /// order and success at once.
        /// </summary>
        public List<int> Groups { get; } = [];

        /// <summary>
        /// The retry test empties this list to wait for a second completion on the same Run.
        /// </summary>
        public List<(bool Failure, int Group)> AllComplete { get; } = [];

        public List<(string Name, int Code)> Failures { get; } = [];

        /// <summary>
        /// Stays null until CheckResources calls back, which is what UpdateAsync waits for.
        /// </summary>
        public (bool Ok, int Removed, int UpdateCount, long UpdateLength, int DownloadedCount)? Check { get; set; }
    }

    [Fact]
    public async Task Update_over_three_faulty_cdns_ends_with_exactly_the_verified_files_in_place_and_listed()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(3, agents: 8, timeout: 2f);
        // One seeded generator supplies the sizes here and then the fault picks in CdnPeerFaults.
        // An extra draw in between would change which files fail.
        var random = new Random(21);
        List<Published> files = [];
        for (int i = 0; i < 45; i++)
        {
            // Files 0, 9, 18, 27 and 36 get exactly 1024 bytes without a draw; the others get 1024
            // to 119,999.
            int size = i % 9 == 0 ? 1024 : random.Next(1024, 120_000);
            // The seed differs per file, so contents and MD5s differ too; equal contents would
            // share one CDN path. Folder number and priority both come from i % 3 + 1, which gives
            // 15 files to each of the groups 1 to 3.
            files.Add(Publish(rig, $"g{i % 3 + 1}/资源_{i}.ab", TestContent.Bytes(size, 100 + i), i % 3 + 1));
        }

        // One size lies 123 bytes past a whole MiB and the next is exactly 12 MiB, so both a
        // partial and an even end are covered.
        files.Add(Publish(rig, "big/six.ab", TestContent.Bytes(6 * 1_048_576 + 123, 7), 2));
        files.Add(Publish(rig, "big/twelve.ab", TestContent.Bytes(12 * 1_048_576, 8), 3));
        string listMd5 = PublishList(rig, files);

        // Faults on the CDN every run starts with: a few 500s, one corrupt body, one stall past the time-out.
        CdnPeerFaults(rig, files, random);

        Run run = await UpdateAsync(rig, listMd5, expectUpdates: files.Count);

        // The group number is copied from the result itself, so this checks only that there was
        // one completion and that it was no failure.
        Assert.Equal([(false, run.AllComplete[0].Group)], run.AllComplete);
        Assert.Equal([1, 2, 3], run.Groups);
        AssertTree(rig, files);
        // These two codes show that the corrupt body and the stall were really met and then
        // recovered from, not passed by.
        Assert.Contains(run.Failures, f => f.Code == ErrorCode.FileVerificationFailed);
        Assert.Contains(run.Failures, f => f.Code == ErrorCode.HttpTimeout);

        // The next start finds everything current.
        Run again = await UpdateAsync(rig, listMd5, expectUpdates: 0);
        // Nothing removed, nothing to fetch, zero bytes, and all 47 files (45 small, 2 big)
        // counted as already downloaded.
        Assert.Equal((true, 0, 0, 0L, files.Count), again.Check);
        AssertTree(rig, files);
    }

    [Fact]
    public async Task Second_run_in_the_same_process_fetches_only_what_changed()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(2);
        List<Published> files = [];
        for (int i = 0; i < 12; i++)
        {
            // Even files get priority 1 and odd ones 3, so group 2 has no files in the first run.
            files.Add(Publish(rig, $"a/{i}.ab", TestContent.Bytes(5000 + i, i), i % 2 == 0 ? 1 : 3));
        }

        Run first = await UpdateAsync(rig, PublishList(rig, files), expectUpdates: files.Count);
        Assert.False(first.AllComplete.Single().Failure);
        AssertTree(rig, files);

        // The name stays while the new bytes give a new MD5, so the changed file lies under a new
        // CDN path.
        files[3] = Publish(rig, files[3].Name, TestContent.Bytes(7000, 99), files[3].Priority);
        // The CDN still has this file but the new list does not, so the updater must delete the
        // local copy; that is the one removal expected below.
        files.RemoveAt(5);
        files.Add(Publish(rig, "b/new.ab", TestContent.Bytes(300, 98), 2));
        // Requests of the first run must not count in the total checked at the end.
        rig.Peers.ForEach(p => p.Journal.Clear());

        Run second = await UpdateAsync(rig, PublishList(rig, files), expectUpdates: 2);
        Assert.Equal(1, second.Check!.Value.Removed);
        Assert.False(second.AllComplete.Single().Failure);
        AssertTree(rig, files);
        // Three requests over both peers: the new list, the changed file and the added file.
        Assert.Equal(3, rig.Peers.Sum(p => p.Journal.Count));
    }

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
        // No count is given, unlike in CdnPeerFaults, so the fault holds for each attempt until
        // ClearAll.
        rig.Peers[0].Faults.Set("/" + files[2].Md5, FaultPlan.FlipByte(10));

        Run run = await UpdateAsync(rig, listMd5, expectUpdates: files.Count, expectFailure: true);
        Assert.Equal([(true, 1)], run.AllComplete);
        // All four requests met the corrupt body before the updater gave up on the file.
        Assert.Equal(4, rig.Peers[0].Journal.For("/" + files[2].Md5).Count);
        Assert.False(File.Exists(rig.ReadWrite(files[2].Name)));
        Assert.False(File.Exists(rig.ReadWrite("DownloadCache/" + files[2].Name)));
        // The local list must not name a file that is not in place, while the run's other files
        // may be listed.
        string[] listed = ReadList(rig).Select(r => r.path).ToArray();
        Assert.DoesNotContain(files[2].Name, listed);

        rig.Peers[0].Faults.ClearAll();
        // The wait below ends as soon as this list has an entry, so the old failure has to go
        // first. The handlers attached in UpdateAsync still write to the same Run.
        run.AllComplete.Clear();
        rig.Module.RetryDownload(1, false, null);
        Assert.True(rig.RunUntil(() => run.AllComplete.Count > 0, TimeSpan.FromSeconds(30)), "retry did not end");
        Assert.Equal([(false, 1)], run.AllComplete);
        AssertTree(rig, files);
    }

    [Fact]
    public async Task Leftover_download_longer_than_the_file_is_refused_and_fetched_again()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(1);
        Published file = Publish(rig, "c/long.ab", TestContent.Bytes(50_000, 3), 3);
        string listMd5 = PublishList(rig, [file]);
        Directory.CreateDirectory(Path.GetDirectoryName(rig.ReadWrite(file.Name))!);
        // The leftover is 50,010 bytes against a published size of 50,000, so it cannot be the
        // start of the right file. Its folder is created by hand because nothing has been
        // downloaded yet.
        File.WriteAllBytes(rig.ReadWrite(file.Name) + ".download", TestContent.Bytes(50_010, 4));

        Run run = await UpdateAsync(rig, listMd5, expectUpdates: 1);

        Assert.False(run.AllComplete.Single().Failure);
        AssertTree(rig, [file]);
        // The refusal is reported as a failure of the file, yet the run as a whole succeeds.
        Assert.Contains(run.Failures, f => f.Code == ErrorCode.WrongFileSize);
    }

    private static void CdnPeerFaults(HotUpdateRig rig, List<Published> files, Random random)
    {
        var faults = rig.Peers[0].Faults;
        // Where is lazy, so each file draws once, in list order, with an 8% chance of a single 500
        // answer.
        foreach (Published file in files.Where(_ => random.NextDouble() < 0.08))
        {
            faults.Set("/" + file.Md5, FaultPlan.Answer(500), 1);
        }

        // Files 4 and 7 are never the 1024-byte ones and have at least 1024 bytes, so offsets 500
        // and 100 lie inside their bodies. The first test asserts the error codes these two faults
        // cause.
        faults.Set("/" + files[4].Md5, FaultPlan.FlipByte(500), 1);
        faults.Set("/" + files[7].Md5, FaultPlan.StallAfter(100), 1);
    }

    private static Published Publish(HotUpdateRig rig, string name, byte[] bytes, int priority)
    {
        string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        rig.OnCdn(md5, bytes);
        return new Published(name, bytes, md5, priority);
    }

    private static string PublishList(HotUpdateRig rig, List<Published> files)
    {
        // The serializer writes these member names unchanged, so they are the JSON keys,
        // "manifiest" included; renaming one changes the format the updater reads.
        byte[] list = JsonSerializer.SerializeToUtf8Bytes(new
        {
            IsValid = true,
            version = "1.0.1",
            createDate = "",
            manifiest = files.Select(f => new { zipPath = "", path = f.Name, assetsPath = (string[]?)null, md5 = f.Md5, size = f.Bytes.Length, priority = f.Priority }),
        });
        // The list is stored under its own MD5 like a file. Only that hash is used further, so
        // name and priority do not matter here.
        return Publish(rig, "list", list, 0).Md5;
    }

    private static async Task<Run> UpdateAsync(HotUpdateRig rig, string listMd5, int expectUpdates, bool expectFailure = false)
    {
        await Task.Yield();
        var run = new Run();
        ResourceManager module = rig.Module;
        module.InternalResourceVersion = "1.0.1";
        module.SetupResourceUpdater();
        module.SetDownloadManager(rig.Downloads, 8);
        // The handlers stay attached after this method returns, which the retry test depends on.
        module.GroupResourceUpdateCompleted += (group, ok) => run.Groups.Add(ok ? group : -group);
        module.ResourceUpdateAllComplete += (failure, group) => run.AllComplete.Add((failure, group));
        module.ResourceUpdateFailure += (name, _, _, code) => run.Failures.Add((name, code));

        bool? listed = null;
        // A list with this MD5 that is already present needs no download, and listed then stays
        // null.
        if (module.CheckVersionList("1.0.1", listMd5) == ResourceManager.CheckVersionListResult.NeedUpdate)
        {
            module.UpdateVersionList("1.0.1", 0, listMd5, 0, listMd5, new UpdateVersionListCallbacks((_, _) => listed = true, (_, _, _) => listed = false));
            Assert.True(rig.RunUntil(() => listed != null, TimeSpan.FromSeconds(30)), "no version list");
            Assert.True(listed);
        }

        Dictionary<int, GroupRecordInfo>? groups = null;
        module.CheckResources(listMd5, (ok, _, removed, count, length, _, dlCount, _, g) =>
        {
            run.Check = (ok, removed, count, length, dlCount);
            groups = g;
        });
        Assert.True(rig.RunUntil(() => run.Check != null, TimeSpan.FromSeconds(30)), "no check");
        Assert.True(run.Check!.Value.Ok);
        Assert.Equal(expectUpdates, run.Check.Value.UpdateCount);
        if (expectUpdates == 0)
        {
            // With nothing to fetch no download is started, so AllComplete stays empty for this
            // Run.
            return run;
        }

        module.UpdateResources("1.0.1", listMd5, run.Check.Value.DownloadedCount, 0, groups);
        module.StartSilenceUpdate();
        Assert.True(rig.RunUntil(() => run.AllComplete.Count > 0, TimeSpan.FromSeconds(90)), "update did not end");
        // The condition never holds, so this only runs frames for another 100 ms. A wrong second
        // completion would then show up in AllComplete.
        rig.RunUntil(() => false, TimeSpan.FromMilliseconds(100));
        Assert.True(expectFailure == run.AllComplete[0].Failure, string.Join("; ", run.Failures));
        return run;
    }

    private static List<Resource> ReadList(HotUpdateRig rig) =>
        new LocalVersionListSerializer().Deserialize(File.OpenRead(rig.ReadWrite("AssetBundle.json"))).manifiest!;

    /// <summary>
    /// Demands an exact match: a missing, damaged or extra file fails, and so does a local list
    /// that differs.
    /// </summary>
    private static void AssertTree(HotUpdateRig rig, List<Published> files)
    {
        foreach (Published file in files)
        {
            string path = rig.ReadWrite(file.Name);
            Assert.True(File.Exists(path), file.Name);
            Assert.Equal(file.Md5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))));
        }

        Assert.False(Directory.Exists(rig.ReadWrite("DownloadCache")));
        // Only the three bookkeeping files are exempt, so a leftover ".download" file would fail
        // the comparison. Separators become "/" to match the published names.
        string[] resources = [.. Directory.GetFiles(rig.ReadWriteRoot, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(rig.ReadWriteRoot, p).Replace('\\', '/'))
            .Where(p => p is not ("AssetBundle.json" or "RecordInfo.dat" or "GameFrameworkVersion.dat"))];
        Assert.Equal(files.Select(f => f.Name).Order(StringComparer.Ordinal), resources.Order(StringComparer.Ordinal));

        List<Resource> listed = ReadList(rig);
        // Both sides are sorted, so the order of entries in the local list does not matter.
        Assert.Equal(files.Select(f => (f.Name, f.Md5, f.Bytes.Length)).Order(), listed.Select(r => (r.path, r.md5, r.size)).Order());
        using JsonDocument record = JsonDocument.Parse(File.ReadAllBytes(rig.ReadWrite("RecordInfo.dat")));
        Assert.True(record.RootElement.GetProperty("downloadedCount").GetInt32() >= 1);
    }
}
