using Stage;

namespace QVBootstrap.Utils;

/// <summary>Registers, in each host it runs in, what the launcher keep per host.</summary>
public sealed class StartupModule : IHostModule
{
    public void Register(FrameHost host)
    {
    }
}
