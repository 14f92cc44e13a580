/*
 * Drives single ProbeState lookups and checks what they report, which addresses the state then
 * holds and which requests reached the DNS peer. A test builds its own ProbeHarness and scripts
 * the peer or the system resolver before it starts the lookup, since the answer is read while the
 * lookup runs. It then waits within the harness bound and reads reports and state after that.
 */
using LocalServices.Dns;
using LocalServices.Peers;

namespace Client.Tests.Probe;

/// <summary>The DNS-over-HTTPS lookup against the loopback DNS peer, as each kind of reply reports it.</summary>
public sealed class ProbeLookupTests
{
    /// <summary>
    /// The 500 row expects two reports from one lookup: the failed request first, then the general
    /// failure, whose message is the one compared. A "*" accepts any text that is not empty.
    /// </summary>
    public static TheoryData<string, Action<DnsPeer>, string[], int, string> Replies => new()
    {
        // host, peer script, expected labels, code of the last report, its message
        { "two.test", p => p.SetRecord("two.test", 60, "127.0.0.2", "::1"), ["dns_success Google two.test"], 0, "" },
        { "none.test", p => p.SetStatus("none.test", DnsPeer.NameError), ["dns_fail Google none.test"], -1, "Google dns resolve failed" },
        { "empty.test", p => p.SetRecord("empty.test", 60), ["dns_success Google empty.test"], 0, "" },
        {
            "broken.test", p => p.Faults.Set(DnsPeer.ResolvePath, FaultPlan.Answer(500)),
            ["dns_fail Google broken.test", "dns_fail Google broken.test"], -1, "Google dns resolve failed"
        },
        // The first byte turned: not JSON, so the reader's own error.
        { "garbled.test", p => { p.SetRecord("garbled.test", 60, "127.0.0.1"); p.Faults.Set(DnsPeer.ResolvePath, FaultPlan.FlipByte(0)); }, ["dns_fail Google garbled.test"], -1, "*" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Each_reply_of_the_json_service_gives_its_report(string host, Action<DnsPeer> script, string[] labels, int code, string message)
    {
        using var probe = new ProbeHarness();
        script(probe.Dns);

        ProbeHarness.Wait(probe.State.GoogleDnsResolve(host));

        Assert.Equal(labels, probe.Labels);
        var last = probe.Reports[^1];
        Assert.Equal(code, last.Code);
        if (message != "*") Assert.Equal(message, last.Message);
        else Assert.NotEqual("", last.Message);
        var record = last.Record;
        string[] found = record.GetProperty("ip_addresses").EnumerateArray().Select(a => a.GetString()!).ToArray();
        Assert.Equal(found.FirstOrDefault() ?? "", record.GetProperty("connect_ip").GetString());
        // On success the report must list what the state now holds, and a host without an entry
        // counts as an empty list. On failure the list must be empty.
        Assert.Equal(code == 0 ? probe.State.ResolvedAddresses.GetValueOrDefault(host)?.ToArray() ?? [] : [], found);
        Assert.True(record.GetProperty("resolve_time").GetInt32() >= 0);
        // One request even in the row that reports twice, so the second report is not a retry.
        Assert.Equal(1, probe.Dns.CountLookups(DnsPeer.ResolvePath, host));
    }

    [Fact]
    public void A_failed_request_reports_its_own_failure_first_with_the_inner_message()
    {
        using var probe = new ProbeHarness();
        probe.Dns.Faults.Set(DnsPeer.ResolvePath, FaultPlan.Answer(503));

        ProbeHarness.Wait(probe.State.GoogleDnsResolve("busy.test"));

        Assert.Equal("Response status code does not indicate success: 503 (Service Unavailable).", probe.Reports[0].Message);
        Assert.Equal(-1, probe.Reports[0].Code);
    }

    [Fact]
    public void The_token_service_is_not_asked_and_its_lookup_reports_nothing()
    {
        using var probe = new ProbeHarness();
        // With a record in place a request would have succeeded, so the empty journal below shows
        // that none was sent.
        probe.Dns.SetRecord("token.test", 60, "127.0.0.1");

        ProbeHarness.Wait(probe.State.TencentDnsResolve("token.test"));

        Assert.Empty(probe.Reports);
        Assert.Empty(probe.Dns.Journal.Entries);
        Assert.False(probe.State.ResolvedAddresses.ContainsKey("token.test"));
    }

    [Fact]
    public void Later_lookups_only_add_addresses_the_host_does_not_hold_and_the_system_answer_stays_first()
    {
        using var probe = new ProbeHarness();
        probe.System.Answer("mixed.test", "127.0.0.3", "127.0.0.1");
        probe.Dns.SetRecord("mixed.test", 60, "127.0.0.1", "127.0.0.4");

        // The host is given twice and looked up twice, by the system and the DNS service each
        // time, which makes the four reports counted below.
        ProbeHarness.Wait(probe.State.DoDnsResolveTask(["mixed.test", "mixed.test"]));

        Assert.Equal(["127.0.0.3", "127.0.0.1", "127.0.0.4"], probe.State.ResolvedAddresses["mixed.test"]);
        Assert.Equal("127.0.0.3", probe.State.ResolveAddress("mixed.test"));
        // A host that was never looked up comes back as its own name.
        Assert.Equal("other.test", probe.State.ResolveAddress("other.test"));
        Assert.Equal(4, probe.Reports.Count);
    }

    [Fact]
    public void A_failed_system_lookup_reports_the_resolvers_message_with_code_minus_one()
    {
        using var probe = new ProbeHarness();

        ProbeHarness.Wait(probe.State.SystemDnsResolve("unknown.test"));

        var report = Assert.Single(probe.Reports);
        Assert.Equal(("dns_fail System unknown.test", -1), (report.Label, report.Code));
        // The expected text is built from the same error code because the platform words it.
        Assert.Equal(new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound).Message, report.Message);
    }
}
