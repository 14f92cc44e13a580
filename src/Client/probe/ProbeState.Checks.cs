/*
 * Runs the probe's HTTP and TCP checks and reports each attempt with its duration. DoHttpCheckTask
 * and DoTcpCheckTask walk the configured entries one after another, and each attempt gets its own
 * time limit from Deadline. Failures while connecting or requesting become codes in the report, 1
 * for a timeout and -1 for anything else. The TCP checks connect to addresses found in
 * ResolvedAddresses, so the lookups must have filled it first.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using QV.NetworkProbe.LogData;
using Stage;

namespace QV.NetworkProbe;

internal sealed partial class ProbeState
{
    /// <summary>GET of the URL as text; reports "RequestConfig" and gives the body, "" on failure.</summary>
    public async Task<string> RequestConfig(string url, string remoteIp)
    {
        long start = Engine.TimeProvider.GetTimestamp();
        // The URL must be absolute: it is parsed outside the try, so a malformed one throws to the
        // caller and leaves no report.
        var uri = new Uri(url, UriKind.Absolute);
        var record = new HttpLogData { Domain = HostOf(uri) };
        var (timeout, linked) = Deadline();
        try
        {
            string body = await Client.GetStringAsync(uri, linked.Token).ConfigureAwait(false);
            // GetStringAsync does not expose the request it sent, so the address comes from the
            // caller; a failure reports it as empty.
            record.RemoteIp = remoteIp;
            record.Code = 0;
            record.ErrorMsg = "";
            Report("RequestConfig", record, start);
            return body;
        }
        catch (Exception e)
        {
            // Both conditions are needed: a refused connection stays -1 even if the limit runs out
            // at that moment, and so does a cancellation that the limit did not cause.
            bool timedOut = timeout.IsCancellationRequested && e is OperationCanceledException;
            record.RemoteIp = "";
            record.Code = timedOut ? 1 : -1;
            record.ErrorMsg = timedOut ? TimeoutMessage() : InnerMessage(e);
            Report("RequestConfig", record, start);
            // A caller can't tell a failure from an empty body by this value; only the report's
            // code differs.
            return "";
        }
        finally
        {
            linked.Dispose();
            timeout.Dispose();
        }
    }

    /// <summary>
    /// A null list counts as empty. Awaiting each check before the next keeps the measured times
    /// from overlapping.
    /// </summary>
    public async Task DoHttpCheckTask(ConfigData config)
    {
        foreach (string url in config.HttpUrls ?? [])
        {
            await CheckHttpStatus(url).ConfigureAwait(false);
        }
    }

    /// <summary>A GET that ends at the response headers; any status is an answer.</summary>
    public async Task CheckHttpStatus(string url)
    {
        long start = Engine.TimeProvider.GetTimestamp();
        var uri = new Uri(url, UriKind.Absolute);
        var record = new HttpLogData { Domain = HostOf(uri) };
        // Declared outside the try because its address is read after the request has ended.
        HttpRequestMessage? request = null;
        var (timeout, linked) = Deadline();
        try
        {
            request = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            // Success carries the HTTP status here, not 0: a missing page gives 404 with its
            // reason phrase. The phrase can be null, hence the fallback.
            record.Code = (int)response.StatusCode;
            record.ErrorMsg = response.ReasonPhrase ?? "";
        }
        catch (Exception e)
        {
            bool timedOut = timeout.IsCancellationRequested && e is OperationCanceledException;
            record.Code = timedOut ? 1 : -1;
            record.ErrorMsg = timedOut ? TimeoutMessage() : e.Message;
        }
        finally
        {
            linked.Dispose();
            timeout.Dispose();
        }
        // Where the request went: the probed address when the handler replaced the host.
        record.RemoteIp = HostOf(request?.RequestUri ?? uri);
        request?.Dispose();
        Report("CheckHttp", record, start);
    }

    public async Task DoTcpCheckTask(ConfigData config)
    {
        foreach (string entry in config.TcpServers ?? [])
        {
            await CheckTcpStatus(entry).ConfigureAwait(false);
        }
    }

    /// <summary>Connects to the host's first probed address; a malformed entry or an unknown host is skipped.</summary>
    public async Task CheckTcpStatus(string entry)
    {
        // Skipping makes no report, so a missing "CheckTcp" entry means that no connect was tried,
        // not that one failed.
        if (SplitEntry(entry) is not ({ } host, string portText)
            || !ResolvedAddresses.TryGetValue(host, out var addresses) || addresses.Count == 0)
        {
            return;
        }

        // Only the first address found is tried; later ones are no fallback.
        string first = addresses[0];
        // A port outside the range is as malformed as a missing one.
        if (!TryParseAddress(first, out IPAddress? address)
            || !int.TryParse(portText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int port)
            || port < IPEndPoint.MinPort || port > IPEndPoint.MaxPort)
        {
            return;
        }

        await CreateTcpConnectTask(new IPEndPoint(address, port), host, first).ConfigureAwait(false);
    }

    public async Task CreateTcpConnectTask(IPEndPoint endpoint, string host, string address)
    {
        long start = Engine.TimeProvider.GetTimestamp();
        var record = new TcpLogData { Domain = host, RemoteIp = address };
        Socket? socket = null;
        try
        {
            // Created inside the try so that an address family the device does not support is
            // reported as -1 instead of thrown.
            socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            var (timeout, linked) = Deadline();
            using (timeout)
            using (linked)
            {
                try
                {
                    await socket.ConnectAsync(endpoint, linked.Token).ConfigureAwait(false);
                    record.Code = 0;
                    record.ErrorMsg = "";
                }
                catch (OperationCanceledException) when (timeout.IsCancellationRequested)
                {
                    // Only a cancellation caused by the time limit lands here; a refusal or any
                    // other cancellation goes to the outer catch and becomes -1.
                    record.Code = 1;
                    record.ErrorMsg = "Timeout";
                }
            }
        }
        catch (Exception e)
        {
            record.Code = -1;
            record.ErrorMsg = e.Message;
        }
        // Taken after the catches, so failed and timed-out connects carry a duration too, and
        // before the socket is closed, so closing is not counted.
        record.ConnectTime = ElapsedMilliseconds(start);
        ReportInfo(ReportType, "CheckTcp", record);
        socket?.Dispose();
    }

    /// <summary>
    /// A whole IPv4 or IPv6 address: the platform's parser also takes "1" or "1.2" as an IPv4 address,
    /// which a name from a DNS answer must not become.
    /// </summary>
    private static bool TryParseAddress(string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out IPAddress? address) =>
        IPAddress.TryParse(text, out address)
        && (address.AddressFamily == AddressFamily.InterNetworkV6 || text.Count(static c => c == '.') == 3);

    /// <summary>
    /// For HTTP records ResolveTime holds the time of the whole attempt since start, not just a
    /// name lookup.
    /// </summary>
    private void Report(string name, HttpLogData record, long start)
    {
        record.ResolveTime = ElapsedMilliseconds(start);
        ReportInfo(ReportType, name, record);
    }
}
