using Stage;

namespace QV.NetworkProbe;

/// <summary>Registers, in each host it runs in, what the network probe keep per host.</summary>
public sealed class ProbeModule : IHostModule
{
    public void Register(FrameHost host)
    {
    }
}
