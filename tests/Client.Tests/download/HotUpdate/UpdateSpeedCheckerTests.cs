using LocalServices.Peers;

namespace Client.Tests.Download;

public sealed class UpdateSpeedCheckerTests
{
    private const string Probe = "test10k";

    public static TheoryData<string, int[], int> Races => new()
    {
        // Delay of each CDN's probe in ms (-1: the probe is missing there); the CDN expected to win (-1: none).
        { "the fast root wins over two slow ones", [600, 0, 600], 1 },
        { "the last root wins when it is the only fast one", [600, 600, 0], 2 },
        { "a root that fails does not end the race", [-1, 300], 1 },
        { "every probe fails", [-1, -1, -1], -1 },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public async Task Race_between_local_cdn_peers(string _, int[] delays, int winner)
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(delays.Length);
        rig.OnCdn(Probe, TestContent.Bytes(10_240, 1));
        for (int i = 0; i < delays.Length; i++)
        {
            rig.Peers[i].Faults.Set("/" + Probe, delays[i] < 0 ? FaultPlan.Answer(404) : FaultPlan.DelayBy(TimeSpan.FromMilliseconds(delays[i])));
        }

        var completions = new List<(string Cdn, int Ms)>();
        rig.Module.SpeedCheckCompleted += (cdn, ms) => completions.Add((cdn, ms));
        rig.Module.StartSpeedCheck(Probe);
        Assert.True(rig.RunUntil(() => completions.Count > 0, TimeSpan.FromSeconds(20)), "no completion");
        // Let a late probe finish or fail: the race has already been decided and must stay so.
        rig.RunUntil(() => false, TimeSpan.FromMilliseconds(800));

        Assert.Single(completions);
        if (winner < 0)
        {
            Assert.Equal(string.Empty, completions[0].Cdn);
            Assert.Equal(rig.Module.CdnUrls[0], rig.Module.UpdatePrefixUri);
        }
        else
        {
            Assert.Equal(rig.Peers[winner].BaseUrl, completions[0].Cdn);
            Assert.Equal(rig.Peers[winner].BaseUrl, rig.Module.UpdatePrefixUri);
            int[] slower = [.. delays.Where((d, i) => i != winner && d > 0)];
            // The client times the race in the frame lengths it has added up when the answer arrives: the frame
            // running then is not counted yet, which on a loaded machine can be a good part of the delay.
            Assert.InRange(completions[0].Ms, delays[winner] / 2, slower.Length > 0 ? slower.Min() - 1 : int.MaxValue);
            Assert.True(File.Exists(rig.ReadWrite(Probe + "_temp" + winner)));
        }
    }

    [Fact]
    public async Task All_stalled_completes_after_eight_seconds_of_the_frame_clock_with_no_cdn()
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(3);
        rig.OnCdn(Probe, TestContent.Bytes(10_240, 1));
        foreach (var peer in rig.Peers)
        {
            peer.Faults.Set("/" + Probe, FaultPlan.DelayBy(TimeSpan.FromMinutes(5)));
        }

        var completions = new List<(string Cdn, int Ms)>();
        rig.Module.SpeedCheckCompleted += (cdn, ms) => completions.Add((cdn, ms));
        rig.Module.StartSpeedCheck(Probe);
        // Frames of no length until the probes are out: on a loaded machine that can take longer than a
        // quarter second of real time, which must not count against the race's eight seconds.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!rig.Peers.All(p => p.Journal.Count == 1) && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            rig.Frame(0f);
            Thread.Sleep(1);
        }

        Assert.True(rig.Peers.All(p => p.Journal.Count == 1), "probes not sent");
        for (int frame = 0; frame < 31; frame++)
        {
            rig.Frame(0.25f);
        }

        Assert.Empty(completions);
        rig.Frame(0.25f);
        rig.Frame(0.25f);
        Assert.Single(completions);
        Assert.Equal(string.Empty, completions[0].Cdn);
        Assert.InRange(completions[0].Ms, 8000, 8500);
        Assert.Equal(rig.Module.CdnUrls[0], rig.Module.UpdatePrefixUri);
        // The stalled probes are cancelled: no agent stays busy with them.
        Assert.True(rig.RunUntil(() => rig.Downloads.WorkingAgentCount == 0 && rig.Downloads.WaitingTaskCount == 0, TimeSpan.FromSeconds(10)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public async Task One_or_no_cdn_completes_before_the_start_returns_without_probes(int cdnCount)
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(cdnCount);
        var completions = new List<(string Cdn, int Ms)>();
        rig.Module.SpeedCheckCompleted += (cdn, ms) => completions.Add((cdn, ms));
        rig.Module.StartSpeedCheck(Probe);

        Assert.Equal([(cdnCount == 1 ? rig.Peers[0].BaseUrl : string.Empty, 0)], completions);
        Assert.Empty(Directory.GetFiles(rig.ReadWriteRoot));
        Assert.All(rig.Peers, p => Assert.Equal(0, p.Journal.Count));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/probe")]
    [InlineData("a/b")]
    [InlineData("")]
    public async Task Probe_name_that_is_not_a_plain_file_name_is_replaced_by_the_default(string name)
    {
        await using HotUpdateRig rig = await HotUpdateRig.StartAsync(2);
        rig.OnCdn(Probe, TestContent.Bytes(10_240, 1));
        var completions = new List<string>();
        rig.Module.SpeedCheckCompleted += (cdn, _) => completions.Add(cdn);
        rig.Module.StartSpeedCheck(name);
        Assert.True(rig.RunUntil(() => completions.Count > 0, TimeSpan.FromSeconds(20)));

        Assert.NotEqual(string.Empty, completions[0]);
        Assert.All(rig.Peers.SelectMany(p => p.Journal.Entries), e => Assert.Equal("/" + Probe, e.Path));
        Assert.Equal([rig.ReadWriteRoot], Directory.GetFileSystemEntries(Path.GetDirectoryName(rig.ReadWriteRoot)!));
    }
}
