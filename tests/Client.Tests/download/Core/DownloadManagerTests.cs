/*
 * Covers the download manager as callers see it, plus the settings, error texts, transport records
 * and event reports around it. Tests that need running downloads build a DownloadRig over scripted
 * helpers on the host of the report sink; the misuse and settings tests create a bare
 * DownloadManager. The threading test keeps one thread ticking while two others call in, and
 * compares totals only after all of them have stopped. Error codes and invalid records are
 * table-driven, with one row per boundary.
 */
using QVFramework;
using QVFramework.Download;

namespace Client.Tests.Download;

/// <summary>The module's own contract: misuse, serial ids, settings, calls from other threads, codes and records.</summary>
public sealed class DownloadManagerTests : IDisposable
{
    private readonly RecordingReportSink reports = new();

    public void Dispose() => reports.Dispose();

    [Theory]
    [InlineData("", "", false, "Download path is invalid.")]
    [InlineData(null, "http://127.0.0.1:1/a", true, "Download path is invalid.")]
    [InlineData("a.bin", "", true, "Download uri is invalid.")]
    [InlineData("a.bin", "http://127.0.0.1:1/a", false, "You must add download agent first.")]
    public void Misuse_is_refused_in_order(string? path, string uri, bool withAgent, string message)
    {
        var manager = new DownloadManager();
        if (withAgent)
        {
            manager.AddDownloadAgentHelper(new ScriptedHelper());
        }

        var error = Assert.Throws<GameFrameworkException>(() => manager.AddDownload(path!, uri));
        Assert.Equal(message, error.Message);
        manager.Shutdown();
    }

    [Fact]
    public void A_missing_helper_is_refused()
    {
        var error = Assert.Throws<GameFrameworkException>(() => new DownloadManager().AddDownloadAgentHelper(null!));
        Assert.Equal("Download agent helper is invalid.", error.Message);
    }

    [Fact]
    public void Serial_ids_keep_rising_across_managers()
    {
        using var first = new DownloadRig(1, () => new ScriptedHelper(), reports.Host);
        using var second = new DownloadRig(1, () => new ScriptedHelper(), reports.Host);
        int a = first.Add("a.bin", "http://127.0.0.1:1/a");
        int b = second.Add("b.bin", "http://127.0.0.1:1/b");
        int c = first.Add("c.bin", "http://127.0.0.1:1/c");

        Assert.True(a > 0);
        // Both managers draw from one counter, so b follows a although it belongs to another
        // manager, and c follows b. The exact gaps hold only if nothing else adds a download in
        // between.
        Assert.Equal([a + 1, a + 2], [b, c]);
    }

    [Fact]
    public void Defaults_come_from_the_settings_and_are_read_once()
    {
        Assert.Equal(typeof(HttpClientDownloadAgentHelper), UDownload.HttpAgentHelper);
        Assert.Equal(32, UDownload.MaxWorkerCount);
        Assert.Equal(132_120_576, UDownload.RedundantSize);
        // The setting is shared by managers created later, so it is put back in the finally block
        // even when an assertion fails.
        int saved = UDownload.ReadTimeout;
        try
        {
            Assert.Equal(15, saved);
            var manager = new DownloadManager();
            Assert.Equal(15f, manager.Timeout);
            Assert.Equal(5, manager.Priority);
            Assert.Equal(1_048_576, manager.FlushSize);
            UDownload.ReadTimeout = 3;
            // A manager copies the setting when it is created: the existing one stays at 15 after
            // the change, and a new one starts with 3.
            Assert.Equal(15f, manager.Timeout);
            Assert.Equal(3f, new DownloadManager().Timeout);
        }
        finally
        {
            UDownload.ReadTimeout = saved;
        }

        // A group without a total length reads as fully done; once it has one, the stored progress
        // is returned.
        Assert.Equal(1f, new GroupInfo().progress);
        Assert.Equal(0.25f, new GroupInfo { totalLength = 4, progress = 0.25f }.progress);
    }

    [Fact]
    public void Setting_pause_to_its_value_pauses_no_agent()
    {
        using var rig = new DownloadRig(1, () => new ScriptedHelper(), reports.Host);
        rig.Add(rig.PathOf("a.bin"), "http://127.0.0.1:1/a");
        rig.Tick(0f);
        var helper = (ScriptedHelper)rig.Helpers[0];
        // Taken as a baseline because the helper may have been reset before this point; the test
        // cares only about the difference.
        int resets = helper.Resets;

        rig.Manager.Paused = false;
        Assert.Equal(resets, helper.Resets);
        rig.Manager.Paused = true;
        Assert.True(rig.Manager.Paused);
        Assert.Equal(resets + 1, helper.Resets);
    }

