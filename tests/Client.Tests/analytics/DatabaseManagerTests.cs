/*
 * Exercises the SQLite spool file from two sides: through DatabaseManager, and through the sqlite3
 * and python3 command-line tools, which give a second opinion on schema, stored text and escaping.
 * The four spool tables share one file, DbPath, in a temporary folder that belongs to a single
 * test, as xUnit builds a new instance of the class for each one. Open hands out managers on that
 * file and remembers them, so that Dispose can release them before the folder is deleted. Most
 * tests go the same way: Open, Initialize, change rows through the manager, then compare its
 * answers with what sqlite3 prints.
 */
using System.Text;
using System.Text.Json;
using Client.Tests.Startup;
using Microsoft.Data.Sqlite;
using QV.Log;
using QVFramework;

namespace Client.Tests.Analytics;

public sealed class DatabaseManagerTests : IDisposable
{
    /// <summary>
    /// Compared character for character with the statement SQLite keeps in sqlite_master, so
    /// spacing counts too, even the blank before the comma ahead of CONSTRAINT.
    /// </summary>
    private const string SendStatement =
        "CREATE TABLE Send (event_code VARCHAR NOT NULL, event_type VARCHAR NOT NULL, event_name VARCHAR NOT NULL, " +
        "game_cd VARCHAR NOT NULL, create_ts VARCHAR NOT NULL, event_value VARCHAR, client_session_id VARCHAR NOT NULL, " +
        "ID INTEGER NOT NULL ,CONSTRAINT ID_PK PRIMARY KEY (ID))";

    private readonly string folder = Directory.CreateTempSubdirectory("qvlog-db-").FullName;
    /// <summary>
    /// Every manager a test makes must be added here, or Dispose leaves it unreleased when the
    /// folder is deleted.
    /// </summary>
    private readonly List<DatabaseManager> managers = new();

    // The JSON helper is a host's: the texts are read and written in a host of the test's own.
    private readonly TemporaryHost rig = new();

    private string DbPath => Path.Combine(folder, DatabaseManager.FileName);

    public void Dispose()
    {
        foreach (var manager in managers)
        {
            manager.Release();
        }

        // Microsoft.Data.Sqlite keeps closed connections in a pool, with the file still open.
        // Emptying the pool after the releases lets the folder be deleted on systems that refuse
        // to delete open files.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
        rig.Dispose();
    }

    [Fact]
    public void A_missing_file_is_created_with_four_empty_tables_whose_statements_sqlite3_prints()
    {
        var db = Open();
        db.Initialize();

        Assert.Equal(SendStatement, Sqlite3("select sql from sqlite_master where name='Send'"));
        // Ordering by rowid gives the order of creation, so this checks the sequence of the tables
        // as well as their names.
        Assert.Equal("DeviceInit\nSend\nCacheSend\nFlexible", Sqlite3("select name from sqlite_master where type='table' order by rowid"));
        foreach (var table in DatabaseManager.TableNames)
        {
            // CountRows also gives 0 when the database cannot be opened, so this proves emptiness
            // only together with the table names read above.
            Assert.Equal(0, db.CountRows(table));
        }
    }

