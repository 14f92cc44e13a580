/*
 * Runs the two HTTP DNS services against a scripted loopback peer and checks which addresses, TTL
 * and cache entry come out of replies that are wrong, oversized, redirected or never sent. Each
 * network test starts a HostileDnsPeer, scripts an answer for a host name, and then builds a
 * DnsHarness whose settings point one service at that peer. Lookups go through OffMain, and the
 * peer counts requests by name, which shows whether a service asked again. The last two tests need
 * no peer: they hand texts to DnsCacheDataItem and look at what ParseIpAddress keeps.
 */
using System.Collections.Concurrent;
using System.Text;
using LocalServices.Peers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using QV.HttpsDns;

namespace Client.Tests.Net;

/// <summary>The DNS services against a DNS peer that answers what it likes: other names, redirects, floods, odd numbers.</summary>
public sealed class DnsHostilePeerTests
{
    private const string Host = "asked.qv.test";

    /// <summary>
    /// Joins the answers without escaping, so each argument must already be a complete JSON object.
    /// </summary>
    private static string Doh(params string[] answers) => "{\"Status\":0,\"Answer\":[" + string.Join(",", answers) + "]}";

    /// <summary>
    /// The TTL is text written without quotes, so a case can send a JSON number that no integer
    /// type holds, such as 1e30.
    /// </summary>
    private static string Record(string name, int type, string ttl, string data) =>
        $"{{\"name\":\"{name}\",\"type\":{type},\"TTL\":{ttl},\"data\":\"{data}\"}}";

    /// <summary>
    /// Types 1, 5 and 28 are A, CNAME and AAAA. The expected TTL is the smallest among the records
    /// that count, held within 0 to 86400: the chain case has 300, 40 and 120 and gives 40, while
    /// the unrelated record's 1 is ignored. The last case differs from a null TTL: records for the
    /// asked name exist but none parses, so an entry is made without addresses.
    /// </summary>
    public static TheoryData<string, string, string[], long?> DohReplies => new()
    {
        // case, reply, addresses handed back, TTL reported (null: no entry made)
        { "another name only", Doh(Record("evil.qv.test.", 1, "60", "10.9.9.9")), [], null },
        { "another name beside", Doh(Record("evil.qv.test.", 1, "5", "10.9.9.9"), Record(Host + ".", 1, "60", "10.3.0.1")), ["10.3.0.1"], 60 },
        { "name in another case", Doh(Record("ASKED.qv.test", 1, "60", "10.3.0.2")), ["10.3.0.2"], 60 },
        {
            "cname chain", Doh(Record(Host + ".", 5, "300", "a1.qv.test."), Record("a1.qv.test.", 5, "40", "a2.qv.test."),
                Record("a2.qv.test.", 1, "120", "10.3.0.3"), Record("evil.qv.test.", 1, "1", "10.9.9.9")), ["10.3.0.3"], 40
        },
        { "cname target is no address", Doh(Record(Host + ".", 5, "60", "10.9.9.9")), [], null },
        { "negative ttl", Doh(Record(Host + ".", 1, "-5", "10.3.0.4")), ["10.3.0.4"], 0 },
        { "ttl 2^31", Doh(Record(Host + ".", 1, "2147483648", "10.3.0.5")), ["10.3.0.5"], 86400 },
        { "largest long ttl", Doh(Record(Host + ".", 1, "9223372036854775807", "10.3.0.6")), ["10.3.0.6"], 86400 },
        { "ttl beyond any integer", Doh(Record(Host + ".", 1, "1e30", "10.3.0.7")), ["10.3.0.7"], 86400 },
        { "smallest ttl of the answers", Doh(Record(Host + ".", 1, "600", "10.3.0.8"), Record(Host + ".", 28, "30", "2001:db8::8")), ["10.3.0.8", "2001:db8::8"], 30 },
        {
            "address texts of other forms", Doh(Record(Host + ".", 1, "60", "0x7f.1"), Record(Host + ".", 1, "60", "1"),
                Record(Host + ".", 1, "60", "4294967295"), Record(Host + ".", 28, "60", "fe80::1%eth0")), [], 60
        },
    };

    [Theory]
    [MemberData(nameof(DohReplies))]
    public async Task Only_answers_for_the_asked_name_count_with_the_smallest_clamped_ttl(string name, string reply, string[] addresses, long? ttl)
    {
        await using var peer = await HostileDnsPeer.StartAsync();
        peer.Script(Host, c => c.Response.WriteAsync(reply));
        using var dns = new DnsHarness(DnsArea.Global, o => o.SettingsValues[DnsSettings.DohUrlKey] = peer.BaseUrl.TrimEnd('/'));

        // Tuple elements are evaluated left to right, so t is already set by the call when it is
        // read as the second element.
        var found = dns.OffMain(() => (dns.Doh.ResolveAddresses(Host, out long t) ?? [], t));

        Assert.True(addresses.SequenceEqual(found.Item1.Select(a => a.ToString())), name + ": " + string.Join(" ", found.Item1));
        var entry = dns.Doh.GetCacheDataItem(Host);
        // An entry must exist exactly when a TTL is expected, even if its address list is empty.
        Assert.Equal(ttl is null, entry is null);
        if (ttl is { } seconds) Assert.Equal(seconds, found.Item2);
        // A name the reply brought in unasked must not get an entry of its own, or a later lookup
        // of it would be answered from here.
        Assert.Null(dns.Doh.GetCacheDataItem("evil.qv.test"));
    }

