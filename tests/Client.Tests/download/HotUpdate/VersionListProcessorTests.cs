/*
 * Checks how the client fetches its resource version list from local CDN peers: when the copy on
 * disk counts as current, how a good list is stored, and how three failed attempts end. The list
 * is served under its own MD5 as file name, so the hash given to the module both forms the URL and
 * decides whether the bytes are accepted. The download tests set up content and faults on the rig
 * first, then call Run, which pumps frames until a callback answers. They judge the result by that
 * answer, the file on disk and the peers' journals.
 */
using System.Security.Cryptography;
using LocalServices.Peers;
using QVFramework.Download;

namespace Client.Tests.Download;

public sealed class VersionListProcessorTests
{
    /// <summary>
    /// Holds whichever callback answered: a success leaves Message empty and Code 0, a failure
    /// leaves Path empty.
    /// </summary>
    private sealed record Outcome(bool Success, string Path, string Uri, string Message, int Code);

    [Fact]
    public async Task Local_copy_is_current_only_when_its_md5_matches_exactly()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(1);
        byte[] list = TestContent.Bytes(3_000, 4);
        string md5 = Convert.ToHexStringLower(MD5.HashData(list));
        Assert.Equal(ResourceManager.CheckVersionListResult.NeedUpdate, rig.Module.CheckVersionList("1", md5));

        File.WriteAllBytes(rig.ReadWrite("GameFrameworkVersion.dat"), list);
        Assert.Equal(ResourceManager.CheckVersionListResult.Updated, rig.Module.CheckVersionList("1", md5));
        // The comparison is case-sensitive, so a hash in upper-case hex makes a current file count
        // as outdated.
        Assert.Equal(ResourceManager.CheckVersionListResult.NeedUpdate, rig.Module.CheckVersionList("1", md5.ToUpperInvariant()));
        Assert.Equal(ResourceManager.CheckVersionListResult.NeedUpdate, rig.Module.CheckVersionList("1", "0" + md5[1..]));
    }

    [Fact]
    public async Task List_is_fetched_under_its_md5_and_verified()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(2);
        byte[] list = TestContent.Bytes(50_000, 5);
        string md5 = Convert.ToHexStringLower(MD5.HashData(list));
        rig.OnCdn(md5, list);
        // Choosing the second peer shows that the prefix is followed: a fetch that began at the
        // first CDN would appear in the journal of peer 0, which must stay empty.
        rig.Module.UpdatePrefixUri = rig.Peers[1].BaseUrl;

        Outcome outcome = Run(rig, md5);

        Assert.True(outcome.Success, outcome.Message);
        Assert.Equal(rig.ReadWrite("GameFrameworkVersion.dat"), outcome.Path);
        Assert.Equal(rig.Peers[1].BaseUrl + md5, outcome.Uri);
        Assert.Equal(list, File.ReadAllBytes(outcome.Path));
        Assert.Equal(ResourceManager.CheckVersionListResult.Updated, rig.Module.CheckVersionList("1", md5));
        Assert.Equal(0, rig.Peers[0].Journal.Count);
    }

    /// <summary>
    /// Only a time-out moves on to the next CDN; wrong content and a 404 stay on the one in use.
    /// The index wraps, so three time-outs over two CDNs go 0, 1, 0.
    /// </summary>
    public static TheoryData<string, int, int, int[]> Failures => new()
    {
        // Served body (0: the right one, 1: other bytes, 2: empty, 3: missing, 4: stalled), cdn count, code, expected CDN of each attempt.
        { "wrong bytes: three attempts on the same cdn", 1, 3, [0, 0, 0] },
        { "empty body fails the length test", 2, 2, [0, 0, 0] },
        { "404 retries the same cdn", 3, 3, [0, 0, 0] },
        { "time-outs walk the cdn list", 4, 3, [0, 1, 2] },
        { "time-outs wrap around two cdns", 4, 2, [0, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Three_failed_attempts_end_in_one_failure_and_no_list_on_disk(string _, int body, int cdnCount, int[] attempts)
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(cdnCount, timeout: 2f);
        byte[] list = TestContent.Bytes(20_000, 6);
        string md5 = Convert.ToHexStringLower(MD5.HashData(list));
        // Body 3 has no case: nothing is put on the CDN, so the peers answer 404.
        switch (body)
        {
            case 1:
                rig.OnCdn(md5, TestContent.Bytes(20_000, 7));
                break;
            case 2:
                rig.OnCdn(md5, []);
                break;
            case 4:
                rig.OnCdn(md5, list);
                // Five minutes is far beyond the rig's two-second timeout, so an attempt can only
                // end by timing out.
                rig.Peers.ForEach(p => p.Faults.Set("/" + md5, FaultPlan.DelayBy(TimeSpan.FromMinutes(5))));
                break;
        }

        Outcome outcome = Run(rig, md5);

        Assert.False(outcome.Success);
        int expectedCode = body switch { 1 => ErrorCode.FileVerificationFailed, 2 => ErrorCode.WrongFileSize, 3 => 404, _ => ErrorCode.HttpTimeout };
        Assert.Equal(expectedCode, outcome.Code);
        Assert.Equal(rig.Peers[attempts[^1]].BaseUrl + md5, outcome.Uri);
        Assert.False(File.Exists(rig.ReadWrite("GameFrameworkVersion.dat")));
        for (int i = 0; i < cdnCount; i++)
        {
            // A peer journals a request when it has read it, which under load may come after the client gave up on it.
            int expected = attempts.Count(a => a == i);
            LocalServices.Cdn.CdnPeer peer = rig.Peers[i];
            // Waits for late journal entries only up to the expected number; the exact comparison
            // after it still catches a surplus request.
            SpinWait.SpinUntil(() => peer.Journal.For("/" + md5).Count >= expected, TimeSpan.FromSeconds(5));
            Assert.Equal(expected, peer.Journal.For("/" + md5).Count);
        }

        // Failures are reported once per attempt, although the caller's failure callback runs only
        // once.
        Assert.Equal(3, rig.Reports.Records.Count(r => r.Name.StartsWith("ResourceUpdateFailed-", StringComparison.Ordinal) && r.Extra.StartsWith("Resource Name: VersionListFile Url:", StringComparison.Ordinal)));
    }

    private static Outcome Run(HotUpdateRig rig, string md5)
    {
        Outcome? outcome = null;
        int answers = 0;
        rig.Module.UpdateVersionList("1", 0, md5, 0, md5, new UpdateVersionListCallbacks(
            (path, uri) => { answers++; outcome = new Outcome(true, path, uri, string.Empty, 0); },
            (uri, message, code) => { answers++; outcome = new Outcome(false, string.Empty, uri, message, code); }));
        Assert.True(rig.RunUntil(() => outcome != null, TimeSpan.FromSeconds(30)), "no answer");
        // Keeps pumping frames after the first answer, so that a second callback would be counted
        // and fail the check below.
        rig.RunUntil(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Equal(1, answers);
        return outcome!;
    }
}
