using QVBootstrap.Scripts;
using Stage;

namespace QVBootstrap.Utils;

/// <summary>Registers, in each host it runs in, what the launcher keep per host.</summary>
public sealed class StartupModule : IHostModule
{
    public void Register(FrameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var options = StartupOptions.Bind(host.Settings);
        host.Services.Add(() => options);
        // The launcher component sets itself in when its start routine begins.
        host.Services.AddSlot<GameRoot>();
    }
}
