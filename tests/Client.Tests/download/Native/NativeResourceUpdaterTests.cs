/*
 * Runs whole updates through the native updater. A test publishes files with a priority group
 * each, publishes their list, and starts the run with UpdateAsync; it then compares the events
 * collected in the Run with the files on disk and the requests the CDN peer journaled. The
 * publishing, running and tree checks come from HotUpdateSteps. NativeRig turns the platform
 * downloader on before the rig starts, because the setting is what selects the updater. Waiting
 * goes through the rig's RunUntil; with a condition that is never true it just keeps the rig
 * running for the given time.
 */
using System.Text.Json;
using LocalServices.Peers;
using QVFramework.Download;
using static Client.Tests.Download.HotUpdateSteps;

namespace Client.Tests.Download;

/// <summary>The hot update over the platform's batch downloader, end to end against a loopback CDN.</summary>
public sealed class NativeResourceUpdaterTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task The_setting_alone_chooses_the_updater_over_the_platform_downloader()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(1);
        rig.Module.SetupResourceUpdater();
        Assert.IsType<ResourceManager.ResourceUpdater>(rig.Module.Updater);

        rig.Reports.Host.Settings.Set(NativeDownloadManager.EnabledSetting.Path, "true");
        // The setting takes effect when the updater is set up, so the setup has to run again after
        // the change.
        rig.Module.SetupResourceUpdater();
        Assert.IsType<ResourceManager.NativeResourceUpdater>(rig.Module.Updater);
    }

    [Fact]
    public async Task Three_hundred_files_arrive_whole_verified_and_listed_with_the_groups_announced_in_order()
    {
        await using HotUpdateRig rig = await NativeRig();
        var random = new Random(118);
        List<Published> files = [];
        // The remainder spreads the files evenly, 75 to a group: i = 0 goes to g1, i = 5 to g2.
        // The fixed seed keeps the sizes the same from run to run.
        for (int i = 0; i < 300; i++)
        {
            files.Add(Publish(rig, $"g{i % 4 + 1}/资源_{i}.ab", TestContent.Bytes(random.Next(200, 30_000), 500 + i), i % 4 + 1));
        }

        // At 6,291,467 bytes this is far larger than the rest, and it makes group 3 hold 76 files
        // instead of 75.
        files.Add(Publish(rig, "big/six.ab", TestContent.Bytes(6 * 1_048_576 + 11, 5), 3));
        string listMd5 = PublishList(rig, files);

        Run run = await UpdateAsync(rig, listMd5, expectUpdates: files.Count);

        Assert.False(run.AllComplete.Single().Failure);
        Assert.Empty(run.Failures);
        Assert.Equal([1, 2, 3, 4], run.Groups);
        // Files may be verified in any order, so both sides are sorted before they are compared.
        Assert.Equal(files.Select(f => f.Name).Order(StringComparer.Ordinal), run.Verified.Order(StringComparer.Ordinal));
        AssertTree(rig, files);
        // One whole request per file, the large one included: the platform takes no byte ranges.
        Assert.All(files, f => Assert.Null(Assert.Single(rig.Peers[0].Journal.For("/" + f.Md5)).Range));
        Dictionary<string, JsonElement>[] groups = GroupReports(rig, "group_update_success");
        Assert.Equal([1, 2, 3, 4], groups.Select(g => g["group"].GetInt32()));
        Assert.All(groups, g => Assert.Equal(["total_time", "total_size", "total_files", "group", "group_type"], g.Keys));
        Assert.Equal(files.Count(f => f.Priority == 3), groups[2]["total_files"].GetInt32());

        // A second run over the same list must find nothing to update and count the 301 files as
        // already downloaded.
        Run again = await UpdateAsync(rig, listMd5, expectUpdates: 0);
        Assert.Equal(files.Count, again.Check!.Value.DownloadedCount);
    }

    /// <summary>
    /// A flipped byte keeps the length right, so the content check has to catch it. Seven extra
    /// bytes fail on size instead. For an HTTP error the status itself is the failure code. A null
    /// plan means the body is replaced rather than a fault set.
    /// </summary>
    public static TheoryData<string, FaultPlan?, int, int> BrokenFiles => new()
    {
        // What is wrong with one file of the first group, and the code its failure carries.
        { "one byte of the body flipped", FaultPlan.FlipByte(100), 0, ErrorCode.FileVerificationFailed },
        { "a body longer than listed", null, 7, ErrorCode.WrongFileSize },
        { "the cdn answers 500", FaultPlan.Answer(500), 0, 500 },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public async Task A_broken_file_ends_the_run_never_lands_and_the_retry_fetches_only_what_is_left(string _, FaultPlan? fault, int extraBytes, int code)
    {
        await using HotUpdateRig rig = await NativeRig();
        List<Published> files = [];
        for (int i = 0; i < 8; i++)
        {
            files.Add(Publish(rig, $"x/{i}.ab", TestContent.Bytes(4000 + i, 70 + i), 1));
        }

        // A file of a later group, which the failed first group leaves for the retry.
        files.Add(Publish(rig, "y/later.ab", TestContent.Bytes(5000, 80), 3));
        string listMd5 = PublishList(rig, files);
        Published broken = files[2];
        if (fault != null)
        {
            rig.Peers[0].Faults.Set("/" + broken.Md5, fault);
        }
        else
        {
            // Just the served body changes; the published list keeps the true size and digest. For
            // files[2] that means 4009 bytes served against 4002 listed.
            rig.OnCdn(broken.Md5, [.. broken.Bytes, .. new byte[extraBytes]]);
        }

        Run run = await UpdateAsync(rig, listMd5, expectUpdates: files.Count, expectFailure: true);
        // The run's end is announced before its workers are necessarily gone. Waiting for them,
        // and a little longer, lets a late event or file show up before the asserts that allow one
        // completion and one failure.
        Assert.True(rig.RunUntil(() => rig.Module.WorkerCount == 0, Bound));
        rig.RunUntil(() => false, TimeSpan.FromMilliseconds(200));

        Assert.Equal([(true, 1)], run.AllComplete);
        Assert.Equal([(broken.Name, code)], run.Failures);
        Assert.Single(GroupReports(rig, "group_update_fail"));
        // Neither the final place nor the staging folder may hold the broken file, whole or as a
        // partial ".download".
        foreach (string path in new[] { broken.Name, "DownloadCache/" + broken.Name })
        {
            Assert.False(File.Exists(rig.ReadWrite(path)), path);
            Assert.False(File.Exists(rig.ReadWrite(path + ".download")), path + ".download");
        }

        // Listed are exactly the files verified before the run ended, and each of them is in place (staged or moved).
        string[] listed = File.Exists(rig.ReadWrite("AssetBundle.json")) ? [.. ReadList(rig).Select(r => r.path)] : [];
        Assert.Equal(run.Verified.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
        Assert.All(run.Verified, name => Assert.True(File.Exists(rig.ReadWrite(name)) || File.Exists(rig.ReadWrite("DownloadCache/" + name)), name));

        rig.Peers[0].Faults.ClearAll();
        rig.OnCdn(broken.Md5, broken.Bytes);
        // Copied now because the retry adds to run.Verified. AllComplete is cleared before the
        // retry, or the wait below would end at once on the first run's entry. Failures is left as
        // it is, so comparing it again shows that the retry added none.
        string[] verifiedFirst = [.. run.Verified];
        run.AllComplete.Clear();
        rig.Module.RetryDownload(1, false, null);
        Assert.True(rig.RunUntil(() => run.AllComplete.Count > 0, Bound), "retry did not end");
        Assert.False(run.AllComplete.Single().Failure);
        Assert.Equal([(broken.Name, code)], run.Failures);
        Assert.DoesNotContain(rig.Reports.Errors, e => e.StartsWith("Logic error", StringComparison.Ordinal));
        AssertTree(rig, files);
        // One request over both runs: what was verified before the failure is not fetched again.
        Assert.All(files.Where(f => verifiedFirst.Contains(f.Name)), f => Assert.Single(rig.Peers[0].Journal.For("/" + f.Md5)));
    }

    [Fact]
    public async Task The_silent_pack_waits_for_its_start_and_a_file_asked_for_by_name_goes_ahead_of_it()
    {
        await using HotUpdateRig rig = await NativeRig();
        List<Published> files =
        [
            Publish(rig, "p1.ab", TestContent.Bytes(900, 1), 1), Publish(rig, "p2.ab", TestContent.Bytes(900, 2), 2),
            Publish(rig, "later/wanted.ab", TestContent.Bytes(800, 3), 4), Publish(rig, "later/other.ab", TestContent.Bytes(700, 4), 5),
        ];
        // With silent false the later groups stay put until StartSilenceUpdate is called.
        Run run = await UpdateAsync(rig, PublishList(rig, files), expectUpdates: files.Count, silent: false);

        Assert.True(rig.RunUntil(() => run.Groups.Count >= 3, Bound), "first pack not announced");
        // Group 3 has no files here and is still announced, straight after group 2.
        Assert.Equal([1, 2, 3], run.Groups);
        Assert.True(File.Exists(rig.ReadWrite("p2.ab")));
        Assert.Empty(rig.Peers[0].Journal.For("/" + files[2].Md5));

        // The named file is fetched although the silent pack has not started, and a name that is
        // not in the list is ignored. The run does not complete, because later/other.ab is still
        // missing and has not even been requested.
        rig.Module.UpdateResource("later/wanted.ab");
        rig.Module.UpdateResource("not/a/candidate.ab");
        Assert.True(rig.RunUntil(() => run.Verified.Contains("later/wanted.ab"), Bound), "the wanted file did not arrive");
        Assert.Empty(run.AllComplete);
        Assert.Empty(rig.Peers[0].Journal.For("/" + files[3].Md5));

        rig.Module.StartSilenceUpdate();
        Assert.True(rig.RunUntil(() => run.AllComplete.Count > 0, Bound), "silent pack did not end");
        Assert.Equal([1, 2, 3, 4, 5], run.Groups);
        // One completion for the whole run, carrying the last group, 5; the end of the first pack
        // did not raise one.
        Assert.Equal([(false, 5)], run.AllComplete);
        Assert.Empty(run.Failures);
        AssertTree(rig, files);
        Assert.All(files, f => Assert.Single(rig.Peers[0].Journal.For("/" + f.Md5)));
    }

    [Fact]
    public async Task A_pause_holds_the_platform_batch_mid_file_and_the_resume_finishes_it()
    {
        await using HotUpdateRig rig = await NativeRig();
        List<Published> files = [];
        for (int i = 0; i < 4; i++)
        {
            files.Add(Publish(rig, $"p/{i}.ab", TestContent.Bytes(300_000 + i, 90 + i), 3));
        }

        // The batch goes in descending path order: the first file comes slowly, so the pause finds it mid-transfer.
        Published first = files[^1];
        rig.Peers[0].Faults.Set("/" + first.Md5, FaultPlan.Throttle(100_000));
        Run run = await UpdateAsync(rig, PublishList(rig, files), expectUpdates: files.Count, silent: false);
        rig.Module.StartSilenceUpdate();
        // The partial file on disk serves as the progress gauge: once it has any bytes, the
        // transfer is under way and the pause lands in the middle of it.
        var partial = new FileInfo(rig.ReadWrite(first.Name) + ".download");
        Assert.True(rig.RunUntil(() => Grown(partial) > 0, Bound), "the first file did not start");

        rig.Module.PauseUpdateResources(true);
        // Bytes already on their way may still be written just after the pause, so the length is
        // taken after 300 ms and must then stay the same for 1.5 seconds.
        rig.RunUntil(() => false, TimeSpan.FromMilliseconds(300));
        long held = Grown(partial);
        rig.RunUntil(() => false, TimeSpan.FromMilliseconds(1500));
        Assert.Equal(held, Grown(partial));
        Assert.Empty(run.Verified);
        // The other three files must not have been requested, or the pause would have let the
        // batch move on to its next file.
        Assert.All(files.Take(files.Count - 1), f => Assert.Empty(rig.Peers[0].Journal.For("/" + f.Md5)));

        rig.Module.PauseUpdateResources(false);
        Assert.True(rig.RunUntil(() => run.AllComplete.Count > 0, Bound), "the resumed batch did not end");
        Assert.False(run.AllComplete.Single().Failure);
        AssertTree(rig, files);
    }

    // Not async: the rig's host must stay the current host of the test's flow.
    private static Task<HotUpdateRig> NativeRig() =>
        HotUpdateRig.StartAsync(1, prepare: host => host.Settings.Set(NativeDownloadManager.EnabledSetting.Path, "true"));

    /// <summary>
    /// FileInfo caches what it read, so without Refresh the length would never seem to change. A
    /// file that does not exist yet, or no longer does, counts as 0.
    /// </summary>
    private static long Grown(FileInfo file)
    {
        file.Refresh();
        return file.Exists ? file.Length : 0;
    }

    /// <summary>
    /// Picks the reports of one type in the order they were recorded and parses their JSON extras.
    /// The dictionary keeps the order in which keys were read, which the check of the key list
    /// relies on.
    /// </summary>
    private static Dictionary<string, JsonElement>[] GroupReports(HotUpdateRig rig, string name) =>
        [.. rig.Reports.Records.Where(r => r.Type == name).Select(r => JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(r.Extra)!)];
}
