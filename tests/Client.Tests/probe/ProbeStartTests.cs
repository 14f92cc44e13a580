/*
 * Tests the static NetworkProbeTask entry point and LogClientProbeSink, which work on the current
 * host instead of on objects passed to them. A test therefore sets up a host first, with the
 * state, address book or settings it needs, and then calls the static members. StartTask does not
 * hand back its run, so the tests wait on the state's LastRun.
 */
using System.Text.Json;
using QV.Log;
using QV.NativeCore;
using QV.NetworkProbe;
using Stage;

namespace Client.Tests.Probe;

/// <summary>The probe's public door: its start from the SDK start-up, its settings and where its reports go.</summary>
public sealed class ProbeStartTests
{
    [Fact]
    public void A_start_probes_the_login_centre_of_the_address_book_once_and_a_second_start_finds_the_client_released()
    {
        using var probe = new ProbeHarness();
        // Registering the harness's state makes StartTask use it, so the reports land in the
        // harness's sink.
        probe.Host.Services.Set(probe.State);
        var book = LoginBook.Current;
        // The {0} is filled with the book's Domain, which gives the loopback address and port of
        // the login centre peer.
        book.Entries["vsn_addr"] = "http://{0}:" + probe.LoginCentre.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        book.Domain = "127.0.0.1";
        // Disabled, so the run ends after the configuration request and leaves exactly three
        // reports.
        probe.Detect(new { Enable = false });

        NetworkProbeTask.StartTask();
        ProbeHarness.Wait(probe.State.LastRun!);
        Assert.Equal(["dns_success System 127.0.0.1", "dns_fail Google 127.0.0.1", "RequestConfig"], probe.Labels);
        Assert.Equal(0, probe.Reports[^1].Code);

        NetworkProbeTask.StartTask();
        ProbeHarness.Wait(probe.State.LastRun!);
        // The first run's three reports are dropped. The system lookup still works without the
        // HTTP client; the Google lookup fails twice over, once for the request and once for the
        // lookup as a whole.
        var second = probe.Reports.Skip(3).ToList();
        Assert.Equal(["dns_success System 127.0.0.1", "dns_fail Google 127.0.0.1", "dns_fail Google 127.0.0.1", "RequestConfig"], second.Select(r => r.Label));
        Assert.Equal("Google dns resolve failed", second[2].Message);
        Assert.Equal(-1, second[3].Code);
        // The message of an ObjectDisposedException names the disposed type, which tells this
        // failure from a network error.
        Assert.Contains(nameof(HttpClient), second[3].Message, StringComparison.Ordinal);
        // The second request failed before it was sent, so the peer saw just the first.
        Assert.Single(probe.LoginCentre.ReceivedOn("/detect"));
    }

    [Fact]
    public void The_dns_services_and_the_test_server_come_from_the_settings()
    {
        using var host = new TemporaryHost(o =>
        {
            o.SettingsValues["probe.dohUrl"] = "https://127.0.0.1:9443/";
            o.SettingsValues["probe.httpDnsUrl"] = "https://127.0.0.2";
            o.SettingsValues["probe.token"] = "987654321";
            o.SettingsValues["probe.test.tcpServer"] = "127.0.0.1:9000";
        });

        // One address is set with a trailing slash and the other without, and both come out with a
        // single slash before the path. The {0} stays in place for the host.
        Assert.Equal("https://127.0.0.1:9443/resolve?name={0}", NetworkProbeTask.GoogleRequestUrl);
        Assert.Equal("https://127.0.0.2/d?dn={0}&token=987654321&ttl=1", NetworkProbeTask.TencentRequestUrl);
        Assert.Equal(10f, NetworkProbeTask.TimeoutInSec);
        Assert.Empty(NetworkProbeTask.ResolvedAddresses);
        var test = NetworkProbeTask.CreateTestData();
        Assert.True(test.Enable && test.EnableHttp && test.EnableTcp);
        Assert.Equal(100, test.Weight);
        Assert.Equal(["https://127.0.0.1:8604/"], test.HttpUrls!);
        Assert.Equal(["127.0.0.1:9000"], test.TcpServers!);
    }

    [Fact]
    public void A_report_becomes_an_info_record_of_the_log_client_and_a_log_line()
    {
        var temporary = new TemporaryHost();
        var client = ULogClient.Instance;
        // Stopped, so the pending record stays where the test reads it.
        client.Worker.Shutdown();
        using var log = new CaptureSink();
        const string extra = """{"RemoteIp":"127.0.0.1","Domain":"localhost","ConnectTime":1,"ErrorMsg":"","Code":0}""";

        LogClientProbeSink.Shared.Info("NetworkProbeTask", "CheckTcp", extra);

        Assert.True(client.GetStrategy(LogSendStrategy.Flexible).PendingLogQueue.TryDequeue(out var text));
        var record = JsonDocument.Parse(text!).RootElement;
        Assert.Equal("info", record.GetProperty("event_type").GetString());
        // The event is JSON kept as a string inside the record, hence the second parse; extra
        // stays a string inside that and is compared unparsed.
        var info = JsonDocument.Parse(record.GetProperty("event_value").GetString()!).RootElement.GetProperty("event_info");
        Assert.Equal(("NetworkProbeTask", "CheckTcp", extra), (info.GetProperty("type").GetString(), info.GetProperty("name").GetString(), info.GetProperty("extra").GetString()));
        Assert.True(log.Contains("[NetworkProbeTask] NetworkProbeTask/CheckTcp: " + extra, LogLevel.Info));

        // A run outliving its host loses the report and goes on.
        var ended = temporary.Host;
        temporary.Dispose();
        // There is no assertion on the result: an exception from Info would fault the task and
        // Wait would rethrow it. Entering the ended host on a pool thread keeps it off the test's
        // own thread.
        ProbeHarness.Wait(Task.Run(() =>
        {
            Engine.Enter(ended);
            LogClientProbeSink.Shared.Info("NetworkProbeTask", "CheckTcp", extra);
        }));
    }
}
