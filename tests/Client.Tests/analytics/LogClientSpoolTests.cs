/*
 * Drives the log client from its report calls through its pending queues to the database file, and
 * checks what survives there. Reports go to one of three strategies, each with its own queue and
 * table, and a background worker moves them into the database, so the tests call WaitSpooled
 * before they read rows. Most tests stay offline, which keeps uploads from removing rows. Two
 * limits are exercised: the cap on pending reports, beyond which new ones are dropped, and the cap
 * on table rows, beyond which the oldest are evicted and counted in dbFull.
 */
using System.Diagnostics;
using System.Text.Json;
using Stage;
using QV.Log;

namespace Client.Tests.Analytics;

public sealed class LogClientSpoolTests
{
    /// <summary>
    /// The event_value column holds JSON as text, so the row's string has to be parsed a second
    /// time before event_info can be reached.
    /// </summary>
    private static string Extra(JsonElement row) =>
        JsonDocument.Parse(row.GetProperty("event_value").GetString()!).RootElement.GetProperty("event_info").GetProperty("extra").GetString()!;

    [Fact]
    public void Eight_threads_reporting_at_once_find_every_accepted_row_in_the_database_within_a_second()
    {
        using var run = new LogClientHarness();
        run.Host.App.Reachability = NetworkReachability.None;
        const int threads = 8;
        const int reports = 2000;
        var last = new long[threads];

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Seeding with the thread number gives each thread the same pauses on every run,
            // although the interleaving still varies.
            var random = new Random(t);
            for (var i = 0; i < reports; i++)
            {
                // Thread 3's report 17 carries "3-17", which the checks below split to recover the
                // thread and its report order.
                var extra = t + "-" + i;
                switch (i % 3)
                {
                    case 0: run.Client.DoReportInfo("Spool", "t", extra); break;
                    case 1: run.Client.DoReportWarning("Spool", "t", extra); break;
                    default: run.Client.DoReportError("Spool", "t", extra); break;
                }

                Thread.SpinWait(random.Next(200));
                if (random.Next(50) == 0)
                {
                    Thread.Yield();
                }
            }

            // Each thread writes only its own slot, and the slots are read after Join, so no lock
            // is needed.
            last[t] = Stopwatch.GetTimestamp();
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        var lastReport = last.Max();

        Assert.True(run.WaitSpooled(TimeSpan.FromSeconds(10)));
        // Measured here, before the slow row checks, but asserted last so that wrong rows are
        // reported ahead of a slow run.
        var spooledAfter = Stopwatch.GetElapsedTime(lastReport);

        foreach (var strategy in new[] { LogSendStrategy.Flexible, LogSendStrategy.CacheSend, LogSendStrategy.Send })
        {
            var table = strategy.ToString();
            var rows = run.Rows(table);
            var state = run.Client.GetStrategy(strategy);
            var item = run.Client.Statistics.ItemOf(strategy);
            Assert.Equal(rows.Count, state.DBDataCount);
            // Rows may be missing only if the table is full. With a cap of 400, 350 rows and
            // dbFull 0 give min(400, 350) = 350 and pass; 390 rows and dbFull 10 give 400 and
            // fail.
            Assert.Equal(Math.Min(state.MaxDbDataCount, rows.Count + item.dbFull), rows.Count);
            Assert.Equal(0, item.saveDbFailed);

            // Ids strictly increase in spool order, and every thread's rows keep their report order.
            Assert.True(rows.Zip(rows.Skip(1)).All(p => p.First.Id < p.Second.Id));
            var extras = rows.Select(r => Extra(JsonDocument.Parse(r.Row).RootElement)).ToList();
            Assert.Equal(extras.Count, extras.Distinct().Count());
            foreach (var perThread in extras.Select(e => e.Split('-')).GroupBy(p => p[0]))
            {
                // GroupBy keeps the source order, so this is the spool order. Gaps are allowed,
                // since reports can be dropped or evicted; only a step backwards fails.
                var order = perThread.Select(p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
                Assert.Equal(order.Order(), order);
            }
        }

        Assert.True(spooledAfter < TimeSpan.FromSeconds(1), $"spooled {spooledAfter.TotalMilliseconds:F0} ms after the last report");
    }

    [Fact]
    public void Offline_error_reports_are_capped_at_400_rows_evicting_the_oldest_and_a_full_queue_drops_silently()
    {
        using var run = new LogClientHarness();
        run.Host.App.Reachability = NetworkReachability.None;
        run.Init();
        Assert.True(run.WaitSpooled());

        for (var i = 0; i < 500; i++)
        {
            run.Client.DoReportError("Cap", "n", "e" + i);
            // Waiting after each report keeps the pending queue nearly empty, so the table cap
            // alone decides what is lost and the eviction count is exact.
            Assert.True(run.WaitSpooled());
        }

        var rows = run.Rows("Send");
        Assert.Equal(400, rows.Count);
        // Of e0 to e499, the first 100 were evicted, leaving e100 to e499 in order.
        Assert.Equal(Enumerable.Range(100, 400).Select(i => "e" + i), rows.Select(r => Extra(JsonDocument.Parse(r.Row).RootElement)));
        Assert.Equal(100, run.Client.Statistics.sendInfo.dbFull);

        // A burst beyond the pending cap: the excess is dropped without a word, nothing raises.
        run.Log.Clear();
        var burst = Record.Exception(() =>
        {
            for (var i = 0; i < 2000; i++)
            {
                run.Client.DoReportError("Cap", "burst", "b" + i);
            }
        });
        Assert.Null(burst);
        Assert.True(run.WaitSpooled());
        Assert.Equal(400, run.Count("Send"));
        var dbFull = run.Client.Statistics.sendInfo.dbFull;
        // The table is already full, so each burst row that reaches it adds one to the earlier
        // 100. At least 400 must get through, and a maximum of 2099 means at least one of the 2000
        // was lost before the database.
        Assert.InRange(dbFull, 100 + 400, 100 + 2000 - 1);
        Assert.Empty(run.Log.AtLeast(LogLevel.Warning));
        Assert.Empty(run.Peer.Arrivals);
    }

    [Fact]
    public void Rows_are_counted_once_the_database_opens_so_a_spool_file_that_was_out_of_reach_keeps_its_cap()
    {
        // A folder in the file's place: the first ticks cannot open the database.
        using var run = new LogClientHarness(configure: o => Directory.CreateDirectory(Path.Combine(o.PersistentDataPath!, DatabaseManager.FileName)));
        run.Host.App.Reachability = NetworkReachability.None;
        Assert.True(run.WaitSpooled());
        // File.Exists is false for a directory, so this shows that no database file has taken the
        // folder's place.
        Assert.False(File.Exists(run.DbPath));

        // Then the spool file is there, already holding a full Send table.
        Directory.Delete(run.DbPath);
        var other = new DatabaseManager(run.DbPath);
        other.Initialize();
        for (var i = 1; i <= 400; i++)
        {
            // A separate manager fills the table to its cap behind the client's back, so the
            // client can learn of these rows only by counting them when it opens the file.
            Assert.Equal(1, other.AddRow(new TableEntity { event_code = "c", event_type = "t", event_name = "n", game_cd = "g", create_ts = "0", ID = i }, "Send"));
        }

        other.Release();
        for (var i = 0; i < 10; i++)
        {
            run.Client.DoReportError("Late", "n", "e" + i);
            Assert.True(run.WaitSpooled());
        }

        Assert.Equal(400, run.Count("Send"));
        // 400 existing rows plus 10 reports must evict 10. A count started at zero would let the
        // table grow to 410 with dbFull still 0.
        Assert.Equal(10, run.Client.Statistics.sendInfo.dbFull);
    }

    [Fact]
    public void With_200_info_reports_pending_the_next_info_is_dropped_while_an_error_is_still_accepted()
    {
        using var run = new LogClientHarness();
        var worker = run.Client.Worker;
        // With the worker stopped nothing drains the queues, so their lengths depend on the
        // reports alone.
        worker.Shutdown();

        for (var i = 0; i < 201; i++)
        {
            run.Client.DoReportInfo("Q", "n", "i" + i);
        }

        run.Client.DoReportError("Q", "n", "err");
        // 201 info reports were made, so exactly the last one was refused. The error goes to
        // another strategy's queue, which the full one does not affect.
        Assert.Equal(200, run.Client.GetStrategy(LogSendStrategy.Flexible).PendingLogQueue.Count);
        Assert.Single(run.Client.GetStrategy(LogSendStrategy.Send).PendingLogQueue);
    }
}
