using System.Globalization;
using QVFramework;

namespace QV.HttpsDns;

/// <summary>The DNS-over-HTTPS service: GET "/resolve?name=" answering JSON.</summary>
public sealed class GoogleHttpDns : CachedHttpDnsResolver
{
    public override string ResolverName => "GoogleHttpDns";

    protected override string CacheFileName => "googleDns.json";

    protected override int WaitMilliseconds => 20000;

    private protected override string RequestUrl(string hostName, DnsSettings settings) =>
        settings.DohUrl.TrimEnd('/') + "/resolve?name=" + Uri.EscapeDataString(hostName);

    protected override (DnsCacheDataItem Item, long Ttl)? ReadReply(string hostName, string text)
    {
        var message = QVUtility.Json.ToObject<ReponseMessage>(text);
        if (message == null || message.Status != 0 || message.Answer == null || message.Answer.Count == 0)
        {
            return null;
        }
        int ttl = message.Answer[0].TTL;
        var item = new DnsCacheDataItem
        {
            url = hostName,
            expireTime = DateTime.UtcNow.Ticks + ttl * TimeSpan.TicksPerSecond,
            addresses = message.Answer.Select(a => a?.data ?? string.Empty).ToList(),
        };
        item.ParseIpAddress();
        return (item, ttl);
    }

    /// <summary>The reply of the DNS-over-HTTPS endpoint (other members are skipped).</summary>
    public sealed class ReponseMessage
    {
        public int Status;
        public List<Answer>? Answer;
    }

    /// <summary>One answer record: its time-to-live in seconds and its data (an address or another record's data).</summary>
    public sealed class Answer
    {
        public int TTL;
        public string data = string.Empty;

        public override string ToString() => data + "," + TTL.ToString(CultureInfo.InvariantCulture);
    }
}
