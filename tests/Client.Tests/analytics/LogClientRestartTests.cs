/*
 * Starts a separate child process that spools analytics rows into a SQLite database, kills it
 * while it works, and checks what survives. Both tests get their folder, peer and database path
 * from InFolder, and Kill waits for the child's first output line before ending it. The database
 * is read with the sqlite3 tool only once the child is gone. One test then starts a client on the
 * same folder and compares its uploads with the surviving rows; the other repeats the kill on one
 * database and checks a row cap.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Client.Tests.Startup;
using LocalServices.Analytics;

namespace Client.Tests.Analytics;

public sealed class LogClientRestartTests
{
    [Fact]
    public void Rows_spooled_before_a_kill_are_uploaded_by_the_next_run_and_none_twice() => InFolder("qvlog-kill-", (folder, peer, options, db) =>
    {
        const int rows = 50;
        SpoolAndKill(options.ReadOnlyDataPath, options.PersistentDataPath!, rows);

        // What the killed run left committed; sqlite3 also rolls back a half-written batch.
        var left = Encoding.UTF8.GetString(ExternalTool.Run("sqlite3", [db, "select event_value from Send order by ID"]))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => Extra(Uri.UnescapeDataString(v)))
            .ToList();
        // The child runs on for 30 ms after its signal, so there may be more than 50 rows; only
        // the first 50, k0 to k49 in ID order, are known by name.
        Assert.True(left.Count >= rows);
        Assert.Equal(Enumerable.Range(0, rows).Select(i => "k" + i), left.Take(rows));

        using var run = new LogClientHarness(folder, peer: peer);
        run.Init();
        var send = run.Client.GetStrategy(QV.Log.LogSendStrategy.Send);
        Assert.True(run.RunUntil(() => send.DBDataCount == 0 && run.Client.SendingQueue.Count == 0 && run.Client.IsUploadSettled, TimeSpan.FromSeconds(60)));
        Assert.Equal(0, run.Count("Send"));

        // Filtering by event code leaves out what Init reports on its own account.
        var uploaded = peer.Arrivals
            .Where(a => a.Field("event_code") == "2100410009")
            .Select(a => a.EventValue!.Value.GetProperty("event_info").GetProperty("extra").GetString()!)
            .ToList();
        // Comparing whole ordered lists catches a lost row, a second upload and a changed order
        // alike.
        Assert.Equal(left, uploaded);
    });

    [Fact]
    public void A_full_send_table_killed_while_rows_keep_arriving_never_holds_more_than_its_cap() => InFolder("qvlog-full-", (_, _, options, db) =>
    {
        // The fixed seed repeats the same series of delays, each from 200 to 599 ms.
        var random = new Random(7);
        for (var run = 0; run < 6; run++)
        {
            // Each run starts from what the killed one left; an excess would stay for good.
            var over = new List<string>();
            // Every line the child prints after "spooling" lands in the list and counts as a
            // breach of the cap.
            Kill(options.ReadOnlyDataPath, options.PersistentDataPath!, "full", 0, "spooling", TimeSpan.FromMilliseconds(200 + random.Next(400)), over);
            Assert.Empty(over);
            var left = int.Parse(Encoding.UTF8.GetString(ExternalTool.Run("sqlite3", [db, "select count(*) from Send"])).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            // The lower bound of 1 stops a child that stored nothing from passing.
            Assert.InRange(left, 1, 400);
        }
    });

    /// <summary>Runs a test in a folder of its own with an ingest peer, both removed afterwards.</summary>
    private static void InFolder(string prefix, Action<string, AnalyticsIngestPeer, Stage.HostOptions, string> test) =>
        LogClientHarness.InFolder(prefix, (folder, peer) =>
        {
            var options = LogClientHarness.Options(folder, peer);
            test(folder, peer, options, Path.Combine(options.PersistentDataPath!, "QVLog.db"));
        });

    private static void SpoolAndKill(string readOnly, string persistent, int rows) =>
        Kill(readOnly, persistent, "rows", rows, "spooled", TimeSpan.FromMilliseconds(30), null);

    /// <summary>Runs the child until it says <paramref name="ready"/>, lets it go on for a while, then kills it; its later lines are gathered.</summary>
    private static void Kill(string readOnly, string persistent, string mode, int rows, string ready, TimeSpan after, List<string>? later)
    {
        var child = Path.Combine(AppContext.BaseDirectory, "AnalyticsSpoolChild.dll");
        Assert.True(File.Exists(child), "child program missing");
        using var process = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { child, readOnly, persistent, mode, rows.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            // A blocking read could hang on a silent child; waiting on the task turns that into a
            // failure after 60 seconds.
            var said = process.StandardOutput.ReadLineAsync();
            Assert.True(said.Wait(TimeSpan.FromSeconds(60)), "the child did not spool in time");
            Assert.Equal(ready, said.Result);
            Thread.Sleep(after);
        }
        finally
        {
            // Being in the finally block, this also ends the child when an assertion above fails.
            process.Kill();
            process.WaitForExit(10_000);
        }

        if (later != null)
        {
            // With the child dead its pipe closes, so ReadLine reaches null and the loop ends.
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                later.Add(line);
            }
        }
    }

    private static string Extra(string storedRow)
    {
        // The row is JSON whose event_value is a string holding JSON again, hence two parses.
        using var row = JsonDocument.Parse(storedRow);
        using var value = JsonDocument.Parse(row.RootElement.GetProperty("event_value").GetString()!);
        return value.RootElement.GetProperty("event_info").GetProperty("extra").GetString()!;
    }
}
