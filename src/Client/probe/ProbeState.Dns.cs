/*
 * Resolves hosts for the probe and reports how each lookup went. RunAsync calls DoDnsResolveTask
 * for the login centre first and again for the configured hosts. Addresses found are merged into
 * ResolvedAddresses, whose first entry per host is what ResolveAddress gives the HTTP handler.
 * Failures of a lookup are caught in its own method and become dns_fail records, so the next
 * lookup still runs.
 */
using System.Net;
using QV.NetworkProbe.LogData;
using QVFramework;
using Stage;

namespace QV.NetworkProbe;

internal sealed partial class ProbeState
{
    private const string DnsSuccess = "dns_success";
    private const string DnsFail = "dns_fail";

    /// <summary>The system, DNS-over-HTTPS and token lookups of each host, host by host.</summary>
    public async Task DoDnsResolveTask(List<string> hosts)
    {
        foreach (string host in hosts)
        {
            // The order decides which address is used: the system's answers enter the host's list
            // first, so its first address wins and Google's serves only when the system gave none.
            await SystemDnsResolve(host).ConfigureAwait(false);
            await GoogleDnsResolve(host).ConfigureAwait(false);
            await TencentDnsResolve(host).ConfigureAwait(false);
        }
    }

    public async Task SystemDnsResolve(string host)
    {
        long start = Engine.TimeProvider.GetTimestamp();
        var record = new DnsLogData { domain = host, name = "System" };
        try
        {
            // Task.Run keeps a lookup that blocks before its first await from holding up the time
            // limit below, and turns an immediate throw into a faulted task.
            Task<IPAddress[]> lookup = Task.Run(() => systemLookup(host, stopping.Token));
            IPAddress[] addresses;
            try
            {
                // The limit ends only the wait, not the lookup, which is cancelled through the
                // stopping token alone. A TimeoutException thrown by the lookup itself finds it
                // completed, misses the filter and is reported with code -1.
                addresses = await lookup.WaitAsync(Limit()).ConfigureAwait(false);
            }
            catch (TimeoutException) when (!lookup.IsCompleted)
            {
                // Abandoned: its late end is only observed.
                _ = lookup.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
                record.code = 1;
                record.error_msg = "timeout";
                Report(DnsFail, record, start);
                return;
            }

            var texts = addresses.Select(static a => a.ToString()).ToList();
            AddAddresses(host, texts);
            Succeed(record, texts, start);
        }
        catch (Exception e)
        {
            Fail(record, InnerMessage(e), start);
        }
    }

    public async Task GoogleDnsResolve(string host)
    {
        long start = Engine.TimeProvider.GetTimestamp();
        var record = new DnsLogData { domain = host, name = "Google" };
        try
        {
            string reply = await CustomDnsResolve(host, GoogleRequestUrl, "Google").ConfigureAwait(false);
            ResponseMessage? message = reply.Length == 0 ? null : QVUtility.Json.ToObject<ResponseMessage>(reply);
            // An empty reply means CustomDnsResolve has already reported the request's error, so a
            // failed request leaves two dns_fail records. An empty Answer list is not null and
            // counts as a success without addresses.
            if (message?.Answer == null)
            {
                Fail(record, "Google dns resolve failed", start);
                return;
            }

            // Every answer's data counts, a name as much as an address.
            var texts = message.Answer.Select(static a => a?.data).OfType<string>().ToList();
            AddAddresses(host, texts);
            Succeed(record, texts, start);
        }
        catch (Exception e)
        {
            Fail(record, InnerMessage(e), start);
        }
    }

    /// <summary>GET of the template for the host; only a failure is reported (then "").</summary>
    public async Task<string> CustomDnsResolve(string host, string template, string name)
    {
        long start = Engine.TimeProvider.GetTimestamp();
        var (timeout, linked) = Deadline();
        try
        {
            // Escaping keeps the host inside its query value: "::1" is sent as "%3A%3A1".
            string url = template.Replace("{0}", Uri.EscapeDataString(host), StringComparison.Ordinal);
            // The await must stay inside the try: returning the bare task would dispose both token
            // sources while the request runs and let its errors past the catch.
            return await Client.GetStringAsync(url, linked.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var record = new DnsLogData { domain = host, name = name };
            // Code 1 needs both an expired timer and a cancellation. A cancellation from Dispose,
            // or another error, gets code -1.
            if (timeout.IsCancellationRequested && e is OperationCanceledException)
            {
                record.code = 1;
                record.error_msg = TimeoutMessage();
                Report(DnsFail, record, start);
            }
            else
            {
                Fail(record, InnerMessage(e), start);
            }
            return "";
        }
        finally
        {
            linked.Dispose();
            timeout.Dispose();
        }
    }

    public Task TencentDnsResolve(string host) => SecondaryHttpDnsResolve(host, TencentRequestUrl, "Tencent");

    /// <summary>The token service is not asked: its lookup gets no reply and ends without an address or a report.</summary>
    public static Task<string> SecondaryHttpDnsResolve(string host, string template, string name) => Task.FromResult(string.Empty);

    private void Succeed(DnsLogData record, List<string> addresses, long start)
    {
        record.ip_addresses = addresses;
        record.connect_ip = addresses.Count > 0 ? addresses[0] : "";
        record.code = 0;
        record.error_msg = "";
        Report(DnsSuccess, record, start);
    }

    private void Fail(DnsLogData record, string message, long start)
    {
        record.ip_addresses = new List<string>();
        record.connect_ip = "";
        record.code = -1;
        record.error_msg = message;
        Report(DnsFail, record, start);
    }

    private void Report(string type, DnsLogData record, long start)
    {
        // Set last so the time covers the whole lookup, in whole milliseconds: 1.5 seconds gives
        // 1500.
        record.resolve_time = ElapsedMilliseconds(start);
        ReportInfo(type, "", record);
    }
}
