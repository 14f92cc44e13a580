/*
 * Covers whole runs of ProbeState: look up the login centre's host, request the configuration from
 * "/detect", decide by its switches and the draw, look up the configured hosts, then check the
 * HTTP addresses and after them the TCP servers. Tests script the peers first, call Run, and
 * compare labels for the order and JSON records for the details. AfterConfig separates what a
 * configuration caused from the three reports that come before it. A run releases the state's HTTP
 * client, so a test that needs a second run builds a second harness.
 */
using System.Text.Json;
using LocalServices.Peers;

namespace Client.Tests.Probe;

/// <summary>One run of the probe against the loopback login centre, DNS peer and probe targets.</summary>
public sealed class ProbeRunTests
{
    [Fact]
    public void A_full_run_reports_every_lookup_and_check_in_order_with_the_records_members_in_order()
    {
        using var probe = new ProbeHarness();
        probe.Dns.SetRecord("localhost", 300, "127.0.0.1");
        string ok = probe.Targets.StatusUrl(200, "localhost");
        probe.Detect(new
        {
            Weight = 50,
            Timeout = 3,
            Enable = true,
            EnableHttp = true,
            EnableTcp = true,
            HttpUrls = new[] { ok, probe.Targets.StatusUrl(404), ok },
            TcpServers = new[] { probe.Entry("localhost", probe.Targets.AcceptingPort), probe.Entry("127.0.0.1", probe.Targets.RefusingPort) },
        });

        // A draw equal to the weight is the highest that still runs the checks.
        probe.Run(draw: 50);

        // The five configured entries name two hosts, so two pairs of lookups follow the
        // configuration request, in the order the hosts first appear. HTTP checks come before TCP
        // checks, and within a kind the configured order holds.
        Assert.Equal(
        [
            "dns_success System 127.0.0.1", "dns_fail Google 127.0.0.1", "RequestConfig",
            "dns_success System localhost", "dns_success Google localhost",
            "dns_success System 127.0.0.1", "dns_fail Google 127.0.0.1",
            "CheckHttp", "CheckHttp", "CheckHttp", "CheckTcp", "CheckTcp",
        ], probe.Labels);
        var reports = probe.Reports;
        // Indexes 0, 1 and 3 to 6 are the lookups, which carry their outcome in the type and leave
        // the name empty. Index 2 is the configuration request, and the checks start at 7.
        Assert.All(reports.Take(2).Concat(reports.Skip(3).Take(4)), r => Assert.Equal("", r.Name));
        Assert.All(reports.Skip(7), r => Assert.Equal("NetworkProbeTask", r.Type));

        var system = reports[0].Record;
        // EnumerateObject yields members in text order, so this pins the order in which the record
        // is written as well as its names.
        Assert.Equal(["ip_addresses", "connect_ip", "domain", "name", "resolve_time", "error_msg", "code"], system.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("127.0.0.1", "", 0), (system.GetProperty("connect_ip").GetString(), system.GetProperty("error_msg").GetString(), system.GetProperty("code").GetInt32()));
        Assert.Equal(("Google dns resolve failed", -1), (reports[1].Message, reports[1].Code));
        Assert.Empty(reports[1].Record.GetProperty("ip_addresses").EnumerateArray());

        var config = reports[2].Record;
        Assert.Equal(["RemoteIp", "Domain", "ResolveTime", "ErrorMsg", "Code"], config.EnumerateObject().Select(p => p.Name));
        // The remote address stays empty for the configuration request even when it succeeds.
        Assert.Equal(("", "127.0.0.1", "", 0), (config.GetProperty("RemoteIp").GetString(), config.GetProperty("Domain").GetString(), reports[2].Message, reports[2].Code));

        // The same address twice: resolved once, checked twice; every check goes to the probed address.
        var http = reports.Where(r => r.Name == "CheckHttp").Select(r => r.Record).ToList();
        // A check reports the HTTP status and its reason phrase as they came, so 404 is the code
        // here. The configuration request instead turns a 404 into -1.
        Assert.Equal([(200, "OK", "localhost"), (404, "Not Found", "127.0.0.1"), (200, "OK", "localhost")],
            http.Select(h => (h.GetProperty("Code").GetInt32(), h.GetProperty("ErrorMsg").GetString(), h.GetProperty("Domain").GetString())));
        Assert.All(http, h => Assert.Equal("127.0.0.1", h.GetProperty("RemoteIp").GetString()));
        string port = probe.Targets.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The connection goes to the resolved address, yet the Host header must keep the name and
        // port of the configured address, or a server that picks sites by name would answer for
        // the wrong one.
        Assert.Equal(["localhost:" + port, "127.0.0.1:" + port, "localhost:" + port], probe.Targets.Journal.Entries.Select(e => e.Headers["Host"]));

        var tcp = reports.Where(r => r.Name == "CheckTcp").Select(r => r.Record).ToList();
        Assert.Equal(["RemoteIp", "Domain", "ConnectTime", "ErrorMsg", "Code"], tcp[0].EnumerateObject().Select(p => p.Name));
        // A TCP check has no status of its own: 0 means connected and -1 a socket error, here from
        // the port that refuses.
        Assert.Equal([("localhost", "127.0.0.1", 0), ("127.0.0.1", "127.0.0.1", -1)],
            tcp.Select(t => (t.GetProperty("Domain").GetString(), t.GetProperty("RemoteIp").GetString(), t.GetProperty("Code").GetInt32())));
        Assert.Equal("", tcp[0].GetProperty("ErrorMsg").GetString());
        Assert.Contains("refused", tcp[1].GetProperty("ErrorMsg").GetString(), StringComparison.OrdinalIgnoreCase);

        // Looked up twice, kept once; the limit of the configuration stays; the client is released.
        Assert.Equal(["127.0.0.1"], probe.State.ResolvedAddresses["127.0.0.1"]);
        Assert.Equal(3f, probe.State.TimeoutInSec);
        // GetResult rethrows the error itself; Task.Wait would wrap it in an AggregateException
        // and the type check would fail.
        Assert.Throws<ObjectDisposedException>(() => probe.State.Client.GetStringAsync(probe.LoginCentreUrl).GetAwaiter().GetResult());
    }

