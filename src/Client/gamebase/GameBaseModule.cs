using Stage;

namespace ZN.Base;

/// <summary>Registers, in each host it runs in, what the game base library keeps per host: the scheduler and the sprite light of the scene.</summary>
internal sealed class GameBaseModule : IHostModule
{
    public void Register(FrameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Services.AddSlot<ZNTime>();
        host.Services.AddSlot<SpriteShadowmapSettings>();
    }
}
