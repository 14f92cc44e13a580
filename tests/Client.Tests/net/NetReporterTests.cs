/*
 * Checks how NetReporter turns network error codes and connect successes into report events with
 * exact JSON texts. Most tests pass a ReportRecorder as the sink and compare the recorded tuples
 * of level, type, an empty text and the JSON. The last test uses the overloads without a sink,
 * which rely on the temporary host the class holds for the length of each test.
 */
using Client.Tests.Analytics;
using QV.UNet;
using QV.UNet.Impl;
using QV.UNet.Utility;

namespace Client.Tests.Net;

public sealed class NetReporterTests : IDisposable
{
    // The reports' texts and the facade's sink belong to a host; its log client is never started.
    private readonly TestSupport.TemporaryHost temporary = new();

    public void Dispose() => temporary.Dispose();

    /// <summary>
    /// The message contains quotes so that the cases also check their escaping in the JSON.
    /// </summary>
    private static UNetIncomingMessage Error(int code) => new(UNetIncomingMessageType.ErrorMessage)
    {
        ErrorCode = code, ErrorMsg = "msg \"q\"", Domain = "game.test", ServerAddress = "127.0.0.1", Port = 4000, ResolveTime = 12,
    };

    /// <summary>
    /// A null type means the code yields no event. Only dns_fail carries the record's resolve time
    /// of 12, with an empty connect_ip; the other events write -1 for their times. The
    /// reconnect_time of 2 is the last argument of the call in the test, not a field of the record.
    /// </summary>
    public static TheoryData<int, string?, string?> Cases => new()
    {
        { 20008, null, null },
        { 20009, null, null },
        { 20010, "gate_connect_fail", "{\"domain\":\"game.test\",\"extra\":\"msg \\\"q\\\"\",\"connect_ip\":\"127.0.0.1\",\"port\":4000,\"resolve_time\":-1,\"connect_time\":-1,\"reconnect_time\":2}" },
        { 20005, "dns_fail", "{\"domain\":\"game.test\",\"extra\":\"msg \\\"q\\\"\",\"connect_ip\":\"\",\"resolve_time\":12}" },
        { 20003, "net_fail", "{\"host\":\"game.test\",\"protocal\":\"tcp\",\"errortype\":\"20003\",\"port\":\"4000\",\"extra\":\"msg \\\"q\\\"\",\"connect_ip\":\"127.0.0.1\",\"resolve_time\":-1,\"connect_time\":-1,\"reconnect_time\":2}" },
        { 10054, "net_fail", "{\"host\":\"game.test\",\"protocal\":\"tcp\",\"errortype\":\"10054\",\"port\":\"4000\",\"extra\":\"msg \\\"q\\\"\",\"connect_ip\":\"127.0.0.1\",\"resolve_time\":-1,\"connect_time\":-1,\"reconnect_time\":2}" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Network_errors_become_their_events(int code, string? type, string? extra)
    {
        var sink = new ReportRecorder();
        NetReporter.ReportNetworkError(sink, Error(code), 2);
        if (type == null)
        {
            Assert.Empty(sink.Records);
            return;
        }
        // Comparing the whole list also proves that one error gives exactly one event.
        Assert.Equal([("error", type, "", extra!)], sink.Records);
    }

    [Fact]
    public void Connect_success_is_an_info_event()
    {
        var sink = new ReportRecorder();
        // The three numbers after the port are resolve time, connect time and reconnect count, so
        // 3, 4 and 1 appear in that order in the JSON while the port moves to the end.
        NetReporter.ReportConnectSuccess(sink, "game.test", "::1", 80, 3, 4, 1);
        Assert.Equal([("info", "gate_connect_success", "", "{\"domain\":\"game.test\",\"connect_ip\":\"::1\",\"resolve_time\":3,\"connect_time\":4,\"reconnect_time\":1,\"port\":80}")], sink.Records);
    }

    [Fact]
    public void Reporting_without_a_started_log_client_does_not_raise()
    {
        // There is nothing to assert: the test passes if neither call throws.
        NetReporter.ReportNetworkError(Error(20003), 0);
        NetReporter.ReportDnsError("d", "e", 1);
    }
}
