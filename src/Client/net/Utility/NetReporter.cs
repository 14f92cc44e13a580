/*
 * Turns connection outcomes into named events and hands them to a report sink as JSON. The public
 * methods pass the current host's sink to internal overloads, which build the fields. These end in
 * ReportErrorEvent or ReportInfoEvent, where serializing and sending both run inside Safe.
 * ReportNetworkError chooses the event from the message's error code. The class keeps no state.
 */
using System.Globalization;
using QV.Log;
using QVFramework;

namespace QV.UNet.Utility;

/// <summary>Connection failures and successes as analytics events (type = event name, name empty, extra = JSON).</summary>
public static class NetReporter
{
    public static void ReportNetworkError(IUNetIncomingMessage message, int reconnectTime) =>
        ReportNetworkError(LogClientReportSink.Current, message, reconnectTime);

    public static void ReportDnsError(string domain, string errorMsg, long resolveTime) =>
        ReportDnsError(LogClientReportSink.Current, domain, errorMsg, resolveTime);

    public static void ReportGateFailed(IUNetIncomingMessage message, int reconnectTime) =>
        ReportGateFailed(LogClientReportSink.Current, message, reconnectTime);

    public static void ReportNetFailed(IUNetIncomingMessage message, int reconnectTime) =>
        ReportNetFailed(LogClientReportSink.Current, message, reconnectTime);

    public static void ReportConnectSuccess(string domain, string ip, int port, int resolveTime, int connectTime, int reconnectTime) =>
        ReportConnectSuccess(LogClientReportSink.Current, domain, ip, port, resolveTime, connectTime, reconnectTime);

    public static void ReportErrorEvent(string eventName, Dictionary<string, object?> fields) =>
        ReportErrorEvent(LogClientReportSink.Current, eventName, fields);

    public static void ReportInfoEvent(string eventName, Dictionary<string, object?> fields) =>
        ReportInfoEvent(LogClientReportSink.Current, eventName, fields);

    internal static void ReportNetworkError(IReportSink sink, IUNetIncomingMessage message, int reconnectTime)
    {
        switch (message.ErrorCode)
        {
            // These two codes send no event, so a count of net_fail events leaves them out.
            case UNetErrorCode.ServerKickNtfClient:
            case UNetErrorCode.OtherDeviceLogin:
                return;
            case UNetErrorCode.ConnectFailed:
                ReportGateFailed(sink, message, reconnectTime);
                return;
            case UNetErrorCode.DNSParseDomainNameError:
                // reconnectTime is not passed on: the dns_fail event has no field for it.
                ReportDnsError(sink, message.Domain, message.ErrorMsg, message.ResolveTime);
                return;
            // Takes all remaining codes, socket errors included. PeerDisconnect, for example, goes
            // out as net_fail with errortype "20003".
            default:
                ReportNetFailed(sink, message, reconnectTime);
                return;
        }
    }

    /// <summary>
    /// connect_ip is sent empty because a failed lookup yields no address to report.
    /// </summary>
    internal static void ReportDnsError(IReportSink sink, string domain, string errorMsg, long resolveTime) =>
        ReportErrorEvent(sink, "dns_fail", new Dictionary<string, object?>
        {
            ["domain"] = domain,
            ["extra"] = errorMsg,
            ["connect_ip"] = string.Empty,
            ["resolve_time"] = resolveTime,
        });

    /// <summary>
    /// Both resolve_time and connect_time are the constant -1, so they must not be averaged with
    /// the measured times of gate_connect_success.
    /// </summary>
    internal static void ReportGateFailed(IReportSink sink, IUNetIncomingMessage message, int reconnectTime) =>
        ReportErrorEvent(sink, "gate_connect_fail", new Dictionary<string, object?>
        {
            ["domain"] = message.Domain,
            ["extra"] = message.ErrorMsg,
            ["connect_ip"] = message.ServerAddress,
            ["port"] = message.Port,
            ["resolve_time"] = -1,
            ["connect_time"] = -1,
            ["reconnect_time"] = reconnectTime,
        });

    /// <summary>
    /// The fields differ from those of gate_connect_fail: the domain goes under "host", and the
    /// port is text. Port 8080 is sent as "8080" here but as the number 8080 there. The invariant
    /// culture keeps the text the same under every locale.
    /// </summary>
    internal static void ReportNetFailed(IReportSink sink, IUNetIncomingMessage message, int reconnectTime) =>
        ReportErrorEvent(sink, "net_fail", new Dictionary<string, object?>
        {
            ["host"] = message.Domain,
            ["protocal"] = "tcp",
            ["errortype"] = message.ErrorCode.ToString(CultureInfo.InvariantCulture),
            ["port"] = message.Port.ToString(CultureInfo.InvariantCulture),
            ["extra"] = message.ErrorMsg,
            ["connect_ip"] = message.ServerAddress,
            ["resolve_time"] = -1,
            ["connect_time"] = -1,
            ["reconnect_time"] = reconnectTime,
        });

    /// <summary>
    /// Goes out as information, not as an error, and carries the caller's own resolve and connect
    /// times.
    /// </summary>
    internal static void ReportConnectSuccess(IReportSink sink, string domain, string ip, int port, int resolveTime, int connectTime, int reconnectTime) =>
        ReportInfoEvent(sink, "gate_connect_success", new Dictionary<string, object?>
        {
            ["domain"] = domain,
            ["connect_ip"] = ip,
            ["resolve_time"] = resolveTime,
            ["connect_time"] = connectTime,
            ["reconnect_time"] = reconnectTime,
            ["port"] = port,
        });

    /// <summary>
    /// The JSON is made inside the delegate, so a field that cannot be serialized costs the event
    /// and does not throw at the caller. The delegate runs before this returns and the sink gets
    /// only the text, so the caller may reuse the dictionary afterwards.
    /// </summary>
    internal static void ReportErrorEvent(IReportSink sink, string eventName, Dictionary<string, object?> fields) =>
        Safe(() => sink.Error(eventName, string.Empty, QVUtility.Json.ToJson(fields)));

    internal static void ReportInfoEvent(IReportSink sink, string eventName, Dictionary<string, object?> fields) =>
        Safe(() => sink.Info(eventName, string.Empty, QVUtility.Json.ToJson(fields)));

    /// <summary>Reporting never raises into the network code.</summary>
    internal static void Safe(Action report)
    {
        try
        {
            // Runs at once on the calling thread, so a slow sink holds the network code up. An
            // exception leaves no trace, so work whose outcome matters does not belong in this
            // delegate.
            report();
        }
        catch (Exception)
        {
            // A log client that is not started yet drops the report.
        }
    }
}
