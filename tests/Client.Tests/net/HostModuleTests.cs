/*
 * Checks that the static entry points of the network, DNS, probe and web view code take their
 * objects and options from the current host. One test creates a host with its module list emptied
 * and expects each entry point to throw, naming the missing type. The other creates two hosts one
 * after the other and shows that the entry points follow the newer one while the older keeps its
 * own objects.
 */
using QV.HttpsDns;
using QV.NetworkProbe;
using QV.UNet;
using QV.UNet.InternalService;
using QVFramework.WebView;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>
/// What the network, probe, web view and example modules register is asked of the caller's host: a host
/// built without them fails naming what is missing instead of falling back to code defaults or to a
/// process-wide object, and two hosts never share it.
/// </summary>
public sealed class HostModuleTests
{
    /// <summary>
    /// Each action only has to touch its entry point; the discards are there because a property
    /// read is not a statement by itself.
    /// </summary>
    public static TheoryData<string, Action, string> Facades => new()
    {
        { "client", () => _ = UNetClient.Instance, "QV.UNet.UNetClient" },
        { "zero-byte switch", () => UNetClient.ActiveZeroByteReconnect = true, "QV.UNet.UNetSwitches" },
        { "connection defaults", () => _ = new UNetConnectConfiguration(UNetServiceType.TCPService, "id"), "QV.UNet.UNetOptions" },
        { "DNS chain", () => _ = DnsManager.Instance, "QV.HttpsDns.DnsManager" },
        { "DNS settings", () => _ = DnsSettings.Current(), "QV.HttpsDns.DnsSettings" },
        { "request service", () => _ = RpcService.Instance, "QV.UNet.InternalService.RpcService" },
        { "WebSocket manager", () => _ = WebsocketServiceManager.Instance, "QV.UNet.WebsocketServiceManager" },
        { "probe", () => _ = NetworkProbeTask.TimeoutInSec, "QV.NetworkProbe.ProbeState" },
        { "probe test data", () => NetworkProbeTask.CreateTestData(), "QV.NetworkProbe.ProbeSettings" },
        { "web view", () => _ = new QVWebView(), "QVFramework.WebView.WebViewOptions" },
    };

    [Theory]
    [MemberData(nameof(Facades))]
    public void A_host_without_the_modules_names_what_is_not_registered(string what, Action ask, string type)
    {
        // The host must exist before the action runs, since that is where the entry point looks.
        using var bare = new TemporaryHost(o => o.Modules.Clear());
        var error = Assert.Throws<InvalidOperationException>(ask);
        // Assert.True is used so that the failure text can name the case along with the message
        // received.
        Assert.True(error.Message.Contains(type, StringComparison.Ordinal), what + ": " + error.Message);
    }

    [Fact]
    public void Each_host_binds_its_own_options_and_keeps_its_own_switch()
    {
        using var first = NetHarness.FramelessHost(o => o.SettingsValues["net.maxFrameLength"] = "1000");
        var firstClient = UNetClient.Instance;
        UNetClient.ActiveZeroByteReconnect = true;
        Assert.Equal(1000, new UNetConnectConfiguration(UNetServiceType.TCPService, "a").MaxFrameLength);

        // The first host is still alive here, so the differing values cannot come from its
        // disposal.
        using var second = NetHarness.FramelessHost(o => o.SettingsValues["net.maxFrameLength"] = "2000");
        Assert.Equal(2000, new UNetConnectConfiguration(UNetServiceType.TCPService, "b").MaxFrameLength);
        // The switch was set to true under the first host; false here shows that it was not
        // carried over.
        Assert.False(UNetClient.ActiveZeroByteReconnect);
        Assert.NotSame(firstClient, UNetClient.Instance);
        // The first host's manager is fetched through that host, as the static property now
        // answers for the second.
        Assert.NotSame(first.Host.Get<DnsManager>(), DnsManager.Instance);
    }
}
