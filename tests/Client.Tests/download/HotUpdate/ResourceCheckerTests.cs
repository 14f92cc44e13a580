/*
 * Tests how the resource checker sorts the files on disk against the remote list, the built-in
 * list and the read-write list, and which file names it accepts. Most tests create a Check, write
 * files and lists into its rig's roots, call Run once and compare the Report, the files left on
 * disk and the module's resource infos. No CDN peer is started, because the remote list is written
 * straight to where the checker reads it. The last tests call the path guard and the control file
 * test directly, without a rig.
 */
using System.Security.Cryptography;
using System.Text.Json;
using QVFramework;
using QVFramework.Download;
using static QVFramework.Download.ResourceManager;

namespace Client.Tests.Download;

public sealed class ResourceCheckerTests
{
    /// <summary>
    /// Not the hash of the list that Remote writes. It is the key given to the checker, which a
    /// download record either matches or does not.
    /// </summary>
    private const string VersionMd5 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Record equality compares Groups by reference, so an expected report can hold null or the
    /// very dictionary of the actual report, but not an equal copy.
    /// </summary>
    private sealed record Report(bool Success, int Removed, int UpdateCount, long UpdateLength, int DownloadedCount, long DownloadedLength, Dictionary<int, GroupRecordInfo>? Groups);

    /// <summary>
    /// Owns a rig and the results of one check. The files and lists have to be written before Run.
    /// </summary>
    private sealed class Check : IAsyncDisposable
    {
        private Check(HotUpdateRig rig) => Rig = rig;

        public HotUpdateRig Rig { get; }

        /// <summary>
        /// One entry for each update event, in the order raised; tests sort them when there are
        /// several.
        /// </summary>
        public List<(string Name, int Priority, int Length, string Md5)> NeedUpdate { get; } = [];

        public Report? Report { get; private set; }

        /// <summary>
        /// Counts completions, so that Run can tell one report from two.
        /// </summary>
        public int Reports { get; private set; }

        // Not async: the rig's host must stay the current host of the test's flow.
        public static Task<Check> CreateAsync()
        {
            // StartAsync is called directly in the caller's flow, where it sets the host. The
            // continuation only wraps the finished rig, and GetResult rethrows a start error as it
            // was, not inside an AggregateException.
            Task<HotUpdateRig> start = HotUpdateRig.StartAsync(0);
            return start.ContinueWith(t => new Check(t.GetAwaiter().GetResult()), TaskScheduler.Default);
        }

        /// <summary>
        /// Returns the true length and MD5, which a test can list as they are or alter to make the
        /// copy look outdated.
        /// </summary>
        public (int Length, string Md5) File(string root, string name, byte[] bytes)
        {
            string path = Path.Combine(root, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Spelled out in full because File alone means this method inside the class.
            System.IO.File.WriteAllBytes(path, bytes);
            return (bytes.Length, Convert.ToHexStringLower(MD5.HashData(bytes)));
        }

        /// <summary>
        /// Writes the remote list as JSON into the read-write root, as if it had been downloaded
        /// already.
        /// </summary>
        public void Remote(params (string Path, int Size, string Md5, int Priority)[] entries) =>
            System.IO.File.WriteAllText(Rig.ReadWrite("GameFrameworkVersion.dat"), JsonSerializer.Serialize(new
            {
                version = "2",
                createDate = "",
                manifiest = entries.Select(e => new { zipPath = "", path = e.Path, assetsPath = (string[]?)null, md5 = e.Md5, size = e.Size, priority = e.Priority }),
            }));

        /// <summary>
        /// The list of the read-only root is JSON as well, and its entries have priority 0. It does
        /// not create the files it names.
        /// </summary>
        public void BuiltIn(params (string Path, int Size, string Md5)[] entries) =>
            System.IO.File.WriteAllText(Path.Combine(Rig.ReadOnlyRoot, "AssetBundle.json"), JsonSerializer.Serialize(new
            {
                version = "1",
                manifiest = entries.Select(e => new { zipPath = "", path = e.Path, assetsPath = (string[]?)null, md5 = e.Md5, size = e.Size, priority = 0 }),
            }));

        /// <summary>
        /// This list is binary, so it goes through the serializer. The file name is a parameter so
        /// that a test can write the temp copy instead, and no entries gives an empty list.
        /// </summary>
        public void ReadWriteList(string fileName, params (string Path, int Size, string Md5)[] entries) =>
            new LocalVersionListSerializer().Serialize(System.IO.File.Create(Rig.ReadWrite(fileName)), new LocalVersionList
            {
                version = "1",
                manifiest = [.. entries.Select(e => new Resource { path = e.Path, size = e.Size, md5 = e.Md5, zipPath = "" })],
            });

        /// <summary>
        /// The whole count and length are put in group 1, so the group's figures equal the totals.
        /// </summary>
        public void Record(string versionMd5, int count, long length) =>
            System.IO.File.WriteAllText(Rig.ReadWrite("RecordInfo.dat"), JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["versionMD5"] = versionMd5,
                ["downloadedCount"] = count,
                ["downloadedLength"] = length,
                ["groupRecordInfos"] = new Dictionary<string, object> { ["1"] = new { downloadedCount = count, downloadedLength = length } },
            }));

