/*
 * Checks that values set through static download and asset properties are kept per host. Two
 * temporary hosts live for one test, and Engine.Enter selects which of them the static calls act
 * on. The theory takes name, setter and reader triples from Knobs, sets the switch in the first
 * host and reads it back in both. A separate test builds a host without DownloadModule and checks
 * the text of the resulting exception.
 */
using QV.Asset;
using QVFramework;
using QVFramework.Download;
using Stage;
using TestSupport;

namespace Client.Tests.Download;

/// <summary>
/// The switches game code sets on the download and asset statics belong to the host it runs in: another
/// host keeps its own, and a host built without the module that keeps them says which is missing.
/// </summary>
public sealed class HostKnobTests : IDisposable
{
    private readonly TemporaryHost first = new();
    private readonly TemporaryHost second = new();

    public void Dispose()
    {
        second.Dispose();
        first.Dispose();
    }

    /// <summary>A switch: its name, how game code sets it away from its default, and how it reads.</summary>
    public static TheoryData<string, Action, Func<object>> Knobs => new()
    {
        { "MaxWorkerCount", () => UDownload.MaxWorkerCount = 3, () => UDownload.MaxWorkerCount },
        { "ForceDisableRangeDownload", () => UDownload.ForceDisableRangeDownload = true, () => UDownload.ForceDisableRangeDownload },
        { "EnableThreadUpdate", () => ResourceManager.EnableThreadUpdate = false, () => DownloadManager.EnableThreadUpdate },
        { "MaxRetryCount", () => ResourceManager.VersionListProcessor.MaxRetryCount = 7, () => ResourceManager.VersionListProcessor.MaxRetryCount },
        { "OneConnectionUpperLimit", () => DefaultConnectionCountAdapter.OneConnectionUpperLimit = 1, () => new DefaultConnectionCountAdapter().DetermineConnectionCount(1000) },
        { "Adapter", () => ResourceManager.ResourceUpdater.UpdateInfo.Adapter = new Fixed(), () => ResourceManager.ResourceUpdater.UpdateInfo.Adapter.DetermineConnectionCount(1000) },
        { "ForceDisable", () => AndroidDownloadService.ForceDisable = true, () => AndroidDownloadService.ForceDisable },
        { "GameCode", () => UDownload.GameCode = "2002", () => UDownload.GameCode ?? "none" },
        { "InternalUseAssetBundle", () => AssetsManager.InternalUseAssetBundle = false, () => AssetsManager.UseAssetBundle },
    };

    [Theory]
    [MemberData(nameof(Knobs))]
    public void A_switch_set_in_one_host_leaves_the_other_hosts_value(string name, Action set, Func<object> read)
    {
        // The value is read in the second host before the set, so the test needs no hard-coded
        // default: 'untouched' is whatever this host reports at that moment.
        Engine.Enter(second.Host);
        object untouched = read();
        Engine.Enter(first.Host);
        set();
        object changed = read();

        Engine.Enter(second.Host);
        Assert.Equal(untouched, read());
        // Guards the test itself: were a setter to write the value that is already the default,
        // the isolation check before it would pass without proving anything.
        Assert.NotEqual(untouched, changed);
        // Coming back to the first host shows the value survived the switch to the second and
        // back.
        Engine.Enter(first.Host);
        Assert.True(Equals(changed, read()), name + " did not keep its value in the host that set it");
    }

    [Fact]
    public void A_host_without_the_download_module_names_what_is_missing()
    {
        // The host is built normally and then loses DownloadModule from its list, so the missing
        // settings are the sole difference.
        using var bare = new TemporaryHost(o => o.Modules.RemoveAll(m => m is DownloadModule));
        Engine.Enter(bare.Host);

        var error = Assert.Throws<InvalidOperationException>(() => UDownload.MaxWorkerCount);
        Assert.Contains("QVFramework.DownloadSettings", error.Message, StringComparison.Ordinal);
        Assert.Contains("HostOptions.Modules", error.Message, StringComparison.Ordinal);
    }

    private sealed class Fixed : IConnectionCountAdapter
    {
        /// <summary>
        /// The answer ignores the length. It has to differ from what the default adapter gives for
        /// 1000 bytes, or the NotEqual check in the theory fails.
        /// </summary>
        public int DetermineConnectionCount(long totalLength) => 9;
    }
}
