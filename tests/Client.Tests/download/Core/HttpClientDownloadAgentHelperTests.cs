/*
 * Tests the HTTP transport on its own, without a download manager, against nginx and the CDN peer.
 * Each test starts a request on the helper, directly or through StartRange, and lets the probe
 * tick it, since the helper delivers its events from Update. What the probe gathered is then
 * compared with the served content, with curl's answer, or with the expected error code and delete
 * flag. The servers are shared and reset in the constructor; host, helper and probe are made anew
 * for each test.
 */
using QVFramework.Download;
using TestSupport;

namespace Client.Tests.Download;

[Collection(DownloadServersCollection.Name)]
public sealed class HttpClientDownloadAgentHelperTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    // The helper's records are pooled per host: the test thread works for this one.
    private readonly TemporaryHost host = TemporaryHost.Apart();
    private readonly DownloadServers servers;
    /// <summary>
    /// Field initializers run in textual order, so the helper is created after the host above is in
    /// place.
    /// </summary>
    private readonly HttpClientDownloadAgentHelper helper = new();
    private readonly HelperProbe probe;

    public HttpClientDownloadAgentHelperTests(DownloadServers servers)
    {
        this.servers = servers;
        servers.Reset();
        probe = new HelperProbe(helper);
    }

    public static TheoryData<string, string?> Ranges()
    {
        // Crosses two servers with eight ranges, which gives 16 rows.
        var data = new TheoryData<string, string?>();
        foreach (string server in Servers)
        {
            // Null asks for the whole file, and an empty second part means up to its end. Both
            // ends are inclusive: 5-5 is one byte, and 1048575-2097152 is 1,048,578 bytes, lying
            // across two mebibyte boundaries. The last entry asks for the final byte only.
            foreach (string? range in new[] { null, "0-", "1-", "1048576-", "1000-1999", "5-5", "1048575-2097152", $"{DownloadServers.SmallLength - 1}-" })
            {
                data.Add(server, range);
            }
        }

        return data;
    }

    public static TheoryData<string> Servers => new() { "nginx", "cdn" };

    public void Dispose()
    {
        // The probe detaches first, so nothing raised while the helper is disposed reaches it. The
        // host goes last because the helper's records are pooled in it.
        probe.Dispose();
        helper.Dispose();
        host.Dispose();
    }

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Delivers_exactly_the_bytes_curl_gets(string server, string? range)
    {
        string url = servers.Url(server, DownloadServers.Small);
        // The reference comes from the same server with the same range, so the test needs no range
        // arithmetic of its own.
        byte[] expected = TestContent.Curl(url, range);

        StartRange(url, range);

        Assert.True(probe.Pump(Bound), "transfer did not finish");
        Assert.Null(probe.Error);
        Assert.Equal(expected, probe.Body.ToArray());
        Assert.Equal(expected.Length, probe.CompletedLength);
        Assert.All(probe.Chunks, c => Assert.InRange(c, 1, HttpClientDownloadAgentHelper.BufferLength));
        // Each bytes event must have a length event of the same size, in the same order.
        Assert.Equal(probe.Chunks, probe.Lengths);
        Assert.Equal("complete", probe.Sequence[^1]);
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public void A_body_of_two_and_a_half_mebibytes_comes_in_at_least_three_chunks(string server)
    {
        helper.Download(servers.Url(server, DownloadServers.TwoAndAHalf), null);

        Assert.True(probe.Pump(Bound));
        Assert.Equal(2_621_440, probe.CompletedLength);
        // 2,621,440 bytes are 2.5 MiB, so pieces of at most one mebibyte need three: 1, 1 and 0.5.
        Assert.True(probe.Chunks.Count >= 3, "chunks: " + string.Join(",", probe.Chunks));
    }

    /// <summary>
    /// The delete flag tells the receiver to drop its partial file: set for 416, where the length
    /// on disk does not fit the server's file, and clear for 404. The two servers word 416
    /// differently, and the message carries the wording of each.
    /// </summary>
    [Theory]
    [InlineData("nginx", "missing.bin", null, false, 404, "Not Found")]
    [InlineData("cdn", "missing.bin", null, false, 404, "Not Found")]
    [InlineData("nginx", DownloadServers.Small, "9999999-", true, 416, "Requested Range Not Satisfiable")]
    [InlineData("cdn", DownloadServers.Small, "9999999-", true, 416, "Range Not Satisfiable")]
    public void An_error_status_is_reported_with_its_reason(string server, string name, string? range, bool delete, int code, string message)
    {
        StartRange(servers.Url(server, name), range);

        Assert.True(probe.Pump(Bound));
        Assert.Equal((delete, message, code), probe.Error);
        Assert.Equal(0, probe.Body.Length);
    }

    [Theory]
    [InlineData("nginx", "100-")]
    [InlineData("nginx", "100-199")]
    [InlineData("cdn", "100-")]
    [InlineData("cdn", "100-199")]
    public void A_whole_answer_to_a_ranged_request_counts_as_a_refused_range(string server, string range)
    {
        StartRange(servers.RangeIgnoringUrl(server, DownloadServers.Small), range);

        Assert.True(probe.Pump(Bound));
        // No byte of the whole answer may be handed over, since a receiver would write it at the
        // offset it had asked for.
        Assert.Equal(0, probe.Body.Length);
        Assert.NotNull(probe.Error);
        Assert.True(probe.Error.Value.Delete);
        Assert.Equal(416, probe.Error.Value.Code);
    }

    /// <summary>
    /// The start offset, then the number of body bytes sent before the cut. The cut counts from the
    /// start of the answer, not of the file: 2,000,000 with 1,000,000 delivers offsets 2,000,000 to
    /// 2,999,999.
    /// </summary>
    public static TheoryData<long, long> Cuts => new()
    {
        { 0, 1_000_000 },
        { 0, 1_048_576 + 300_000 },
        { 0, 3_500_000 },
        { 2_000_000, 1_000_000 },
        { 2_000_000, 2_500_001 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_transfer_cut_by_the_server_hands_over_every_byte_that_arrived_before_the_error(long from, long cut)
    {
        servers.Cdn.Faults.Set("/" + DownloadServers.Ten, LocalServices.Peers.FaultPlan.DropAfter(cut));
        string url = servers.Url("cdn", DownloadServers.Ten);

        StartRange(url, from == 0 ? null : from + "-");

        Assert.True(probe.Pump(Bound));
        Assert.NotNull(probe.Error);
        Assert.Equal(1001, probe.Error.Value.Code);
        // Data still buffered at the cut has to come out before the error, because the receiver
        // stops there.
        Assert.Equal("error", probe.Sequence[^1]);
        // Where the data ended is where a resume has to start.
        Assert.Equal(cut, probe.Body.Length);
        Assert.True(servers[DownloadServers.Ten].AsSpan((int)from, (int)cut).SequenceEqual(probe.Body.ToArray()));
    }

    [Fact]
    public void A_host_that_does_not_resolve_fails_with_the_timeout_code()
    {
        // A label longer than 63 octets cannot be put into a DNS query, so resolution fails on this machine.
        string host = new string('a', 70) + ".example";

        helper.Download($"http://{host}/file.bin", null);

        Assert.True(probe.Pump(Bound));
        Assert.NotNull(probe.Error);
        Assert.Equal(1001, probe.Error.Value.Code);
        // A failed connection says nothing against the bytes already on disk, so they are kept for
        // a resume.
        Assert.False(probe.Error.Value.Delete);
        Assert.Contains(" inner ", probe.Error.Value.Message);
    }

    [Fact]
    public void An_address_that_cannot_be_requested_is_only_logged()
    {
        using var engineLog = new HostLogCapture();

        // The unclosed bracket makes the address invalid, so no request can be built. The
        // exception goes to the log, and the probe sees no event, not even an error.
        helper.Download("http://[::1", null);

        Assert.True(probe.PumpExpectingNothing(TimeSpan.FromMilliseconds(50)));
        Assert.Contains(engineLog.Lines, l => l.Level == Stage.LogLevel.Exception);
    }

    [Fact]
    public void Nothing_of_an_abandoned_request_reaches_the_next_one()
    {
        string url = servers.Url("cdn", DownloadServers.Small);
        // The rounds vary both waits: 0, 5, 10 or 15 ms before the reset, then 0 or 20 ms of
        // ticking. In the even rounds the next download follows the reset without a single tick.
        for (int i = 0; i < 20; i++)
        {
            helper.Download(url, null);

            // Let the network task read ahead into the buffer, then abandon it.
            Thread.Sleep(i % 4 * 5);
            helper.Reset();
            Assert.True(probe.PumpExpectingNothing(TimeSpan.FromMilliseconds(i % 2 * 20)));
        }

        // Both ends are inclusive, so 1000 to 1999 is 1000 bytes, the same as the slice 1000..2000
        // below. The short range makes any leftover of the abandoned whole-file requests show in
        // the length.
        helper.Download(url, 1000, 1999, null);

        Assert.True(probe.Pump(Bound));
        Assert.Equal(servers[DownloadServers.Small][1000..2000], probe.Body.ToArray());
        Assert.Equal(1000, probe.CompletedLength);
        // Goes on ticking after the completion to catch an event that arrives late.
        Assert.True(probe.PumpExpectingNothing(TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public void A_fresh_connection_object_still_downloads()
    {
        // Called before any request was made, so the helper must also cope with a reset of an
        // unused connection.
        helper.ResetHttp();
        helper.Download(servers.Url("nginx", DownloadServers.Small), 10, 19, null);

        Assert.True(probe.Pump(Bound));
        Assert.Equal(servers[DownloadServers.Small][10..20], probe.Body.ToArray());
    }

    /// <summary>
    /// Turns curl's range notation into the matching Download overload, so one string can drive
    /// both curl and the helper. It expects a start: "0-" and "1000-1999" work, while a suffix
    /// range such as "-500" would fail in the parse.
    /// </summary>
    private void StartRange(string url, string? range)
    {
        if (range == null)
        {
            helper.Download(url, null);
            return;
        }

        string[] parts = range.Split('-');
        long from = long.Parse(parts[0]);
        if (parts[1].Length == 0)
        {
            // The cast gives the null a type, which settles the choice of overload.
            helper.Download(url, from, (object?)null);
        }
        else
        {
            helper.Download(url, from, long.Parse(parts[1]), null);
        }
    }
}
