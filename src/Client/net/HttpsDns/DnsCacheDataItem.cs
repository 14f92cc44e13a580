using System.Net;
using QVFramework;

namespace QV.HttpsDns;

/// <summary>One cached answer of a DNS service.</summary>
public sealed class DnsCacheDataItem
{
    /// <summary>The host name.</summary>
    public string url = string.Empty;

    /// <summary>Expiry in 100-nanosecond ticks since 0001-01-01 00:00 UTC.</summary>
    public long expireTime;

    /// <summary>The addresses as the service gave them.</summary>
    public List<string> addresses = new();

    /// <summary>The parsed addresses; built from <see cref="addresses"/>, never stored.</summary>
    [QVUtility.Json.JsonIgnore]
    public List<IPAddress> ipAddresses = new();

    /// <summary>
    /// Rebuilds <see cref="ipAddresses"/> from every text of <see cref="addresses"/> that is a dotted-quad
    /// IPv4 or standard IPv6 address, in order, at most <see cref="DnsReplyRules.MaxAddressesPerName"/>.
    /// </summary>
    public void ParseIpAddress()
    {
        var parsed = new List<IPAddress>(Math.Min(addresses?.Count ?? 0, DnsReplyRules.MaxAddressesPerName));
        if (addresses != null)
        {
            foreach (string text in addresses)
            {
                if (parsed.Count < DnsReplyRules.MaxAddressesPerName && DnsReplyRules.TryParseAddress(text, out var address))
                {
                    parsed.Add(address);
                }
            }
        }
        ipAddresses = parsed;
    }
}
