using QVBootstrap.Scripts;
using Stage;

namespace QVBootstrap.Utils;

/// <summary>Registers, in each host it runs in, what the launcher keep per host.</summary>
internal sealed class StartupModule : IHostModule
{
    public void Register(FrameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Bound once, when the launcher first needs them.
        host.Services.Add(() => StartupOptions.Bind(host.Settings));
        // The launcher component sets itself in when its start routine begins.
        host.Services.AddSlot<GameRoot>();
    }
}
