/*
 * Checks how a package peer announces and serves one file, game.apk, through HEAD and ranged GET
 * requests with a length and a Content-MD5 digest. InitializeAsync writes the file and starts the
 * peer before each test, and DisposeAsync undoes both. The expected digest is computed from
 * m_package, so a test that changes those bytes must also write them to disk.
 */
using System.Net;
using System.Security.Cryptography;
using LocalServices.Package;
using LocalServices.Peers;

namespace LocalServices.Tests.Package;

public sealed class PackagePeerTests : IAsyncLifetime
{
    private readonly DirectoryInfo m_root = Directory.CreateTempSubdirectory("qv-package-peer-");
    private readonly HttpClient m_client = new(new SocketsHttpHandler { UseProxy = false });
    private byte[] m_package = [];
    private PackagePeer m_peer = null!;

    public async Task InitializeAsync()
    {
        m_package = new byte[300_000];
        // The fixed seed gives the same bytes on each run of a given runtime, so a failure can be
        // repeated.
        new Random(17).NextBytes(m_package);
        await File.WriteAllBytesAsync(Path.Combine(m_root.FullName, "game.apk"), m_package);
        m_peer = new PackagePeer(m_root.FullName);
        await m_peer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The peer is stopped before its folder is deleted, so it no longer serves from files that
        // are being removed.
        await m_peer.DisposeAsync();
        m_client.Dispose();
        m_root.Delete(true);
    }

    /// <summary>
    /// Computed anew at each use, so it follows changes made to m_package.
    /// </summary>
    private string Md5 => Convert.ToBase64String(MD5.HashData(m_package));

    private async Task<HttpResponseMessage> HeadAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, m_peer.UriFor("game.apk"));
        return await m_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    /// <summary>
    /// "md5" in the last column stands for the real digest, which the test fills in because these
    /// static rows do not have the instance's package. A null means that the header must be
    /// missing.
    /// </summary>
    public static TheoryData<string, FaultPlan?, long?, string?> HeadCases => new()
    {
        { "both headers", null, 300_000, "md5" },
        { "no digest", FaultPlan.Omit("Content-MD5"), 300_000, null },
        { "no length", FaultPlan.Omit("Content-Length"), null, "md5" },
        { "neither", FaultPlan.Omit("Content-Length", "Content-MD5"), null, null },
        { "digest not Base64 of 16 bytes", FaultPlan.Header("Content-MD5", "AAAA"), 300_000, "AAAA" },
        { "length beyond 32 bits", FaultPlan.Header("Content-Length", "5000000000"), 5_000_000_000, "md5" },
    };

    [Theory]
    [MemberData(nameof(HeadCases))]
    public async Task Head_announces_length_and_digest_unless_the_plan_changes_them(string name, FaultPlan? plan, long? length, string? md5)
    {
        _ = name;
        // The plan is set for one request to this path, so it must be in place before HeadAsync
        // sends it.
        if (plan is not null) m_peer.Faults.SetOnce("/game.apk", plan);
        using var answer = await HeadAsync();
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(length, answer.Content.Headers.ContentLength);
        string? digest = answer.Content.Headers.TryGetValues("Content-MD5", out var values) ? values.Single() : null;
        Assert.Equal(md5 == "md5" ? Md5 : md5, digest);
        // HttpContent cannot buffer a body announced as longer than int.MaxValue, so the
        // 5,000,000,000 case stops at the headers.
        if (length is null or < int.MaxValue) Assert.Empty(await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Ranged_get_answers_the_slice_with_the_digest_of_the_whole_file()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, m_peer.UriFor("game.apk"));
        // Both ends are inclusive: 100,000 to 199,999 is 100,000 bytes.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100_000, 199_999);
        using var answer = await m_client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, answer.StatusCode);
        Assert.Equal(Md5, answer.Content.Headers.GetValues("Content-MD5").Single());
        Assert.Equal(m_package.AsSpan(100_000, 100_000).ToArray(), await answer.Content.ReadAsByteArrayAsync());
        // The last journal entry belongs to this request, and it counts the slice rather than the
        // 300,000 bytes of the file.
        Assert.Equal(100_000, m_peer.Journal.Entries[^1].BytesSent);
    }

    [Fact]
    public async Task A_rewritten_package_is_announced_with_its_new_digest()
    {
        using (var first = await HeadAsync()) Assert.Equal(Md5, first.Content.Headers.GetValues("Content-MD5").Single());
        // Flips the first byte, so the digest changes while the length stays the same.
        m_package[0] ^= 0xFF;
        string path = Path.Combine(m_root.FullName, "game.apk");
        await File.WriteAllBytesAsync(path, m_package);
        // Moves the write time clearly past that of the first version, so that the rewrite shows
        // even where file times are coarse and the size is unchanged.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        using var second = await HeadAsync();
        Assert.Equal(Md5, second.Content.Headers.GetValues("Content-MD5").Single());
    }
}