        /// <summary>
        /// Call it once per Check: Report and Reports are not reset, so a second call would not
        /// wait for its own result.
        /// </summary>
        public Report Run(bool deep = false)
        {
            var checker = new ResourceChecker(Rig.Module);
            // Both handlers are attached before the check starts, so that no event can be missed.
            checker.ResourceNeedUpdate += (name, length, md5, _, _) => NeedUpdate.Add((name.Name, name.Priority, length, md5));
            checker.ResourceCheckComplete += (ok, _, removed, count, length, _, dlCount, dlLength, groups) =>
            {
                Reports++;
                Report = new Report(ok, removed, count, length, dlCount, dlLength, groups);
            };
            if (deep)
            {
                checker.DeepCheckResources(VersionMd5);
            }
            else
            {
                checker.CheckResources(VersionMd5);
            }

            Assert.True(Rig.RunUntil(() => Report != null, TimeSpan.FromSeconds(20)), "no report");
            // Five more frames of zero length give a second completion the chance to arrive before
            // the count is checked.
            for (int i = 0; i < 5; i++)
            {
                Rig.Frame(0);
            }

            Assert.Equal(1, Reports);
            return Report!;
        }

        /// <summary>
        /// The lookup uses priority 0 and still finds entries of other priorities, so a resource
        /// name is matched without its priority. Valid only after a check has filled ResourceInfos.
        /// </summary>
        public ResourceInfo? Info(string name) =>
            Rig.Module.ResourceInfos!.TryGetValue(new ResourceName(name, 0), out ResourceInfo? info) ? info : null;

