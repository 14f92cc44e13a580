/*
 * Runs the package updater against a loopback package server and checks each stage: header
 * request, free space, stored or partial files, offer, transfer, verification and retry. The usual
 * path is to start the rig, run frames until an offer appears, resume as the player would, and run
 * frames until a completion is recorded. Nothing advances between those calls, so a fault set
 * after the offer hits the transfer and one set before the start hits the header request.
 * Completions, offers and journal entries accumulate in the rig, which is why a retry is awaited
 * as the second completion.
 */
using System.Security.Cryptography;
using LocalServices.Peers;
using QVFramework.Download;

namespace Client.Tests.Download;

public sealed class ApkResourceUpdaterTests
{
    private const int SmallLength = 300_000;

    /// <summary>
    /// Columns are label, fault, expected state, completion code and the error_type of the
    /// analytics event. The last two differ for unusable headers (5002 and 13) but agree for error
    /// statuses (1000 and 1000).
    /// </summary>
    public static TheoryData<string, FaultPlan, ApkDownloadState, int, int> HeaderCases => new()
    {
        { "no Content-MD5", FaultPlan.Omit("Content-MD5"), ApkDownloadState.InvalidLengthOrMd5, 5002, 13 },
        { "no Content-Length", FaultPlan.Omit("Content-Length"), ApkDownloadState.InvalidLengthOrMd5, 5002, 13 },
        { "digest of 3 bytes", FaultPlan.Header("Content-MD5", "AAAA"), ApkDownloadState.InvalidLengthOrMd5, 5002, 13 },
        { "digest not Base64", FaultPlan.Header("Content-MD5", "not base64 at all!"), ApkDownloadState.InvalidLengthOrMd5, 5002, 13 },
        { "length beyond 32 bits", FaultPlan.Header("Content-Length", "5000000000"), ApkDownloadState.InvalidLengthOrMd5, 5002, 13 },
        { "server error", FaultPlan.Answer(503), ApkDownloadState.Failed, 1000, 1000 },
        { "not found", FaultPlan.Answer(404), ApkDownloadState.Failed, 1000, 1000 },
    };

    [Theory]
    [MemberData(nameof(HeaderCases))]
    public async Task A_header_answer_without_usable_length_and_digest_ends_the_attempt_before_any_transfer(string name, FaultPlan plan, ApkDownloadState state, int code, int errorType)
    {
        _ = name;
        await using var rig = await ApkRig.StartAsync(ApkRig.RandomPackage(SmallLength, 1));
        // Must be set before the start: the one-time fault is then used up by the header request,
        // the first one the updater sends.
        rig.Peer.Faults.SetOnce(ApkRig.PackagePath, plan);
        rig.Start();
        Assert.True(rig.RunUntilCompletions(1));
        Assert.Equal((state, code), rig.LastCompletion);
        Assert.Empty(rig.Gets);
        Assert.Empty(rig.Offers);
        var fail = Assert.Single(rig.Events("apk_download_fail"));
        Assert.Equal(errorType, Convert.ToInt32(fail["error_type"]));
        // No transfer began, so no time may be reported for it.
        Assert.Equal(0d, Convert.ToDouble(fail["total_time"]));
        Assert.Single(rig.Events("apk_download_start"));
        // The arrays are compared by position, so a renamed, added or moved key fails the test.
        Assert.Equal(
            ["total_time", "total_size", "apk_version", "url_protocol", "url_host", "url_host_ip", "is_jump_store", "error_type"],
            fail.Keys.ToArray());
    }

