/*
 * Starts the built Player as a child process and judges it from outside, by its console output,
 * the files in its data folder and what reached an ingest peer in the test process. Each test
 * calls WithPlayerRun, which makes the folder and the peer, lets Run start the process and collect
 * its text, and requires exit code 0 before the test's own checks run. The folder is deleted once
 * those checks return, so anything read from it must be read inside the callback.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Client.Tests.Startup;
using LocalServices.Analytics;

namespace Client.Tests.Sdk;

/// <summary>The Player as shipped, run headless in its own process against an ingest peer of the test.</summary>
public class PlayerRunTests
{
    /// <summary>
    /// Handed to the ingest peer, while no argument given to the Player sets a signing text.
    /// SignatureValid in the first test therefore holds only as long as the Player's own default
    /// matches this one.
    /// </summary>
    private const string ShippedSigningText = "qv-dev-signing-text-0123456789abcd";

    [Fact]
    public async Task On_the_shipped_defaults_the_native_start_starts_the_log_client_whose_records_reach_the_ingest_peer()
    {
        await WithPlayerRun(_ => [], (output, persistent, peer) =>
        {
            // The journal holds one JSON object per line in call order, so list positions can be
            // compared as times. Its relative name, set in Run, resolves inside the persistent
            // folder.
            var calls = File.ReadAllLines(Path.Combine(persistent, "journal.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            var oskelId = calls.FindIndex(c => c.GetProperty("method").GetString() == "callFunc" && c.GetProperty("function").GetString() == "Utils_getOskelId");
            var init = calls.FindIndex(c => c.GetProperty("method").GetString() == "init");
            // FindIndex gives -1 for a missing call, and this one condition covers both: with
            // oskelId at 0 and no init, -1 > 0 fails.
            Assert.True(oskelId >= 0 && init > oskelId, output);
            var config = calls[init].GetProperty("args").GetString()!;
            // The args property is a string that itself contains JSON, hence the second parse.
            // Keys keeps document order, so reordering the config fields fails here too.
            Assert.Equal(["environment", "loginCenterUrl", "gameCode", "gameName", "language", "area", "vsn", "channel", "sessionId"], SdkHost.Keys(config));
            Assert.Equal("1.0.0", JsonDocument.Parse(config).RootElement.GetProperty("vsn").GetString());
            Assert.Contains("[SdkStation] init answer: status 0 \"init success\"", output);

            Assert.Contains(peer.Arrivals, a => a.SignatureValid && (a.Data ?? "").Contains("Init is success->"));
            // The sum of the three row counts is 0 only if each table is empty, so no record is
            // still waiting in the log client's database when the Player has ended. Needs the
            // sqlite3 command line tool.
            var rows = Encoding.UTF8.GetString(ExternalTool.Run("sqlite3", [Path.Combine(persistent, "QVLog.db"),
                "select (select count(*) from Send)+(select count(*) from CacheSend)+(select count(*) from Flexible);"])).Trim();
            Assert.Equal("0", rows);
        });
    }

    [Fact]
    public async Task A_failed_native_start_raises_InitCallback_with_the_raw_answer_and_reports_it()
    {
        // The scenario file lives in the run's own folder, whose path is known only once
        // WithPlayerRun has made it; that is why the arguments are passed as a function.
        string[] FailingInit(string persistent)
        {
            var scenario = Path.Combine(persistent, "failing-init.json");
            File.WriteAllText(scenario, """{"async":{"init":{"statusCode":-1,"data":"","message":"no sdk","delayFrames":3}}}""");
            return ["--set", "nativeSdk.scenario=" + scenario];
        }

        await WithPlayerRun(FailingInit, (output, _, peer) =>
        {
            // The scenario's answer without delayFrames, fields in the same order. The newline in
            // the next check proves that nothing follows the JSON on that log line.
            const string raw = """{"statusCode":-1,"data":"","message":"no sdk"}""";
            Assert.Contains("[SdkStation] init answer raw: " + raw + "\n", output);
            Assert.Contains("[Error] Native init sdk failed with message no sdk", output);
            Assert.Contains("[toast 3s] Oskel初始化失败,失败日志" + raw, output);
            Assert.Contains("Current ULog session is ", output);
            Assert.Contains(peer.Arrivals, a => (a.Data ?? "").Contains("Init is failed->"));
        });
    }

    [Fact]
    public async Task A_canned_answer_from_the_command_line_reaches_the_client_once_it_has_started_the_SDK()
    {
        await WithPlayerRun(_ => ["--native-answer", "Init"], (output, _, _) =>
        {
            var answers = output.Split('\n').Where(l => l.Contains("[SdkStation] init answer raw: ")).ToList();
            // One answer comes from the normal start and one from the command line; the two checks
            // below tell them apart by message, exactly one of each.
            Assert.Equal(2, answers.Count);
            Assert.Single(answers, a => a.Contains("\"message\":\"desktop stand-in\""));
            Assert.Single(answers, a => a.Contains("\"message\":\"Sent from the developer keys of the desktop stand-in\""));
            Assert.DoesNotContain("[Error]", output);
        });
    }

    /// <summary>
    /// Runs the Player once in a fresh data folder against a fresh ingest peer, with the arguments made for that
    /// folder; checks it exited cleanly, then hands its output, folder and peer to the checks.
    /// </summary>
    private static async Task WithPlayerRun(Func<string, string[]> arguments, Action<string, string, AnalyticsIngestPeer> check)
    {
        // Goes from src/Player/data up to src/Player and down to the Release output, so a Debug
        // build of the Player is not found, whatever configuration the tests use.
        var player = Path.Combine(Path.GetDirectoryName(SdkHost.PlayerData("settings.json"))!, "..", "bin", "Release", "net10.0", "Player.dll");
        Assert.True(File.Exists(player), "build the Player first: " + player);
        var persistent = Directory.CreateTempSubdirectory("qv-player-sdk-").FullName;
        await using var peer = new AnalyticsIngestPeer(ShippedSigningText);
        await peer.StartAsync();
        try
        {
            // The extra arguments are made here, after the folder exists and the peer listens,
            // because Run needs the peer's addresses.
            var output = Run(player, persistent, peer, arguments(persistent), out var exitCode);
            Assert.True(exitCode == 0, output);
            check(output, persistent, peer);
        }
        finally
        {
            Directory.Delete(persistent, true);
        }
    }

    private static string Run(string player, string persistent, AnalyticsIngestPeer peer, string[] extra, out int exitCode)
    {
        // The embedded services are off: the login centre is one of the test's, named by a book of its own (without a gateway).
        using var loginCentre = new LoginCentreRun(persistent);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Test and production ingest addresses both point at the peer, so records arrive there
        // whichever one the Player picks. ArgumentList passes each entry as one argument, so paths
        // with spaces need no quoting.
        foreach (var arg in new[]
        {
            player, "--headless", "--frames", "420",
            "--set", "services.embedded=false",
            "--set", "app.persistentPath=" + persistent,
            "--set", "analytics.ingest.testUrl=" + peer.IngestUrl,
            "--set", "analytics.ingest.productionUrl=" + peer.IngestUrl,
            "--set", "analytics.filter.baseUrl=" + peer.FilterBaseUrl,
            "--set", "nativeSdk.journalFile=journal.jsonl",
            "--set", "login.urlsFile=" + loginCentre.BookPath,
        }.Concat(extra))
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        // Both streams are read from the start, before waiting; a child that fills an unread pipe
        // would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
        }

        // ExitCode can be read only after the process has ended, which Kill does not wait for. A
        // run killed after 60 seconds normally has a nonzero code, so WithPlayerRun fails and
        // shows its output.
        process.WaitForExit();
        exitCode = process.ExitCode;
        // Standard error is appended after all of standard output, so the order of lines between
        // the two streams is lost.
        return stdout.Result + stderr.Result;
    }

    private sealed class LoginCentreRun : IDisposable
    {
        private readonly LocalServices.Login.LoginCentrePeer peer = new();

        public LoginCentreRun(string folder)
        {
            // Blocks until the peer has started, since the book written below needs its port.
            Task.Run(() => peer.StartAsync()).GetAwaiter().GetResult();
            BookPath = Path.Combine(folder, "qvu_urls.json");
            File.WriteAllText(BookPath, $$"""{"domain":"127.0.0.1","env":"0","vsn_addr":"http://{0}:{{peer.Port}}","upay_addr":"http://{0}:{{peer.Port}}/pay"}""");
        }

        public string BookPath { get; }

        public void Dispose() => Task.Run(() => peer.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