        public ValueTask DisposeAsync() => Rig.DisposeAsync();
    }

    /// <summary>
    /// One file for each outcome: a read-only copy that matches, a current read-write copy, an
    /// outdated one, one no longer in the remote list, one with the right MD5 but another length,
    /// and one that is nowhere on disk.
    /// </summary>
    [Fact]
    public async Task Copies_are_classified_registered_and_superseded_ones_deleted()
    {
        await using Check check = await Check.CreateAsync();
        string ro = check.Rig.ReadOnlyRoot;
        string rw = check.Rig.ReadWriteRoot;
        var builtIn = check.File(ro, "ui/built.ab", TestContent.Bytes(1000, 1));
        var olderInRw = check.File(rw, "ui/built.ab", TestContent.Bytes(900, 2));
        var current = check.File(rw, "maps/current.ab", TestContent.Bytes(2000, 3));
        var stale = check.File(rw, "maps/stale.ab", TestContent.Bytes(3000, 4));
        var gone = check.File(rw, "old/gone.ab", TestContent.Bytes(100, 5));
        var sameMd5OtherLength = check.File(rw, "fonts/f.ab", TestContent.Bytes(500, 6));
        // maps/stale.ab differs in both size and MD5, while fonts/f.ab is listed one byte longer
        // than the 500 on disk under the same MD5. Length alone must be enough to ask for an
        // update.
        check.Remote(
            ("ui/built.ab", builtIn.Length, builtIn.Md5, 1),
            ("maps/current.ab", current.Length, current.Md5, 2),
            ("maps/stale.ab", 3100, "ffffffffffffffffffffffffffffffff", 3),
            ("fonts/f.ab", 501, sameMd5OtherLength.Md5, 3),
            ("new/fresh.ab", 42, "eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee", 4));
        check.BuiltIn(("ui/built.ab", builtIn.Length, builtIn.Md5));
        check.ReadWriteList("AssetBundle.json",
            ("ui/built.ab", olderInRw.Length, olderInRw.Md5),
            ("maps/current.ab", current.Length, current.Md5),
            ("maps/stale.ab", stale.Length, stale.Md5),
            ("old/gone.ab", gone.Length, gone.Md5),
            ("fonts/f.ab", sameMd5OtherLength.Length, sameMd5OtherLength.Md5));

        Report report = check.Run();

        // Removed are ui/built.ab, which the read-only copy replaces, and old/gone.ab. The three
        // updates add up to 3100 + 501 + 42 = 3643 bytes. Without a record there are no resume
        // figures.
        Assert.Equal(new Report(true, 2, 3, 3100 + 501 + 42, 0, 0, null), report);
        Assert.Equal([("fonts/f.ab", 3, 501), ("maps/stale.ab", 3, 3100), ("new/fresh.ab", 4, 42)], check.NeedUpdate.Select(n => (n.Name, n.Priority, n.Length)).Order());
        Assert.False(File.Exists(Path.Combine(rw, "ui/built.ab")));
        Assert.False(File.Exists(Path.Combine(rw, "old/gone.ab")));
        // A folder emptied by the removal goes as well.
        Assert.False(Directory.Exists(Path.Combine(rw, "old")));
        // Outdated copies stay on disk: the check asks for their update but does not delete them.
        Assert.True(File.Exists(Path.Combine(rw, "maps/stale.ab")));
        Assert.True(File.Exists(Path.Combine(rw, "fonts/f.ab")));

        Assert.True(check.Info("ui/built.ab") is { StorageInReadOnly: true, Ready: true });
        Assert.True(check.Info("maps/current.ab") is { StorageInReadOnly: false, Ready: true });
        // Length is the size from the remote list, 3100, not the 3000 bytes on disk.
        Assert.True(check.Info("maps/stale.ab") is { Ready: false, NeedUpdate: true, Length: 3100 });
        Assert.Equal(3, check.Info("maps/stale.ab")!.ResourceName.Priority);
        Assert.Null(check.Info("old/gone.ab"));
        // Copies that are outdated or deleted must drop out of the read-write infos, leaving the
        // current one.
        Assert.Equal(["maps/current.ab"], check.Rig.Module.ReadWriteResourceInfos!.Keys.Select(k => k.Name));
        // The report's text is compared whole, so a change to its fields or their order breaks
        // this line.
        Assert.Contains(check.Rig.Reports.Records, r => r.Name == "ResourceChecker" && r.Extra == """{"movedCount":0,"removedCount":2,"updateCount":3,"totalLength":3643,"compressLength":0}""");
    }

    /// <summary>
    /// The first value only names the case in the test output. Just the row with the same list MD5
    /// and a normal check expects figures.
    /// </summary>
    public static TheoryData<string, string?, bool, bool> Records => new()
    {
        // Record's versionMD5 (null: no record file), deep check, figures expected.
        { "matching record", VersionMd5, false, true },
        { "record of another list", "ffffffffffffffffffffffffffffffff", false, false },
        { "matching record in a deep check", VersionMd5, true, false },
        { "no record", null, false, false },
    };

    /// <summary>
    /// Progress of an earlier download may be taken over only if the record belongs to this list
    /// and the check is not a deep one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public async Task Resume_figures_come_from_a_record_of_the_same_list_only(string _, string? recordMd5, bool deep, bool figures)
    {
        await using Check check = await Check.CreateAsync();
        var file = check.File(check.Rig.ReadWriteRoot, "a.ab", TestContent.Bytes(10, 1));
        // b.ab is not on disk, so each case has exactly one update, whatever the record says.
        check.Remote(("a.ab", file.Length, file.Md5, 1), ("b.ab", 7, "dddddddddddddddddddddddddddddddd", 1));
        check.ReadWriteList("AssetBundle.json", ("a.ab", file.Length, file.Md5));
        if (recordMd5 != null)
        {
            check.Record(recordMd5, 4, 4000);
        }

        Report report = check.Run(deep);

        Assert.True(report.Success);
        Assert.Equal(1, report.UpdateCount);
        Assert.Equal(figures ? (4, 4000L) : (0, 0L), (report.DownloadedCount, report.DownloadedLength));
        // -1 stands for missing groups, so a record that is not used must give null and not a
        // group of zeros.
        Assert.Equal(figures ? 4000L : -1L, report.Groups?[1].downloadedLength ?? -1L);
        Assert.True(check.Info("a.ab") is { Ready: true, StorageInReadOnly: false });
    }

    /// <summary>
    /// An empty read-write list makes a normal check scan the tree: the matching file is kept and
    /// the unlisted one deleted. Unlike in a deep check asked for by the caller, the record's
    /// figures still count.
    /// </summary>
    [Fact]
    public async Task Empty_read_write_list_turns_into_a_scan_and_the_record_still_applies()
    {
        await using Check check = await Check.CreateAsync();
        string rw = check.Rig.ReadWriteRoot;
        var kept = check.File(rw, "x/kept.ab", TestContent.Bytes(4000, 1));
        check.File(rw, "x/unlisted.ab", TestContent.Bytes(10, 2));
        check.Remote(("x/kept.ab", kept.Length, kept.Md5, 3));
        check.ReadWriteList("AssetBundle.json");
        check.Record(VersionMd5, 2, 20);

        Report report = check.Run();

        // Passing the report's own Groups leaves the dictionary out of the comparison, since it is
        // compared by reference.
        Assert.Equal(new Report(true, 1, 0, 0, 2, 20, report.Groups), report);
        Assert.True(check.Info("x/kept.ab") is { Ready: true });
        Assert.False(File.Exists(Path.Combine(rw, "x/unlisted.ab")));
        Assert.Contains(check.Rig.Reports.Records, r => r.Name == "ResourceChecker" && r.Extra == "Deserialize version file failed,Use deep check instead");
    }

    /// <summary>
    /// Only the temp copy exists here. The check must succeed with it, with no scan and no update,
    /// and still report an error text.
    /// </summary>
    [Fact]
    public async Task Missing_list_with_a_left_over_temp_copy_uses_the_temp_copy()
    {
        await using Check check = await Check.CreateAsync();
        var file = check.File(check.Rig.ReadWriteRoot, "a.ab", TestContent.Bytes(10, 1));
        check.Remote(("a.ab", file.Length, file.Md5, 0));
        check.ReadWriteList("AssetBundle.json.tmp", ("a.ab", file.Length, file.Md5));

        Report report = check.Run();

        Assert.Equal(new Report(true, 0, 0, 0, 0, 0, null), report);
        Assert.True(check.Info("a.ab") is { Ready: true });
        Assert.Contains("Use temp version list file", check.Rig.Reports.Errors);
    }

    /// <summary>
    /// A deep check goes by the content of the tree and not by the read-write list. It deletes what
    /// the remote list does not name, except the update's own files.
    /// </summary>
    [Fact]
    public async Task Deep_check_hashes_the_tree_and_deletes_only_unlisted_resources()
    {
        await using Check check = await Check.CreateAsync();
        string rw = check.Rig.ReadWriteRoot;
        var listed = check.File(rw, "资源/listed.ab", TestContent.Bytes(70_000, 1));
        // Listed below with its real length but another MD5, so only hashing the content can show
        // that it is outdated.
        var changed = check.File(rw, "b/changed.ab", TestContent.Bytes(100, 2));
        string[] keep =
        [
            "AssetBundle.json", "AssetBundle.json.tmp", "RecordInfo.dat", "RecordInfo.dat.tmp", "GameFrameworkVersion.dat",
            "big.ab.download", "test10k_temp0", "test10k_temp1.download", "DownloadCache/c/staged.ab", "x/VersionList/v.dat",
        ];
        // The remote list is left out because Remote writes it below with real content. The other
        // names get filler bytes, since only their names matter.
        foreach (string name in keep.Where(n => n != "GameFrameworkVersion.dat"))
        {
            check.File(rw, name, TestContent.Bytes(33, 3));
        }

        // The last two names come close to control files: a longer extension, and a temp suffix
        // without a number. They must be treated as resources and deleted.
        string[] unlisted = ["stray.ab", "deep/er/stray.ab", "AssetBundle.jsonx", "test10k_tempx"];
        foreach (string name in unlisted)
        {
            check.File(rw, name, TestContent.Bytes(12, 4));
        }

        check.Remote(("资源/listed.ab", listed.Length, listed.Md5, 1), ("b/changed.ab", changed.Length, "cccccccccccccccccccccccccccccccc", 1));
        // A list on disk would name every file: the deep check must not look at it.
        check.ReadWriteList("AssetBundle.json", [.. unlisted.Select(n => (n, 12, "x"))]);

        Report report = check.Run(deep: true);

        // Four unlisted files are removed, and b/changed.ab is the one update with 100 bytes. It
        // stays on disk like other outdated copies.
        Assert.Equal(new Report(true, unlisted.Length, 1, changed.Length, 0, 0, null), report);
        Assert.True(check.Info("资源/listed.ab") is { Ready: true, StorageInReadOnly: false });
        Assert.All(keep, name => Assert.True(File.Exists(Path.Combine(rw, name)), name));
        Assert.All(unlisted, name => Assert.False(File.Exists(Path.Combine(rw, name)), name));
        Assert.True(File.Exists(Path.Combine(rw, "b/changed.ab")));
        // Parent folders go too: removing deep/er/stray.ab empties er and then deep.
        Assert.False(Directory.Exists(Path.Combine(rw, "deep")));
    }

    /// <summary>
    /// Null means that no list file is written. In the rows with names, one bad or repeated name is
    /// enough to reject the whole list, and a different priority does not make a repeated name
    /// acceptable.
    /// </summary>
    public static TheoryData<string, string?> BadRemoteLists => new()
    {
        { "missing", null },
        { "not JSON", "GameFrameworkVersion" },
        { "no manifiest", """{"version":"2"}""" },
        { "name climbing out of the root", """{"manifiest":[{"path":"../outside.ab","md5":"m","size":1,"priority":0}]}""" },
        { "rooted name", """{"manifiest":[{"path":"/etc/passwd","md5":"m","size":1,"priority":0}]}""" },
        { "back slash", """{"manifiest":[{"path":"a\\b.ab","md5":"m","size":1,"priority":0}]}""" },
        { "empty segment", """{"manifiest":[{"path":"a//b.ab","md5":"m","size":1,"priority":0}]}""" },
        { "dot segment", """{"manifiest":[{"path":"a/./b.ab","md5":"m","size":1,"priority":0}]}""" },
        { "empty name", """{"manifiest":[{"path":"","md5":"m","size":1,"priority":0}]}""" },
        { "NUL", """{"manifiest":[{"path":"a\u0000b","md5":"m","size":1,"priority":0}]}""" },
        { "name listed twice", """{"manifiest":[{"path":"a.ab","md5":"m","size":1,"priority":0},{"path":"a.ab","md5":"m","size":1,"priority":1}]}""" },
    };

    /// <summary>
    /// Deleting depends on knowing the full remote list, so a list that is rejected must leave the
    /// tree as it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRemoteLists))]
    public async Task Remote_list_that_cannot_be_read_whole_fails_the_check_and_deletes_nothing(string _, string? remote)
    {
        await using Check check = await Check.CreateAsync();
        string rw = check.Rig.ReadWriteRoot;
        // Next to the read-write root, exactly where the name "../outside.ab" would lead.
        string outside = Path.Combine(Path.GetDirectoryName(rw)!, "outside.ab");
        File.WriteAllText(outside, "outside");
        var file = check.File(rw, "a.ab", TestContent.Bytes(10, 1));
        check.File(rw, "z.ab", TestContent.Bytes(10, 2));
        if (remote != null)
        {
            File.WriteAllText(check.Rig.ReadWrite("GameFrameworkVersion.dat"), remote);
        }

        // No remote row names z.ab, so a check that accepted a partial list would delete it. The
        // record matches too, yet its figures must not appear in a failed report.
        check.ReadWriteList("AssetBundle.json", ("a.ab", file.Length, file.Md5), ("z.ab", 10, "y"));
        check.Record(VersionMd5, 1, 1);

        Report report = check.Run();

        Assert.Equal(new Report(false, 0, 0, 0, 0, 0, null), report);
        Assert.Empty(check.NeedUpdate);
        Assert.True(File.Exists(Path.Combine(rw, "a.ab")));
        Assert.True(File.Exists(Path.Combine(rw, "z.ab")));
        Assert.True(File.Exists(outside));
    }

    /// <summary>
    /// Text that does not parse, a list without entries and a list with an unsafe name all lead to
    /// the same result. Unlike a bad remote list, none of them fails the check.
    /// </summary>
    [Theory]
    [InlineData("not JSON")]
    [InlineData("""{"version":"1","manifiest":[]}""")]
    [InlineData("""{"version":"1","manifiest":[{"path":"../a.ab","md5":"m","size":1}]}""")]
    public async Task Built_in_list_that_cannot_be_read_counts_as_absent(string builtIn)
    {
        await using Check check = await Check.CreateAsync();
        check.Remote(("a.ab", 5, "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", 0));
        File.WriteAllText(Path.Combine(check.Rig.ReadOnlyRoot, "AssetBundle.json"), builtIn);

        Report report = check.Run();

        // With no built-in copy to use, a.ab is the one update, with its listed 5 bytes.
        Assert.Equal(new Report(true, 0, 1, 5, 0, 0, null), report);
        Assert.True(check.Info("a.ab") is { StorageInReadOnly: false, NeedUpdate: true });
    }

    /// <summary>
    /// The read-write list names one file by climbing out of the root and by its absolute path.
    /// Such entries must not lead to a deletion, and the check still succeeds.
    /// </summary>
    [Fact]
    public async Task Unsafe_names_in_the_read_write_list_touch_nothing_outside_the_root()
    {
        await using Check check = await Check.CreateAsync();
        string rw = check.Rig.ReadWriteRoot;
        string outside = Path.Combine(Path.GetDirectoryName(rw)!, "victim.txt");
        File.WriteAllText(outside, "keep");
        check.Remote(("a.ab", 5, "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", 0));
        check.ReadWriteList("AssetBundle.json", ("../victim.txt", 4, "m"), (outside, 4, "m"), ("a.ab", 5, "b"));

        Report report = check.Run();

        Assert.True(report.Success);
        // Zero also shows that the unsafe entries are not counted as removed.
        Assert.Equal(0, report.Removed);
        Assert.True(File.Exists(outside));
    }

    /// <summary>
    /// The read-write list is not enough to call a file ready: the file must also exist at its
    /// place.
    /// </summary>
    [Fact]
    public async Task Listed_file_missing_from_disk_is_downloaded_again()
    {
        await using Check check = await Check.CreateAsync();
        var present = check.File(check.Rig.ReadWriteRoot, "here.ab", TestContent.Bytes(10, 1));
        // The bytes lie in the download cache and not at moved/not-yet.ab, so the listed file
        // counts as missing and its 20 bytes are asked for again.
        var staged = check.File(check.Rig.ReadWriteRoot, "DownloadCache/moved/not-yet.ab", TestContent.Bytes(20, 2));
        check.Remote(("here.ab", present.Length, present.Md5, 3), ("moved/not-yet.ab", staged.Length, staged.Md5, 2));
        check.ReadWriteList("AssetBundle.json", ("here.ab", present.Length, present.Md5), ("moved/not-yet.ab", staged.Length, staged.Md5));

        Report report = check.Run();

        Assert.Equal(new Report(true, 0, 1, staged.Length, 0, 0, null), report);
        Assert.Equal(["moved/not-yet.ab"], check.NeedUpdate.Select(n => n.Name));
        Assert.True(check.Info("here.ab") is { Ready: true });
    }

    /// <summary>
    /// The settings are checked in a fixed order: helper, read-only path, read-write path. Each
    /// step below supplies one more, so the next message appears.
    /// </summary>
    [Fact]
    public async Task Misuse_is_refused_with_the_documented_messages()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(0);
        // A bare module of its own, because the rig's module already has its helper and both
        // paths.
        var module = new ResourceManager();
        try
        {
            var checker = new ResourceChecker(module);
            Assert.Equal("Resource helper is invalid.", Assert.Throws<GameFrameworkException>(() => checker.CheckResources(VersionMd5)).Message);
            module.SetResourceHelper(new DefaultResourceHelper(module.ThreadModule));
            Assert.Equal("Read-only path is invalid.", Assert.Throws<GameFrameworkException>(() => checker.DeepCheckResources(VersionMd5)).Message);
            module.SetReadOnlyPath(rig.ReadOnlyRoot);
            Assert.Equal("Read-write path is invalid.", Assert.Throws<GameFrameworkException>(() => checker.CheckResources(VersionMd5)).Message);
        }
        finally
        {
            module.Shutdown();
        }

        // Once a check has been started the roots are fixed, so setting either path must throw.
        // The result of the check itself does not matter here.
        rig.Module.CheckResources(VersionMd5, (_, _, _, _, _, _, _, _, _) => { });
        Assert.Equal("You can not set read-write path at this time.", Assert.Throws<GameFrameworkException>(() => rig.Module.SetReadWritePath("/x")).Message);
        Assert.Equal("You can not set read-only path at this time.", Assert.Throws<GameFrameworkException>(() => rig.Module.SetReadOnlyPath("/x")).Message);
    }

    /// <summary>
    /// Dots are refused only as a whole segment: "a..b/c" passes, "a/../b" does not. Empty
    /// segments, a leading or trailing slash, back slashes and NUL are refused as well.
    /// </summary>
    [Theory]
    [InlineData("a.ab", true)]
    [InlineData("资源/深/x.ab", true)]
    [InlineData("a..b/c", true)]
    [InlineData("", false)]
    [InlineData("/a", false)]
    [InlineData("a/", false)]
    [InlineData("a//b", false)]
    [InlineData("./a", false)]
    [InlineData("a/../b", false)]
    [InlineData("..", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:\\a", false)]
    [InlineData("a\0b", false)]
    public void Path_guard_admits_only_plain_relative_names(string name, bool safe)
    {
        Assert.Equal(safe, ResourcePathGuard.IsSafe(name));
        // A file name follows the same rules but may not contain a slash, so "a..b/c" is a good
        // path and a bad file name.
        Assert.Equal(safe && !name.Contains('/'), ResourcePathGuard.IsSafeFileName(name));
    }

    /// <summary>
    /// A name wrongly taken for a resource could be deleted by a scan, and one wrongly taken for a
    /// control file would stay forever, so both sides are tested.
    /// </summary>
    [Fact]
    public void Scan_skips_only_the_update_own_files()
    {
        // The .download ending counts in subfolders too, and a temp name ends in _temp and digits.
        string[] control = ["AssetBundle.json", "AssetBundle.json.tmp", "RecordInfo.dat", "RecordInfo.dat.tmp", "GameFrameworkVersion.dat", "a/b.ab.download", "test10k_temp12", "DownloadCache/a.ab"];
        // The list names and DownloadCache count only directly under the root, and a temp name
        // needs both text before _temp and digits after it.
        string[] resources = ["a/AssetBundle.json", "AssetBundle.json.bak", "x_temp", "x_tempA", "_temp1", "DownloadCacheX/a.ab", "a/DownloadCache/b.ab", "ab.downloadx"];
        Assert.All(control, n => Assert.True(ResourceChecker.IsControlFile(n), n));
        Assert.All(resources, n => Assert.False(ResourceChecker.IsControlFile(n), n));
    }
}
