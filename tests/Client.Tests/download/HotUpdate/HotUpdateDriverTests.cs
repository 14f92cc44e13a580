/*
 * Runs complete updates through UDownload, with CdnPeer servers on loopback and real folders on
 * disk. BuildContent makes an installed version 1.0.1 and a CDN holding 1.0.2, and a nested Run
 * creates a host over the test's folders, sets the facade up, starts the update and records
 * results and states. Next steps frames until a further completion arrives. Tests inject faults
 * through the peers, the file system or the host's reachability, then often mend them and retry on
 * the same Run. Two Run objects in one test stand for two launches of the game over the same
 * folders.
 */
using ContentBuilder;
using LocalServices.Cdn;
using LocalServices.Peers;
using QV.UNet.Utility;
using QVFramework;
using QVFramework.Download;
using Stage;

namespace Client.Tests.Download;

/// <summary>The whole hot update as game code runs it through the facade, against CDN peers on loopback.</summary>
public sealed class HotUpdateDriverTests : IAsyncDisposable
{
    /// <summary>
    /// Limit for a wait on frames; a run that gets stuck fails its test after this time.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("qv-driver-");
    /// <summary>
    /// Peers are collected here as StartPeer starts them, so DisposeAsync can stop them whatever
    /// the test's outcome.
    /// </summary>
    private readonly List<CdnPeer> peers = [];

    private string Root => folder.FullName;

    /// <summary>
    /// Must lie under the "ro" folder that Run gives its host as the read-only data path, since
    /// BuildContent installs version 1.0.1 here.
    /// </summary>
    private string ReadOnlyRoot => Path.Combine(Root, "ro", "assetsBundle");

    /// <summary>
    /// Lies under the host's persistent data path and outlives a single Run, so a second Run sees
    /// what the first one installed.
    /// </summary>
    private string ReadWriteRoot => Path.Combine(Root, "rw", "assetsBundle");

    private string CdnRoot => Path.Combine(Root, "cdn");

    public async ValueTask DisposeAsync()
    {
        // The peers serve files from the temporary folder, so they are stopped before it is
        // deleted.
        foreach (CdnPeer peer in peers)
        {
            await peer.DisposeAsync();
        }

        folder.Delete(true);
    }

