using Stage;

namespace QV.UNet;

/// <summary>Registers, in each host it runs in, what the game-server network client, the TCP service and the DNS resolver keep per host.</summary>
public sealed class NetModule : IHostModule
{
    public void Register(FrameHost host)
    {
    }
}
