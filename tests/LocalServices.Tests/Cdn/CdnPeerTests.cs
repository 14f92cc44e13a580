/*
 * Sends real requests to one CDN peer, shared through CdnFixture, and compares status, headers and
 * bytes with the generated files. The constructor resets the fixture before each case, so journal
 * checks see only the requests of the running test. Range cases are fetched once with HttpClient
 * and once with curl, and both must match the slice that RangeCases computes. Paths that try to
 * leave the folder go over a raw socket instead.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using LocalServices.Tests.Support;

namespace LocalServices.Tests.Cdn;

public sealed class CdnPeerTests : IClassFixture<CdnFixture>, IDisposable
{
    private readonly CdnFixture m_cdn;
    private readonly HttpClient m_client = Http.NewClient();

    /// <summary>
    /// xUnit creates this class anew for each case but the fixture once, so state left by an
    /// earlier case has to be cleared here.
    /// </summary>
    public CdnPeerTests(CdnFixture cdn)
    {
        m_cdn = cdn;
        m_cdn.Reset();
    }

    public void Dispose() => m_client.Dispose();

    private Uri Big => m_cdn.Peer.UriFor(ServedFiles.BigPath);

    /// <summary>
    /// MemberData without a MemberType looks in the test class itself, so the shared table is
    /// passed on through this property.
    /// </summary>
    public static TheoryData<string, string?, int, long, long> Ranges => RangeCases.Table;

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Range_answer_equals_the_file_slice_and_what_curl_fetches(string name, string? range, int status, long first, long last)
    {
        // The name only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        // Rows with status 416 carry 0 and -1, for which Slice returns an empty array, so the same
        // length and body checks serve refused ranges too.
        byte[] expected = RangeCases.Slice(m_cdn.Files.Big, first, last);
        string? contentRange = RangeCases.ExpectedContentRange(status, first, last);

        var ours = await Http.FetchAsync(m_client, Big, range);
        Assert.Equal(status, ours.Code);
        Assert.Equal(contentRange, ours.ContentRange);
        Assert.Equal(expected.Length, ours.ContentLength);
        Assert.Equal("bytes", ours.AcceptRanges);
        Assert.True(expected.AsSpan().SequenceEqual(ours.Body), "body differs from the file slice");

        var curl = await Curl.FetchAsync(Big, range);
        Assert.Equal(status, curl.Status);
        Assert.Equal(contentRange, curl.Header("Content-Range"));
        Assert.Equal(expected.Length.ToString(), curl.Header("Content-Length"));
        Assert.True(curl.Body.AsSpan().SequenceEqual(ours.Body), "curl's bytes differ from ours");

        // curl ran second, so the newest entry is its request. The table holds the bare argument,
        // while the journal holds the header with its "bytes=" unit.
        var entry = m_cdn.Peer.Journal.Entries[^1];
        Assert.Equal(range is null ? null : "bytes=" + range, entry.Range);
        Assert.Equal(status, entry.Status);
        Assert.Equal(expected.Length, entry.BytesSent);
    }

    [Fact]
    public async Task Head_answers_the_headers_of_get_without_a_body()
    {
        var whole = await Http.FetchAsync(m_client, Big, method: HttpMethod.Head);
        Assert.Equal(HttpStatusCode.OK, whole.Status);
        Assert.Equal(ServedFiles.BigSize, whole.ContentLength);
        Assert.Equal("bytes", whole.AcceptRanges);
        Assert.Empty(whole.Body);

        var ranged = await Http.FetchAsync(m_client, Big, "10-19", HttpMethod.Head);
        Assert.Equal(HttpStatusCode.PartialContent, ranged.Status);
        Assert.Equal($"bytes 10-19/{ServedFiles.BigSize}", ranged.ContentRange);
        Assert.Equal(10, ranged.ContentLength);

        var curl = await Curl.FetchAsync(Big, head: true);
        Assert.Equal(200, curl.Status);
        Assert.Equal(ServedFiles.BigSize.ToString(), curl.Header("Content-Length"));
        // The sum covers all three HEAD requests, and relies on the constructor having emptied the
        // journal.
        Assert.Equal(0, m_cdn.Peer.Journal.Entries.Sum(e => e.BytesSent));
    }

    [Fact]
    public async Task Files_in_subfolders_and_empty_files_are_served()
    {
        var small = await Http.FetchAsync(m_client, m_cdn.Peer.UriFor(ServedFiles.SmallPath));
        Assert.Equal(HttpStatusCode.OK, small.Status);
        Assert.Equal(m_cdn.Files.Small, small.Body);

        var empty = await Http.FetchAsync(m_client, m_cdn.Peer.UriFor(ServedFiles.EmptyPath));
        Assert.Equal(HttpStatusCode.OK, empty.Status);
        Assert.Equal(0, empty.ContentLength);

        // Even "0-" asks for a first byte, which an empty file does not have, so the answer is 416
        // and not an empty 206.
        var emptyRange = await Http.FetchAsync(m_client, m_cdn.Peer.UriFor(ServedFiles.EmptyPath), "0-");
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, emptyRange.Status);
        Assert.Equal("bytes */0", emptyRange.ContentRange);
    }

    /// <summary>
    /// Besides a missing name, these are a folder with and without a closing slash, the root, and a
    /// path that treats a file as a folder.
    /// </summary>
    public static TheoryData<string> Missing => new() { "/missing.bin", "/sub", "/sub/dir/", "/", "/big.bin/x" };

    [Theory]
    [MemberData(nameof(Missing))]
    public async Task A_missing_file_or_a_folder_is_404(string path)
    {
        var result = await Http.FetchAsync(m_client, m_cdn.Peer.UriFor(path));
        Assert.Equal(HttpStatusCode.NotFound, result.Status);
        Assert.Empty(result.Body);

        // The missing file decides before the range does: no 416 and no Content-Range.
        var ranged = await Http.FetchAsync(m_client, m_cdn.Peer.UriFor(path), "0-9");
        Assert.Equal(HttpStatusCode.NotFound, ranged.Status);
        Assert.Null(ranged.ContentRange);
    }

    /// <summary>
    /// The same climb in several spellings: plain dots, dots as %2e, slashes as %2f, and a single
    /// backslash, which C# writes doubled.
    /// </summary>
    public static TheoryData<string> Traversals => new()
    {
        $"/../{ServedFiles.OutsideName}",
        $"/%2e%2e/{ServedFiles.OutsideName}",
        $"/sub/../../{ServedFiles.OutsideName}",
        $"/..%2f{ServedFiles.OutsideName}",
        $"/sub/..%2f..%2f{ServedFiles.OutsideName}",
        $"/..\\{ServedFiles.OutsideName}",
    };

    /// <summary>Sent byte for byte on a raw socket, so that no client tidies the path first.</summary>
    [Theory]
    [MemberData(nameof(Traversals))]
    public async Task A_path_leading_out_of_the_folder_is_refused(string rawPath)
    {
        using var socket = new TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, m_cdn.Peer.Port);
        var stream = socket.GetStream();
        // "Connection: close" makes the server end the stream after its answer; without it
        // ReadToEndAsync would wait on an open connection until the ten-second limit.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        // Latin1 maps each byte to one character, so any body can be searched as text.
        using var reader = new StreamReader(stream, Encoding.Latin1);
        string answer = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.StartsWith("HTTP/1.1 404 ", answer);
        Assert.DoesNotContain("not to be served", answer);
    }

    [Fact]
    public async Task If_range_with_the_current_etag_keeps_the_range_and_a_stale_one_gets_the_whole_file()
    {
        using var head = await m_client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Big));
        // ToString keeps the quotes around the tag, which If-Range needs.
        string etag = head.Headers.ETag!.ToString();

        using var current = new HttpRequestMessage(HttpMethod.Get, Big);
        current.Headers.TryAddWithoutValidation("Range", "bytes=0-9");
        current.Headers.TryAddWithoutValidation("If-Range", etag);
        using var fresh = await m_client.SendAsync(current);
        Assert.Equal(HttpStatusCode.PartialContent, fresh.StatusCode);

        using var old = new HttpRequestMessage(HttpMethod.Get, Big);
        old.Headers.TryAddWithoutValidation("Range", "bytes=0-9");
        // Well formed but not the current tag, so the range is dropped and the whole file comes
        // with 200.
        old.Headers.TryAddWithoutValidation("If-Range", "\"0-0\"");
        using var stale = await m_client.SendAsync(old);
        Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
        Assert.Equal(ServedFiles.BigSize, (await stale.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task A_method_other_than_get_or_head_is_405()
    {
        using var response = await m_client.PostAsync(Big, new ByteArrayContent([1, 2, 3]));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }
}