    /// <summary>
    /// The rule is draw &lt;= weight, with both ends covered: 0 against 0 and 99 against 99 run, 1
    /// against 0 does not. A weight of -1 rejects even the lowest draw used here, and a disabled
    /// configuration is not rescued by a weight of 100.
    /// </summary>
    public static TheoryData<bool, int, int, bool> Samplings => new()
    {
        // Enable, Weight, draw, checks run
        { true, 0, 0, true },
        { true, 0, 1, false },
        { true, 99, 99, true },
        { true, 100, 99, true },
        { true, -1, 0, false },
        { false, 100, 0, false },
    };

    [Theory]
    [MemberData(nameof(Samplings))]
    public void The_checks_run_only_when_enabled_and_the_draw_is_at_most_the_weight(bool enable, int weight, int draw, bool checks)
    {
        using var probe = new ProbeHarness();
        probe.Detect(new { Weight = weight, Enable = enable, EnableTcp = true, TcpServers = new[] { probe.Entry("127.0.0.1", probe.Targets.AcceptingPort) } });

        probe.Run(draw);

        Assert.Equal(["dns_success System 127.0.0.1", "dns_fail Google 127.0.0.1", "RequestConfig"], probe.Labels.Take(3));
        // A run that is sampled out also skips the lookups of the configured hosts, so nothing at
        // all follows the configuration request.
        Assert.Equal(checks ? ["dns_success System 127.0.0.1", "dns_fail Google 127.0.0.1", "CheckTcp"] : [], probe.AfterConfig.Select(r => r.Label));
    }

