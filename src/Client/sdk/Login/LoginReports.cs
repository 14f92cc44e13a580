using QV.Log;

namespace QV.NativeCore;

/// <summary>The login layer's analytics reports, through the host's sink (the analytics log client unless a host sets another).</summary>
internal static class LoginReports
{
    public static void Info(string type, string name, string extra) => Sink.Info(type, name, extra);

    public static void Warning(string type, string name, string extra) => Sink.Warning(type, name, extra);

    public static void Error(string type, string name, string extra) => Sink.Error(type, name, extra);

    private static IReportSink Sink => ReportSinks.Current;
}