    [Fact]
    public void Calls_from_other_threads_are_run_by_the_ticking_thread()
    {
        // Each caller removes its task before adding the next, so at most two tasks exist at once
        // and three agents are enough.
        using var rig = new DownloadRig(3, () => new ScriptedHelper(), reports.Host);
        using var stop = new CancellationTokenSource();
        var tickerThread = new Thread(() =>
        {
            // No time passes on these ticks: a spinning ticker must not time the silent agents out
            // while the callers are still removing their tasks.
            while (!stop.IsCancellationRequested)
            {
                rig.Manager.ThreadUpdate(0f, 0f);
            }
        });
        tickerThread.Start();
        var ids = new System.Collections.Concurrent.ConcurrentBag<int>();
        var removed = 0;

        void Caller(string name)
        {
            for (int i = 0; i < 300; i++)
            {
                int id = rig.Manager.AddDownload(rig.PathOf($"{name}{i}.bin"), "http://127.0.0.1:1/x", name);
                ids.Add(id);
                // The info has to be valid straight after the add, from a thread that does not
                // tick, so the add must have taken effect before it returned.
                Assert.True(rig.Manager.GetDownloadInfo(id).IsValid);
                if (rig.Manager.RemoveDownload(id))
                {
                    Interlocked.Increment(ref removed);
                }
            }
        }

        var other = new Thread(() => Caller("other"));
        other.Start();
        Caller("test");
        // Both callers must be finished before the ticker is stopped, because their calls are
        // carried out by the ticking thread.
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));
        Assert.False(rig.Manager.RemoveDownload(-1));
        Assert.Equal(0, rig.Manager.RemoveDownloads("nobody"));
        stop.Cancel();
        Assert.True(tickerThread.Join(TimeSpan.FromSeconds(10)));

        // Two callers with 300 rounds each make 600. A repeated serial id would lower the distinct
        // count, and a lost removal the one below.
        Assert.Equal(600, ids.Distinct().Count());
        Assert.Equal(600, removed);
        Assert.Equal(0, rig.Manager.WaitingTaskCount + rig.Manager.WorkingAgentCount);
        Assert.Empty(rig.Manager.GetAllDownloadInfos());
    }

    /// <summary>
    /// The rows sit on the edges of the known ranges: 1 and 999 still give an empty text while 0
    /// and 1000 give Unknown, and 5000, 5005 and -8 lie just outside the listed codes.
    /// </summary>
    public static TheoryData<int, string> Codes => new()
    {
        { 1, "" }, { 404, "" }, { 416, "" }, { 999, "" },
        { 0, "Unknown" }, { 1000, "Unknown" }, { 1001, "http timeout" }, { 2000, "write file error" },
        { 5000, "Unknown" }, { 5001, "wrong file size" }, { 5002, "file verification failed" },
        { 5003, "network unreachable" }, { 5004, "storage not enough" }, { 5005, "Unknown" },
        { -1, "Cancel" }, { -2, "AlreadyUpdate" }, { -3, "wrong file size" }, { -4, "file verification failed" },
        { -5, "version file download failed" }, { -6, "move failed" }, { -7, "move failed" }, { -8, "Unknown" },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Error_codes_have_their_texts(int code, string text) => Assert.Equal(text, ErrorCode.GetErrorMessage(code));

    /// <summary>
    /// Creation is wrapped in a function so that the exception is thrown inside the test and not
    /// while the table is built. With four bytes, offset 4 is already past the last index, and
    /// offset 1 with length 4 would end at 5.
    /// </summary>
    public static TheoryData<Func<object>, string> InvalidRecords => new()
    {
        { () => DownloadAgentHelperUpdateBytesEventArgs.Create(null!, 0, 1), "Bytes is invalid." },
        { () => DownloadAgentHelperUpdateBytesEventArgs.Create(new byte[4], -1, 1), "Offset is invalid." },
        { () => DownloadAgentHelperUpdateBytesEventArgs.Create(new byte[4], 4, 1), "Offset is invalid." },
        { () => DownloadAgentHelperUpdateBytesEventArgs.Create(new byte[4], 1, 0), "Length is invalid." },
        { () => DownloadAgentHelperUpdateBytesEventArgs.Create(new byte[4], 1, 4), "Length is invalid." },
        { () => DownloadAgentHelperUpdateLengthEventArgs.Create(-1), "Delta length is invalid." },
        { () => DownloadAgentHelperCompleteEventArgs.Create(-1), "Length is invalid." },
    };

    [Theory]
    [MemberData(nameof(InvalidRecords))]
    public void Transport_records_refuse_bad_values(Func<object> create, string message) =>
        Assert.Equal(message, Assert.Throws<GameFrameworkException>(create).Message);

    /// <summary>
    /// Only the event type "error" makes the record an error. The same flag comes from the third
    /// argument of ReportInfo, and a failed resource is recorded as no error.
    /// </summary>
    [Theory]
    [InlineData("error", true)]
    [InlineData("info", false)]
    public void Event_reports_carry_the_event_name_as_type(string eventType, bool isError)
    {
        Log.ReportInfoByEvent("update_fail", new Dictionary<string, object?> { ["code"] = 1001 }, eventType, 7);
        Log.ReportInfo("Check", "text", true);
        Log.ReportResourceFailed("lost", "cdn1");

        Assert.Equal(
            [(isError, "update_fail", "", "{\"code\":1001}"), (true, "UDownload", "Check", "text"), (false, "UDownload", "ResourceUpdateFailed-cdn1", "lost")],
            reports.Records);
    }
}
