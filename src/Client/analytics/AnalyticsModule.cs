using Stage;

namespace QV.Log;

/// <summary>Registers, in each host it runs in, what the analytics log client: its worker, spool database and report writers keep per host.</summary>
public sealed class AnalyticsModule : IHostModule
{
    public void Register(FrameHost host)
    {
    }
}