    [Fact]
    public async Task A_small_package_comes_whole_after_the_confirmation_and_is_verified_into_the_cache()
    {
        await using var rig = await ApkRig.StartAsync(ApkRig.RandomPackage(SmallLength, 2));
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Offers.Count == 1));
        // The rig tags offers by the event that raised them: "lan" for OnConfirmDownload,
        // "carrier" for OnConfirmDownloadInCarrier.
        Assert.Equal(("lan", (long)SmallLength), rig.Offers[0]);
        // Waiting for the player: nothing is fetched.
        rig.RunUntil(() => false, TimeSpan.FromMilliseconds(100));
        Assert.Empty(rig.Gets);

        rig.Resume();
        Assert.True(rig.RunUntilCompletions(1));
        Assert.Equal((ApkDownloadState.Success, 0), rig.LastCompletion);
        Assert.Equal(rig.StoredPath, rig.Updater!.ResourcePath);
        Assert.Equal(rig.Package, File.ReadAllBytes(rig.StoredPath));
        Assert.False(File.Exists(rig.StoredPath + ".download"));
        var get = Assert.Single(rig.Gets);
        // A package of this size is requested without a Range header, while the 50 MiB package
        // further down is fetched in four GETs.
        Assert.Null(get.Range);
        Assert.True(rig.Updater.StartUpdateTime > 0);
        var success = Assert.Single(rig.Events("apk_download_success"));
        Assert.Equal("2.5.0", success["apk_version"]);
        Assert.Equal("http", success["url_protocol"]);
        Assert.Equal("127.0.0.1", success["url_host"]);
        Assert.Equal((long)SmallLength, Convert.ToInt64(success["total_size"]));
    }

    /// <summary>
    /// The margin is added to the package length: 0 gives 300,000 free bytes and proceeds, -1 gives
    /// 299,999 and is refused.
    /// </summary>
    public static TheoryData<int, bool> SpaceCases => new()
    {
        { 0, true },
        { -1, false },
    };

    [Theory]
    [MemberData(nameof(SpaceCases))]
    public async Task Free_space_equal_to_the_length_is_enough_and_one_byte_less_is_not(int margin, bool proceeds)
    {
        await using var rig = await ApkRig.StartAsync(ApkRig.RandomPackage(SmallLength, 3));
        // The probe captures this variable, not its value, so assigning it again below changes
        // what the retry sees.
        long free = SmallLength + margin;
        string? probed = null;
        rig.SpaceProbe = folder =>
        {
            probed = folder;
            return free;
        };
        rig.Start();
        // Waiting for either outcome lets a wrong one fail at the assertions instead of running
        // into the time bound.
        Assert.True(rig.RunUntil(() => rig.Offers.Count == 1 || rig.CompletionCount == 1));
        Assert.Equal(rig.CacheFolder, probed);
        if (proceeds)
        {
            Assert.Empty(rig.Completions);
            return;
        }

        Assert.Equal((ApkDownloadState.Failed, 5004), rig.LastCompletion);
        Assert.Equal(5004, Convert.ToInt32(Assert.Single(rig.Events("apk_download_fail"))["error_type"]));

        // A retry is a new attempt: header request, space check and offer again.
        free = SmallLength;
        rig.Updater!.RetryDownload();
        Assert.True(rig.RunUntil(() => rig.Offers.Count == 1));
        Assert.Equal(2, rig.Heads.Count);
        Assert.Equal(2, rig.Events("apk_download_start").Count);
        rig.Resume();
        // The refused attempt already counted as the first completion.
        Assert.True(rig.RunUntilCompletions(2));
        Assert.Equal((ApkDownloadState.Success, 0), rig.LastCompletion);
    }

    [Fact]
    public async Task A_refused_range_fails_with_416_and_the_retry_fetches_the_package_in_one_whole_get()
    {
        await using var rig = await ApkRig.StartAsync(ApkRig.RandomPackage(SmallLength, 4));
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Offers.Count == 1));
        // Set only after the offer, when the header request is over, so the 416 falls on the GET.
        rig.Peer.Faults.SetOnce(ApkRig.PackagePath, FaultPlan.Answer(416));
        rig.Resume();
        Assert.True(rig.RunUntilCompletions(1));
        Assert.Equal((ApkDownloadState.Failed, 416), rig.LastCompletion);
        // A 416 ends the attempt at once, unlike a 500, which is tried again within the same
        // attempt.
        Assert.Single(rig.Gets);
        Assert.False(File.Exists(rig.StoredPath + ".download"));
        Assert.Contains(rig.Reports.Records, r => r.Name == "OnDownloadFailure" && r.Extra.StartsWith("Server not support range download", StringComparison.Ordinal));

        rig.Updater!.RetryDownload();
        // No second Resume is needed here: this retry goes straight to the transfer without a new
        // offer.
        Assert.True(rig.RunUntilCompletions(2));
        Assert.Equal((ApkDownloadState.Success, 0), rig.LastCompletion);
        var after = rig.Gets.Skip(1).ToArray();
        var whole = Assert.Single(after);
        Assert.Null(whole.Range);
        Assert.Equal(200, whole.Status);
        Assert.Equal(SmallLength, whole.BytesSent);
        // The length and digest of the first header answer serve the retry too; after a lack of
        // space the header request is repeated instead.
        Assert.Single(rig.Heads);
    }

    [Fact]
    public async Task A_correct_stored_package_completes_without_transfer_or_offer()
    {
        await using var rig = await ApkRig.StartAsync(ApkRig.RandomPackage(SmallLength, 5));
        Directory.CreateDirectory(rig.CacheFolder);
        // The stored name is the package's MD5 in hex, so the updater looks for exactly this file
        // once the header has given it the digest.
        File.WriteAllBytes(rig.StoredPath, rig.Package);
        rig.Start();
        Assert.True(rig.RunUntilCompletions(1));
        Assert.Equal((ApkDownloadState.Success, 0), rig.LastCompletion);
        Assert.Empty(rig.Gets);
        Assert.Empty(rig.Offers);
        Assert.Equal(rig.Package, File.ReadAllBytes(rig.StoredPath));
    }

    public static TheoryData<string, int> DamagedCases => new()
    {
        { "one byte flipped", 0 },
        { "cut short", 1 },
        { "empty", 2 },
    };

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public async Task A_damaged_stored_package_is_deleted_and_the_full_size_offered(string name, int damage)
    {
        _ = name;
        await using var rig = await ApkRig.StartAsync(ApkRig.RandomPackage(SmallLength, 6));
        Directory.CreateDirectory(rig.CacheFolder);
        // ToArray copies the package, so the flip below leaves rig.Package intact as the reference
        // for the final comparison.
        byte[] stored = damage switch
        {
            0 => rig.Package.ToArray(),
            1 => rig.Package[..1000],
            _ => [],
        };
        if (damage == 0)
        {
            // XOR with a non-zero value always changes the byte, here at index 150,000. The length
            // stays right, so only the digest can reveal the damage.
            stored[SmallLength / 2] ^= 0x55;
        }

        File.WriteAllBytes(rig.StoredPath, stored);
        // Puts the component in the verifying state beforehand; the check below expects it to have
        // moved to Update by the time of the offer.
        rig.Component.State = ApkDownloadState.VerifyApk;
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Offers.Count == 1));
        // Checked before Resume, so the deletion belongs to the preparation and not to the later
        // transfer.
        Assert.False(File.Exists(rig.StoredPath));
        Assert.Equal(("lan", (long)SmallLength), rig.Offers[0]);
        Assert.Equal(ApkDownloadState.Update, rig.Component.State);
        rig.Resume();
        Assert.True(rig.RunUntilCompletions(1));
        Assert.Equal((ApkDownloadState.Success, 0), rig.LastCompletion);
        Assert.Equal(rig.Package, File.ReadAllBytes(rig.StoredPath));
    }

    [Fact]
    public async Task Preparation_purges_other_files_of_the_cache_and_resumes_the_same_package()
    {
        await using var rig = await ApkRig.StartAsync(ApkRig.RandomPackage(SmallLength, 7));
        Directory.CreateDirectory(rig.CacheFolder);
        // Has the same form as a real stored name, 32 hex digits and ".apk", so the purge must go
        // by the digest and not by the pattern.
        string foreign = Path.Combine(rig.CacheFolder, "0123456789abcdef0123456789abcdef.apk");
        string foreignPartial = foreign + ".download";
        File.WriteAllBytes(foreign, [1, 2, 3]);
        File.WriteAllBytes(foreignPartial, [4, 5]);
        // This partial file has no trailer: its plain length of 100,000 is the position to resume
        // from.
        File.WriteAllBytes(rig.StoredPath + ".download", rig.Package[..100_000]);

        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Offers.Count == 1));
        Assert.False(File.Exists(foreign));
        Assert.False(File.Exists(foreignPartial));
        Assert.True(File.Exists(rig.StoredPath + ".download"));

        rig.Resume();
        Assert.True(rig.RunUntilCompletions(1));
        Assert.Equal((ApkDownloadState.Success, 0), rig.LastCompletion);
        var get = Assert.Single(rig.Gets);
        // Offsets count from zero, so with bytes 0 to 99,999 held the first missing one is 100000,
        // and 300,000 - 100,000 = 200,000 bytes are sent.
        Assert.Equal("bytes=100000-", get.Range);
        Assert.Equal(SmallLength - 100_000, get.BytesSent);
        Assert.Equal(rig.Package, File.ReadAllBytes(rig.StoredPath));
    }

    [Fact]
    public async Task A_corrupted_body_fails_the_check_with_5002_deletes_the_file_and_the_retry_fetches_it_again()
    {
        await using var rig = await ApkRig.StartAsync(ApkRig.RandomPackage(SmallLength, 8));
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Offers.Count == 1));
        // Set after the offer so that it hits the body of the GET. The length stays correct, which
        // leaves the digest check as the one to fail.
        rig.Peer.Faults.SetOnce(ApkRig.PackagePath, FaultPlan.FlipByte(1234));
        rig.Resume();
        Assert.True(rig.RunUntilCompletions(1));
        Assert.Equal((ApkDownloadState.Failed, 5002), rig.LastCompletion);
        // With the bad file gone, the retry has to send a second GET, as counted below.
        Assert.False(File.Exists(rig.StoredPath));
        Assert.Contains(rig.Failures, f => f.Message.StartsWith("Resource hash code error", StringComparison.Ordinal));

        rig.Updater!.RetryDownload();
        Assert.True(rig.RunUntilCompletions(2));
        Assert.Equal((ApkDownloadState.Success, 0), rig.LastCompletion);
        Assert.Equal(2, rig.Gets.Count);
        Assert.Equal(rig.Package, File.ReadAllBytes(rig.StoredPath));
    }

    [Fact]
    public async Task A_package_that_cannot_be_moved_into_place_fails_with_write_errors_instead_of_hanging_in_verification()
    {
        await using var rig = await ApkRig.StartAsync(ApkRig.RandomPackage(SmallLength, 11));
        // The offer comes after the check for a stored package and before the transfer. A
        // directory created at that moment passes the preparation but blocks the move of the
        // finished file to this path.
        rig.Component.OnConfirmDownload += _ => Directory.CreateDirectory(rig.StoredPath);
        int verifications = 0;
        rig.Start();
        // The updater exists only once Start has returned, and no frame has run yet, so the count
        // begins before the first verification.
        rig.Updater!.ResourceStartVerify += () => verifications++;
        Assert.True(rig.RunUntil(() => rig.Offers.Count == 1));
        rig.Resume();
        Assert.True(rig.RunUntilCompletions(1));
        Assert.Equal((ApkDownloadState.Failed, 2000), rig.LastCompletion);
        // A write error is retried like any transfer failure; the finished ".download" is taken again without a GET.
        Assert.Equal(1 + ApkResourceUpdater.UpdateRetryCount, verifications);
        Assert.Single(rig.Gets);
        Assert.All(rig.Failures, f => Assert.StartsWith("Verify apk failed", f.Message, StringComparison.Ordinal));

        // Frees the target path, so the retry can move the file into place.
        Directory.Delete(rig.StoredPath);
        rig.Updater.RetryDownload();
        Assert.True(rig.RunUntilCompletions(2));
        Assert.Equal((ApkDownloadState.Success, 0), rig.LastCompletion);
        Assert.Equal(rig.Package, File.ReadAllBytes(rig.StoredPath));
    }

    [Fact]
    public async Task A_transfer_failing_four_times_fails_the_download_and_three_failures_are_retried()
    {
        await using var rig = await ApkRig.StartAsync(ApkRig.RandomPackage(SmallLength, 9));
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Offers.Count == 1));
        // Four faults cover the first try and its three retries; the request sent after
        // RetryDownload is the fifth and is answered normally.
        rig.Peer.Faults.Set(ApkRig.PackagePath, FaultPlan.Answer(500), 4);
        rig.Resume();
        Assert.True(rig.RunUntilCompletions(1));
        Assert.Equal((ApkDownloadState.Failed, 500), rig.LastCompletion);
        Assert.Equal(4, rig.Gets.Count);
        // The recorded number is the count of retries already made, so the first failure carries 0
        // and the last one 3.
        Assert.Equal([0, 1, 2, 3], rig.Failures.Select(f => f.RetryCount).ToArray());

        rig.Updater!.RetryDownload();
        Assert.True(rig.RunUntilCompletions(2));
        Assert.Equal((ApkDownloadState.Success, 0), rig.LastCompletion);
    }

    [Fact]
    public async Task An_interrupted_sliced_download_resumes_from_its_trailer_and_offers_only_what_is_missing()
    {
        const int length = 50 * 1024 * 1024;
        await using var rig = await ApkRig.StartAsync(ApkRig.RandomPackage(length, 10));
        // Slow enough that what arrived after the last trailer save stays small even when ticks come late.
        rig.Peer.Faults.SetPrefix("/pkg/", FaultPlan.Throttle(2 * 1024 * 1024));
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Offers.Count == 1));
        Assert.Equal(length, rig.Offers[0].Size);
        rig.Resume();
        string partial = rig.StoredPath + ".download";
        // Waits for more than 6 MiB, so that well over the 4 MiB required below can have been
        // saved in the trailer.
        Assert.True(rig.RunUntil(() => rig.Updater!.DownloadRecorder.CurrentLength > 6 * 1024 * 1024, TimeSpan.FromSeconds(30)));

        // The process goes away: nothing is finished, the partial file with its trailer stays.
        rig.Updater!.Shutdown();
        // What reached the updater; bytes still in the sockets or the transport's buffer are lost with the process.
        long received = rig.Updater.DownloadRecorder.CurrentLength;
        rig.Downloads.RemoveAllDownloads();
        rig.Downloads.ThreadUpdate(0, 0);
        // The journal totals are final only when the peer has finished all its requests;
        // servedFirst would otherwise be too small and the second run's share too large.
        Assert.True(rig.RunUntil(() => rig.Peer.Journal.Entries.All(e => e.IsFinished), TimeSpan.FromSeconds(10)));
        byte[] header = new byte[12];
        using (var stream = new FileStream(partial, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            // The file already spans the full package plus the trailer although only a part has
            // arrived, so its length says nothing about progress.
            Assert.True(stream.Length > length);
            stream.Position = length;
            stream.ReadExactly(header);
        }

        Assert.Equal(Convert.FromHexString("2C432B1A8B00000074FFFFFF"), header);
        long servedFirst = rig.Gets.Sum(e => e.BytesSent);
        // The large package is fetched in four slices, one GET each, with the rig's default of
        // four download agents.
        Assert.Equal(4, rig.Gets.Count);

        rig.Peer.Faults.ClearAll();
        // The rig keeps its offers across starts; with the old one left in, the wait below would
        // end at once on the stale size.
        rig.Offers.Clear();
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Offers.Count == 1));
        long offered = rig.Offers[0].Size;
        // At least 4 MiB must be held, so the offer may be at most 52,428,800 - 4,194,304 =
        // 48,234,496 bytes.
        Assert.InRange(offered, 1, length - 4 * 1024 * 1024);
        rig.Resume();
        // The interrupted run recorded no completion, so this is the first.
        Assert.True(rig.RunUntilCompletions(1, TimeSpan.FromSeconds(60)));
        Assert.Equal((ApkDownloadState.Success, 0), rig.LastCompletion);
        // The trailer kept all that arrived but what came after its last save, and the resumed run fetched
        // exactly what it had offered: nothing held was fetched again.
        long held = length - offered;
        // With 6,400,000 bytes received and 46,428,800 offered, 6,000,000 are held and 400,000
        // were lost; that loss must stay below one save interval.
        Assert.True(received - held < ApkResourceUpdater.SaveDataLength, $"{received} bytes received, {held} held by the trailer");
        long servedSecond = rig.Gets.Sum(e => e.BytesSent) - servedFirst;
        Assert.Equal(offered, servedSecond);
        using var result = File.OpenRead(rig.StoredPath);
        // The exact length shows that the trailer was cut off before the file took its final name.
        Assert.Equal(length, result.Length);
        Assert.Equal(rig.Md5, Convert.ToBase64String(MD5.HashData(result)));
    }
}
