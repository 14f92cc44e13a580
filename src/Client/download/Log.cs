using Stage;
using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Client.Tests")]
[assembly: InternalsVisibleTo("Bench")]

namespace QVFramework.Download;

/// <summary>Where the download layer's analytics reports go: the analytics client unless the host holds one (see <see cref="Stage.HostServices"/>).</summary>
public interface IDownloadReportSink
{
    void ReportInfo(string type, string name, string extra);

    void ReportError(string type, string name, string extra);
}

/// <summary>Reporting helper of the download layer: engine log plus analytics reports under "UDownload".</summary>
public static class Log
{
    public const string ReportType = "UDownload";

    // Reports go to the analytics client of the caller's host unless the host holds a sink of its own.
    private static IDownloadReportSink Sink =>
        Engine.Host.Services.Find<IDownloadReportSink>() ?? AnalyticsSink.Instance;

    public static void Error(string message)
    {
        StageLog.Error(message);
        Sink.ReportError(ReportType, "Error", message);
    }

    public static void ReportInfo(string funcName, string message, bool isError)
    {
        if (isError)
        {
            Sink.ReportError(ReportType, funcName, message);
        }
        else
        {
            Sink.ReportInfo(ReportType, funcName, message);
        }
    }

    public static void ReportInfoByEvent(string eventName, Dictionary<string, object?> messageDic, string eventType, int code = 0)
    {
        _ = code;
        string json = QVUtility.Json.ToJson(messageDic);
        if (eventType == "error")
        {
            Sink.ReportError(eventName, string.Empty, json);
        }
        else
        {
            Sink.ReportInfo(eventName, string.Empty, json);
        }
    }

    public static void ReportResourceFailed(string message, string cdn) =>
        Sink.ReportInfo(ReportType, "ResourceUpdateFailed-" + cdn, message);

    public static void Exception(Exception exception) => StageLog.Exception(exception);

    /// <summary>The analytics log client.</summary>
    private sealed class AnalyticsSink : IDownloadReportSink
    {
        public static readonly AnalyticsSink Instance = new();

        public void ReportInfo(string type, string name, string extra) => global::QV.Log.ULogClient.ReportInfo(type, name, extra);

        public void ReportError(string type, string name, string extra) => global::QV.Log.ULogClient.ReportError(type, name, extra);
    }
}
