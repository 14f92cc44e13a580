using QV.Foundations;
using Stage;

namespace QV.Log;

/// <summary>Registers, in each host it runs in, what the analytics log client: its worker, spool database and report writers keep per host.</summary>
internal sealed class AnalyticsModule : IHostModule
{
    public void Register(FrameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Bound once, on first use: the Player points the addresses at its embedded peers after the host is built.
        host.Services.Add(() => AnalyticsOptions.Bind(host.Settings));
        host.Services.Add(() => new QVCoreThread(host));
        host.Services.Add(() => DatabaseManager.For(host));
        host.Services.Add(() => ULogClient.Create(host));
        host.Services.Add(static () => new ULogClientAndroidImpl.Registration());
        // The request component installs itself when its scene object wakes.
        host.Services.AddSlot<QVCoreService>();
        // A sink a test or tool sets to hear the reports of every subsystem instead of the analytics client.
        host.Services.AddSlot<IReportSink>();
    }
}
