using QV.Log;
using Stage;

namespace QV.NetworkProbe;

/// <summary>The analytics log client, with one log line per report for whoever watches the log.</summary>
internal sealed class LogClientProbeSink : IReportSink
{
    public static readonly LogClientProbeSink Shared = new();

    /// <summary>Log lines of a report start with this, then "type/name: extra".</summary>
    public const string LogPrefix = "[NetworkProbeTask] ";

    /// <summary>Every probe report is filed as info; called from pool threads, never raises.</summary>
    public void Report(ReportSeverity severity, string type, string name, string extra)
    {
        try
        {
            ULogClient.ReportInfo(type, name, extra);
            StageLog.Info(LogPrefix + type + "/" + name + ": " + extra);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            // The host ended while the probe ran: the report has nowhere to go.
        }
    }
}
