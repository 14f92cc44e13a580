using QVFramework;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Stage;
using QV.Log;

namespace AnalyticsSpoolChild;

/// <summary>
/// A run of the log client that only spools, until it is killed. Used by the crash tests.
/// "rows N": reports N error rows, says "spooled" once they are in the database, then keeps reporting
/// (300 rows more at most). "full": reports a steady stream of error rows into a Send table held at its
/// cap, says "spooling" once it runs, and says "over N" whenever another connection finds more than the
/// cap's rows committed.
/// </summary>
public static class Program
{
    private const int SendCap = 400;

    public static int Main(string[] args)
    {
        if (args.Length != 4 || args[2] is not ("rows" or "full"))
        {
            Console.Error.WriteLine("usage: AnalyticsSpoolChild <read-only folder> <persistent folder> rows <rows> | full 0");
            return 2;
        }

        var options = new HostOptions { ReadOnlyDataPath = args[0], PersistentDataPath = args[1] }.WithClient();
        options.SettingsValues["app.reachability"] = "None";
        using var host = FrameHost.CreateHeadless(options);
        ULogClient.CreateULogClient();
        var db = DatabaseManager.Instance.DbPath;
        return args[2] == "rows" ? Rows(host, db, int.Parse(args[3], CultureInfo.InvariantCulture)) : Full(host, db);
    }

    private static int Rows(FrameHost host, string db, int rows)
    {
        for (var i = 0; i < rows; i++)
        {
            ULogClient.ReportError("Kill", "row", "k" + i.ToString(CultureInfo.InvariantCulture));
        }

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (CountSend(db) < rows)
        {
            if (DateTime.UtcNow > deadline)
            {
                return 3;
            }

            host.Step();
            Thread.Sleep(2);
        }

        Say("spooled");

        // Go on spooling so that the kill may land in the middle of a write, but stop short of the table's
        // cap: a kill that a loaded machine delivers late must not find the first rows evicted.
        for (var i = rows; ; i++)
        {
            if (i < rows + 300)
            {
                ULogClient.ReportError("Kill", "row", "k" + i.ToString(CultureInfo.InvariantCulture));
            }

            host.Step();
            Thread.Sleep(1);
        }
    }

    private static int Full(FrameHost host, string db)
    {
        // Reports come one by one from their own thread while the worker spools, so that they also arrive
        // while a tick is under way.
        var reporter = new Thread(() =>
        {
            Engine.Enter(host);
            for (var i = 0; ; i++)
            {
                ULogClient.ReportError("Kill", "full", "f" + i.ToString(CultureInfo.InvariantCulture));
                Thread.SpinWait(2000);
            }
        }) { IsBackground = true };
        reporter.Start();

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (CountSend(db) < SendCap)
        {
            if (DateTime.UtcNow > deadline)
            {
                return 3;
            }

            Thread.Sleep(5);
        }

        Say("spooling");
        while (true)
        {
            var count = CountSend(db);
            if (count > SendCap)
            {
                Say("over " + count.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private static long CountSend(string path)
    {
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM Send";
            return (long)command.ExecuteScalar()!;
        }
        catch (SqliteException)
        {
            // Not made yet, or busy with a commit: asked again.
            return 0;
        }
    }
}
