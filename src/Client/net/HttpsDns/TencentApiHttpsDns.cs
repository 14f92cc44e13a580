using System.Globalization;

namespace QV.HttpsDns;

/// <summary>The token HTTP-DNS service: GET "/d?dn=&amp;token=&amp;ttl=1" answering "address[,ttl];...".</summary>
public sealed class TencentApiHttpsDns : CachedHttpDnsResolver
{
    public override string ResolverName => "TencentApiHttpsDns";

    protected override string CacheFileName => "tencentDns.json";

    protected override int WaitMilliseconds => 2000;

    private protected override string RequestUrl(string hostName, DnsSettings settings) =>
        settings.TokenUrl.TrimEnd('/') + "/d?dn=" + Uri.EscapeDataString(hostName) +
        "&token=" + Uri.EscapeDataString(settings.Token) + "&ttl=1";

    protected override (DnsCacheDataItem Item, long Ttl)? ReadReply(string hostName, string text)
    {
        var addresses = new List<string>();
        long smallest = long.MaxValue;
        bool sawTtl = false;
        foreach (string part in text.Split(';'))
        {
            string[] fields = part.Split(',');
            if (fields.Length >= 1)
            {
                addresses.Add(fields[0]);
            }
            if (fields.Length == 2)
            {
                long ttl = long.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed) ? parsed : 0;
                smallest = Math.Min(smallest, ttl);
                sawTtl = true;
            }
        }
        if (!sawTtl)
        {
            return null;
        }
        var item = new DnsCacheDataItem
        {
            url = hostName,
            addresses = addresses,
            expireTime = DateTime.UtcNow.Ticks + Math.Clamp(smallest, 0, TimeSpan.MaxValue.Ticks / TimeSpan.TicksPerSecond / 2) * TimeSpan.TicksPerSecond,
        };
        item.ParseIpAddress();
        return (item, smallest);
    }
}
