/*
 * Checks the order in which DnsManager tries addresses for a host: first those of the system
 * resolver, then the HTTP services of the configured area, until one service has addresses. Each
 * test builds a DnsHarness, scripts its system resolver and its DNS peer, and then resolves a host
 * with a callback that plays the connect attempt. The outcome is read from three places: what the
 * callback was offered, which lookups the peer's journal holds, and which reports were recorded.
 * Scripting has to come before the resolve call, since that call runs the whole chain.
 */
using LocalServices.Dns;
using LocalServices.Peers;
using QV.HttpsDns;
using QVFramework;

namespace Client.Tests.Net;

/// <summary>The order in which the chain asks the literal, the system resolver and the two services.</summary>
public sealed class DnsResolverChainTests
{
    /// <summary>
    /// Offered holds one text per connect attempt, with the addresses of that attempt joined by a
    /// space. Connectable lists the addresses for which the attempt succeeds.
    /// </summary>
    public sealed record ChainCase(
        string Name, DnsArea Area, string Host, string[] System, string[] DohRecord, string[] TokenRecord,
        string[] Connectable, bool Connected, string[] Offered, int DohAsked, int TokenAsked)
    {
        /// <summary>
        /// Gives the test runner the case's name to show instead of the record's full member list.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<ChainCase> Chains => new()
    {
        new("system answer connects: no service asked", DnsArea.Global, "a.qv.test", ["10.9.0.1"], ["10.9.0.2"], ["10.9.0.3"],
            ["10.9.0.1"], true, ["10.9.0.1"], 0, 0),
        new("global: the JSON service first, the token service not asked", DnsArea.Global, "b.qv.test", ["10.9.0.1"], ["10.9.0.2"], ["10.9.0.3"],
            ["10.9.0.2"], true, ["10.9.0.1", "10.9.0.2"], 1, 0),
        new("global: a service answer that does not connect still ends the search", DnsArea.Global, "c.qv.test", ["10.9.0.1"], ["10.9.0.2"], ["10.9.0.3"],
            [], false, ["10.9.0.1", "10.9.0.2"], 1, 0),
        new("global: no JSON answer, the token service is asked", DnsArea.Global, "d.qv.test", ["10.9.0.1"], [], ["10.9.0.3", "10.9.0.4"],
            ["10.9.0.4"], true, ["10.9.0.1", "10.9.0.3 10.9.0.4"], 1, 1),
        new("mainland: the token service only", DnsArea.ChinaMainland, "e.qv.test", ["10.9.0.1"], ["10.9.0.2"], ["10.9.0.3"],
            ["10.9.0.3"], true, ["10.9.0.1", "10.9.0.3"], 0, 1),
        new("no service knows the host", DnsArea.Global, "f.qv.test", ["10.9.0.1"], [], [],
            [], false, ["10.9.0.1"], 1, 1),
        new("a literal that does not connect is offered three times", DnsArea.Global, "10.9.9.9", [], [], [],
            [], false, ["10.9.9.9", "10.9.9.9", "10.9.9.9"], 0, 0),
        new("a connecting literal asks nothing else", DnsArea.Global, "10.9.9.8", [], [], [],
            ["10.9.9.8"], true, ["10.9.9.8"], 0, 0),
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void The_chain_asks_in_order_and_stops_at_the_first_service_with_addresses(ChainCase c)
    {
        using var dns = new DnsHarness(c.Area);
        dns.System.Answer(c.Host, c.System);
        // An empty array means the service does not know the host, so nothing is set on the peer.
        if (c.DohRecord.Length > 0) dns.Peer.SetRecord(c.Host, 60, c.DohRecord);
        if (c.TokenRecord.Length > 0) dns.Peer.SetTokenReply(c.Host, string.Join(';', c.TokenRecord.Select(a => a + ",60")));

        var (connected, offered) = dns.Resolve(c.Host, c.Connectable);

        Assert.Equal(c.Connected, connected);
        Assert.Equal(c.Offered, offered);
        Assert.Equal(c.DohAsked, dns.Peer.CountLookups(DnsPeer.ResolvePath, c.Host));
        Assert.Equal(c.TokenAsked, dns.Peer.CountLookups(DnsPeer.TokenPath, c.Host));
    }

    [Fact]
    public void A_service_answer_is_reported_with_its_times_and_the_connect_outcome()
    {
        using var dns = new DnsHarness();
        dns.System.Answer("ok.qv.test", "10.8.0.1");
        dns.System.Answer("bad.qv.test", "10.8.0.1");
        dns.Peer.SetRecord("ok.qv.test", 120, "10.8.0.2");
        dns.Peer.SetRecord("bad.qv.test", 120, "10.8.0.3");

        Assert.True(dns.Resolve("ok.qv.test", "10.8.0.2").Connected);
        // No connectable address is given, so each attempt fails although the lookup itself
        // succeeds.
        Assert.False(dns.Resolve("bad.qv.test").Connected);

        var success = dns.Reports(nameof(DnsManager.ReportDnsSuccess));
        // Both hosts count here, because a DNS success is reported for the answer and not for the
        // connection that follows.
        Assert.Equal(2, success.Count);
        // Times vary from run to run and are matched as digits only; the rest of the text, its
        // field order included, is fixed.
        Assert.Matches("^\\{\"domain\":\"ok.qv.test\",\"resolve_time\":\\d+,\"extra\":\"\",\"answer\":\"\",\"resolve_type\":\"GoogleHttpDns\",\"ttl\":\"120\"\\}$", success[0]);
        Assert.Matches("^\\{\"domain\":\"ok.qv.test\",\"resolve_time\":\\d+,\"connect_ip\":\"10.8.0.2\",\"connect_time\":\\d+,\"extra\":\"\"\\}$",
            Assert.Single(dns.Reports(nameof(DnsManager.ReportHttpConnectSuccess))));
        Assert.Matches("^\\{\"domain\":\"bad.qv.test\",\"resolve_time\":\\d+,\"connect_ip\":\"\",\"connect_time\":\\d+,\"error_type\":\"\",\"extra\":\"result is null,so ConnectFail\",\"ping\":\"\\d+\",\"mtr_info\":\"\"\\}$",
            Assert.Single(dns.Reports(nameof(DnsManager.ReportDnsError))));
        Assert.True(dns.Manager.DnsTime >= 0);
        Assert.True(dns.Manager.ConnectTime >= 0);
    }

    [Fact]
    public void A_host_the_system_cannot_find_ends_the_chain_without_asking_the_services()
    {
        using var dns = new DnsHarness();
        dns.System.Failing.Add("gone.qv.test");
        // The service could answer with a connectable address, so the failure below shows that it
        // was not asked.
        dns.Peer.SetRecord("gone.qv.test", 60, "10.7.0.1");

        Assert.False(dns.Resolve("gone.qv.test", "10.7.0.1").Connected);

        Assert.Empty(dns.Peer.Journal.Entries);
        // Only the start is compared, as the text after the exception's type is not fixed by this
        // test.
        Assert.StartsWith("DNS parse domainName gone.qv.test error : System.Net.Sockets.SocketException", Assert.Single(dns.Reports(nameof(DnsManager.ReportDnsError))));
    }

    [Fact]
    public void A_connect_error_on_the_system_addresses_is_reported_and_the_services_are_asked()
    {
        using var dns = new DnsHarness();
        dns.System.Answer("throws.qv.test", "10.6.0.1");
        dns.Peer.SetRecord("throws.qv.test", 60, "10.6.0.2");
        var offered = new List<string>();

        // Calls the manager directly instead of dns.Resolve, because the callback itself has to
        // throw.
        bool connected = dns.OffMain(() => dns.Manager.ResolveAddress("throws.qv.test", 80, (addresses, _) =>
        {
            offered.Add(addresses[0].ToString());
            // The system's address throws and the service's address is returned as text, which the
            // chain takes as connected.
            return addresses[0].ToString() == "10.6.0.1" ? throw new IOException("refused by test") : addresses[0].ToString();
        }));

        Assert.True(connected);
        Assert.Equal(["10.6.0.1", "10.6.0.2"], offered);
        Assert.Equal("refused by test", Assert.Single(dns.Reports(nameof(DnsManager.ReportHttpConnectError))));
    }

    [Fact]
    public void The_json_endpoints_own_host_is_left_to_the_system_resolver()
    {
        // Points the JSON service at a host name of its own, so that resolving this name through a
        // service would mean asking the service for its own address.
        using var dns = new DnsHarness(configure: o => o.SettingsValues[DnsSettings.DohUrlKey] = "http://doh.qv.test:1");
        dns.System.Answer("doh.qv.test", "10.5.0.1");

        Assert.False(dns.Resolve("doh.qv.test").Connected);

        // Both services pass over the endpoint's host, and the comparison ignores case.
        Assert.True(dns.Doh.IgnoreHostName("DOH.qv.test"));
        Assert.True(dns.TokenService.IgnoreHostName("doh.qv.test"));
        Assert.Empty(dns.Peer.Journal.Entries);
    }

    [Fact]
    public void Init_replaces_the_services_and_a_missing_callback_or_the_main_thread_is_refused()
    {
        using var dns = new DnsHarness();
        Assert.Equal(["GoogleHttpDns", "TencentApiHttpsDns"], dns.Manager.Resolvers.Select(r => r.ResolverName));
        dns.Manager.Init(DnsArea.ChinaMainland);
        Assert.Equal(["TencentApiHttpsDns"], dns.Manager.Resolvers.Select(r => r.ResolverName));
        // An area value without a definition leaves the resolvers of the last Init in place.
        dns.Manager.Init((DnsArea)7);
        Assert.Equal(["TencentApiHttpsDns"], dns.Manager.Resolvers.Select(r => r.ResolverName));

        // The exception is caught and returned so it can be checked on the test thread. Running
        // off the main thread leaves the missing callback as the only cause of refusal.
        var missing = dns.OffMain<Exception?>(() =>
        {
            try
            {
                dns.Manager.ResolveAddress("x.qv.test", 1, null!);
                return null;
            }
            catch (Exception e)
            {
                return e;
            }
        });
        Assert.Equal("Address task is null", Assert.IsType<GameFrameworkException>(missing).Message);
        // Here the callback is present, so the refusal comes from calling on the test's own
        // thread.
        Assert.Throws<GameFrameworkException>(() => dns.Manager.ResolveAddress("x.qv.test", 1, (_, _) => ""));
    }

    [Fact]
    public void The_chain_is_the_http_facades_resolver()
    {
        using var dns = new DnsHarness();
        Assert.NotNull(QVUtility.Http.m_DnsResolver);
        dns.System.Answer("facade.qv.test", "10.4.0.1");
        bool connected = dns.OffMain(() => QVUtility.Http.m_DnsResolver!("facade.qv.test", 1, (a, _) => a[0].ToString()));
        Assert.True(connected);
    }

    [Fact]
    public void A_failed_service_request_falls_through_to_the_next_service()
    {
        using var dns = new DnsHarness();
        dns.System.Answer("down.qv.test", "10.3.0.1");
        dns.Peer.SetRecord("down.qv.test", 60, "10.3.0.2");
        dns.Peer.Faults.Set(DnsPeer.ResolvePath, new FaultPlan { Status = 503 });

        Assert.True(dns.Resolve("down.qv.test", "10.3.0.2").Connected);
        Assert.Equal(1, dns.Peer.CountLookups(DnsPeer.TokenPath, "down.qv.test"));
    }
}
