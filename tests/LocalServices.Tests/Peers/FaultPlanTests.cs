/*
 * Puts a fault plan on a path of the CDN peer, sends real requests to that path, and checks the
 * outcome from both ends: the bytes and error the client got, and in several tests the entry the
 * peer journalled. Each test sets its plan before it sends, because the plan is looked up as the
 * request is served. The fixture is shared by the tests here, so the constructor and Dispose both
 * reset it; tests that index or compare the whole journal rely on starting with an empty one.
 * Expected bytes come from the fixture's in-memory copy of the big file.
 */
using System.Diagnostics;
using System.Net;
using LocalServices.Peers;
using LocalServices.Tests.Cdn;
using LocalServices.Tests.Support;

namespace LocalServices.Tests.Peers;

/// <summary>Each fault of the plan, carried out by the CDN peer on a real connection.</summary>
public sealed class FaultPlanTests : IClassFixture<CdnFixture>, IDisposable
{
    private readonly CdnFixture m_cdn;
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own connection pool and
    /// cannot pick up a connection left by an earlier one.
    /// </summary>
    private readonly HttpClient m_client = Http.NewClient();

    /// <summary>
    /// Runs before each case, each InlineData row included, so plans and entries of one row do not
    /// reach the next.
    /// </summary>
    public FaultPlanTests(CdnFixture cdn)
    {
        m_cdn = cdn;
        m_cdn.Reset();
    }

    /// <summary>
    /// The client goes first, so this test can send nothing more once the fixture has been reset.
    /// </summary>
    public void Dispose()
    {
        m_client.Dispose();
        m_cdn.Reset();
    }

    private CdnFixture Cdn => m_cdn;
    private Uri Big => Cdn.Peer.UriFor(ServedFiles.BigPath);
    private byte[] File => Cdn.Files.Big;

