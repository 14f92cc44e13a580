using System.Diagnostics;
using LocalServices.Analytics;
using Microsoft.Data.Sqlite;
using Stage;
using QV.Log;
using QVFramework;

namespace Client.Tests.Analytics;

/// <summary>
/// One run of the log client: a headless engine host, the ingest peer, and a client on its own worker
/// thread and spool file. Frames are stepped by the test; the peer is a real loopback server.
/// </summary>
internal sealed class LogClientHarness : IDisposable
{
    public const string SigningText = "test-signing-text-of-34-characters";
    public const string SigningSetting = QVFramework.QVUtility.SigningTextSetting;
    public const string GameCd = "7788";
    public const string BundleId = "com.qv.analytics.test";
    public const string FilterDev = AnalyticsIngestPeer.FilterDevPath;
    public const string FilterPrd = AnalyticsIngestPeer.FilterPrdPath;

    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    private readonly bool ownsFolder;
    private readonly bool ownsPeer;
    private bool disposed;

    public LogClientHarness(string? folder = null, Action<HostOptions>? configure = null, AnalyticsIngestPeer? peer = null)
    {
        ownsFolder = folder == null;
        Folder = folder ?? Directory.CreateTempSubdirectory("qvlog-run-").FullName;
        ownsPeer = peer == null;
        Peer = peer ?? StartPeer();

        var options = Options(Folder, Peer);
        configure?.Invoke(options);
        Host = FrameHost.CreateHeadless(options);
        Log = new CaptureSink();
        QVUtility.Http.SetHttpHelper(new EngineHttpHelper());
        // The host's own client, worker and spool file: every harness runs on a host of its own.
        Client = ULogClient.Instance;
    }

    public string Folder { get; }

    public string DbPath => Database.DbPath;

    public AnalyticsIngestPeer Peer { get; }

    public FrameHost Host { get; }

    public CaptureSink Log { get; }

    public QVCoreThread Worker => Client.Worker;

    public DatabaseManager Database => Client.Database;

    public ULogClient Client { get; }

    public double Clock => Host.Time.RealtimeSinceStartup;

    public static AnalyticsIngestPeer StartPeer()
    {
        var peer = new AnalyticsIngestPeer(SigningText);
        // Off the caller's thread: a host's frame context there would never run the continuations it waits for.
        Task.Run(() => peer.StartAsync()).GetAwaiter().GetResult();
        return peer;
    }

    public static void StopPeer(AnalyticsIngestPeer peer) => Task.Run(() => peer.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    /// <summary>Runs <paramref name="test"/> in a data folder of its own with a running ingest peer; both go afterwards.</summary>
    public static void InFolder(string prefix, Action<string, AnalyticsIngestPeer> test)
    {
        var folder = Directory.CreateTempSubdirectory(prefix).FullName;
        var peer = StartPeer();
        try
        {
            test(folder, peer);
        }
        finally
        {
            StopPeer(peer);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The settings a run gets: every address points at the peer.</summary>
    public static HostOptions Options(string folder, AnalyticsIngestPeer peer)
    {
        var options = new HostOptions
        {
            ReadOnlyDataPath = Path.Combine(folder, "readonly"),
            PersistentDataPath = Path.Combine(folder, "persistent"),
        }.WithClient();
        Directory.CreateDirectory(options.ReadOnlyDataPath);
        options.SettingsValues[SigningSetting] = SigningText;
        options.SettingsValues["analytics.ingest.testUrl"] = peer.IngestUrl + "?env=test";
        options.SettingsValues["analytics.ingest.productionUrl"] = peer.IngestUrl + "?env=prd";
        options.SettingsValues["analytics.filter.baseUrl"] = peer.FilterBaseUrl;
        options.SettingsValues["analytics.filter.timeoutSeconds"] = "2";
        options.SettingsValues["analytics.gameCd"] = "1001";
        options.SettingsValues["http.timeoutSeconds"] = "5";
        options.SettingsValues["app.identifier"] = "com.qv.client";
        options.SettingsValues["app.version"] = "3.2.1";
        return options;
    }

    public static DeviceInfo Device() => new()
    {
        sm_id = "sm-1",
        app_version = "3.2.1",
        appsflyer_id = "af-1",
        device_model = "Desktop",
        device_name = "test-box",
        os_version = "Linux",
        ip = "10.0.0.1",
        extend = "ignored",
        platform = "ignored",
    };

    /// <summary>One frame of the engine and of the client's main tick.</summary>
    public void Frame(float seconds = 1f / 60)
    {
        Host.Step(seconds);
        Client.Update(seconds, seconds);
    }

    /// <summary>Steps frames until the condition holds; false after the real-time bound.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan? bound = null, float seconds = 0f)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > (bound ?? Bound))
            {
                return condition();
            }

            Frame(seconds);
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }

        return true;
    }

    /// <summary>Starts the client as the SDK bridge does and steps frames until <c>Init</c> has completed.</summary>
    public void Init(bool sandbox = true, Func<string, string, string?>? hook = null)
    {
        var task = Client.Init(GameCd, BundleId, "3.2.1", "channel-x", sandbox, Device(), hook ?? QV.Oskel.CallFunction);
        Assert.True(RunUntil(() => task.IsCompleted), "Init did not complete");
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Waits for the worker to have spooled every pending text: the queues are empty and a pass that
    /// started after that has ended (a real wait on another thread).
    /// </summary>
    public bool WaitSpooled(TimeSpan? bound = null)
    {
        var limit = bound ?? Bound;
        if (!SpinWait.SpinUntil(() => !Client.HasPending, limit))
        {
            return false;
        }

        for (var round = 0; round < 2; round++)
        {
            var passes = Interlocked.Read(ref Worker.PassCount);
            Worker.Wake();
            if (!SpinWait.SpinUntil(() => Interlocked.Read(ref Worker.PassCount) > passes, limit))
            {
                return false;
            }
        }

        return !Client.HasPending;
    }

    /// <summary>Steps frames until every row has been uploaded and its result applied.</summary>
    public bool RunUntilDrained(TimeSpan? bound = null) =>
        RunUntil(() => !Client.HasPending && Client.SendingQueue.Count == 0 && Client.IsUploadSettled
                       && Enumerable.Range(0, 4).All(s => Client.GetStrategy((LogSendStrategy)s).DBDataCount == 0), bound);

    /// <summary>Waits for the worker to have applied the last upload result.</summary>
    public bool WaitSettled(TimeSpan? bound = null) => SpinWait.SpinUntil(() => Client.IsUploadSettled, bound ?? Bound);

    /// <summary>Rows of a table, read through a connection of the test's own.</summary>
    public long Count(string table)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM " + table;
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>The stored row texts of a table in ID order, unescaped.</summary>
    public List<(long Id, string Row)> Rows(string table)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT ID, event_value FROM " + table + " ORDER BY ID";
        using var reader = command.ExecuteReader();
        var rows = new List<(long, string)>();
        while (reader.Read())
        {
            rows.Add((reader.GetInt64(0), Uri.UnescapeDataString(reader.GetString(1))));
        }

        return rows;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Client.Shutdown();
        QVUtility.Http.SetHttpHelper(null);
        Log.Dispose();
        Host.Dispose();
        if (ownsPeer)
        {
            StopPeer(Peer);
        }

        SqliteConnection.ClearAllPools();
        if (ownsFolder)
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}
