using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Microsoft.Data.Sqlite;
using QV.Log;
using QVFramework;
using Stage;

namespace Bench;

/// <summary>
/// Cost of one <c>ReportInfo</c> on the caller's thread: the record's text and one append to the caller's
/// lane of the pending queue. The worker is stopped and each caller takes its text back out, so the queue
/// never reaches its cap. The baseline does the same work plainly: the same record's fields written by
/// <see cref="Utf8JsonWriter"/> into a pooled buffer of the thread, copied out as an exact-length UTF-8 text
/// and put on (and taken off) a queue of the thread; one thread and eight. Targets: Ratio ≤ 1.5 in each
/// category, and eight threads' time per report ≤ 1/6 of one thread's (≥ 6× the throughput).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class AnalyticsReportBenchmarks
{
    private const string Extra = "{\"host\":\"127.0.0.1\",\"port\":8080}";
    private static readonly JsonWriterOptions PlainOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private (string Name, string? Text, string Raw)[] fields = [];

    [ThreadStatic]
    private static PlainLane? plainLane;
    private const int PerThread = 1000;
    private FrameHost? host;
    private string? root;
    private ULogClient? client;
    private Strategy? flexible;
    private ThreadCrew? crew;

    [GlobalSetup(Targets = [nameof(ReportInfo_OneThread), nameof(WriteAndQueue_OneThread)])]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("qvbench-report-").FullName;
        host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = root, PersistentDataPath = Path.Combine(root, "p") }.WithClient());
        client = ULogClient.Instance;
        client.Worker.Shutdown();
        flexible = client.GetStrategy(LogSendStrategy.Flexible);
        client.DoReportInfo("UNet", "Connect", Extra);
        flexible.PendingLogQueue.TryDequeue(out var text);
        using var record = JsonDocument.Parse(text!);
        fields = record.RootElement.EnumerateObject()
            .Select(p => (p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null, p.Value.GetRawText())).ToArray();
    }

    [GlobalSetup(Target = nameof(ReportInfo_EightThreads))]
    public void SetupReportCrew()
    {
        Setup();
        crew = new ThreadCrew(8, Reports);
    }

    [GlobalSetup(Target = nameof(WriteAndQueue_EightThreads))]
    public void SetupQueueCrew()
    {
        Setup();
        crew = new ThreadCrew(8, PlainWrites);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        crew?.Dispose();
        client?.Shutdown();
        host?.Dispose();
        SqliteConnection.ClearAllPools();
        if (root != null) Directory.Delete(root, recursive: true);
    }

    [BenchmarkCategory("OneThread")]
    [Benchmark(OperationsPerInvoke = PerThread)]
    public void ReportInfo_OneThread() => Reports();

    [BenchmarkCategory("OneThread")]
    [Benchmark(Baseline = true, OperationsPerInvoke = PerThread)]
    public void WriteAndQueue_OneThread() => PlainWrites();

    /// <summary>
    /// Time per report with 8 threads reporting at once: one thread's time over this is the speed-up. The
    /// threads are kept waiting between rounds, so that their start-up is not counted as reporting time.
    /// </summary>
    [BenchmarkCategory("EightThreads")]
    [Benchmark(OperationsPerInvoke = PerThread * 8)]
    public void ReportInfo_EightThreads() => crew!.Run();

    [BenchmarkCategory("EightThreads")]
    [Benchmark(Baseline = true, OperationsPerInvoke = PerThread * 8)]
    public void WriteAndQueue_EightThreads() => crew!.Run();

    private void PlainWrites()
    {
        var lane = plainLane ??= new PlainLane();
        for (var i = 0; i < PerThread; i++)
        {
            lane.Buffer.ResetWrittenCount();
            lane.Writer.Reset(lane.Buffer);
            lane.Writer.WriteStartObject();
            foreach (var (name, text, raw) in fields)
            {
                if (text != null)
                {
                    lane.Writer.WriteString(name, text);
                    continue;
                }
                lane.Writer.WritePropertyName(name);
                lane.Writer.WriteRawValue(raw, skipInputValidation: true);
            }
            lane.Writer.WriteEndObject();
            lane.Writer.Flush();
            lane.Queue.Enqueue(lane.Buffer.WrittenSpan.ToArray());
            lane.Queue.TryDequeue(out _);
        }
    }

    /// <summary>One thread's pooled buffer, writer and queue.</summary>
    private sealed class PlainLane
    {
        public readonly ArrayBufferWriter<byte> Buffer = new(1024);
        public readonly Utf8JsonWriter Writer;
        public readonly Queue<byte[]> Queue = new();

        public PlainLane() => Writer = new Utf8JsonWriter(Buffer, PlainOptions);
    }

    private void Reports()
    {
        for (var i = 0; i < PerThread; i++)
        {
            client!.DoReportInfo("UNet", "Connect", Extra);
            flexible!.PendingLogQueue.TryTake(out _);
        }
    }
}