    /// <summary>
    /// The rows cut before the first body byte, in the middle, and at 3,145,728 bytes, which is 123
    /// short of the file's 3,145,851. The headers still announce the full length, and that is how
    /// the client can tell that the body broke off.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1_000_000)]
    [InlineData(3 * 1024 * 1024)]
    public async Task Drop_after_n_bytes_gives_the_client_a_short_body_and_a_failure(long n)
    {
        Cdn.Peer.Faults.Set(ServedFiles.BigPath, FaultPlan.DropAfter(n));
        // Turns a hang into a cancellation, which the type check on the error below then rejects.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Returning at the headers matters: with the default option GetAsync would buffer the body
        // and throw, leaving no response whose status and length could be checked.
        using var response = await m_client.GetAsync(Big, HttpCompletionOption.ResponseHeadersRead, bound.Token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(ServedFiles.BigSize, response.Content.Headers.ContentLength);

        await using var body = await response.Content.ReadAsStreamAsync(bound.Token);
        var (received, error) = await Http.ReadUntilFailureAsync(body, bound.Token);

        Assert.NotNull(error);
        // With exactMatch off this also refuses TaskCanceledException, so the failure has to come
        // from the broken connection and not from the 20 s bound.
        Assert.IsNotType<OperationCanceledException>(error, exactMatch: false);
        Assert.Equal(n, received.Length);
        Assert.True(File.AsSpan(0, received.Length).SequenceEqual(received));

        // The client may see the break before the peer has closed its entry, so the test waits for
        // the entry instead of reading it at once.
        var entry = await Cdn.Peer.Journal.WaitForAsync(e => e.IsFinished, TimeSpan.FromSeconds(5));
        Assert.Equal(RequestOutcome.Dropped, entry.Outcome);
        Assert.Equal(n, entry.BytesSent);
    }

    [Fact]
    public async Task Drop_counts_from_the_start_of_a_range()
    {
        // The range starts at 2,000,000, far beyond 5000. Counted from the start of the file, the
        // drop would leave nothing to receive; counted from the body, bytes 2,000,000 to 2,004,999
        // arrive.
        Cdn.Peer.Faults.Set(ServedFiles.BigPath, FaultPlan.DropAfter(5000));
        using var request = new HttpRequestMessage(HttpMethod.Get, Big);
        request.Headers.TryAddWithoutValidation("Range", "bytes=2000000-");
        using var response = await m_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        await using var body = await response.Content.ReadAsStreamAsync();
        var (received, error) = await Http.ReadUntilFailureAsync(body, CancellationToken.None);
        Assert.NotNull(error);
        Assert.Equal(File.AsSpan(2000000, 5000).ToArray(), received);
    }

    [Fact]
    public async Task Stall_sends_n_bytes_then_nothing_until_the_client_times_out()
    {
        const int n = 200_000;
        Cdn.Peer.Faults.Set(ServedFiles.BigPath, FaultPlan.StallAfter(n));
        var watch = Stopwatch.StartNew();
        byte[] received;
        Exception? error;
        // One token bounds the connect, the headers and the body, so the second starts running
        // before the request is sent. Received and error are declared outside because the response
        // must be disposed before the journal is asked.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1)))
        {
            using var response = await m_client.GetAsync(Big, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token);
            (received, error) = await Http.ReadUntilFailureAsync(body, timeout.Token);
        }

        Assert.IsType<OperationCanceledException>(error, exactMatch: false);
        // The lower bound shows that the read really waited for the token; 0.9 instead of 1 leaves
        // room for timer precision.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.9), $"gave up after {watch.Elapsed}");
        Assert.Equal(n, received.Length);
        Assert.True(File.AsSpan(0, n).SequenceEqual(received));

        // Leaving closes the connection, which ends the stall on the peer's side too.
        var entry = await Cdn.Peer.Journal.WaitForAsync(e => e.IsFinished, TimeSpan.FromSeconds(5));
        // The outcome stays Stalled although it was the client that left, and the status is 200
        // because the headers went out before the stall.
        Assert.Equal(RequestOutcome.Stalled, entry.Outcome);
        Assert.Equal(n, entry.BytesSent);
        Assert.Equal(200, entry.Status);
    }

    [Fact]
    public async Task A_stalled_request_is_in_the_journal_before_it_ends()
    {
        Cdn.Peer.Faults.Set(ServedFiles.BigPath, FaultPlan.StallAfter(1000));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var response = await m_client.GetAsync(Big, HttpCompletionOption.ResponseHeadersRead, timeout.Token);

        // Waits for the status, not for IsFinished: the response stays open until the method
        // returns, so the stall goes on and the entry cannot finish meanwhile.
        var entry = await Cdn.Peer.Journal.WaitForAsync(e => e.Status == 200, TimeSpan.FromSeconds(5));
        Assert.Equal(RequestOutcome.InProgress, entry.Outcome);
        Assert.False(entry.IsFinished);
        Assert.Null(entry.FinishedAt);
    }

    [Fact]
    public async Task Ignore_range_answers_200_with_the_whole_file_and_journals_the_range_asked()
    {
        Cdn.Peer.Faults.Set(ServedFiles.BigPath, FaultPlan.RefuseRange());
        var result = await Http.FetchAsync(m_client, Big, "100-199");
        Assert.Equal(HttpStatusCode.OK, result.Status);
        Assert.Null(result.ContentRange);
        Assert.Equal(File, result.Body);

        var curl = await Curl.FetchAsync(Big, "100-199");
        Assert.Equal(200, curl.Status);
        Assert.Equal(File, curl.Body);

        // Covers both requests above, one per client: the entry keeps the header as it was sent,
        // even though the answer ignored it.
        Assert.All(Cdn.Peer.Journal.Entries, e => Assert.Equal("bytes=100-199", e.Range));
    }

    /// <summary>
    /// The rows take the first, an inner and the last byte of the whole file, then the first and
    /// last byte of a range. Offset 999 in "1000-1999" is byte 1999 of the file, which shows that
    /// the offset counts within the body.
    /// </summary>
    [Theory]
    [InlineData(null, 0L)]
    [InlineData(null, 123_457L)]
    [InlineData(null, ServedFiles.BigSize - 1L)]
    [InlineData("1000-1999", 0L)]
    [InlineData("1000-1999", 999L)]
    public async Task Flip_byte_changes_exactly_the_byte_at_the_body_offset(string? range, long offset)
    {
        Cdn.Peer.Faults.Set(ServedFiles.BigPath, FaultPlan.FlipByte(offset));
        var result = await Http.FetchAsync(m_client, Big, range);
        // Translates a body offset to a file offset. Both 1000s here are tied to the "1000-1999"
        // rows, so a row with another range needs them changed too.
        long start = range is null ? 0 : 1000;
        byte[] expected = range is null ? File : File.AsSpan(1000, 1000).ToArray();

        Assert.Equal(expected.Length, result.Body.Length);
        // Collects the index of each differing byte, so a missing flip and a second changed byte
        // both fail the comparison.
        var differing = Enumerable.Range(0, expected.Length).Where(i => expected[i] != result.Body[i]).ToArray();
        Assert.Equal([(int)offset], differing);
        // XOR with 0xFF inverts all eight bits, so the flipped byte differs from the original
        // whatever its value.
        Assert.Equal((byte)(File[start + offset] ^ 0xFF), result.Body[offset]);
    }

    [Fact]
    public async Task Throttle_paces_the_body_to_roughly_the_rate()
    {
        Cdn.Peer.Faults.Set(ServedFiles.BigPath, FaultPlan.Throttle(512 * 1024));
        var watch = Stopwatch.StartNew();
        // Both ends of the range are inclusive, so this is 262,144 bytes, half of what the rate
        // lets through in one second.
        var result = await Http.FetchAsync(m_client, Big, "0-262143");
        watch.Stop();

        Assert.Equal(File.AsSpan(0, 262144).ToArray(), result.Body);
        // Ideal: 0.5 s. Loose bounds: the pacing must show, and nothing may hang.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.35, 5);
    }

    [Fact]
    public async Task Status_plan_answers_that_status_and_a_counted_plan_then_goes_away()
    {
        // The count goes down per request, whoever sends it: HttpClient uses up the first and curl
        // the second, so the third is served normally.
        Cdn.Peer.Faults.Set(ServedFiles.BigPath, FaultPlan.Answer(503), times: 2);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Http.FetchAsync(m_client, Big, "0-9")).Status);
        Assert.Equal(503, (await Curl.FetchAsync(Big, "0-9")).Status);
        var third = await Http.FetchAsync(m_client, Big, "0-9");
        Assert.Equal(HttpStatusCode.PartialContent, third.Status);
        Assert.Equal(File.AsSpan(0, 10).ToArray(), third.Body);
        // A used-up plan is removed, not kept with a count of zero.
        Assert.True(Cdn.Peer.Faults.IsEmpty);

