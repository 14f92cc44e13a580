/*
 * Asks a DNS-over-HTTPS endpoint for a host name and turns its JSON reply into a cache item and a
 * time-to-live. RequestUrl builds the query; ReadReply copies the usable records out of the JSON,
 * follows the CNAME chain from the asked name, then collects the addresses of the names reached.
 * The smallest TTL met on the way sets the expiry, and a null result means the reply held no
 * usable answer.
 */
using System.Globalization;
using System.Text.Json;
using Stage;

namespace QV.HttpsDns;

/// <summary>The DNS-over-HTTPS service: GET "/resolve?name=" answering JSON.</summary>
public sealed class GoogleHttpDns : CachedHttpDnsResolver
{
    public override string ResolverName => "GoogleHttpDns";

    protected override string CacheFileName => "googleDns.json";

    protected override int WaitMilliseconds => 20000;

    /// <summary>
    /// The trailing slash is trimmed so that a base address with or without one gives the same URL,
    /// and the name is escaped so that it cannot add query parameters.
    /// </summary>
    private protected override string RequestUrl(string hostName, DnsSettings settings) =>
        settings.DohUrl.TrimEnd('/') + "/resolve?name=" + Uri.EscapeDataString(hostName);

    /// <summary>
    /// Only answers for the asked name count, following its CNAME chain (a CNAME's target is a name,
    /// never an address); the entry lives for the smallest TTL of the records used, clamped.
    /// </summary>
    protected override (DnsCacheDataItem Item, long Ttl)? ReadReply(string hostName, string text)
    {
        // Text that is not JSON raises JsonException here, and this method does not catch it.
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        // The kind is tested first because TryGetProperty throws on anything but an object. Only a
        // whole-number Status of 0 together with an Answer array goes on.
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("Status", out var status) || status.ValueKind != JsonValueKind.Number || !status.TryGetInt64(out long code) || code != 0
            || !root.TryGetProperty("Answer", out var answers) || answers.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        var records = new List<(string Name, int Type, long Ttl, string Data)>();
        foreach (var answer in answers.EnumerateArray())
        {
            if (answer.ValueKind != JsonValueKind.Object
                || !answer.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                || !answer.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.String)
            {
                continue;
            }
            // A missing or unreadable type becomes 0, which matches no record type used below, so
            // the record has no effect.
            int type = answer.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out int n) ? n : 0;
            records.Add((DnsReplyRules.Name(name.GetString()!), type, Ttl(answer), data.GetString()!));
        }

        // The asked name and every name its CNAME records lead to.
        var names = new HashSet<string>(StringComparer.Ordinal) { DnsReplyRules.Name(hostName) };
        long smallest = long.MaxValue;
        // Records may come in any order, so passes repeat until one adds no name. Asked for a,
        // with b to c listed before a to b: the first pass adds b, the second c, the third
        // nothing.
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var record in records)
            {
                // Add comes last, so only targets of known names join the set; it returns false
                // for a name already there, which ends a CNAME loop.
                if (record.Type == CnameType && names.Contains(record.Name) && names.Add(DnsReplyRules.Name(record.Data)))
                {
                    smallest = Math.Min(smallest, record.Ttl);
                    grew = true;
                }
            }
        }
        var addresses = new List<string>();
        bool answered = false;
        foreach (var record in records)
        {
            if (!names.Contains(record.Name) || record.Type is not (AType or AaaaType)) continue;
            // Set before the address text is checked, so a record with unreadable data still
            // counts as an answer and the address list can end up empty.
            answered = true;
            smallest = Math.Min(smallest, record.Ttl);
            if (addresses.Count < DnsReplyRules.MaxAddressesPerName && DnsReplyRules.TryParseAddress(record.Data, out _)) addresses.Add(record.Data);
        }
        if (!answered)
        {
            return null;
        }
        // At least one record has lowered the value by now. With a CNAME of 300 and an address of
        // 60 the item expires in 60 seconds.
        long ttl = DnsReplyRules.ClampTtl(smallest);
        var item = new DnsCacheDataItem
        {
            url = hostName,
            expireTime = Engine.TimeProvider.GetUtcNow().UtcTicks + ttl * TimeSpan.TicksPerSecond,
            addresses = addresses,
        };
        item.ParseIpAddress();
        return (item, ttl);
    }

    private const int AType = 1;
    private const int CnameType = 5;
    private const int AaaaType = 28;

    private static long Ttl(JsonElement answer)
    {
        // No numeric TTL counts as 0, so using such a record makes the whole item expire at once.
        // Fractions go through the double overload: 59.9 gives 59.
        if (!answer.TryGetProperty("TTL", out var ttl) || ttl.ValueKind != JsonValueKind.Number) return 0;
        return ttl.TryGetInt64(out long whole) ? DnsReplyRules.ClampTtl(whole) : DnsReplyRules.ClampTtl(ttl.GetDouble());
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