    [Fact]
    public async Task A_first_run_installs_the_new_version_from_the_fastest_root_and_a_second_finds_it_current()
    {
        string md5 = BuildContent();
        CdnPeer slow = await StartPeer("slow");
        CdnPeer fast = await StartPeer("fast");
        // Delaying every path on one peer by 800 ms makes the other the clear winner of the speed
        // check. It is listed second, so simply taking the first root would fail the test.
        slow.Faults.SetPrefix("/", FaultPlan.DelayBy(TimeSpan.FromMilliseconds(800)));
        var reply = new UNetUtility.RspVsn { vsn = "1.0.2", md5 = md5, cdnUrl = [slow.BaseUrl, fast.BaseUrl], speedCheckFile = "" };

        using (var run = new Run(this))
        {
            // The snapshot a progress bar reads when the last group ends: every group of the update with its counts.
            string? groupsAtEnd = null;
            run.Start(reply, () => UDownload.OnGroupDownloadCompleted += (group, _) =>
            {
                if (group == 4)
                {
                    // Taken inside the callback, since the counts have to be complete by the time
                    // the last group reports. Group 1 is unchanged and has nothing to fetch, so
                    // the totalCount filter drops it.
                    groupsAtEnd = string.Join(" ", UDownload.GetDetailInfo()!.groupInfos.Values.Where(g => g.totalCount > 0).OrderBy(g => g.priority)
                        .Select(g => $"{g.priority}:{g.successCount}/{g.totalCount}"));
                }
            });
            var states = new List<int>();
            UDownload.OnDownloadUpdate += info =>
            {
                // The frame that handles the version check already shows the speed check, and the first pack's
                // move goes back to the download: one entry per state of the road.
                if (info.stateChanged && info.state != (int)DownloadState.CopyTempFiles && (states.Count == 0 || states[^1] != info.state))
                {
                    // Skipping CopyTempFiles and repeats leaves one entry per state. Without this
                    // filter the move of the first pack would add a second entry for the download
                    // state.
                    states.Add(info.state);
                }
            };

            (bool, int)? result = run.Next();

            Assert.Equal((true, 0), result);
            Assert.Equal([1, 2, 4, 5, 6], states.ToArray());
            Assert.Equal("2:1/1 3:1/1 4:1/1", groupsAtEnd);
            Assert.Contains(run.Reports.Records, r => r.Type == "network_preference" && r.Extra.Contains("\"domain\":\"" + fast.BaseUrl + "\"", StringComparison.Ordinal));
            // The address the HTTP stack connected to for the chosen CDN.
            Assert.Contains(run.Reports.Records, r => r.Type == "hotupdate_success" && r.Extra.Contains("\"ip\":\"127.0.0.1\"", StringComparison.Ordinal));
            Assert.Equal("1.0.2", run.Host.Preferences.GetString("UDownloadFirstPackVersion", string.Empty));
        }

        // A finished update leaves no staging folder behind.
        Assert.False(Directory.Exists(Path.Combine(ReadWriteRoot, "DownloadCache")));
        // Journal paths are the MD5 names of files. Taking out the speed-check probe and the list
        // leaves the content, which must be the three files in Downloaded: pack.bin, late.bin and
        // later.bin.
        var fetched = fast.Journal.Entries.Concat(slow.Journal.Entries).Select(e => e.Path.TrimStart('/')).Where(p => p != "test10k" && p != md5).Distinct().ToArray();
        Assert.Equal(3, fetched.Length);
        foreach (string name in fetched)
        {
            string path = Path.Combine(ReadWriteRoot, Downloaded[name]);
            Assert.Equal(name, TestContent.Md5Sum(path));
        }

        int fastBefore = fast.Journal.Entries.Count;
        int slowBefore = slow.Journal.Entries.Count;
        // A new host over the same folders. It must recognise the installed version from disk and
        // preferences and end with -2, the code for being up to date already.
        using (var again = new Run(this))
        {
            Assert.Equal((true, -2), again.Update(reply));
        }

        // Skipping the entries of the first run leaves the second run's requests. These may be
        // speed probes but neither the list nor content.
        string[] second = [.. fast.Journal.Entries.Skip(fastBefore).Select(e => e.Path), .. slow.Journal.Entries.Skip(slowBefore).Select(e => e.Path)];
        Assert.NotEmpty(second);
        Assert.All(second, p => Assert.Equal("/test10k", p));
    }

