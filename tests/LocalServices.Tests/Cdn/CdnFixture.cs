using LocalServices.Cdn;
using LocalServices.Tests.Support;

namespace LocalServices.Tests.Cdn;

/// <summary>One CDN peer over a folder of generated files, shared by a test class.</summary>
public sealed class CdnFixture : IAsyncLifetime
{
    public ServedFiles Files { get; } = new();

    public CdnPeer Peer { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Peer = new CdnPeer(Files.Root);
        await Peer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await Peer.DisposeAsync();
        Files.Dispose();
    }

    /// <summary>Forgets the plans and the journal of earlier tests.</summary>
    public void Reset()
    {
        Peer.Faults.ClearAll();
        Peer.Journal.Clear();
    }
}
