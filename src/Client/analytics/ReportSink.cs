using Stage;

namespace QV.Log;

/// <summary>How bad a report is; the analytics client files each under its own log level.</summary>
internal enum ReportSeverity
{
    Info,
    Warning,
    Error,
}

/// <summary>Where a subsystem's analytics reports go: the analytics log client, or whatever a host wires in instead.</summary>
internal interface IReportSink
{
    void Report(ReportSeverity severity, string type, string name, string extra);
}

internal static class ReportSinks
{
    /// <summary>The caller's host's own sink when one was set into it (a test's recorder), else the analytics log client.</summary>
    public static IReportSink Current => Engine.Host.Services.Find<IReportSink>() ?? LogClient.Instance;

    public static void Info(this IReportSink sink, string type, string name, string extra) =>
        sink.Report(ReportSeverity.Info, type, name, extra);

    public static void Warning(this IReportSink sink, string type, string name, string extra) =>
        sink.Report(ReportSeverity.Warning, type, name, extra);

    public static void Error(this IReportSink sink, string type, string name, string extra) =>
        sink.Report(ReportSeverity.Error, type, name, extra);

    /// <summary>The analytics log client of the current host.</summary>
    private sealed class LogClient : IReportSink
    {
        public static readonly LogClient Instance = new();

        public void Report(ReportSeverity severity, string type, string name, string extra)
        {
            switch (severity)
            {
                case ReportSeverity.Error:
                    ULogClient.ReportError(type, name, extra);
                    break;
                case ReportSeverity.Warning:
                    ULogClient.ReportWarning(type, name, extra);
                    break;
                default:
                    ULogClient.ReportInfo(type, name, extra);
                    break;
            }
        }
    }
}