        Cdn.Peer.Faults.SetOnce(ServedFiles.BigPath, FaultPlan.Answer(404));
        Assert.Equal(HttpStatusCode.NotFound, (await Http.FetchAsync(m_client, Big)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Http.FetchAsync(m_client, Big)).Status);

        var statuses = Cdn.Peer.Journal.Entries.Select(e => e.Status).ToArray();
        Assert.Equal([503, 503, 206, 404, 200], statuses);
        // Fault is set just on the entries a plan was applied to, here the two 503s and the 404.
        Assert.Equal(new bool[] { true, true, false, true, false }, Cdn.Peer.Journal.Entries.Select(e => e.Fault is not null).ToArray());
    }

    [Fact]
    public async Task Delay_holds_the_answer_back()
    {
        Cdn.Peer.Faults.Set(ServedFiles.BigPath, FaultPlan.DelayBy(TimeSpan.FromMilliseconds(300)));
        var watch = Stopwatch.StartNew();
        // One byte keeps the transfer short, so the elapsed time is nearly all delay. The limit of
        // 280 ms for a 300 ms delay allows for timer precision.
        var result = await Http.FetchAsync(m_client, Big, "0-0");
        Assert.Equal(HttpStatusCode.PartialContent, result.Status);
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(280), $"answered after {watch.Elapsed}");
    }

    [Fact]
    public async Task A_prefix_plan_covers_its_folder_and_an_exact_plan_wins_over_it()
    {
        // The small file lies two folders down, at /sub/dir/small.txt, so the prefix covers nested
        // folders as well; /big.bin is outside it.
        Cdn.Peer.Faults.SetPrefix("/sub/", FaultPlan.Answer(500));
        Assert.Equal(HttpStatusCode.InternalServerError, (await Http.FetchAsync(m_client, Cdn.Peer.UriFor(ServedFiles.SmallPath))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Http.FetchAsync(m_client, Big)).Status);

        // The prefix plan is still in place, and the different status tells which of the two
        // answered.
        Cdn.Peer.Faults.Set(ServedFiles.SmallPath, FaultPlan.Answer(502));
        Assert.Equal(HttpStatusCode.BadGateway, (await Http.FetchAsync(m_client, Cdn.Peer.UriFor(ServedFiles.SmallPath))).Status);

        // Both have to go: with just the exact plan cleared, the prefix plan would answer 500
        // again.
        Cdn.Peer.Faults.Clear(ServedFiles.SmallPath);
        Cdn.Peer.Faults.ClearPrefix("/sub/");
        var small = await Http.FetchAsync(m_client, Cdn.Peer.UriFor(ServedFiles.SmallPath));
        Assert.Equal(HttpStatusCode.OK, small.Status);
        Assert.Equal(Cdn.Files.Small, small.Body);
    }

    [Fact]
    public async Task Close_makes_the_next_request_use_a_new_connection()
    {
        // The plan is used up by the first request. The second then has to open a connection, and
        // the third reuses that one, because FetchAsync reads each body to its end and so returns
        // the connection to the pool.
        Cdn.Peer.Faults.SetOnce(ServedFiles.BigPath, FaultPlan.Close());
        await Http.FetchAsync(m_client, Big, "0-9");
        await Http.FetchAsync(m_client, Big, "0-9");
        await Http.FetchAsync(m_client, Big, "0-9");
        var entries = Cdn.Peer.Journal.Entries;
        Assert.NotEqual(entries[0].ConnectionId, entries[1].ConnectionId);
        Assert.Equal(entries[1].ConnectionId, entries[2].ConnectionId);
    }

    [Fact]
    public async Task Faults_combine_throttle_flip_and_drop()
    {
        // The flip at 10 lies before the drop at 100,000, so the changed byte reaches the client.
        // At 4 MiB/s those bytes take about 0.02 s, so the pacing hardly slows the test.
        Cdn.Peer.Faults.Set(ServedFiles.BigPath, new FaultPlan { ThrottleBytesPerSecond = 4 * 1024 * 1024, FlipByteAt = 10, DropAfterBytes = 100_000 });
        using var response = await m_client.GetAsync(Big, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var (received, error) = await Http.ReadUntilFailureAsync(body, CancellationToken.None);
        Assert.NotNull(error);
        Assert.Equal(100_000, received.Length);
        Assert.Equal((byte)(File[10] ^ 0xFF), received[10]);
        Assert.Equal(1, Enumerable.Range(0, received.Length).Count(i => received[i] != File[i]));
    }
}
