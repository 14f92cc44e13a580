using System.Globalization;
using Stage;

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

    /// <summary>"address[,ttl];...": the addresses in order, the smallest TTL given, clamped; no TTL at all is no answer.</summary>
    protected override (DnsCacheDataItem Item, long Ttl)? ReadReply(string hostName, string text)
    {
        var addresses = new List<string>();
        long smallest = long.MaxValue;
        bool sawTtl = false;
        foreach (string part in text.Split(';'))
        {
            string[] fields = part.Split(',');
            if (fields.Length >= 1 && addresses.Count < DnsReplyRules.MaxAddressesPerName && DnsReplyRules.TryParseAddress(fields[0].Trim(), out _))
            {
                addresses.Add(fields[0].Trim());
            }
            // A part's TTL counts even when its address was rejected or over the limit.
            if (fields.Length == 2)
            {
                // A whole number too large for long still parses as a double and becomes
                // long.MaxValue, which ClampTtl cuts to 86400. Text that is no number counts as 0.
                long ttl = long.TryParse(fields[1].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed) ? parsed
                    : double.TryParse(fields[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double large) && large > 0 ? long.MaxValue : 0;
                smallest = Math.Min(smallest, DnsReplyRules.ClampTtl(ttl));
                sawTtl = true;
            }
        }
        // Past this check the smallest value lies between 0 and 86400, so the tick multiplication
        // below cannot overflow.
        if (!sawTtl)
        {
            return null;
        }
        var item = new DnsCacheDataItem
        {
            url = hostName,
            addresses = addresses,
            expireTime = Engine.TimeProvider.GetUtcNow().UtcTicks + smallest * TimeSpan.TicksPerSecond,
        };
        item.ParseIpAddress();
        return (item, smallest);
    }
}
