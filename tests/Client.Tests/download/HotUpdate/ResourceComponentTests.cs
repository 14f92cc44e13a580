/*
 * Runs the static set-up entry point against real directories under a temporary host's root: a
 * read-only tree, a read-write tree and a DownloadCache staging folder inside the latter. Tests
 * lay out files and preferences first, because Setup decides from them what to move and which tree
 * serves, then look at the disk, the preferences and UDownload.ResourceComponent. When staged
 * files have to move, the result callback arrives later, so those tests keep the host running
 * until it comes. Preferences also carry state from one Setup call to the next, which is how an
 * interrupted move is picked up again.
 */
using QVFramework;
using QVFramework.Download;
using Stage;
using TestSupport;

namespace Client.Tests.Download;

/// <summary>The resource component over real folders of its own host: set-up and its crash guard, the first-pack source, path mapping and version folders.</summary>
public sealed class ResourceComponentTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private readonly TemporaryHost test = new();
    private readonly RecordingReportSink reports;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row starts with its own pair
    /// of empty roots. The host comes from a field initializer and therefore exists before this
    /// body uses it.
    /// </summary>
    public ResourceComponentTests()
    {
        reports = new RecordingReportSink(test.Host);
        Directory.CreateDirectory(ReadOnly);
        Directory.CreateDirectory(ReadWrite);
    }

    /// <summary>
    /// Forward slashes are forced because the mapping tests compare these roots as text; a
    /// platform's backslashes would make equal paths differ.
    /// </summary>
    private string ReadOnly => Path.Combine(test.Root, "ro", "assetsBundle").Replace('\\', '/');

    private string ReadWrite => Path.Combine(test.Root, "rw", "assetsBundle").Replace('\\', '/');

    private string Staging => Path.Combine(ReadWrite, "DownloadCache");

    private PreferenceStore Preferences => test.Host.Preferences;

    public void Dispose()
    {
        reports.Dispose();
        test.Dispose();
    }

    public static TheoryData<bool, int, bool> SetupCases => new()
    {
        // staging folder present, crash-guard flag, files expected to move
        { false, 0, false },
        { false, 1, false },
        { true, 0, false },
        { true, 1, true },
    };

    [Theory]
    [MemberData(nameof(SetupCases))]
    public void Setup_finishes_only_a_move_that_an_earlier_process_left_cut_short(bool staged, int flag, bool moves)
    {
        Write(Path.Combine(ReadWrite, "ui", "old.ab"), "old");
        if (staged)
        {
            Write(Path.Combine(Staging, "ui", "old.ab"), "new");
            // The file name itself begins with the staging folder's name, so a move that cut that
            // text out of the whole path would write Icons.ab instead.
            Write(Path.Combine(Staging, "ui", "DownloadCacheIcons.ab"), "icons");
            Write(Path.Combine(Staging, "top.ab"), "top");
        }

        if (flag != 0)
        {
            Preferences.SetInt("UDownloadCopyTempFiles", flag);
        }

        var results = new List<bool>();
        UDownload.Setup(ReadWrite, ReadOnly, ReadOnly, results.Add);

        if (!moves)
        {
            // Nothing to move: the answer comes before Setup returns, and a folder still downloading stays.
            Assert.Equal([true], results);
            Assert.Equal(staged, File.Exists(Path.Combine(Staging, "top.ab")));
            Assert.Equal("old", File.ReadAllText(Path.Combine(ReadWrite, "ui", "old.ab")));
            return;
        }

        Assert.Empty(results);
        Assert.True(test.Host.RunUntil(() => results.Count > 0, Bound));
        Assert.Equal([true], results);
        Assert.Equal("new", File.ReadAllText(Path.Combine(ReadWrite, "ui", "old.ab")));
        Assert.Equal("icons", File.ReadAllText(Path.Combine(ReadWrite, "ui", "DownloadCacheIcons.ab")));
        Assert.Equal("top", File.ReadAllText(Path.Combine(ReadWrite, "top.ab")));
        Assert.False(Directory.Exists(Staging));
        // The default of -1 tells a flag written back to 0 from a key that is missing.
        Assert.Equal(0, Preferences.GetInt("UDownloadCopyTempFiles", -1));
    }

    /// <summary>
    /// Compares whole trees rather than chosen files. For i = 10 the name is g3/sub1/f10.ab, and as
    /// 10 is a multiple of 5 an older copy is already in place; 100 of the 500 files are such
    /// replacements.
    /// </summary>
    [Fact]
    public void Five_hundred_staged_files_land_where_the_tree_says_replacing_older_copies()
    {
        // The expected tree is built beside, by hand: the read-write root as it was, with each staged file over it.
        string expected = Path.Combine(test.Root, "expected");
        for (int i = 0; i < 500; i++)
        {
            string name = Path.Combine($"g{i % 7}", $"sub{i % 3}", $"f{i}.ab");
            if (i % 5 == 0)
            {
                Write(Path.Combine(ReadWrite, name), "older " + i);
            }

            Write(Path.Combine(Staging, name), "staged " + i);
            Write(Path.Combine(expected, name), "staged " + i);
        }

        Write(Path.Combine(ReadWrite, "untouched.ab"), "kept");
        Write(Path.Combine(expected, "untouched.ab"), "kept");
        Preferences.SetInt("UDownloadCopyTempFiles", 1);

        var results = new List<bool>();
        UDownload.Setup(ReadWrite, ReadOnly, ReadOnly, results.Add);
        Assert.True(test.Host.RunUntil(() => results.Count > 0, Bound));

        Assert.Equal([true], results);
        // diff -r prints a line for differing content and for entries found on one side, so empty
        // output also proves that the staging folder is gone.
        Assert.Empty(ExternalTool.Run("diff", ["-r", expected, ReadWrite]));
    }

    [Fact]
    public void A_move_that_fails_keeps_the_flag_and_what_was_not_moved_and_the_next_setup_finishes_it()
    {
        Write(Path.Combine(Staging, "a.ab"), "a");
        Write(Path.Combine(Staging, "blocked.ab"), "b");
        // Writing a file below blocked.ab turns that name into a non-empty directory, which the
        // staged file of the same name cannot replace.
        Write(Path.Combine(ReadWrite, "blocked.ab", "keep"), "in the way");
        Preferences.SetInt("UDownloadCopyTempFiles", 1);

        var results = new List<bool>();
        UDownload.Setup(ReadWrite, ReadOnly, ReadOnly, results.Add);
        Assert.True(test.Host.RunUntil(() => results.Count > 0, Bound));

        Assert.Equal([false], results);
        Assert.Equal(1, Preferences.GetInt("UDownloadCopyTempFiles", -1));
        Assert.True(File.Exists(Path.Combine(Staging, "blocked.ab")));
        Assert.Equal("a", File.ReadAllText(Path.Combine(ReadWrite, "a.ab")));
        Assert.Contains(reports.Records, r => r.IsError && r.Name == "CopyTempDownloadFiles" && r.Extra.StartsWith("Delete previous updating version error ", StringComparison.Ordinal));
        Assert.Contains(reports.Records, r => r.Name == "CopyTempVersionFiles" && r.Extra == "Init state copy files failed");

        // With the obstacle gone, the same call succeeds from what the failed run left: the flag
        // at 1 and the one file still staged. The shared list keeps the first answer, hence the
        // wait for a second entry.
        Directory.Delete(Path.Combine(ReadWrite, "blocked.ab"), true);
        UDownload.Setup(ReadWrite, ReadOnly, ReadOnly, results.Add);
        Assert.True(test.Host.RunUntil(() => results.Count > 1, Bound));
        Assert.Equal([false, true], results);
        Assert.Equal("b", File.ReadAllText(Path.Combine(ReadWrite, "blocked.ab")));
        Assert.False(Directory.Exists(Staging));
        Assert.Equal(0, Preferences.GetInt("UDownloadCopyTempFiles", -1));
    }

    /// <summary>
    /// 1.2.7 against 1.2.0 shares 1.2, so downloads serve; 1.3.0 and 2.2.7 each differ in one of
    /// the two parts. A version without a minor part, such as 2, does not match even itself.
    /// </summary>
    public static TheoryData<string, string, bool> Versions => new()
    {
        // stored first-pack version, application version, read-only copy used
        { "", "1.2.0", true },
        { "1.2.7", "1.2.0", false },
        { "1.2.7", "1.2", false },
        { "1.2.7", "1.3.0", true },
        { "1.2.7", "2.2.7", true },
        { "1.2.7", "2", true },
        { "2", "2", true },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void Downloads_serve_the_first_pack_only_for_the_same_major_and_minor_version(string stored, string app, bool readOnly)
    {
        test.Host.App.Version = app;
        if (stored.Length > 0)
        {
            Preferences.SetString("UDownloadFirstPackVersion", stored);
        }

        Assert.Equal(readOnly, ResourceComponent.CheckAppVersion());
        UDownload.Setup(ReadWrite, ReadOnly, ReadOnly, null);
        Assert.Equal(readOnly, UDownload.ResourceComponent!.FirstPackUseReadOnly);
    }

    /// <summary>
    /// The two sources disagree on purpose: 9.9.9 would not match the stored 1.2.7 and give true,
    /// while the callback's 1.2.0 does match and gives false.
    /// </summary>
    [Fact]
    public void The_sdk_answer_is_the_application_version()
    {
        test.Host.App.Version = "9.9.9";
        Preferences.SetString("UDownloadFirstPackVersion", "1.2.7");
        UDownload.CallSdkFunction = (name, _) => name == "AppVersion" ? "1.2.0" : string.Empty;
        Assert.False(ResourceComponent.CheckAppVersion());
    }

    /// <summary>
    /// While downloads serve, an existing read-write copy wins and the read-only path is the
    /// fallback; otherwise the read-only path is returned even when a read-write copy exists.
    /// </summary>
    public static TheoryData<bool, bool, bool, string, string> Mappings => new()
    {
        // downloads serve the first pack, address root is the read-only root, read-write copy present, path asked (under root "ro"/"rw"), expected
        { true, true, true, "ro:/ui/a.ab", "rw:/ui/a.ab" },
        { true, true, false, "ro:/ui/a.ab", "ro:/ui/a.ab" },
        { true, false, true, "rw:/ui/a.ab", "rw:/ui/a.ab" },
        { true, false, false, "rw:/ui/a.ab", "ro:/ui/a.ab" },
        { false, true, true, "ro:/ui/a.ab", "ro:/ui/a.ab" },
        { false, false, true, "rw:/ui/a.ab", "ro:/ui/a.ab" },
        // Only the root's own prefix is swapped: its text further on stays, and a longer folder name is no root.
        { true, true, true, "ro:/in/ro:/a.ab", "rw:/in/ro:/a.ab" },
        { false, false, false, "rw:/in/rw:/a.ab", "ro:/in/rw:/a.ab" },
        { true, true, true, "ro:X/a.ab", "ro:X/a.ab" },
        { true, true, true, "/elsewhere/a.ab", "/elsewhere/a.ab" },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void A_bundle_path_maps_to_the_copy_that_serves(bool downloadsServe, bool addressIsReadOnly, bool readWriteCopy, string asked, string expected)
    {
        // Replaces every occurrence, so ro:/in/ro:/a.ab becomes a path that holds the root's full
        // text twice, which is what the prefix-only rows need.
        string Expand(string path) => path.Replace("ro:", ReadOnly, StringComparison.Ordinal).Replace("rw:", ReadWrite, StringComparison.Ordinal);
        if (downloadsServe)
        {
            Preferences.SetString("UDownloadFirstPackVersion", test.Host.App.Version);
        }

        string address = addressIsReadOnly ? ReadOnly : ReadWrite;
        if (readWriteCopy)
        {
            // The read-write copy of the asked path, also where a mapping that ignored folder bounds would look.
            string id = Expand(asked);
            // For ro:X/a.ab this yields the read-write root's text followed by X/a.ab, a file in a
            // neighbouring folder that a plain text prefix test would wrongly accept.
            string underReadWrite = id.StartsWith(ReadOnly, StringComparison.Ordinal) ? ReadWrite + id[ReadOnly.Length..] : id;
            // A path under neither root, such as /elsewhere/a.ab, is skipped, which keeps the test
            // from writing outside its own folder.
            if (underReadWrite.StartsWith(ReadWrite, StringComparison.Ordinal))
            {
                Write(underReadWrite, "rw");
            }
        }

        UDownload.Setup(ReadWrite, ReadOnly, address, null);

        Assert.Equal(!downloadsServe, UDownload.ResourceComponent!.FirstPackUseReadOnly);
        // Asked with backslashes and expected with forward slashes, so the lookup must normalise
        // separators before it compares roots.
        Assert.Equal(Expand(expected), UDownload.GetAssetPath(Expand(asked).Replace('/', '\\'), out int offset));
        Assert.Equal(0, offset);
    }

    /// <summary>
    /// Just the first row names an existing folder other than the current version's. The others
    /// stand for the current version, ways to hit or leave the root itself, and names that are not
    /// dotted numbers.
    /// </summary>
    public static TheoryData<string, string, bool> VersionFolders => new()
    {
        // old version, new version, the old version's folder is deleted
        { "1.0.1", "1.0.2", true },
        { "1.0.2", "1.0.2", false },
        { "", "1.0.2", false },
        { ".", "1.0.2", false },
        { "..", "1.0.2", false },
        { "1.0/../..", "1.0.2", false },
        // Every name here stays inside the test's folder even when joined without a check.
        { "abs:", "1.0.2", false },
        { "1..0", "1.0.2", false },
        { "v1", "1.0.2", false },
    };

    [Theory]
    [MemberData(nameof(VersionFolders))]
    public void A_new_first_pack_version_deletes_only_the_old_dotted_version_folder_under_the_root(string oldVersion, string newVersion, bool deleted)
    {
        Write(Path.Combine(ReadWrite, "1.0.1", "x.ab"), "old");
        Write(Path.Combine(ReadWrite, "1.0.2", "x.ab"), "new");
        Write(Path.Combine(ReadWrite, "keep.ab"), "keep");
        // Sits in the parent of the read-write root and would disappear if .. or 1.0/../.. were
        // resolved and deleted.
        Write(Path.Combine(test.Root, "rw", "beside.txt"), "beside");
        // Path.Combine drops its first part when the second is absolute, so a version equal to
        // this folder's path would aim the delete at it.
        string outside = Path.Combine(test.Root, "outside");
        Write(Path.Combine(outside, "x.ab"), "outside");
        UDownload.Setup(ReadWrite, ReadOnly, ReadOnly, null);

        UDownload.ResourceComponent!.RefreshResourceInfos(oldVersion.Replace("abs:", outside, StringComparison.Ordinal), newVersion);

        Assert.Equal(!deleted, Directory.Exists(Path.Combine(ReadWrite, "1.0.1")));
        Assert.True(File.Exists(Path.Combine(ReadWrite, "1.0.2", "x.ab")));
        Assert.True(File.Exists(Path.Combine(ReadWrite, "keep.ab")));
        Assert.True(File.Exists(Path.Combine(test.Root, "rw", "beside.txt")));
        Assert.True(File.Exists(Path.Combine(outside, "x.ab")));
    }

    /// <summary>
    /// Drives the same clean-up through ResourceManager: the stored 1.0.1 is the version before,
    /// and saving 1.0.2 must remove its folder and take its place in the preferences.
    /// </summary>
    [Fact]
    public void Saving_the_first_pack_version_deletes_the_folder_of_the_one_before()
    {
        Write(Path.Combine(ReadWrite, "1.0.1", "x.ab"), "old");
        Preferences.SetString("UDownloadFirstPackVersion", "1.0.1");
        UDownload.Setup(ReadWrite, ReadOnly, ReadOnly, null);
        var module = new ResourceManager();
        try
        {
            module.SetReadWritePath(ReadWrite);
            module.InternalResourceVersion = "1.0.2";
            module.SaveHotUpdateVersion(false);
        }
        finally
        {
            module.Shutdown();
        }

        Assert.False(Directory.Exists(Path.Combine(ReadWrite, "1.0.1")));
        Assert.Equal("1.0.2", Preferences.GetString("UDownloadFirstPackVersion", string.Empty));
        Assert.Equal(string.Empty, Preferences.GetString("UDownloadUpdatingVersion", "unset"));
    }

    [Fact]
    public void Addresses_join_the_address_root_and_the_record_table_keeps_first_pack_records_only()
    {
        UDownload.Setup(ReadWrite, ReadOnly, string.Empty, null);
        // Fetched once and kept across the second Setup: the later assertions expect this same
        // object to follow the new address root.
        ResourceComponent component = UDownload.ResourceComponent!;
        Assert.Equal("ui\\a.ab", component.GetAddress("ui\\a.ab"));
        Assert.True(component.ValidHotUpdateState());

        UDownload.Setup(ReadWrite, ReadOnly, ReadOnly, null);
        Assert.Equal(ReadOnly + "/ui/a.ab", component.GetAddress("ui\\a.ab"));

        // Priorities 2 and 3 lie on either side of the limit: both records are passed in the same
        // way, yet the one with priority 3 cannot be looked up afterwards.
        var first = new ResourceManager.ResourceName("a.ab", 2);
        var silent = new ResourceManager.ResourceName("b.ab", 3);
        var record = new ResourceManager.ResourceInfo(first, 1, "m", 1, false, true);
        component.RefreshResourceInfo(first, "p/a", record, true);
        component.RefreshResourceInfo(silent, "p/b", new ResourceManager.ResourceInfo(silent, 1, "m", 1, false, true), true);
        Assert.Same(record, component.GetResourceInfo("p/a"));
        Assert.True(record.ValidInReadOnly);
        Assert.Null(component.GetResourceInfo("p/b"));
        // A null record with the last argument false removes the entry under that path.
        component.RefreshResourceInfo(first, "p/a", null, false);
        Assert.Null(component.GetResourceInfo("p/a"));
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