/// <summary>
/// Cost per row of the client's worker tick turning 400 pending error reports into rows of the "Send" table
/// (parse, envelope, escape, insert, one commit), on an empty table and on a full one (each row then evicts
/// the oldest), against a plain prepared insert loop of 400 rows in one transaction on the same machine.
/// The plain rows hold the pending texts; a stored row holds the whole envelope escaped, about five times
/// as long, so the "StoredRows" pair also puts the client against a plain loop of the rows it stores.
/// Each invocation is one batch of 400, and the table is brought to its state before each.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(OneBatchPerIteration))]
public class AnalyticsSpoolBenchmarks
{
    private const int Rows = 400;
    private FrameHost? host;
    private string? root;
    private ULogClient? client;
    private Strategy? send;
    private PendingText[] pending = [];
    private string[] texts = [];
    private string[] storedTexts = [];
    private SqliteConnection? plain;
    private SqliteCommand? insert;
    private long plainId;

    /// <summary>
    /// One invocation per iteration: a batch is milliseconds long and needs its table state first. Enough
    /// warm-up batches that both sides run optimised code before they are measured.
    /// </summary>
    public sealed class OneBatchPerIteration : ManualConfig
    {
        public OneBatchPerIteration()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Throughput).WithInvocationCount(1).WithUnrollFactor(1)
                .WithWarmupCount(20).WithIterationCount(21).WithLaunchCount(1));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("qvbench-spool-").FullName;
        host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = root, PersistentDataPath = Path.Combine(root, "p") }.WithClient());
        host.App.Reachability = NetworkReachability.None;
        client = ULogClient.Instance;
        client.Worker.Shutdown();
        send = client.GetStrategy(LogSendStrategy.Send);

        // Ready pending texts as reports make them.
        for (var i = 0; i < Rows; i++)
        {
            client.DoReportError("Pay", "Verify", "{\"order\":\"" + i.ToString(CultureInfo.InvariantCulture) + "\",\"message\":\"declined by the store\"}");
        }

        var taken = new List<PendingText>(Rows);
        while (send.PendingLogQueue.TryTake(out var text))
        {
            taken.Add(text);
        }

        pending = [.. taken];
        texts = [.. pending.Select(p => p.ToString())];
        SpoolOnce();
        storedTexts = [.. client.Database.ExecuteReader("SELECT event_value FROM Send ORDER BY ID", out _).Cast<string>()];

        var path = Path.Combine(root, "plain.db");
        plain = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = true }.ToString());
        plain.Open();
        using (var create = plain.CreateCommand())
        {
            create.CommandText = "CREATE TABLE Send (event_code VARCHAR NOT NULL, event_type VARCHAR NOT NULL, event_name VARCHAR NOT NULL, " +
                                 "game_cd VARCHAR NOT NULL, create_ts VARCHAR NOT NULL, event_value VARCHAR, client_session_id VARCHAR NOT NULL, " +
                                 "ID INTEGER NOT NULL ,CONSTRAINT ID_PK PRIMARY KEY (ID))";
            create.ExecuteNonQuery();
        }

        insert = plain.CreateCommand();
        insert.CommandText = "INSERT INTO Send VALUES ($c, $t, $n, $g, $ts, $v, $s, $id)";
        foreach (var name in new[] { "$c", "$t", "$n", "$g", "$ts", "$v", "$s" })
        {
            insert.Parameters.Add(name, SqliteType.Text);
        }

        insert.Parameters.Add("$id", SqliteType.Integer);
        insert.Prepare();
        WarmUp();
    }

    /// <summary>
    /// Runs both sides until the runtime has compiled their hot methods optimised: it does so only once their
    /// calls have gone quiet for a moment, which one batch per iteration with the set-up between may not give
    /// within the warm-up iterations. A worker that spools for hours runs the optimised code.
    /// </summary>
    private void WarmUp()
    {
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 10; i++)
            {
                EmptyClientTable();
                SpoolOnce();
                EmptyPlainTable();
                PlainInsertLoop(texts);
                EmptyPlainTable();
                PlainInsertLoop(storedTexts);
            }

            Thread.Sleep(300);
        }

        EmptyClientTable();
        SpoolOnce();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        insert?.Dispose();
        plain?.Dispose();
        client?.Shutdown();
        host?.Dispose();
        SqliteConnection.ClearAllPools();
        if (root != null) Directory.Delete(root, recursive: true);
    }

    [BenchmarkCategory("NotFull")]
    [Benchmark(OperationsPerInvoke = Rows)]
    public void ClientSpool_NotFull() => SpoolOnce();

    [BenchmarkCategory("NotFull")]
    [Benchmark(Baseline = true, OperationsPerInvoke = Rows)]
    public void PlainInsertLoop_NotFull() => PlainInsertLoop(texts);

    [BenchmarkCategory("Full")]
    [Benchmark(OperationsPerInvoke = Rows)]
    public void ClientSpool_Full() => SpoolOnce();

    [BenchmarkCategory("Full")]
    [Benchmark(Baseline = true, OperationsPerInvoke = Rows)]
    public void PlainInsertLoop_Full() => PlainInsertLoop(texts);

    [BenchmarkCategory("StoredRows")]
    [Benchmark(OperationsPerInvoke = Rows)]
    public void ClientSpool_StoredRows() => SpoolOnce();

    [BenchmarkCategory("StoredRows")]
    [Benchmark(Baseline = true, OperationsPerInvoke = Rows)]
    public void PlainInsertLoop_StoredRows() => PlainInsertLoop(storedTexts);

    [IterationSetup(Targets = [nameof(ClientSpool_NotFull), nameof(ClientSpool_StoredRows)])]
    public void EmptyClientTable()
    {
        client!.Database.ExecuteNoNQuery("DELETE FROM Send");
        send!.DBDataCount = 0;
    }

    [IterationSetup(Targets = [nameof(ClientSpool_Full)])]
    public void FillClientTable()
    {
        if (send!.DBDataCount < Rows)
        {
            SpoolOnce();
        }
    }

    [IterationSetup(Targets = [nameof(PlainInsertLoop_NotFull), nameof(PlainInsertLoop_Full), nameof(PlainInsertLoop_StoredRows)])]
    public void EmptyPlainTable()
    {
        using var delete = plain!.CreateCommand();
        delete.CommandText = "DELETE FROM Send";
        delete.ExecuteNonQuery();
    }

    private void PlainInsertLoop(string[] values)
    {
        using var transaction = plain!.BeginTransaction();
        insert!.Transaction = transaction;
        for (var i = 0; i < Rows; i++)
        {
            insert.Parameters[0].Value = "2100410009";
            insert.Parameters[1].Value = "error";
            insert.Parameters[2].Value = "user_define_error";
            insert.Parameters[3].Value = "1001";
            insert.Parameters[4].Value = "1798000000000000000";
            insert.Parameters[5].Value = values[i];
            insert.Parameters[6].Value = string.Empty;
            insert.Parameters[7].Value = ++plainId;
            insert.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    private void SpoolOnce()
    {
        foreach (var text in pending)
        {
            send!.PendingLogQueue.Enqueue(text);
        }

        while (!send!.PendingLogQueue.IsEmpty)
        {
            client!.UpdateService();
        }
    }
}

/// <summary>
/// Runs one piece of work on a fixed number of threads at once, the caller being one of them: the others
/// are started once and wait spinning for each round, so a round's time is the work's and not that of
/// handing it out to pool threads (which may start late or run two shares one after the other).
/// </summary>
internal sealed class ThreadCrew : IDisposable
{
    private readonly Thread[] helpers;
    private readonly Action work;
    private int round;
    private int running;
    private volatile bool stopping;

    public ThreadCrew(int threads, Action work)
    {
        this.work = work;
        helpers = new Thread[threads - 1];
        for (var i = 0; i < helpers.Length; i++)
        {
            helpers[i] = new Thread(Help) { IsBackground = true, Name = "bench crew " + (i + 1) };
            helpers[i].Start();
        }
    }

    /// <summary>Does the work once on every thread of the crew and returns when all are done.</summary>
    public void Run()
    {
        Volatile.Write(ref running, helpers.Length);
        Interlocked.Increment(ref round);
        work();
        var spin = new SpinWait();
        while (Volatile.Read(ref running) != 0)
        {
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    public void Dispose()
    {
        stopping = true;
        foreach (var helper in helpers)
        {
            helper.Join();
        }
    }

    private void Help()
    {
        var seen = 0;
        while (true)
        {
            var spin = new SpinWait();
            while (Volatile.Read(ref round) == seen && !stopping)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }

            if (stopping)
            {
                return;
            }

            seen = Volatile.Read(ref round);
            work();
            Interlocked.Decrement(ref running);
        }
    }
}
