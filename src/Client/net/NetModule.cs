using QV.HttpsDns;
using QV.UNet.InternalService;
using QV.UNet.Utility;
using Stage;

namespace QV.UNet;

/// <summary>Registers, in each host it runs in, what the game-server network client, the TCP service and the DNS resolver keep per host.</summary>
internal sealed class NetModule : IHostModule
{
    public void Register(FrameHost host)
    {
        var services = host.Services;
        services.Add(() => UNetOptions.Read(host.Settings));
        services.Add(() => DnsSettings.Read(host.Settings));
        services.Add(() => new UNetSwitches());
        services.Add(() => new LogClientReportSink(host));
        services.Add(() => UNetClient.For(host));
        services.Add(() => new DnsManager(host, QV.HttpsDns.SystemHostResolver.Shared));
        services.AddSlot<RpcService>();
        services.AddSlot<WebsocketServiceManager>();
    }
}