    /// <summary>
    /// The configuration is JSON held as a string inside the reply's JSON, so either layer can fail
    /// to parse. An entirely empty body ends the run quietly, while an empty "data" string is a
    /// crash. The "no url" row parses well and fails later, when its address is used.
    /// </summary>
    public static TheoryData<string, int, string[]> Configurations => new()
    {
        // reply body, status, labels after the configuration request
        { "no JSON", 200, ["Crash"] },
        { """{"data":"no JSON"}""", 200, ["Crash"] },
        { """{"data":""}""", 200, ["Crash"] },
        { """{"data":"{\"Enable\":true,\"Weight\":100,\"EnableHttp\":true,\"HttpUrls\":[\"no url\"]}"}""", 200, ["Crash"] },
        // Enabled without any address list: nothing to measure, not an error.
        { """{"data":"{\"Enable\":true,\"Weight\":100,\"EnableHttp\":true,\"EnableTcp\":true}"}""", 200, [] },
        { "", 200, [] },
    };

    [Theory]
    [MemberData(nameof(Configurations))]
    public void A_configuration_that_cannot_be_read_stops_the_run_with_one_crash_report(string body, int status, string[] after)
    {
        using var probe = new ProbeHarness();
        probe.DetectRaw(body, status);

        probe.Run();

        // The request counts as a success because a reply arrived; trouble in reading it shows up
        // in the separate Crash report.
        Assert.Equal(0, probe.Reports.Single(r => r.Name == "RequestConfig").Code);
        Assert.Equal(after, probe.AfterConfig.Select(r => r.Label));
        if (after is ["Crash"])
        {
            // The error's whole text, as a JSON string.
            string text = JsonSerializer.Deserialize<string>(probe.AfterConfig[0].Extra)!;
            Assert.Contains("Exception", text, StringComparison.Ordinal);
            Assert.Contains(" at ", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_configuration_request_answered_404_or_refused_is_reported_with_code_minus_one_and_ends_the_run()
    {
        using var probe = new ProbeHarness();
        probe.DetectRaw("", 404);
        probe.Run();
        var config = Assert.Single(probe.Reports, r => r.Name == "RequestConfig");
        Assert.Equal((-1, "Response status code does not indicate success: 404 (Not Found)."), (config.Code, config.Message));
        Assert.Empty(probe.AfterConfig);

        // The first run has released its client, so the refused case needs a fresh state.
        using var refused = new ProbeHarness();
        var closed = $"http://127.0.0.1:{refused.Targets.RefusingPort}";
        Wait(refused.State.RunAsync(closed, 0));
        config = Assert.Single(refused.Reports, r => r.Name == "RequestConfig");
        Assert.Equal(-1, config.Code);
        // The inner message: the socket's own words, without the request's.
        Assert.Equal("Connection refused", config.Message);
        Assert.Equal("", config.Record.GetProperty("RemoteIp").GetString());
    }

    /// <summary>
    /// In turn: no port, too many colons, a bracketed IPv6 address, an empty host, a port that is
    /// no number, one above 65535 and a negative one.
    /// </summary>
    public static TheoryData<string> MalformedTcpEntries => new() { "127.0.0.1", "a:b:c", "[::1]:80", ":80", "127.0.0.1:port", "127.0.0.1:70000", "127.0.0.1:-1" };

    [Theory]
    [MemberData(nameof(MalformedTcpEntries))]
    public void A_malformed_tcp_entry_is_skipped_without_a_report_and_the_next_is_checked(string entry)
    {
        using var probe = new ProbeHarness();
        string good = probe.Entry("localhost", probe.Targets.AcceptingPort);
        // The malformed entry stands first, so the good one would go unchecked if the bad one
        // ended the loop.
        probe.Detect(new { Enable = true, Weight = 100, EnableTcp = true, TcpServers = new[] { entry, good } });

        probe.Run();

        var checks = probe.AfterConfig.Where(r => r.Name == "CheckTcp").ToList();
        Assert.Equal("localhost", Assert.Single(checks).Record.GetProperty("Domain").GetString());
        Assert.DoesNotContain(probe.AfterConfig, r => r.Name == "Crash");
    }

    [Fact]
    public void A_host_answered_by_a_name_first_is_checked_over_http_at_that_name_and_not_over_tcp()
    {
        using var probe = new ProbeHarness();
        // No system answer; the DNS service answers a name record (one the system resolves on this machine).
        probe.Dns.SetRecord("alias.test", 300, "localhost");
        int port = probe.Targets.Port;
        probe.Detect(new
        {
            Enable = true, Weight = 100, EnableHttp = true, EnableTcp = true,
            HttpUrls = new[] { $"http://alias.test:{port}/status/204" },
            TcpServers = new[] { probe.Entry("alias.test", probe.Targets.AcceptingPort) },
        });

        probe.Run();

        // No CheckTcp follows although TCP is enabled and the port accepts: the TCP check needs an
        // address, and the first answer held for this host is a name.
        Assert.Equal(["dns_fail System alias.test", "dns_success Google alias.test", "CheckHttp"], probe.AfterConfig.Select(r => r.Label));
        var http = probe.AfterConfig[^1].Record;
        // RemoteIp carries the answer that was used, here the name localhost, while Domain keeps
        // the configured host.
        Assert.Equal((204, "localhost", "alias.test"), (http.GetProperty("Code").GetInt32(), http.GetProperty("RemoteIp").GetString(), http.GetProperty("Domain").GetString()));
        Assert.Equal($"alias.test:{port}", probe.Targets.Journal.Entries.Single().Headers["Host"]);
    }

    [Fact]
    public void Each_time_limit_ends_its_step_with_code_one_and_the_run_goes_on()
    {
        using var probe = new ProbeHarness();
        // The scripted lookup returns a task that never completes, so nothing but the probe's own
        // limit can end this step.
        probe.System.Hanging.Add("hang.test");
        probe.Targets.Faults.Set("/status/200", FaultPlan.DelayBy(TimeSpan.FromSeconds(30)));
        // Timeout is in seconds. The accepting port comes last to show that the run still reaches
        // it after the steps before it have timed out.
        probe.Detect(new
        {
            Enable = true, Weight = 100, Timeout = 1, EnableHttp = true, EnableTcp = true,
            HttpUrls = new[] { probe.Targets.StatusUrl(200) },
            TcpServers = new[] { "hang.test:80", probe.Entry("127.0.0.1", probe.Targets.SilentPort), probe.Entry("127.0.0.1", probe.Targets.AcceptingPort) },
        });

        probe.Run();

        var after = probe.AfterConfig;
        var hang = after.Single(r => r.Label == "dns_fail System hang.test");
        Assert.Equal((1, "timeout"), (hang.Code, hang.Message));
        // The lower bound leaves a little slack under the one-second limit for timer and rounding
        // differences. The upper one stays below 30 seconds, so a step that merely waited out a
        // delay would fail.
        Assert.InRange(hang.Record.GetProperty("resolve_time").GetInt32(), 900, 20000);

        var http = after.Single(r => r.Name == "CheckHttp");
        Assert.Equal(1, http.Code);
        // The text names the limit, which shows that the configured value of 1 reached the HTTP
        // check.
        Assert.Contains("1 seconds", http.Message, StringComparison.Ordinal);

        var tcp = after.Where(r => r.Name == "CheckTcp").ToList();
        // Three entries give two reports, since hang.test was left without an address to connect
        // to. The TCP message is "Timeout" with a capital, unlike the lookup's "timeout".
        Assert.Equal([(1, "Timeout"), (0, "")], tcp.Select(t => (t.Code, t.Message)));
        Assert.InRange(tcp[0].Record.GetProperty("ConnectTime").GetInt32(), 900, 20000);
    }

    [Fact]
    public void A_login_centre_that_does_not_answer_in_time_ends_the_run_with_code_one()
    {
        using var probe = new ProbeHarness();
        // Set on the state before the run, because the configuration that could carry a limit
        // never arrives.
        probe.State.TimeoutInSec = 1;
        probe.LoginCentre.Faults.Set("/detect", FaultPlan.DelayBy(TimeSpan.FromSeconds(30)));

        probe.Run();

        var config = Assert.Single(probe.Reports, r => r.Name == "RequestConfig");
        // Code 1 marks a time limit, as distinct from the -1 of a refused or failed request.
        Assert.Equal(1, config.Code);
        Assert.InRange(config.Record.GetProperty("ResolveTime").GetInt32(), 900, 20000);
        Assert.Empty(probe.AfterConfig);
    }

    private static void Wait(Task task) => ProbeHarness.Wait(task);
}