    /// <summary>
    /// The first two texts must match the case labels in the test below; "no answer" is handled by
    /// its default branch.
    /// </summary>
    public static TheoryData<string> Failures => new() { "redirect to another host", "reply of a megabyte", "no answer" };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failing_service_gives_nothing_and_is_not_asked_again_at_once(string failure)
    {
        await using var peer = await HostileDnsPeer.StartAsync();
        await using var elsewhere = await HostileDnsPeer.StartAsync();
        // This is a well-formed token reply, so a followed redirect would show up both as an
        // address and in this peer's count.
        elsewhere.Script(Host, c => c.Response.WriteAsync("10.9.9.9,60"));
        peer.Script(Host, async c =>
        {
            switch (failure)
            {
                case "redirect to another host":
                    // Path and query are kept, so the second peer would find its script under the
                    // same host name.
                    c.Response.Redirect(elsewhere.BaseUrl.TrimEnd('/') + c.Request.Path + c.Request.QueryString);
                    break;
                case "reply of a megabyte":
                    // The reply opens with a valid record followed by 1,048,576 filler characters,
                    // so a service that used the start of an oversized reply would hand back
                    // 10.2.2.7.
                    await c.Response.WriteAsync("10.2.2.7,60;" + new string('j', 1 << 20));
                    break;
                default:
                    // Holds the request open until the client gives up; RequestAborted then ends
                    // the wait so the handler does not linger.
                    await Task.Delay(Timeout.Infinite, c.RequestAborted);
                    break;
            }
        });
        using var dns = new DnsHarness(DnsArea.ChinaMainland, o => o.SettingsValues[DnsSettings.TokenUrlKey] = peer.BaseUrl.TrimEnd('/'));

        for (int lookup = 0; lookup < 3; lookup++)
        {
            Assert.Empty(dns.OffMain(() => dns.TokenService.ResolveAddresses(Host, out _) ?? []));
        }
        Assert.Null(dns.TokenService.GetCacheDataItem(Host));
        // Three lookups but one request: the second and third came back empty without reaching the
        // peer.
        Assert.Equal(1, peer.Asked(Host));
        Assert.Equal(0, elsewhere.Asked(Host));
    }

    public static TheoryData<string, bool> AddressTexts => new()
    {
        { "10.0.0.1", true }, { "0.0.0.0", true }, { "255.255.255.255", true }, { "::1", true }, { "2001:db8::1", true },
        { "::ffff:10.0.0.1", true }, { "0x7f.1", false }, { "1", false }, { "4294967295", false }, { "010.0.0.1", false },
        { "1.2.3", false }, { "1.2.3.4.5", false }, { "256.1.1.1", false }, { "1.2.3.4 ", false }, { "fe80::1%eth0", false },
        { "[::1]", false }, { "::ffff:010.0.0.1", false }, { "alias.qv.test", false }, { "", false },
    };

    [Theory]
    [MemberData(nameof(AddressTexts))]
    public void Only_dotted_quad_and_standard_ipv6_texts_are_addresses(string text, bool address)
    {
        var item = new DnsCacheDataItem { addresses = [text] };
        item.ParseIpAddress();
        Assert.Equal(address ? 1 : 0, item.ipAddresses.Count);
    }

    [Fact]
    public void An_entry_keeps_a_bounded_number_of_addresses()
    {
        // All 200 texts are valid and distinct, so only the bound can drop any; the first 16 stay,
        // in their order.
        var item = new DnsCacheDataItem { addresses = Enumerable.Range(1, 200).Select(i => "10.4.0." + i).ToList() };
        item.ParseIpAddress();
        Assert.Equal(Enumerable.Range(1, 16).Select(i => "10.4.0." + i), item.ipAddresses.Select(a => a.ToString()));
    }

    /// <summary>Serves both DNS paths by the asked name, as each test scripts it.</summary>
    private sealed class HostileDnsPeer : LoopbackPeer
    {
        /// <summary>
        /// Names compare without case, as in DNS. The maps are concurrent because server threads
        /// use them while the test thread scripts and counts.
        /// </summary>
        private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> scripts = new(StringComparer.OrdinalIgnoreCase);
        private readonly ConcurrentDictionary<string, int> asked = new(StringComparer.OrdinalIgnoreCase);

        private HostileDnsPeer() : base("hostile-dns")
        {
        }

        public static async Task<HostileDnsPeer> StartAsync()
        {
            var peer = new HostileDnsPeer();
            await peer.StartAsync(CancellationToken.None);
            // One request first: the token service waits only 2 s, a cold peer on a loaded machine may take that.
            DnsHttp.Get(peer.BaseUrl + "warm", (int)DnsHarness.Bound.TotalMilliseconds, out _);
            return peer;
        }

        public void Script(string name, Func<HttpContext, Task> answer) => scripts[name] = answer;

        public int Asked(string name) => asked.TryGetValue(name, out int n) ? n : 0;

        protected override void MapRoutes(WebApplication app) => app.Run(context =>
        {
            // The path "/d" carries the asked name in "dn", any other path in "name". A request
            // with neither, such as the warming one, is counted under the empty name and gets a
            // 404.
            string name = context.Request.Query[context.Request.Path == "/d" ? "dn" : "name"].ToString();
            // Counted before the answer runs, so redirected and never-answered requests are
            // included.
            asked.AddOrUpdate(name, 1, (_, n) => n + 1);
            if (scripts.TryGetValue(name, out var answer)) return answer(context);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }
}