    /// <summary>
    /// Each script defeats a simpler check: "five tables" holds all four right names, so looking
    /// for the names would accept it, and "four other tables" has the right number, so counting
    /// would accept it.
    /// </summary>
    public static TheoryData<string, string> UnusableFiles => new()
    {
        { "garbage", "" },
        { "three tables", "create table DeviceInit(a); create table Send(a); create table CacheSend(a);" },
        { "five tables", "create table DeviceInit(a); create table Send(a); create table CacheSend(a); create table Flexible(a); create table Other(a);" },
        { "four other tables", "create table A(a); create table B(a); create table C(a); create table D(a);" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void A_file_without_exactly_the_four_spool_tables_is_replaced_by_four_empty_ones(string kind, string script)
    {
        if (kind == "garbage")
        {
            // The garbage case has no script, because sqlite3 cannot be asked to make an invalid
            // file; the bytes are written directly.
            File.WriteAllBytes(DbPath, Encoding.ASCII.GetBytes("this is not a database at all, only some text of ours"));
        }
        else
        {
            ExternalTool.Run("sqlite3", [DbPath, script]);
        }

        var db = Open();
        db.Initialize();

        // The scripts create Send with the single column a, so finding the full statement shows
        // that the table was built anew and not kept.
        Assert.Equal(SendStatement, Sqlite3("select sql from sqlite_master where name='Send'"));
        Assert.Equal("4", Sqlite3("select count(*) from sqlite_master where type='table'"));
        Assert.Equal(0, db.CountRows("Send"));
    }

    [Fact]
    public void A_file_with_the_four_spool_tables_is_kept_with_its_rows()
    {
        var first = Open();
        first.Initialize();
        Assert.Equal(1, first.AddRow(Row(42, "kept"), "Send"));
        // Released before the second manager opens the file, so the row found below must have come
        // from the disk and not from the first manager.
        first.Release();

        var second = Open();
        second.Initialize();
        Assert.Equal(1, second.CountRows("Send"));
        Assert.Equal("42", Sqlite3("select ID from Send"));
    }

    public static TheoryData<string> Texts()
    {
        var data = new TheoryData<string>
        {
            "plain-text_with.unreserved~chars",
            "quotes \" and ' and \\ backslash",
            "line\nbreaks\r\nand\ttabs",
            "中文日志 漢字",
            "{\"a\":\"b\",\"c\":[1,2,3]}",
            "percent % plus + space  slash / & = ? #",
            new string('x', 512),
        };
        const string emoji = "\U0001F600";
        // The emoji is a surrogate pair of two UTF-16 units. After 255 letters it fills indexes
        // 255 and 256 and straddles a 256-unit boundary; after 256 it starts on it; after 254 one
        // pair ends there and the next begins. Escaping in pieces that cut a pair in two would
        // lose the character.
        data.Add(new string('a', 255) + emoji + "tail");
        data.Add(new string('a', 256) + emoji + "tail");
        data.Add(new string('b', 254) + emoji + emoji + new string('c', 300));
        data.Add(string.Concat(Enumerable.Repeat("中" + emoji + "\"", 120)));
        return data;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Escaping_agrees_with_python_quote_and_round_trips(string text)
    {
        var escaped = DatabaseManager.EscapeString(text);

        // Python's quote leaves only ASCII letters, digits and _ . - ~ bare and writes the rest as
        // percent escapes of the UTF-8 bytes.
        Assert.Equal(PythonQuote(text), escaped);
        Assert.Equal(text, DatabaseManager.UnescapeString(escaped));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_stored_row_keeps_its_text_and_the_column_holds_only_escapes(string text)
    {
        var db = Open();
        db.Initialize();
        var row = Row(7, text);
        Assert.Equal(1, db.AddRow(row, "Flexible"));

        var stored = Sqlite3("select event_value from Flexible");
        Assert.DoesNotContain('"', stored);
        Assert.DoesNotContain('\n', stored);
        Assert.True(stored.All(c => c < 128), "the column holds only ASCII escapes");

        var read = new List<TableEntity>();
        Assert.Equal(1, db.ReadRows("Flexible", 10, (int)LogSendStrategy.Flexible, "game", read));
        // The column holds the whole row as escaped JSON, not just its event_value. ReadRows
        // undoes the escapes, and the stored entity, with the original text inside, appears only
        // after this parse.
        var back = QVUtility.Json.ToObject<TableEntity>(read[0].event_value);
        Assert.Equal(text, back.event_value);
        Assert.Equal(7, back.ID);
        // Comes from the argument given to ReadRows; the row itself was stored with game_cd 1001.
        Assert.Equal("game", read[0].game_cd);
        Assert.Equal(7, read[0].ID);
    }

    [Fact]
    public void Rows_come_back_in_id_order_and_replace_delete_and_eviction_work_by_id()
    {
        var db = Open();
        db.Initialize();
        foreach (var id in new long[] { 30, 10, 20 })
        {
            Assert.Equal(1, db.AddRow(Row(id, "v" + id), "Send"));
        }

        // An ID already present is overwritten: still one row affected, and the count stays at 3.
        Assert.Equal(1, db.AddRow(Row(20, "replaced"), "Send"));
        Assert.Equal(3, db.CountRows("Send"));
        Assert.Equal(30, db.MaxRowId("Send"));

        var rows = new List<TableEntity>();
        db.ReadRows("Send", 10, 1, "g", rows);
        Assert.Equal(new long[] { 10, 20, 30 }, rows.Select(r => r.ID));
        Assert.Equal("replaced", QVUtility.Json.ToObject<TableEntity>(rows[1].event_value).event_value);

        Assert.Equal(0, db.DeleteSql(99, "Send"));
        // The lowest ID goes first, so 10 is evicted and 20 and 30 stay.
        Assert.Equal(1, db.DeleteTop(1, "Send"));
        Assert.Equal("20\n30", Sqlite3("select ID from Send order by ID"));
        Assert.Equal(1, db.DeleteSql(30, "Send"));
        Assert.Equal("20", Sqlite3("select ID from Send"));

        rows.Clear();
        Assert.Equal(1, db.ReadRows("Send", 1, 1, "g", rows));
    }

    [Fact]
    public void Statements_name_only_the_fixed_tables_and_bind_every_value()
    {
        var add = DatabaseManager.CreateAddSql(Row(5, "x' OR 1=1; DROP TABLE Send; --"), "Send");
        Assert.DoesNotContain("DROP", add.Sql);
        // One parameter for each of the eight columns of the table, ID included.
        Assert.Equal(8, add.Parameters.Length);

        // SQL cannot bind table or column names as parameters, so they are checked against fixed
        // names instead. Even sqlite_master, which exists in every SQLite file, is refused.
        Assert.Throws<ArgumentException>(() => DatabaseManager.CreateAddSql(Row(1, "x"), "Send; DROP TABLE Send"));
        Assert.Throws<ArgumentException>(() => DatabaseManager.CreateDeleteTopSql(1, "sqlite_master", "ID"));
        Assert.Throws<ArgumentException>(() => DatabaseManager.CreateDeleteTopSql(1, "Send", "ID) OR (1=1"));
    }

    [Fact]
    public void A_database_that_cannot_be_opened_fails_its_statements_without_raising_and_is_opened_on_a_later_try()
    {
        // SQLite creates a missing file but not a missing folder, so opening fails until "later"
        // exists.
        var missing = Path.Combine(folder, "later", DatabaseManager.FileName);
        var db = new DatabaseManager(missing);
        managers.Add(db);

        Assert.True(db.AddRow(Row(1, "x"), "Send") <= 0);
        Assert.Equal(0, db.CountRows("Send"));

        Directory.CreateDirectory(Path.GetDirectoryName(missing)!);
        db.Initialize();
        Assert.Equal(1, db.AddRow(Row(1, "x"), "Send"));
        Assert.Equal(1, db.CountRows("Send"));
    }

    [Fact]
    public void GetGameTime_counts_from_1970_in_each_unit_and_gives_the_smallest_value_for_an_unknown_unit()
    {
        // At 2.5 seconds after the epoch, whole seconds are cut to 2, not rounded to 3, and the
        // nanosecond value no longer fits an int.
        var at = new DateTime(1970, 1, 1, 0, 0, 2, 500, DateTimeKind.Utc);
        Assert.Equal(2, DatabaseManager.GetGameTime(QVUtility.TicksType.S, at));
        Assert.Equal(2500, DatabaseManager.GetGameTime(QVUtility.TicksType.MS, at));
        Assert.Equal(2_500_000_000, DatabaseManager.GetGameTime(QVUtility.TicksType.NS, at));
        Assert.Equal(long.MinValue, DatabaseManager.GetGameTime((QVUtility.TicksType)7, at));
    }

    private DatabaseManager Open()
    {
        var db = new DatabaseManager(DbPath);
        managers.Add(db);
        return db;
    }

    private static TableEntity Row(long id, string value) => new()
    {
        ID = id,
        event_code = "2100410009",
        event_type = "error",
        event_name = "user_define_error",
        game_cd = "1001",
        create_ts = "1700000000000000000",
        event_value = value,
    };

    /// <summary>
    /// Runs as a separate process on the same file, so it sees only what has been committed.
    /// Several rows come back joined by newlines, with the last newline removed.
    /// </summary>
    private string Sqlite3(string sql) =>
        Encoding.UTF8.GetString(ExternalTool.Run("sqlite3", [DbPath, sql])).TrimEnd('\n');

    private static string PythonQuote(string text)
    {
        var input = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(text));
        var script = "import sys, json, urllib.parse; sys.stdout.write(urllib.parse.quote(json.loads(sys.stdin.read()), safe=''))";
        return Encoding.ASCII.GetString(ExternalTool.Run("python3", ["-c", script], input));
    }
}
