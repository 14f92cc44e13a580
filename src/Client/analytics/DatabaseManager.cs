using System.Data;
using System.Data.Common;
using System.Reflection;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Stage;
using QVFramework;

namespace QV.Log;

/// <summary>A statement text with its bound parameters.</summary>
public readonly record struct SqlStatement(string Sql, SqliteParameter[] Parameters);

/// <summary>
/// The log client's spool: one SQLite file with one table per send strategy. Not locked: used by
/// one thread at a time (set-up, then the worker thread, then the releasing thread).
/// </summary>
public sealed class DatabaseManager
{
    public const string FileName = "QVLog.db";
    public const string TableCheckSql = "SELECT COUNT(*) AS cnt FROM sqlite_master WHERE type = 'table'";
    public const string CountSql = "SELECT COUNT(*) FROM ";
    public const string ReadSql = "SELECT * FROM {0} LIMIT 0,{1}";

    private static FieldInfo[]? s_RowFields;

    private readonly List<object?> cells = new();
    private readonly List<string> columnNames = new();
    private readonly List<string> columnTypes = new();
    private readonly StringBuilder sqlBuilder = new(256);
    private SqliteConnection? connection;
    private SqliteCommand? command;
    private SqliteDataReader? reader;
    private SqliteTransaction? transaction;

    // Per table, in the order of TableNames: the insert and the eviction statements, built and prepared once
    // on the long-lived connection and run again with new values.
    private readonly SqliteCommand?[] deleteTopCommands = new SqliteCommand?[4];

    // Per table: the insert as a statement of the connection's own handle, bound from UTF-8 bytes in place, so
    // that a row costs no command, reader or parameter objects and no text conversions.
    private readonly sqlite3_stmt?[] insertStatements = new sqlite3_stmt?[4];
    private byte[] valueBytes = new byte[256];

    /// <summary>The spool database of the current host, in its persistent folder.</summary>
    public static DatabaseManager Instance => Engine.Host.Get<DatabaseManager>();

    /// <summary>The spool database of <paramref name="host"/>, in its persistent folder.</summary>
    internal static DatabaseManager For(FrameHost host) => new(host.App.PersistentDataPath + "/" + FileName);

