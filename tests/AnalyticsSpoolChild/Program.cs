using System.Globalization;
using Microsoft.Data.Sqlite;
using Stage;
using QV.Log;

namespace AnalyticsSpoolChild;

/// <summary>
/// A run of the log client that only spools: reports error rows, says "spooled" once the first ones
/// are in the database, then keeps reporting (300 rows more at most) until it is killed. Used by the crash test.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: AnalyticsSpoolChild <read-only folder> <persistent folder> <rows>");
            return 2;
        }

        var rows = int.Parse(args[2], CultureInfo.InvariantCulture);
        var options = new HostOptions { ReadOnlyDataPath = args[0], PersistentDataPath = args[1] };
        options.SettingsValues["app.reachability"] = "None";
        using var host = FrameHost.CreateHeadless(options);
        ULogClient.CreateULogClient();

        for (var i = 0; i < rows; i++)
        {
            ULogClient.ReportError("Kill", "row", "k" + i.ToString(CultureInfo.InvariantCulture));
        }

        var db = DatabaseManager.Instance.DbPath;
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

        Console.Out.WriteLine("spooled");
        Console.Out.Flush();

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

    private static long CountSend(string path)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM Send";
        return (long)command.ExecuteScalar()!;
    }
}
