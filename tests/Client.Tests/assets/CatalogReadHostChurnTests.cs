using QVFramework;
using System.Text;
using QV.Asset;
using Stage;
using TestSupport;

namespace Client.Tests.Assets;

/// <summary>
/// A catalog read resolves ids with the caller's host; another host coming and going meanwhile must not
/// fail the read.
/// </summary>
public sealed class CatalogReadHostChurnTests
{
    [Fact]
    public void A_read_while_another_host_starts_and_ends_never_fails_for_want_of_the_host()
    {
        using var own = new TemporaryHost();
        // Zero of every section: the read is little more than its look at the host.
        var empty = new byte[24];
        var root = Directory.CreateTempSubdirectory("qv-catalog-churn-").FullName;
        var stop = 0;
        var hosts = 0;
        var churn = new Thread(() =>
        {
            while (Volatile.Read(ref stop) == 0)
            {
                using var host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = root, PersistentDataPath = root }.WithClient());
                hosts++;
            }
        });
        churn.Start();
        try
        {
            // Run until the other host has come and gone often enough to land between any two reads of it.
            for (var i = 0; i < 400_000 || Volatile.Read(ref hosts) < 200; i++)
            {
                CustomCatalogSerializer.CustomDeserializeStream(new BinaryReader(new MemoryStream(empty), Encoding.UTF8));
            }
        }
        finally
        {
            Volatile.Write(ref stop, 1);
            churn.Join();
            Directory.Delete(root, true);
        }
    }
}
