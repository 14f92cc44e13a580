using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Client.Tests.Startup;
using LocalServices.Analytics;

namespace Client.Tests.Analytics;

public sealed class LogClientRestartTests
{
    [Fact]
    public void Rows_spooled_before_a_kill_are_uploaded_by_the_next_run_and_none_twice()
    {
        var folder = Directory.CreateTempSubdirectory("qvlog-kill-").FullName;
        var peer = LogClientHarness.StartPeer();
        try
        {
            var options = LogClientHarness.Options(folder, peer);
            var db = Path.Combine(options.PersistentDataPath!, "QVLog.db");

            const int rows = 50;
            SpoolAndKill(options.ReadOnlyDataPath, options.PersistentDataPath!, rows);

            // What the killed run left committed; sqlite3 also rolls back a half-written batch.
            var left = Encoding.UTF8.GetString(ExternalTool.Run("sqlite3", [db, "select event_value from Send order by ID"]))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(v => Extra(Uri.UnescapeDataString(v)))
                .ToList();
            Assert.True(left.Count >= rows);
            Assert.Equal(Enumerable.Range(0, rows).Select(i => "k" + i), left.Take(rows));

            using var run = new LogClientHarness(folder, peer: peer);
            run.Init();
            var send = run.Client.GetStrategy(QV.Log.LogSendStrategy.Send);
            Assert.True(run.RunUntil(() => send.DBDataCount == 0 && run.Client.SendingQueue.Count == 0 && run.Client.IsUploadSettled, TimeSpan.FromSeconds(60)));
            Assert.Equal(0, run.Count("Send"));

            var uploaded = peer.Arrivals
                .Where(a => a.Field("event_code") == "2100410009")
                .Select(a => a.EventValue!.Value.GetProperty("event_info").GetProperty("extra").GetString()!)
                .ToList();
            Assert.Equal(left, uploaded);
        }
        finally
        {
            LogClientHarness.StopPeer(peer);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void SpoolAndKill(string readOnly, string persistent, int rows)
    {
        var child = Path.Combine(AppContext.BaseDirectory, "AnalyticsSpoolChild.dll");
        Assert.True(File.Exists(child), "child program missing");
        using var process = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { child, readOnly, persistent, rows.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            var said = process.StandardOutput.ReadLineAsync();
            Assert.True(said.Wait(TimeSpan.FromSeconds(60)), "the child did not spool in time");
            Assert.Equal("spooled", said.Result);
            Thread.Sleep(30);
        }
        finally
        {
            process.Kill();
            process.WaitForExit(10_000);
        }
    }

    private static string Extra(string storedRow)
    {
        using var row = JsonDocument.Parse(storedRow);
        using var value = JsonDocument.Parse(row.RootElement.GetProperty("event_value").GetString()!);
        return value.RootElement.GetProperty("event_info").GetProperty("extra").GetString()!;
    }
}
