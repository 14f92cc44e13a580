using QV.Log;
using Stage;

namespace QV.NativeCore;

/// <summary>The login layer's analytics reports, through the host's sink (the analytics log client unless a host sets another).</summary>
internal static class LoginReports
{
    public static void Info(string type, string name, string extra) => Sink.Info(type, name, extra);

    public static void Warning(string type, string name, string extra) => Sink.Warning(type, name, extra);

    public static void Error(string type, string name, string extra) => Sink.Error(type, name, extra);

    private static ILoginReportSink Sink => Engine.Host.Get<ILoginReportSink>();

    internal sealed class LogClientSink : ILoginReportSink
    {
        public void Info(string type, string name, string extra) => ULogClient.ReportInfo(type, name, extra);

        public void Warning(string type, string name, string extra) => ULogClient.ReportWarning(type, name, extra);

        public void Error(string type, string name, string extra) => ULogClient.ReportError(type, name, extra);
    }
}
