using Stage;

namespace QV.NetworkProbe;

/// <summary>Registers, in each host it runs in, what the network probe keep per host.</summary>
internal sealed class ProbeModule : IHostModule
{
    public void Register(FrameHost host)
    {
        host.Services.Add(() => ProbeSettings.Read(host.Settings));
        host.Services.Add(() =>
        {
            var settings = host.Get<ProbeSettings>();
            return new ProbeState(settings.DohUrl, settings.HttpDnsUrl, settings.Token, LogClientProbeSink.Shared, ProbeState.SystemLookup);
        });
    }
}
