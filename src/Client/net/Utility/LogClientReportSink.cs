using QV.Log;

namespace QV.UNet.Utility;

/// <summary>Sends network reports to the analytics log client.</summary>
internal sealed class LogClientReportSink : INetReportSink
{
    public static readonly LogClientReportSink Shared = new();

    public void Error(string type, string name, string extra) => NetReporter.Safe(() => ULogClient.ReportError(type, name, extra));

    public void Info(string type, string name, string extra) => NetReporter.Safe(() => ULogClient.ReportInfo(type, name, extra));
}
