using Stage;

namespace ZN.Base;

/// <summary>Registers, in each host it runs in, what the game base library keep per host.</summary>
public sealed class GameBaseModule : IHostModule
{
    public void Register(FrameHost host)
    {
    }
}
