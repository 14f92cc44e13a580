/*
 * Runs WebRequestAgentHelper against real local servers, with a headless engine host supplying the
 * frames its requests need. Work moves in two stages: the engine queues received blocks during
 * host frames, and helper.Update then raises the events that the probe records. Start issues a
 * request and Pump drives both stages until the probe has finished. The servers are shared by the
 * whole test collection, so the constructor clears their faults and journal first.
 */
using QVFramework;
using System.Diagnostics;
using LocalServices.Peers;
using Stage;
using QVFramework.Download;

namespace Client.Tests.Download;

/// <summary>
/// Tests in one collection do not run in parallel, which keeps the shared journal and fault plans
/// to one test at a time.
/// </summary>
[Collection(DownloadServersCollection.Name)]
public sealed class WebRequestAgentHelperTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly DownloadServers servers;
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("qv-webrequest-");
    private readonly FrameHost host;
    private readonly WebRequestAgentHelper helper = new();
    private readonly HelperProbe probe;

    public WebRequestAgentHelperTests(DownloadServers servers)
    {
        this.servers = servers;
        servers.Reset();
        host = FrameHost.CreateHeadless(new HostOptions
        {
            ReadOnlyDataPath = folder.FullName,
            PersistentDataPath = Path.Combine(folder.FullName, "rw"),
        }.WithClient());
        probe = new HelperProbe(helper);
    }

    /// <summary>
    /// Gives eight cases, each server with four ranges. Both ends of a range are inclusive, so
    /// "1000-1999" is 1,000 bytes; the last range starts one byte before 1 MiB and ends on the
    /// first byte after 2 MiB.
    /// </summary>
    public static TheoryData<string, string?> Ranges()
    {
        var data = new TheoryData<string, string?>();
        foreach (string server in new[] { "nginx", "cdn" })
        {
            foreach (string? range in new[] { null, "1-", "1000-1999", "1048575-2097152" })
            {
                data.Add(server, range);
            }
        }

        return data;
    }

    /// <summary>
    /// The folder goes last because the host's data paths lie inside it.
    /// </summary>
    public void Dispose()
    {
        probe.Dispose();
        helper.Dispose();
        host.Dispose();
        folder.Delete(true);
    }

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Delivers_exactly_the_bytes_curl_gets_and_only_from_the_tick(string server, string? range)
    {
        string url = servers.Url(server, DownloadServers.Small);
        // Curl fetches the same range from the same server, giving a reference that does not
        // depend on the helper.
        byte[] expected = TestContent.Curl(url, range);
        Start(url, range);

        // The engine hands blocks over during its frames; the agent sees them only when it ticks the helper.
        Assert.True(host.RunUntil(() => helper.QueuedBlockCount > 0, Bound));
        // Blocks are already queued here, yet no event may be raised before the first
        // helper.Update.
        Assert.Empty(probe.Sequence);
        Assert.True(Pump());

        Assert.Null(probe.Error);
        Assert.Equal(expected, probe.Body.ToArray());
        Assert.Equal(expected.Length, probe.CompletedLength);
        Assert.All(probe.Chunks, c => Assert.InRange(c, 1, WebRequestAgentHelper.CachedBytesLength));
        Assert.Equal(probe.Chunks, probe.Lengths);
        Assert.Equal(["bytes", "length"], probe.Sequence.Take(2));
        if (server == "cdn" && range == "1000-1999")
        {
            // Curl's own request is in the journal too, so the helper's is the last entry.
            Assert.Equal("bytes=1000-1999", servers.Cdn.Journal.For("/" + DownloadServers.Small)[^1].Range);
        }
    }

    /// <summary>
    /// The range start 99999999 lies beyond the file's 2,633,785 bytes, hence 416. Only that case
    /// asks for the partial file to be deleted; a 404 leaves it.
    /// </summary>
    [Theory]
    [InlineData("cdn", "missing.bin", null, false, 404)]
    [InlineData("nginx", "missing.bin", null, false, 404)]
    [InlineData("cdn", DownloadServers.Small, "99999999-", true, 416)]
    [InlineData("nginx", DownloadServers.Small, "99999999-", true, 416)]
    public void A_failed_request_is_reported_with_its_code_and_its_error_page_reaches_no_file(string server, string name, string? range, bool delete, int code)
    {
        Start(servers.Url(server, name), range);

        Assert.True(Pump());
        Assert.NotNull(probe.Error);
        Assert.Equal((delete, code), (probe.Error.Value.Delete, probe.Error.Value.Code));
        Assert.Equal(0, probe.Body.Length);
    }

    /// <summary>
    /// A full body starts at byte 0, so storing it from position 100 would corrupt the file. The
    /// helper has to report 416 with deletion and deliver none of it.
    /// </summary>
    [Theory]
    [InlineData("nginx")]
    [InlineData("cdn")]
    [InlineData("file")]
    public void A_whole_answer_to_a_ranged_request_counts_as_a_refused_range(string server)
    {
        Start(server == "file" ? LocalFileUrl() : servers.RangeIgnoringUrl(server, DownloadServers.Small), "100-");

        Assert.True(Pump());
        Assert.Equal(0, probe.Body.Length);
        Assert.Equal((true, 416), (probe.Error!.Value.Delete, probe.Error.Value.Code));
    }

    [Fact]
    public void Without_all_handlers_nothing_is_sent()
    {
        using var reports = new RecordingReportSink(host);
        using var bare = new WebRequestAgentHelper();
        // Only one of the helper's events gets a handler, so Download must log the error and
        // refuse to send.
        bare.DownloadAgentHelperComplete += (_, _) => { };

        bare.Download(servers.Url("cdn", DownloadServers.Small), null);
        // Gives a wrongly sent request some frames in which to reach the server before the journal
        // is checked.
        host.RunFrames(3);

        Assert.Equal(["Download agent helper handler is invalid."], reports.Errors);
        Assert.Equal(0, servers.Cdn.Journal.Count);
    }

    [Fact]
    public void After_reset_the_buffer_holds_zeros_and_nothing_more_is_reported()
    {
        byte[]? buffer = null;
        // Keeps a reference to the array the event hands out, so the test can see Reset clear it.
        helper.DownloadAgentHelperUpdateBytes += (_, e) => buffer = e.GetBytes();
        // Slows the transfer so that the body is still arriving when Reset is called.
        servers.Cdn.Faults.SetOnce("/" + DownloadServers.Ten, FaultPlan.Throttle(2_000_000));
        helper.Download(servers.Url("cdn", DownloadServers.Ten), null);
        Assert.True(host.RunUntil(() =>
        {
            helper.Update();
            return probe.Chunks.Count > 0;
        }, Bound));

        helper.Reset();

        Assert.All(buffer!, b => Assert.Equal(0, b));
        int seen = probe.Sequence.Count;
        // Gives late data the chance to be queued; the Update that follows would then deliver it.
        host.RunFrames(20);
        helper.Update();
        Assert.Equal(seen, probe.Sequence.Count);
    }

    [Fact]
    public void The_file_form_writes_the_body_straight_to_disk()
    {
        string path = Path.Combine(folder.FullName, "direct.bin");

        // With a path the body bypasses the byte events, and only the completion reports its
        // length.
        helper.Download(servers.Url("cdn", DownloadServers.Small), null, path);

        Assert.True(Pump());
        Assert.Empty(probe.Chunks);
        Assert.Equal(DownloadServers.SmallLength, probe.CompletedLength);
        Assert.Equal(TestContent.Md5(servers[DownloadServers.Small]), TestContent.Md5Sum(path));
    }

    [Fact]
    public void Download_agents_over_the_web_request_fetch_whole_files_and_slices()
    {
        using var rig = new DownloadRig(2, () => new WebRequestAgentHelper(), host);
        string target = rig.PathOf(DownloadServers.Small);
        // The true first 5,000 bytes are already on disk, so the download must resume with
        // "bytes=5000-" in a single request and still end with the right md5.
        File.WriteAllBytes(target + ".download", servers[DownloadServers.Small][..5000]);
        int id = rig.Add(target, servers.Url("cdn", DownloadServers.Small));

        // The manager's clocks follow real time: a loaded machine's slow reply is not a time-out.
        rig.RunUntil(() =>
        {
            // The rig ticks the manager before each check of this condition; stepping the host
            // here lets the engine's requests advance as well.
            host.Step();
            return rig.End(id) != null;
        }, Bound);

        DownloadEvent end = rig.End(id)!;
        Assert.True(end.Kind == "success", $"{end.Kind} {end.Code}: {end.Message}");
        Assert.Equal(TestContent.Md5(servers[DownloadServers.Small]), TestContent.Md5Sum(target));
        Assert.Equal("bytes=5000-", servers.Cdn.Journal.For("/" + DownloadServers.Small).Single().Range);
    }

    /// <summary>A local file: read whole by the engine, whatever range is asked for.</summary>
    private string LocalFileUrl()
    {
        string path = Path.Combine(folder.FullName, "local.bin");
        File.WriteAllBytes(path, servers[DownloadServers.Small]);
        return new Uri(path).AbsoluteUri;
    }

    /// <summary>
    /// Each check first ticks the helper, as nothing is delivered otherwise. The result is false if
    /// the bound passes first.
    /// </summary>
    private bool Pump() => host.RunUntil(() =>
    {
        helper.Update();
        return probe.Finished;
    }, Bound);

    /// <summary>
    /// Turns "from-" or "from-to" into the matching Download overload; null asks for the whole
    /// file.
    /// </summary>
    private void Start(string url, string? range)
    {
        if (range == null)
        {
            helper.Download(url, null);
            return;
        }

        string[] parts = range.Split('-');
        if (parts[1].Length == 0)
        {
            // The cast selects the overload with a start position. A bare null would fit the one
            // taking user data and a file path just as well, making the call ambiguous.
            helper.Download(url, long.Parse(parts[0]), (object?)null);
        }
        else
        {
            helper.Download(url, long.Parse(parts[0]), long.Parse(parts[1]), null);
        }
    }
}
