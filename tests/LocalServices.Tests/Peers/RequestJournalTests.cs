/*
 * Sends requests through HttpClient and curl to the shared CDN peer and checks what its journal
 * keeps: which connection carried a request, what was asked and answered, and how waiting for an
 * entry ends. The constructor resets the fixture before each test, and the exact entry counts and
 * the sequence number depend on that.
 */
using LocalServices.Peers;
using LocalServices.Tests.Cdn;
using LocalServices.Tests.Support;

namespace LocalServices.Tests.Peers;

public sealed class RequestJournalTests : IClassFixture<CdnFixture>
{
    private readonly CdnFixture m_cdn;

    public RequestJournalTests(CdnFixture cdn)
    {
        m_cdn = cdn;
        m_cdn.Reset();
    }

    [Fact]
    public async Task A_kept_alive_connection_keeps_its_id_and_a_new_connection_gets_a_new_one()
    {
        var url = m_cdn.Peer.UriFor(ServedFiles.SmallPath);
        using (var client = Http.NewClient())
        {
            // FetchAsync reads the body to its end, which frees the connection for the next
            // request of the same client.
            await Http.FetchAsync(client, url);
            await Http.FetchAsync(client, url, "0-3");
        }
        using (var other = Http.NewClient())
        {
            await Http.FetchAsync(other, url);
        }
        // Each curl call is a process of its own and so cannot share a connection with the clients
        // above.
        await Curl.FetchAsync(url, "1-2");

        var entries = m_cdn.Peer.Journal.Entries;
        Assert.Equal(4, entries.Count);
        Assert.Equal(entries[0].ConnectionId, entries[1].ConnectionId);
        Assert.Equal(entries[0].ConnectionNumber, entries[1].ConnectionNumber);
        Assert.NotEqual(entries[1].ConnectionId, entries[2].ConnectionId);
        Assert.NotEqual(entries[2].ConnectionId, entries[3].ConnectionId);
        // Four requests over three connections, since the first two share one.
        Assert.Equal(3, entries.Select(e => e.ConnectionNumber).Distinct().Count());
        // Comparing with the sorted list shows that connection numbers do not go down in the order
        // the requests came.
        Assert.Equal(entries.Select(e => e.ConnectionNumber).Order(), entries.Select(e => e.ConnectionNumber));
    }

    [Fact]
    public async Task An_entry_records_the_request_and_its_answer()
    {
        var url = m_cdn.Peer.UriFor(ServedFiles.BigPath + "?v=3");
        await Curl.FetchAsync(url, "10-19");

        var entry = Assert.Single(m_cdn.Peer.Journal.Entries);
        // Numbering starts at 1 again after a reset, even if another test has already used this
        // peer.
        Assert.Equal(1, entry.Sequence);
        Assert.Equal("GET", entry.Method);
        Assert.Equal(ServedFiles.BigPath, entry.Path);
        Assert.Equal("?v=3", entry.Query);
        Assert.Equal("bytes=10-19", entry.Range);
        Assert.Equal("bytes=10-19", entry.Headers["Range"]);
        Assert.StartsWith("curl/", entry.Headers["User-Agent"]);
        Assert.Equal(206, entry.Status);
        // Range ends are inclusive, so 10-19 is 10 bytes; headers are not counted.
        Assert.Equal(10, entry.BytesSent);
        Assert.Equal(RequestOutcome.Completed, entry.Outcome);
        Assert.True(entry.FinishedAt >= entry.ReceivedAt);
        // Now is read from the journal itself, so both times come from the same clock.
        Assert.True(entry.ReceivedAt <= m_cdn.Peer.Journal.Now);
        Assert.Contains("GET /big.bin?v=3 [bytes=10-19] -> 206 10 B Completed", entry.ToString());
        Assert.Single(m_cdn.Peer.Journal.For(ServedFiles.BigPath));
        Assert.Empty(m_cdn.Peer.Journal.For(ServedFiles.SmallPath));
    }

    [Fact]
    public async Task Waiting_for_an_entry_that_never_comes_ends_at_the_bound()
    {
        await Assert.ThrowsAsync<TimeoutException>(() =>
            m_cdn.Peer.Journal.WaitForAsync(e => e.Path == "/never", TimeSpan.FromMilliseconds(200)));
    }
}
