/*
 * Routes download messages to two places: Error writes to both the engine log and the report sink,
 * the Report methods reach only the sink, and Exception reaches only the engine log.
 */
using QV.Log;
using Stage;
using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Client.Tests")]
[assembly: InternalsVisibleTo("Bench")]

namespace QVFramework.Download;

/// <summary>Reporting helper of the download layer: engine log plus analytics reports under "UDownload".</summary>
public static class Log
{
    public const string ReportType = "UDownload";

    /// <summary>
    /// Looked up on each use, so a sink put in place later receives the next report.
    /// </summary>
    private static IReportSink Sink => ReportSinks.Current;

    public static void Error(string message)
    {
        StageLog.Error(message);
        Sink.Error(ReportType, "Error", message);
    }

    public static void ReportInfo(string funcName, string message, bool isError) =>
        Sink.Report(isError ? ReportSeverity.Error : ReportSeverity.Info, ReportType, funcName, message);

    /// <summary>
    /// Severity turns on an exact match: "error" reports as an error, while "Error" or "event" goes
    /// out as info.
    /// </summary>
    public static void ReportInfoByEvent(string eventName, Dictionary<string, object?> messageDic, string eventType, int code = 0)
    {
        _ = code;
        string json = QVUtility.Json.ToJson(messageDic);
        Sink.Report(eventType == "error" ? ReportSeverity.Error : ReportSeverity.Info, eventName, string.Empty, json);
    }

    public static void ReportResourceFailed(string message, string cdn) =>
        Sink.Info(ReportType, "ResourceUpdateFailed-" + cdn, message);

    public static void Exception(Exception exception) => StageLog.Exception(exception);
}
