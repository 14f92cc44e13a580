using Stage;

namespace QV.Config;

/// <summary>Registers, in each host it runs in, what config tables: the data table manager, its loader, serializer and language keep per host.</summary>
internal sealed class ConfigModule : IHostModule
{
    public void Register(FrameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        DataTableManager.AddTo(host.Services);
    }
}
