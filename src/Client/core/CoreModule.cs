using Stage;

namespace QVFramework;

/// <summary>Registers, in each host it runs in, what the framework's core: events, modules, pools, preferences, JSON and HTTP helpers keep per host.</summary>
public sealed class CoreModule : IHostModule
{
    public void Register(FrameHost host)
    {
    }
}
