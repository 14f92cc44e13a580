using QV.Log;

namespace QV.UNet.Utility;

/// <summary>
/// Sends network reports to the host's analytics log client once that has been started. The network
/// thread never creates the log client itself: that would start its worker and database from inside a
/// socket update, while the main thread may be waiting on that thread.
/// </summary>
internal sealed class LogClientReportSink(Stage.FrameHost host) : IReportSink
{
    /// <summary>The sink of the caller's host.</summary>
    public static LogClientReportSink Current => Stage.Engine.Host.Get<LogClientReportSink>();

    public void Report(ReportSeverity severity, string type, string name, string extra)
    {
        if (Started() is not { } client) return;
        switch (severity)
        {
            case ReportSeverity.Error:
                NetReporter.Safe(() => client.DoReportError(type, name, extra));
                break;
            case ReportSeverity.Warning:
                NetReporter.Safe(() => client.DoReportWarning(type, name, extra));
                break;
            default:
                NetReporter.Safe(() => client.DoReportInfo(type, name, extra));
                break;
        }
    }

    private ULogClient? Started() =>
        host.IsDisposed ? null : host.Services.Find<ULogClient>() is { IsInitialized: true } client ? client : null;
}
