using LocalServices.Cdn;

namespace Client.Tests.Download;

/// <summary>
/// The local CDN peer and nginx, serving the same folder of generated files; shared by every download
/// test that talks to a server.
/// </summary>
public sealed class DownloadServers : IAsyncLifetime
{
    public const string Small = "small.bin";
    public const string TwoAndAHalf = "two-and-a-half.bin";
    public const string Ten = "ten.bin";
    public const string Twelve = "twelve.bin";
    public const int SmallLength = 2_621_440 + 12_345;
    public const int TenLength = 10_000_000;

    private readonly Dictionary<string, byte[]> files = new();

    public NginxServer Nginx { get; private set; } = null!;

    public CdnPeer Cdn { get; private set; } = null!;

    public byte[] this[string name] => files[name];

    public async Task InitializeAsync()
    {
        Nginx = new NginxServer();
        Add(Small, TestContent.Bytes(SmallLength, 11));
        Add(TwoAndAHalf, TestContent.Bytes(2_621_440, 12));
        Add(Ten, TestContent.Bytes(TenLength, 13));
        Add(Twelve, TestContent.Bytes(12 * 1_048_576, 14));
        Cdn = new CdnPeer(Nginx.Root);
        await Cdn.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await Cdn.DisposeAsync();
        Nginx.Dispose();
    }

    /// <summary>Forgets the fault plans and the journal of earlier tests.</summary>
    public void Reset()
    {
        Cdn.Faults.ClearAll();
        Cdn.Journal.Clear();
    }

    public string Url(string server, string name) => server switch
    {
        "nginx" => Nginx.Url(name),
        "cdn" => Cdn.UriFor(name).AbsoluteUri,
        _ => throw new ArgumentOutOfRangeException(nameof(server)),
    };

    /// <summary>A URL under which the server answers a ranged request with the whole file.</summary>
    public string RangeIgnoringUrl(string server, string name)
    {
        if (server == "nginx")
        {
            return Nginx.NoRangeUrl(name);
        }

        Cdn.Faults.Set("/" + name, LocalServices.Peers.FaultPlan.RefuseRange());
        return Url(server, name);
    }

    private void Add(string name, byte[] content)
    {
        files[name] = content;
        Nginx.AddFile(name, content);
    }
}

[CollectionDefinition(Name)]
public sealed class DownloadServersCollection : ICollectionFixture<DownloadServers>
{
    public const string Name = "Download servers";
}