    internal DatabaseManager(string path)
    {
        DbPath = path;
        ConnectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true }.ToString();
    }

    public string DbPath { get; }

    public string ConnectionString { get; }

    /// <summary>The four spool tables, in strategy order.</summary>
    public static IReadOnlyList<string> TableNames { get; } =
        [nameof(LogSendStrategy.DeviceInit), nameof(LogSendStrategy.Send), nameof(LogSendStrategy.CacheSend), nameof(LogSendStrategy.Flexible)];

    /// <summary>Keeps the file when it holds exactly the four spool tables; otherwise recreates it empty.</summary>
    public void Initialize()
    {
        if (File.Exists(DbPath) && !TableExists())
        {
            DeleteFile();
        }

        if (!File.Exists(DbPath))
        {
            var row = new TableEntity();
            foreach (var name in TableNames)
            {
                try
                {
                    CreateTable(row, name);
                }
                catch (Exception ex) when (ex is DbException or InvalidOperationException)
                {
                    StageLog.Error(QVUtility.Format("CreateTable {0} ex:{1}", name, ex.Message));
                }
            }
        }
    }

    /// <summary>
    /// True when the file is a database of exactly four tables, and they are the four spool tables.
    /// A file whose tables have other names would fail every statement, so it is not kept.
    /// </summary>
    public bool TableExists()
    {
        try
        {
            using var own = new SqliteConnection(ConnectionString);
            own.Open();
            using var cmd = own.CreateCommand();
            cmd.CommandText = TableCheckSql;
            var count = Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (Enum.GetValues<LogSendStrategy>().Length != count + 1)
            {
                return false;
            }

            cmd.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ($t0, $t1, $t2, $t3)";
            for (var i = 0; i < TableNames.Count; i++)
            {
                cmd.Parameters.AddWithValue("$t" + i, TableNames[i]);
            }

            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == TableNames.Count;
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Creates one spool table from the row record's public fields.</summary>
    public void CreateTable(TableEntity row, string tableName)
    {
        ArgumentNullException.ThrowIfNull(row);
        CheckTableName(tableName);
        columnNames.Clear();
        columnTypes.Clear();
        foreach (var field in RowFields)
        {
            columnNames.Add(field.Name);
            if (field.FieldType == typeof(string))
            {
                columnTypes.Add("VARCHAR");
            }
            else if (field.FieldType == typeof(int) || field.FieldType == typeof(long))
            {
                columnTypes.Add("INTEGER");
            }
        }

        if (columnNames.Count != columnTypes.Count)
        {
            throw new SqliteException("columns.Length != colType.Length", 1);
        }

        sqlBuilder.Clear();
        sqlBuilder.Append("CREATE TABLE ").Append(tableName).Append(" (")
            .Append(columnNames[0]).Append(' ').Append(columnTypes[0]).Append(" NOT NULL");
        for (var i = 1; i < columnNames.Count; i++)
        {
            sqlBuilder.Append(", ").Append(columnNames[i]).Append(' ').Append(columnTypes[i]);
            if (columnNames[i] != "event_value")
            {
                sqlBuilder.Append(" NOT NULL");
            }
        }

        sqlBuilder.Append(" ,CONSTRAINT ID_PK PRIMARY KEY (ID))");

        using var own = new SqliteConnection(ConnectionString);
        own.Open();
        using var cmd = own.CreateCommand();
        cmd.CommandText = sqlBuilder.ToString();
        cmd.ExecuteNonQuery();
    }

    /// <summary>Runs a change statement; the rows changed, -1 after a database error.</summary>
    public int ExecuteNoNQuery(string sql, params SqliteParameter[]? parameters)
    {
        var result = 0;
        OpenDB(sql, parameters, cmd =>
        {
            try
            {
                result = cmd.ExecuteNonQuery();
            }
            catch (Exception ex) when (ex is DbException or InvalidOperationException)
            {
                result = -1;
                StageLog.Error(QVUtility.Format("ExecuteNoNQuery errorLog:{0} ex:{1}", sql, ex.Message));
            }
        });
        return result;
    }

    /// <summary>Runs a counting query; the integer read, 0 when nothing was read.</summary>
    public int ExecuteCount(string sql, params SqliteParameter[]? parameters)
    {
        var result = 0;
        OpenDB(sql, parameters, cmd =>
        {
            try
            {
                using var rows = cmd.ExecuteReader();
                var read = 0;
                while (rows.Read())
                {
                    result = rows.GetInt32(read);
                    read++;
                }
            }
            catch (Exception ex) when (ex is DbException or InvalidOperationException or IndexOutOfRangeException)
            {
                StageLog.Error(QVUtility.Format("ExecuteCount errorLog:{0} ex:{1}", sql, ex.Message));
            }
        });
        return result;
    }

    /// <summary>
    /// Runs a query; every cell of every row in row and column order. The list is reused: it is valid
    /// until the next read.
    /// </summary>
    public List<object?> ExecuteReader(string sql, out int fieldCount, params SqliteParameter[]? parameters)
    {
        var columns = 0;
        cells.Clear();
        OpenDB(sql, parameters, cmd =>
        {
            try
            {
                using var rows = cmd.ExecuteReader();
                while (rows.Read())
                {
                    columns = rows.FieldCount;
                    for (var i = 0; i < columns; i++)
                    {
                        var value = rows.GetValue(i);
                        cells.Add(value is DBNull ? null : value);
                    }
                }
            }
            catch (Exception ex) when (ex is DbException or InvalidOperationException)
            {
                StageLog.Error(QVUtility.Format("ExecuteReader errorLog:{0} ex:{1}", sql, ex.Message));
            }
        });
        fieldCount = columns;
        return cells;
    }

    /// <summary>Runs a query on a connection of its own; the reader closes that connection when disposed.</summary>
    public SqliteDataReader? ExecuteSearch(string sql, params SqliteParameter[]? parameters)
    {
        SqliteConnection? own = null;
        try
        {
            own = new SqliteConnection(ConnectionString);
            own.Open();
            var cmd = own.CreateCommand();
            cmd.CommandText = sql;
            if (parameters != null)
            {
                cmd.Parameters.AddRange(parameters);
            }

            return cmd.ExecuteReader(CommandBehavior.CloseConnection);
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException)
        {
            own?.Dispose();
            StageLog.Error(QVUtility.Format("ExecuteSearch errorLog:{0} ex:{1}", sql, ex.Message));
            return null;
        }
    }

    /// <summary>Deletes the row of the table whose ID is <paramref name="id"/>; the rows deleted.</summary>
    public int DeleteSql(long id, string tableName)
    {
        CheckTableName(tableName);
        return ExecuteNoNQuery("DELETE FROM " + tableName + " WHERE ID = $id", new SqliteParameter("$id", id));
    }

    /// <summary>The statement that deletes the <paramref name="count"/> rows with the smallest key.</summary>
    public static SqlStatement CreateDeleteTopSql(int count, string tableName, string key)
    {
        CheckTableName(tableName);
        if (key != nameof(BaseModel.ID))
        {
            throw new ArgumentException("Unknown key column.", nameof(key));
        }

        return new SqlStatement(DeleteTopText(tableName), [new SqliteParameter("$count", count)]);
    }

    /// <summary>The insert-or-replace of one row, every value bound.</summary>
    public static SqlStatement CreateAddSql(TableEntity row, string tableName)
    {
        ArgumentNullException.ThrowIfNull(row);
        CheckTableName(tableName);
        var sql = AddText(tableName);
        SqliteParameter[] parameters =
        [
            new("$event_code", row.event_code ?? string.Empty),
            new("$event_type", row.event_type ?? string.Empty),
            new("$event_name", row.event_name ?? string.Empty),
            new("$game_cd", row.game_cd ?? string.Empty),
            new("$create_ts", row.create_ts ?? string.Empty),
            new("$event_value", StoredText(row)),
            new("$client_session_id", row.client_session_id ?? string.Empty),
            new("$ID", row.ID),
        ];
        return new SqlStatement(sql, parameters);
    }

    /// <summary>Stores one row; 1 on success, 0 or less when nothing was stored.</summary>
    public int AddRow(TableEntity row, string tableName)
    {
        ArgumentNullException.ThrowIfNull(row);
        return AddRow(row, tableName, StoredText(row));
    }

    /// <summary>Stores one row whose stored text (its escaped JSON) the caller has written.</summary>
    internal int AddRow(TableEntity row, string tableName, string value)
    {
        var bytes = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (bytes > valueBytes.Length)
        {
            valueBytes = new byte[Math.Max(bytes, valueBytes.Length * 2)];
        }

        var length = Encoding.UTF8.GetBytes(value, valueBytes);
        return AddRow(row, tableName, valueBytes.AsSpan(0, length));
    }

    /// <summary>Stores one row whose stored text the caller has written as UTF-8 bytes.</summary>
    internal int AddRow(TableEntity row, string tableName, ReadOnlySpan<byte> value)
    {
        var index = TableIndex(tableName);
        var sql = AddText(tableName);
        var statement = InsertStatement(index, sql);
        if (statement == null)
        {
            return 0;
        }

        Span<byte> scratch = stackalloc byte[256];
        BindText(statement, 1, row.event_code, scratch);
        BindText(statement, 2, row.event_type, scratch);
        BindText(statement, 3, row.event_name, scratch);
        BindText(statement, 4, row.game_cd, scratch);
        BindText(statement, 5, row.create_ts, scratch);
        raw.sqlite3_bind_text(statement, 6, value);
        BindText(statement, 7, row.client_session_id, scratch);
        raw.sqlite3_bind_int64(statement, 8, row.ID);
        var rc = Step(statement);
        raw.sqlite3_reset(statement);
        if (rc == raw.SQLITE_DONE)
        {
            return raw.sqlite3_changes(connection!.Handle);
        }

        // A statement that failed is built afresh next time.
        var message = raw.sqlite3_errmsg(connection!.Handle).utf8_to_string();
        statement.Dispose();
        insertStatements[index] = null;
        StageLog.Error(QVUtility.Format("ExecuteNoNQuery errorLog:{0} ex:{1}", sql, QVUtility.Format("SQLite Error {0}: '{1}'.", rc, message)));
        return -1;
    }

    // Binds a short text, encoded on the stack when it fits; a missing text is stored as "".
    private static void BindText(sqlite3_stmt statement, int index, string? text, Span<byte> scratch)
    {
        text ??= string.Empty;
        if (Encoding.UTF8.GetMaxByteCount(text.Length) <= scratch.Length)
        {
            raw.sqlite3_bind_text(statement, index, scratch[..Encoding.UTF8.GetBytes(text, scratch)]);
        }
        else
        {
            raw.sqlite3_bind_text(statement, index, text);
        }
    }

    // One step of a change statement; while another connection holds the lock it is tried again for as long as
    // a command of this connection would wait.
    private int Step(sqlite3_stmt statement)
    {
        var rc = raw.sqlite3_step(statement);
        if (rc is not (raw.SQLITE_BUSY or raw.SQLITE_LOCKED))
        {
            return rc;
        }

        long waitStart = Engine.TimeProvider.GetTimestamp();
        var limit = TimeSpan.FromSeconds(connection!.DefaultTimeout);
        while (rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED && Engine.TimeProvider.GetElapsedTime(waitStart) < limit)
        {
            raw.sqlite3_reset(statement);
            Thread.Sleep(BusyRetryMilliseconds);
            rc = raw.sqlite3_step(statement);
        }

        return rc;
    }

    private const int BusyRetryMilliseconds = 20;

    /// <summary>
    /// The insert of that table on the open connection, prepared on first use and after the connection changed;
    /// null (logged as any statement is) when the file cannot be opened now or the statement cannot be prepared.
    /// </summary>
    private sqlite3_stmt? InsertStatement(int index, string sql)
    {
        try
        {
            EnsureOpen();
            var statement = insertStatements[index];
            if (statement != null)
            {
                return statement;
            }

            var db = connection!.Handle!;
            var rc = raw.sqlite3_prepare_v2(db, sql, out statement);
            if (rc != raw.SQLITE_OK)
            {
                statement?.Dispose();
                throw new SqliteException(QVUtility.Format("SQLite Error {0}: '{1}'.", rc, raw.sqlite3_errmsg(db).utf8_to_string()), rc);
            }

            insertStatements[index] = statement;
            return statement;
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            StageLog.Error(QVUtility.Format("OpenDB errorLog:{0} ex:{1}", sql, ex.Message));
            return null;
        }
    }

    // The escaped JSON of the whole row; written directly when the helper's own text is known.
    private static string StoredText(TableEntity row) =>
        (QVUtility.Json.HasDefaultHelper && row.GetType() == typeof(TableEntity) ? RowTextWriter.TryWrite(row) : null)
        ?? EscapeString(QVUtility.Json.ToJson(row));

    /// <summary>Evicts the <paramref name="count"/> oldest rows; the rows deleted.</summary>
    public int DeleteTop(int count, string tableName)
    {
        var index = TableIndex(tableName);
        var sql = DeleteTopText(tableName);
        var cmd = Prepared(deleteTopCommands, index, sql, DeleteTopParameterNames);
        if (cmd == null)
        {
            return 0;
        }

        cmd.Parameters[0].Value = count;
        return RunPrepared(deleteTopCommands, index, sql);
    }

    public int CountRows(string tableName)
    {
        CheckTableName(tableName);
        return ExecuteCount(CountSql + tableName);
    }

    /// <summary>The largest row key of a table, 0 when it is empty or unreadable.</summary>
    public long MaxRowId(string tableName)
    {
        CheckTableName(tableName);
        var flat = ExecuteReader("SELECT MAX(ID) FROM " + tableName, out _);
        return flat.Count > 0 && flat[0] is long id ? id : 0;
    }

    /// <summary>Reads the first rows of a table in ID order as spool rows of <paramref name="category"/>.</summary>
    public int ReadRows(string tableName, int limit, int category, string gameCd, ICollection<TableEntity> into)
    {
        CheckTableName(tableName);
        var flat = ExecuteReader(QVUtility.Format(ReadSql, tableName, "$limit"), out var fieldCount, new SqliteParameter("$limit", limit));
        if (fieldCount < 8)
        {
            return 0;
        }

        var rows = flat.Count / fieldCount;
        for (var k = 0; k < rows; k++)
        {
            var at = k * fieldCount;
            into.Add(new TableEntity
            {
                event_code = flat[at] as string ?? string.Empty,
                event_type = flat[at + 1] as string ?? string.Empty,
                event_name = flat[at + 2] as string ?? string.Empty,
                game_cd = gameCd,
                create_ts = flat[at + 4] as string ?? string.Empty,
                event_value = UnescapeString(flat[at + 5] as string ?? string.Empty),
                client_session_id = flat[at + 6] as string ?? string.Empty,
                ID = Convert.ToInt64(flat[at + 7], System.Globalization.CultureInfo.InvariantCulture),
                Category = category,
                CurrentRetryCount = 0,
            });
        }

        return rows;
    }

    /// <summary>Closes the long-lived connection; the next statement opens a new one.</summary>
    public void Release()
    {
        EndBatch();
        DropPrepared();
        command?.Dispose();
        command = null;
        reader?.Dispose();
        reader = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>
    /// Percent-escapes a text for storage: letters, digits and "-._~" stay, every other character
    /// becomes %XX per UTF-8 byte. The text is escaped as a whole so that a surrogate pair is never split.
    /// </summary>
    public static string EscapeString(string text) => string.IsNullOrEmpty(text) ? string.Empty : Uri.EscapeDataString(text);

    public static string UnescapeString(string text) => string.IsNullOrEmpty(text) ? string.Empty : Uri.UnescapeDataString(text);

    /// <summary>Time since 1970-01-01 UTC in the given unit; the smallest 64-bit value for an unknown unit.</summary>
    public static long GetGameTime(QVUtility.TicksType unit, DateTime? time = null) => QVUtility.GetGameTime(unit, time);

    private static IReadOnlyList<FieldInfo> RowFields
    {
        get
        {
            if (s_RowFields == null)
            {
                var own = typeof(TableEntity).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
                var inherited = typeof(TableEntity).GetFields(BindingFlags.Public | BindingFlags.Instance)
                    .Where(f => f.DeclaringType != typeof(TableEntity));
                Interlocked.CompareExchange(ref s_RowFields, [.. own.OrderBy(f => f.MetadataToken), .. inherited.OrderBy(f => f.MetadataToken)], null);
            }

            return s_RowFields;
        }
    }

    private static void CheckTableName(string tableName)
    {
        // Table names cannot be bound; only the four fixed names ever reach a statement.
        if (!TableNames.Contains(tableName))
        {
            throw new ArgumentException("Unknown spool table.", nameof(tableName));
        }
    }

    /// <summary>
    /// Starts one transaction for the statements that follow on the long-lived connection, so that a
    /// worker tick's writes cost one commit. False when the database cannot be opened now.
    /// </summary>
    public bool BeginBatch()
    {
        if (transaction != null)
        {
            return true;
        }

        try
        {
            EnsureOpen();
            transaction = connection!.BeginTransaction(deferred: true);
            return true;
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            StageLog.Error(QVUtility.Format("BeginBatch ex:{0}", ex.Message));
            return false;
        }
    }

    /// <summary>Opens the long-lived connection when it is not open; false when the file cannot be opened now.</summary>
    public bool TryOpen()
    {
        try
        {
            EnsureOpen();
            return true;
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            StageLog.Error(QVUtility.Format("TryOpen ex:{0}", ex.Message));
            return false;
        }
    }

    /// <summary>Commits the batch started by <see cref="BeginBatch"/>.</summary>
    public void EndBatch()
    {
        var current = transaction;
        if (current == null)
        {
            return;
        }

        transaction = null;
        try
        {
            current.Commit();
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException)
        {
            StageLog.Error(QVUtility.Format("EndBatch ex:{0}", ex.Message));
        }
        finally
        {
            current.Dispose();
        }
    }

    private void EnsureOpen()
    {
        if (connection != null && connection.State == ConnectionState.Open)
        {
            return;
        }

        transaction?.Dispose();
        transaction = null;
        DropPrepared();
        connection?.Dispose();
        connection = null;
        var opened = new SqliteConnection(ConnectionString);
        try
        {
            opened.Open();
        }
        catch
        {
            opened.Dispose();
            throw;
        }

        connection = opened;
    }

    private static readonly string[] DeleteTopParameterNames = ["$count"];

    private static readonly string[] AddTexts = [.. TableNames.Select(t =>
        "INSERT OR REPLACE INTO " + t +
        " (event_code, event_type, event_name, game_cd, create_ts, event_value, client_session_id, ID)" +
        " VALUES ($event_code, $event_type, $event_name, $game_cd, $create_ts, $event_value, $client_session_id, $ID)")];

    private static readonly string[] DeleteTopTexts = [.. TableNames.Select(t =>
        "DELETE FROM " + t + " WHERE ID IN (SELECT ID FROM " + t + " ORDER BY ID ASC LIMIT $count)")];

    private static string AddText(string tableName) => AddTexts[TableIndex(tableName)];

    private static string DeleteTopText(string tableName) => DeleteTopTexts[TableIndex(tableName)];

    private static int TableIndex(string tableName)
    {
        for (var i = 0; i < TableNames.Count; i++)
        {
            if (string.Equals(TableNames[i], tableName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        CheckTableName(tableName);
        return -1;
    }

    /// <summary>
    /// The statement of that table on the open connection, created with its parameters on first use and after
    /// the connection changed; null (logged as any statement is) when the file cannot be opened now.
    /// </summary>
    private SqliteCommand? Prepared(SqliteCommand?[] cache, int index, string sql, string[] names)
    {
        try
        {
            EnsureOpen();
            var cmd = cache[index];
            if (cmd != null && !ReferenceEquals(cmd.Connection, connection))
            {
                cmd.Dispose();
                cmd = null;
            }

            if (cmd == null)
            {
                cmd = connection!.CreateCommand();
                cmd.CommandText = sql;
                foreach (var name in names)
                {
                    cmd.Parameters.Add(new SqliteParameter(name, string.Empty));
                }

                cache[index] = cmd;
            }

            cmd.Transaction = transaction;
            return cmd;
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            StageLog.Error(QVUtility.Format("OpenDB errorLog:{0} ex:{1}", sql, ex.Message));
            return null;
        }
    }

    /// <summary>Runs a prepared change statement as <see cref="ExecuteNoNQuery"/> runs any: the rows changed, -1 after a database error.</summary>
    private static int RunPrepared(SqliteCommand?[] cache, int index, string sql)
    {
        try
        {
            return cache[index]!.ExecuteNonQuery();
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException)
        {
            // A statement that failed is built afresh next time.
            cache[index]?.Dispose();
            cache[index] = null;
            StageLog.Error(QVUtility.Format("ExecuteNoNQuery errorLog:{0} ex:{1}", sql, ex.Message));
            return -1;
        }
    }

    private void DropPrepared()
    {
        for (var i = 0; i < insertStatements.Length; i++)
        {
            insertStatements[i]?.Dispose();
            insertStatements[i] = null;
            deleteTopCommands[i]?.Dispose();
            deleteTopCommands[i] = null;
        }
    }

    private void OpenDB(string sql, SqliteParameter[]? parameters, Action<SqliteCommand> step)
    {
        try
        {
            EnsureOpen();
            command ??= connection!.CreateCommand();
            command.Connection = connection;
            command.Transaction = transaction;
            command.CommandText = sql;
            command.Parameters.Clear();
            if (parameters != null)
            {
                command.Parameters.AddRange(parameters);
            }

            step(command);
        }
        catch (Exception ex) when (ex is DbException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            StageLog.Error(QVUtility.Format("OpenDB errorLog:{0} ex:{1}", sql, ex.Message));
        }
        finally
        {
            command?.Dispose();
            command = null;
        }
    }

    private void DeleteFile()
    {
        Release();
        using (var pooled = new SqliteConnection(ConnectionString))
        {
            // Pooled handles keep the old file open; drop them before deleting it.
            SqliteConnection.ClearPool(pooled);
        }

        foreach (var suffix in new[] { string.Empty, "-journal", "-wal", "-shm" })
        {
            try
            {
                File.Delete(DbPath + suffix);
            }
            catch (IOException ex)
            {
                StageLog.Error(QVUtility.Format("Delete {0} ex:{1}", DbPath + suffix, ex.Message));
            }
        }
    }
}
