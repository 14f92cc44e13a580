/*
 * Holds the CDN peer to the behaviour of a real nginx by serving one folder from both and
 * comparing the answers. NginxFixture starts the peer first, because nginx is then pointed at the
 * peer's folder. Range cases go through curl on both sides; small, empty and missing files are
 * fetched with HttpClient and then asked for again with a HEAD from curl.
 */
using LocalServices.Cdn;
using LocalServices.Tests.Support;

namespace LocalServices.Tests.Cdn;

/// <summary>nginx over the same folder as our CDN peer; both must answer the range table alike.</summary>
public sealed class NginxFixture : IAsyncLifetime
{
    /// <summary>
    /// Created here and not injected by xUnit, so this fixture has to initialize and dispose it
    /// itself.
    /// </summary>
    public CdnFixture Cdn { get; } = new();

    public NginxReference Nginx { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        await Cdn.InitializeAsync();
        // A machine without nginx fails these tests instead of skipping them.
        Assert.True(NginxReference.IsAvailable, "nginx is not installed: apt-get install -y nginx (.ci/run does it)");
        Nginx = await NginxReference.StartAsync(Cdn.Files.Root);
    }

    public async Task DisposeAsync()
    {
        // Nginx stays null if the start-up stopped before it was assigned. It is stopped before
        // the peer's fixture disposes the files it serves.
        if (Nginx is not null) await Nginx.DisposeAsync();
        await Cdn.DisposeAsync();
    }
}

public sealed class NginxReferenceTests : IClassFixture<NginxFixture>, IDisposable
{
    private readonly NginxFixture m_fixture;
    private readonly HttpClient m_client = Http.NewClient();

    public NginxReferenceTests(NginxFixture fixture)
    {
        m_fixture = fixture;
        m_fixture.Cdn.Reset();
    }

    public void Dispose() => m_client.Dispose();

    public static TheoryData<string, string?, int, long, long> Ranges => RangeCases.Table;

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Nginx_and_the_cdn_peer_give_the_same_status_and_bytes(string name, string? range, int status, long first, long last)
    {
        _ = name;
        var nginx = await Curl.FetchAsync(m_fixture.Nginx.UriFor(ServedFiles.BigPath), range);
        var ours = await Curl.FetchAsync(m_fixture.Cdn.Peer.UriFor(ServedFiles.BigPath), range);

        // nginx is held to the table first, so a wrong row shows up here before the peer is
        // compared.
        Assert.Equal(status, nginx.Status);
        Assert.Equal(nginx.Status, ours.Status);
        Assert.Equal(nginx.Header("Content-Range"), ours.Header("Content-Range"));
        Assert.Equal("bytes", ours.Header("Accept-Ranges"));
        if (status < 300)
        {
            // nginx writes an HTML page into its error answers; only success bodies are compared.
            Assert.Equal(nginx.Header("Content-Length"), ours.Header("Content-Length"));
            Assert.True(nginx.Body.AsSpan().SequenceEqual(ours.Body), "nginx's bytes differ from ours");
            // Comparing with the file as well rules out that both servers agree on the same wrong
            // bytes.
            Assert.True(RangeCases.Slice(m_fixture.Cdn.Files.Big, first, last).AsSpan().SequenceEqual(ours.Body));
        }
    }

    public static TheoryData<string> OtherPaths => new() { ServedFiles.SmallPath, ServedFiles.EmptyPath, "/missing.bin", "/sub/nothing/here.bin" };

    [Theory]
    [MemberData(nameof(OtherPaths))]
    public async Task Nginx_and_the_cdn_peer_agree_on_small_empty_and_missing_files(string path)
    {
        var nginx = await Http.FetchAsync(m_client, m_fixture.Nginx.UriFor(path));
        var ours = await Http.FetchAsync(m_client, m_fixture.Cdn.Peer.UriFor(path));
        Assert.Equal(nginx.Status, ours.Status);
        if (ours.Code == 200) Assert.Equal(nginx.Body, ours.Body);

        // HEAD goes through curl so that the Content-Length header can be compared with no body
        // present.
        var nginxHead = await Curl.FetchAsync(m_fixture.Nginx.UriFor(path), head: true);
        var oursHead = await Curl.FetchAsync(m_fixture.Cdn.Peer.UriFor(path), head: true);
        Assert.Equal(nginxHead.Status, oursHead.Status);
        if (oursHead.Status == 200) Assert.Equal(nginxHead.Header("Content-Length"), oursHead.Header("Content-Length"));
    }

    [Fact]
    public void Nginx_keeps_its_files_in_its_own_folder()
    {
        Assert.True(File.Exists(Path.Combine(m_fixture.Nginx.WorkDir, "nginx.conf")));
        // GetTempPath ends with a slash, which is trimmed to get a plain folder prefix.
        Assert.StartsWith(Path.GetTempPath().TrimEnd('/'), m_fixture.Nginx.WorkDir);
        Assert.NotEqual(0, m_fixture.Nginx.Port);
    }
}