    /// <summary>
    /// Step names are matched by the two switches in the test, one causing the fault and one
    /// mending it, so a new row needs a case in both.
    /// </summary>
    public static TheoryData<string, int> Breaks => new()
    {
        { "network at the speed check", ErrorCode.NetworkUnreachable },
        { "version list", ErrorCode.VersionFileDownloadFailed },
        { "storage", ErrorCode.StorageNotEnough },
        { "first pack move", ErrorCode.MoveGroupFailed },
        { "final move", ErrorCode.MoveStagingFailed },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public async Task A_failed_step_reports_its_code_and_a_retry_after_the_cause_is_mended_installs_everything(string step, int code)
    {
        string md5 = BuildContent();
        CdnPeer cdn = await StartPeer("cdn");
        var reply = new UNetUtility.RspVsn { vsn = "1.0.2", md5 = md5, cdnUrl = [cdn.BaseUrl] };
        // The sizes of the three files that 1.0.2 downloads, as written by BuildContent: 199,500
        // bytes. Changing a size there means changing it here.
        long total = 9500 + 70_000 + 120_000;
        string list = Path.Combine(CdnRoot, md5);
        // A path inside a folder that bears the name of a file to be installed. Creating it puts a
        // directory where pack.bin or extra.bin should land, so the move to that place fails.
        string blocker = Path.Combine(ReadWriteRoot, step == "final move" ? "extra.bin" : "pack.bin", "in-the-way");

        using var run = new Run(this);
        // The fault is set up after initialisation and before the start, so it is met by the run
        // itself rather than by Setup or InitDownload.
        run.Start(reply, () =>
        {
            switch (step)
            {
                case "network at the speed check":
                    run.Host.App.Reachability = NetworkReachability.None;
                    break;
                case "version list":
                    File.Move(list, list + ".away");
                    break;
                case "storage":
                    // Free space of exactly the download size plus the reserve is not enough. One
                    // byte more, set before the retry, is, so the two values pin the boundary.
                    UDownload.SetCheckAvailableSpace(_ => total + UDownload.RedundantSize);
                    break;
                case "first pack move":
                    Directory.CreateDirectory(blocker);
                    break;
                case "final move":
                    // Something still staged when the download ends, whose place is taken.
                    UDownload.OnGroupDownloadCompleted += (group, ok) =>
                    {
                        // Group 2 is the first pack. Staging the extra file once that group is
                        // done keeps it out of the first pack's own move, so the failure comes at
                        // the final one.
                        if (group == 2 && ok)
                        {
                            Directory.CreateDirectory(Path.Combine(ReadWriteRoot, "DownloadCache"));
                            File.WriteAllText(Path.Combine(ReadWriteRoot, "DownloadCache", "extra.bin"), "late");
                            // Not empty, so the end of the download leaves it where it is.
                            Directory.CreateDirectory(blocker);
                            File.WriteAllText(Path.Combine(blocker, "keep"), "x");
                        }
                    };
                    break;
            }
        });

        Assert.Equal((false, code), run.Next());
        // The final move happens after the download has already reached Success, so that state
        // remains although the completion reports failure. The other faults stop earlier and end
        // in Failed.
        int expectedState = code == ErrorCode.MoveStagingFailed ? (int)DownloadState.Success : (int)DownloadState.Failed;
        Assert.Equal(expectedState, UDownload.GetDetailInfo()!.state);
        // The trailing comma makes the search match the whole code, so -5 would not be found in
        // -50.
        Assert.Contains(run.Reports.Records, r => r.Type == "update_fail" && r.Extra.Contains("\"error\":" + code + ",", StringComparison.Ordinal));

        switch (step)
        {
            case "network at the speed check":
                run.Host.App.Reachability = NetworkReachability.Lan;
                break;
            case "version list":
                File.Move(list + ".away", list);
                break;
            case "storage":
                UDownload.SetCheckAvailableSpace(_ => total + UDownload.RedundantSize + 1);
                break;
            case "first pack move":
            case "final move":
                // The parent of the blocker is the folder occupying the file's name. Deletion is
                // recursive because it still contains the blocker.
                Directory.Delete(Path.GetDirectoryName(blocker)!, true);
                break;
        }

        UDownload.RetryDownload();

        Assert.Equal((true, 0), run.Next());
        // One failure and one success: the retry adds a single completion.
        Assert.Equal(2, run.Results.Count);
        Assert.Contains((int)DownloadState.CheckResource, run.States);
        Assert.Equal("1.0.2", run.Host.Preferences.GetString("UDownloadFirstPackVersion", string.Empty));
        Assert.False(Directory.Exists(Path.Combine(ReadWriteRoot, "DownloadCache")));
        foreach ((string name, string file) in Downloaded)
        {
            Assert.Equal(name, TestContent.Md5Sum(Path.Combine(ReadWriteRoot, file)));
        }
    }

    /// <summary>
    /// The reply's md5 and vsn are both tried with a separator and with a step to the parent
    /// folder. Both fields must end in the same failure code.
    /// </summary>
    public static TheoryData<string, string> BadReplyNames => new()
    {
        { "md5", "a/b" },
        { "md5", "../x" },
        { "vsn", "a/b" },
        { "vsn", "../x" },
    };

    [Theory]
    [MemberData(nameof(BadReplyNames))]
    public async Task A_reply_name_that_is_not_a_plain_file_name_fails_the_run_as_a_version_list_failure_also_on_retry(string field, string value)
    {
        string md5 = BuildContent();
        CdnPeer cdn = await StartPeer("cdn");
        // One field gets the bad value and the other stays valid, so the failure can be pinned on
        // the field under test.
        var reply = new UNetUtility.RspVsn { vsn = field == "vsn" ? value : "1.0.2", md5 = field == "md5" ? value : md5, cdnUrl = [cdn.BaseUrl] };
        using var run = new Run(this);
        run.Start(reply);

        Assert.Equal((false, ErrorCode.VersionFileDownloadFailed), run.Next());
        Assert.Equal((int)DownloadState.Failed, UDownload.GetDetailInfo()!.state);
        Assert.Contains(run.Reports.Records, r => r.Type == "update_fail" && r.Extra.Contains("\"error\":-5,", StringComparison.Ordinal));
        Assert.Contains(run.Reports.Records, r => r.Type == "hotupdate_fail" && r.Extra.Contains(value, StringComparison.Ordinal));

        UDownload.RetryDownload();
        Assert.Equal((false, ErrorCode.VersionFileDownloadFailed), run.Next());
        // Neither the bad value nor the real list name may reach the CDN. With a bad vsn and a
        // good md5, the run must therefore stop before requesting the list.
        Assert.DoesNotContain(cdn.Journal.Entries, e => e.Path.Contains(value, StringComparison.Ordinal) || e.Path == "/" + md5);
        Assert.Equal(string.Empty, run.Host.Preferences.GetString("UDownloadFirstPackVersion", string.Empty));
    }

    [Fact]
    public async Task A_successful_update_removes_the_download_files_no_transfer_owns()
    {
        string md5 = BuildContent();
        File.WriteAllBytes(Path.Combine(CdnRoot, "other.bin"), TestContent.Bytes(50_000, 9));
        CdnPeer cdn = await StartPeer("cdn");
        // A transfer of someone else's that is still running when the update ends.
        cdn.Faults.Set("/other.bin", FaultPlan.StallAfter(1000));
        var reply = new UNetUtility.RspVsn { vsn = "1.0.2", md5 = md5, cdnUrl = [cdn.BaseUrl] };
        // The names cover the root, a numbered folder, the staging folder and a deeper path. What
        // marks a leftover is the .download ending: notes.download.txt merely contains it and must
        // stay.
        string[] stale = ["old-name.bin.download", "3/much-longer-name-than-any-written.bin.download", "DownloadCache/gone.bin.download", "a/b/c.download"];
        string[] kept = ["keep.bin", "notes.download.txt"];
        foreach (string name in stale.Concat(kept))
        {
            string path = Path.Combine(ReadWriteRoot, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, TestContent.Bytes(3000, 7));
        }

        string owned = Path.Combine(ReadWriteRoot, "other.bin");
        using var run = new Run(this);
        int serial = 0;
        // The foreign download is added before the update starts, so that both share the manager
        // during the run.
        run.Start(reply, () => serial = GameFrameworkEntry.GetModule<DownloadManager>().AddDownload(owned, cdn.BaseUrl + "other.bin"));
        // Waits for the partial file to exist. Otherwise the update might end before there was
        // anything for its clean-up to spare.
        Assert.True(run.Host.RunUntil(() => File.Exists(owned + ".download"), Bound));

        Assert.Equal((true, 0), run.Next());
        Assert.All(stale, name => Assert.False(File.Exists(Path.Combine(ReadWriteRoot, name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(ReadWriteRoot, name)), name));
        Assert.True(File.Exists(owned + ".download"));
        // True here shows that the transfer was still registered after the update, not just that
        // its file had been left.
        Assert.True(GameFrameworkEntry.GetModule<DownloadManager>().RemoveDownload(serial));
    }

    [Fact]
    public async Task Fifteen_seconds_without_network_while_downloading_fail_the_run_and_a_retry_fetches_only_what_is_left()
    {
        string md5 = BuildContent();
        CdnPeer cdn = await StartPeer("cdn");
        string slowFile = Downloaded.Single(d => d.Value == "later.bin").Key;
        string doneFile = Downloaded.Single(d => d.Value == "late.bin").Key;
        // Slowing later.bin leaves time to cut the network after late.bin has been installed but
        // before the update is complete.
        cdn.Faults.Set("/" + slowFile, FaultPlan.Throttle(40_000));
        var reply = new UNetUtility.RspVsn { vsn = "1.0.2", md5 = md5, cdnUrl = [cdn.BaseUrl] };
        using var run = new Run(this);
        var updated = new List<string>();
        run.Start(reply, () => UDownload.OnResourceUpdated += e => updated.Add(e.Name));
        // Both conditions matter: one file is finished, and the run is still in the downloading
        // state when the network goes.
        Assert.True(run.Host.RunUntil(() => updated.Contains("late.bin") && UDownload.GetDetailInfo()!.state == (int)DownloadState.Update, Bound));

        run.Host.App.Reachability = NetworkReachability.None;
        // The boundary is walked in frames. After fifteen seconds the run is paused with no
        // result, a further 0.1 s still gives none, and the next 0.1 s brings the failure.
        for (int second = 0; second < 15; second++)
        {
            run.Host.Step(1f);
        }

        Assert.Empty(run.Results);
        Assert.True(UDownload.GetPauseState());
        run.Host.Step(0.1f);
        Assert.Empty(run.Results);
        run.Host.Step(0.1f);
        Assert.Equal([(false, ErrorCode.NetworkUnreachable)], run.Results);
        Assert.Contains(run.Reports.Records, r => r.Type == "update_fail" && r.Extra.Contains("\"step_type\":5,", StringComparison.Ordinal));

        run.Host.App.Reachability = NetworkReachability.Lan;
        int before = cdn.Journal.Entries.Count;
        UDownload.RetryDownload();

        Assert.Equal((true, 0), run.Next());
        // Requests made after the retry, without the speed probe. The one path allowed is
        // later.bin, so late.bin and the list must not be fetched again.
        string[] after = cdn.Journal.Entries.Skip(before).Select(e => e.Path.TrimStart('/')).Where(p => p != "test10k").ToArray();
        Assert.All(after, p => Assert.Equal(slowFile, p));
        Assert.Single(cdn.Journal.Entries, e => e.Path == "/" + doneFile);
        Assert.Equal(slowFile, TestContent.Md5Sum(Path.Combine(ReadWriteRoot, "later.bin")));
    }

    [Fact]
    public async Task A_check_that_cannot_complete_fails_again_on_retry_and_installs_nothing()
    {
        BuildContent();
        // A remote list that arrives whole and matches its name, but is no list.
        byte[] broken = "{ \"IsValid\": true, \"manifiest\": [ { \"path\": "u8.ToArray();
        string md5 = TestContent.Md5(broken);
        // Stored under its own MD5, the broken list passes as a correct download. The failure
        // therefore comes from reading it in the check step.
        File.WriteAllBytes(Path.Combine(CdnRoot, md5), broken);
        CdnPeer cdn = await StartPeer("cdn");
        var reply = new UNetUtility.RspVsn { vsn = "1.0.2", md5 = md5, cdnUrl = [cdn.BaseUrl] };
        using var run = new Run(this);
        run.Start(reply);

        // This failure carries code 0, the same number a successful run reports, so the boolean
        // has to be looked at together with the code.
        Assert.Equal((false, 0), run.Next());
        Assert.Contains((int)DownloadState.CheckResource, run.States);
        UDownload.RetryDownload();
        Assert.Equal((false, 0), run.Next());

        Assert.Equal((int)DownloadState.Failed, UDownload.GetDetailInfo()!.state);
        // The retry ran the check again rather than reporting the missing parts as a finished download.
        Assert.Equal(2, run.States.Count(s => s == (int)DownloadState.CheckResource));
        Assert.DoesNotContain((int)DownloadState.Success, run.States);
        Assert.Equal(string.Empty, run.Host.Preferences.GetString("UDownloadFirstPackVersion", string.Empty));
        Assert.All(Downloaded.Values, name => Assert.False(File.Exists(Path.Combine(ReadWriteRoot, name))));
        // No content file was requested in either attempt, so the failed check did not lead to a
        // partial download.
        Assert.DoesNotContain(cdn.Journal.Entries, e => Downloaded.ContainsKey(e.Path.TrimStart('/')));
    }

    [Fact]
    public async Task A_new_start_after_an_ended_run_checks_again_on_the_same_agents()
    {
        string md5 = BuildContent();
        CdnPeer cdn = await StartPeer("cdn");
        var reply = new UNetUtility.RspVsn { vsn = "1.0.2", md5 = md5, cdnUrl = [cdn.BaseUrl] };
        using var run = new Run(this);
        run.Start(reply);
        Assert.Equal((true, 0), run.Next());
        int agents = GameFrameworkEntry.GetModule<DownloadManager>().TotalAgentCount;

        // A start after a finished run repeats the check on the same host and ends with -2,
        // because the files are now current.
        UDownload.StartDownload(false);
        Assert.Equal((true, -2), run.Next());
        // Nothing was downloaded: a start in this state is refused.
        UDownload.StartDownload(true);
        // A few frames give a wrongly accepted start the chance to change the state or add a third
        // result.
        run.Host.RunFrames(5);
        Assert.Equal((int)DownloadState.AlreadyUpdated, UDownload.GetDetailInfo()!.state);
        Assert.Equal(2, run.Results.Count);

        Assert.Equal(agents, GameFrameworkEntry.GetModule<DownloadManager>().TotalAgentCount);
        // Matches the agent count that Run.Start passes to InitDownload.
        Assert.Equal(4, agents);
    }

    // CDN name of every file the new version downloads, and where it lands.
    private Dictionary<string, string> Downloaded { get; } = new(StringComparer.Ordinal);

    // Version 1.0.1 ships in the read-only root; 1.0.2 changes one first-pack file and adds two later ones.
    private string BuildContent()
    {
        string old = Path.Combine(Root, "content-old");
        Write(old, "1/base.bin", 4000, 1);
        Write(old, "2/pack.bin", 9000, 2);
        // This build's CDN output is not served to anyone. What counts is the read-only folder it
        // fills, which is the installed version.
        HotUpdateContent.Build(old, Path.Combine(Root, "cdn-old"), ReadOnlyRoot, "1.0.1");

        string next = Path.Combine(Root, "content-new");
        // Same length and seed as in the old version, hence the same bytes and MD5. This file must
        // not be downloaded, so it is not added to Downloaded.
        Write(next, "1/base.bin", 4000, 1);
        Add(Write(next, "2/pack.bin", 9500, 3), "pack.bin");
        Add(Write(next, "3/late.bin", 70_000, 4), "late.bin");
        Add(Write(next, "4/later.bin", 120_000, 5), "later.bin");
        // The result is the MD5 naming the list, which tests pass on in the reply. The read-only
        // output goes to an unused folder so that the installed 1.0.1 stays untouched.
        return HotUpdateContent.Build(next, CdnRoot, Path.Combine(Root, "ro-new"), "1.0.2");
    }

    /// <summary>
    /// Keyed by MD5, because that is the name a file has in the journal and on the CDN. Tests look
    /// an install name up from there.
    /// </summary>
    private void Add(byte[] bytes, string name) => Downloaded[TestContent.Md5(bytes)] = name;

    private static byte[] Write(string content, string name, int length, int seed)
    {
        string path = Path.Combine(content, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] bytes = TestContent.Bytes(length, seed);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>
    /// Peers started in one test share CdnRoot, so they offer the same content and differ by
    /// address and faults alone.
    /// </summary>
    private async Task<CdnPeer> StartPeer(string name)
    {
        var peer = new CdnPeer(CdnRoot, name: name);
        await peer.StartAsync();
        peers.Add(peer);
        return peer;
    }

    /// <summary>One process of the game: its own host over the test's folders, set up as asset loading does.</summary>
    private sealed class Run : IDisposable
    {
        private readonly HotUpdateDriverTests test;

        public Run(HotUpdateDriverTests test)
        {
            this.test = test;
            // Built on folders that belong to the test, so files outlive the host when the Run is
            // disposed.
            Host = FrameHost.CreateHeadless(new HostOptions
            {
                ReadOnlyDataPath = Path.Combine(test.Root, "ro"),
                PersistentDataPath = Path.Combine(test.Root, "rw"),
            }.WithClient());
            Reports = new RecordingReportSink(Host);
        }

        public FrameHost Host { get; }

        public RecordingReportSink Reports { get; }

        public List<(bool, int)> Results { get; } = [];

        public List<int> States { get; } = [];

        public (bool, int)? Update(UNetUtility.RspVsn reply)
        {
            Start(reply);
            return Next();
        }

        /// <summary>
        /// Sets up, initialises, subscribes and then starts. beforeStart runs after the handlers
        /// are in place and before the start, which is where tests add faults, their own handlers
        /// or other downloads.
        /// </summary>
        public void Start(UNetUtility.RspVsn reply, Action? beforeStart = null)
        {
            // Nullable so that a callback that was not called by the time Setup returns also fails
            // the assertion, as null is not true.
            bool? setUp = null;
            UDownload.Setup(test.ReadWriteRoot, test.ReadOnlyRoot, test.ReadOnlyRoot, ok => setUp = ok);
            Assert.True(setUp);
            Assert.True(UDownload.InitDownload(reply, "game", 4, null));
            UDownload.OnDownloadCompleted += (ok, code) => Results.Add((ok, code));
            UDownload.OnDownloadUpdate += info =>
            {
                // Consecutive repeats are dropped, but a state that is entered again later is
                // recorded again. Tests rely on this to count how often the resource check ran.
                if (info.stateChanged && (States.Count == 0 || States[^1] != info.state))
                {
                    States.Add(info.state);
                }
            };

            // Groups after the first pack come down once the game lets them, as a game does on entering play.
            UDownload.OnGroupDownloadCompleted += (group, ok) =>
            {
                if (group == 2 && ok)
                {
                    // Without this call the update would not go on to groups 3 and 4, and waiting
                    // tests would run into the bound.
                    UDownload.StartSilenceUpdate();
                }
            };
            beforeStart?.Invoke();
            UDownload.StartDownload(false);
        }

        /// <summary>Frames until the next completion; none when the bound passed.</summary>
        public (bool, int)? Next()
        {
            // The count is taken on entry, so a completion delivered before this call is not
            // returned by it. Start or retry first, then call this once for each expected
            // completion.
            int seen = Results.Count;
            // The wait ends in a failed assertion when the bound passes. The message lists the
            // state and the reports, as these show where a stuck run stopped.
            Assert.True(Host.RunUntil(() => Results.Count > seen, Bound), "the update did not end: state " + UDownload.GetDetailInfo()!.state + "; " + string.Join(" | ", Reports.Records.Select(r => r.Type + " " + r.Name + " " + r.Extra)));
            return Results[seen];
        }

        public void Dispose()
        {
            // The facade is shut down while its host still exists, and one more frame runs before
            // the report sink and the host are disposed.
            UDownload.Shutdown();
            Host.Step();
            Reports.Dispose();
            Host.Dispose();
        }
    }
}
