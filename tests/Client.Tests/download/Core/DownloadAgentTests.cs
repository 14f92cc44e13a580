/*
 * Drives download agents through a rig whose transport is a ScriptedHelper, so a test decides
 * which bytes, completion or error arrive and when. The usual path is to add a download, tick once
 * so that an agent opens the temporary ".download" file and sends its request, feed the helper,
 * and tick again until an end event is recorded. Outcomes are read from that event, from the files
 * on disk and from the helper's request list. Several tests tick from threads of their own, or
 * hand over a different queue, to pin down the thread on which events are raised. The rig shares
 * the host of the report sink, whose error list shows what was logged.
 */
using QVFramework;
using QVFramework.Download;

namespace Client.Tests.Download;

/// <summary>The agent's own rules, over a scripted transport.</summary>
public sealed class DownloadAgentTests : IDisposable
{
    private readonly RecordingReportSink reports = new();
    private readonly DownloadRig rig;

    /// <summary>
    /// Built here and not in a field initialiser, because it needs the host of the reports field,
    /// which an initialiser cannot refer to.
    /// </summary>
    public DownloadAgentTests() => rig = new(2, () => new ScriptedHelper(), reports.Host);

    private ScriptedHelper First => (ScriptedHelper)rig.Helpers[0];

    private ScriptedHelper Second => (ScriptedHelper)rig.Helpers[1];

    public void Dispose()
    {
        // The rig works on the host that belongs to reports, so it has to end first.
        rig.Dispose();
        reports.Dispose();
    }

    [Fact]
    public void A_chunk_running_past_its_slice_fails_the_slice_and_writes_nothing()
    {
        var file = new SharedDownloadFile(rig.PathOf("big.bin.download"));
        // The slice's end is exclusive while the request's is inclusive: 100 to 110 is asked for
        // as 100 to 109, ten bytes.
        DownloadInfo slice = file.Slice(100, 110);
        int id = rig.Add(rig.PathOf("big.bin"), "http://127.0.0.1:1/big.bin", file, slice);
        rig.Tick(0.01f);
        ScriptedHelper helper = ActiveHelper();
        Assert.Equal(("http://127.0.0.1:1/big.bin", 100L, 109L), helper.Requests.Single());

        // Six bytes move the start position from 100 to 106. The next five would reach 111, past
        // the end of 110, so that chunk is dropped whole instead of being cut to the four that
        // fit.
        helper.SendBytes(new byte[6]);
        helper.SendBytes(new byte[5]);
        rig.Tick(0.01f);
        rig.Tick(0.01f);

        DownloadEvent end = rig.End(id)!;
        Assert.Equal(("failure", -3, "Length bigger than needed"), (end.Kind, end.Code, end.Message));
        Assert.Equal(106, slice.StartPosition);
        // Slices are written at their absolute offset in the shared file, so six bytes from
        // position 100 make it 106 long.
        Assert.Equal(106, new FileInfo(rig.PathOf("big.bin.download")).Length);
        Assert.Contains("start position 106 length 5 end 110", reports.Errors);
        // The failed task has let go of the shared file; a count above 0 would mean that it is
        // still held.
        Assert.Equal(0, file.References);
    }

    [Fact]
    public void A_completion_that_disagrees_with_the_bytes_written_moves_nothing()
    {
        string target = rig.PathOf("a.bin");
        int id = rig.Add(target, "http://127.0.0.1:1/a.bin");
        rig.Tick(0.01f);
        ScriptedHelper helper = ActiveHelper();
        helper.SendBytes(new byte[10]);
        // The helper claims 12 bytes after delivering 10. The mismatch has to stop the move, while
        // the ten bytes stay in the temporary file.
        helper.SendComplete(12);
        rig.Tick(0.01f);
        rig.Tick(0.01f);

        DownloadEvent end = rig.End(id)!;
        Assert.Equal(("failure", -3, "Internal download error with 10 != 12"), (end.Kind, end.Code, end.Message));
        Assert.DoesNotContain(rig.Events, e => e.Kind == "success");
        Assert.False(File.Exists(target));
        Assert.Equal(10, new FileInfo(target + ".download").Length);
    }

    [Fact]
    public void A_finished_file_replaces_the_old_target()
    {
        string target = rig.PathOf("sub/dir/a.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Longer than the new content, so a target overwritten in place without truncation would
        // show leftover text.
        File.WriteAllText(target, "old content, longer than the new one");
        int id = rig.Add(target, "http://127.0.0.1:1/a.bin");
        rig.Tick(0.01f);
        ActiveHelper().SendBytes("new"u8.ToArray());
        ActiveHelper().SendComplete(3);
        rig.Tick(0.01f);
        rig.Tick(0.01f);

        Assert.Equal(("success", 3L), (rig.End(id)!.Kind, rig.End(id)!.CurrentLength));
        Assert.Equal("new", File.ReadAllText(target));
        Assert.False(File.Exists(target + ".download"));
    }

    [Fact]
    public void A_failed_move_is_reported_with_the_unknown_code()
    {
        string target = rig.PathOf("a.bin");
        // A directory with something in it occupies the target path, so the download itself
        // succeeds and only the final move can fail.
        Directory.CreateDirectory(Path.Combine(target, "in-the-way"));
        int id = rig.Add(target, "http://127.0.0.1:1/a.bin");
        rig.Tick(0.01f);
        ActiveHelper().SendBytes(new byte[3]);
        ActiveHelper().SendComplete(3);
        rig.Tick(0.01f);
        rig.Tick(0.01f);

        DownloadEvent end = rig.End(id)!;
        Assert.Equal(("failure", 1000), (end.Kind, end.Code));
        Assert.True(File.Exists(target + ".download"));
    }

    [Fact]
    public void A_temporary_file_that_cannot_be_created_fails_with_the_write_code()
    {
        // A plain file stands where the path needs a directory, so the temporary file cannot be
        // opened. The task fails within its first tick, before a start event.
        File.WriteAllText(rig.PathOf("file"), "x");
        int id = rig.Add(rig.PathOf("file/a.bin"), "http://127.0.0.1:1/a.bin");
        rig.Tick(0.01f);

        DownloadEvent end = rig.End(id)!;
        Assert.Equal(("failure", 2000), (end.Kind, end.Code));
        Assert.DoesNotContain(rig.Events, e => e.Kind == "start");
    }

    [Fact]
    public void Any_agent_receiving_bytes_holds_off_the_time_out_of_the_others()
    {
        rig.Manager.Timeout = 1f;
        int busy = rig.Add(rig.PathOf("busy.bin"), "http://127.0.0.1:1/busy.bin");
        int stalled = rig.Add(rig.PathOf("stalled.bin"), "http://127.0.0.1:1/stalled.bin");
        rig.Tick(0f);
        // Looked up by address, so the test does not depend on which agent the pool hands out
        // first.
        ScriptedHelper busyHelper = rig.Helpers.Cast<ScriptedHelper>().Single(h => h.Requests.Any(r => r.Uri.EndsWith("busy.bin")));
        ScriptedHelper stalledHelper = busyHelper == First ? Second : First;

        // Bytes on one agent every quarter second for twice the time-out.
        for (int i = 0; i < 8; i++)
        {
            busyHelper.SendBytes(new byte[1]);
            rig.Tick(0.25f);
        }

        // The eight ticks above lasted 2 s, twice the time-out, yet the stalled task lives because
        // the other agent kept receiving. Now both are silent: after two ticks (0.5 s) nothing has
        // ended, and after four (1 s) both have.
        rig.Tick(0.25f);
        rig.Tick(0.25f);
        Assert.Null(rig.End(stalled));
        rig.Tick(0.25f);
        rig.Tick(0.25f);

        DownloadEvent end = rig.End(stalled)!;
        Assert.Equal(("failure", 1001, "Download Timeout StateMsg: Error"), (end.Kind, end.Code, end.Message));
        Assert.Equal(1, stalledHelper.HttpResets);
        Assert.NotNull(rig.End(busy));
        // A time-out keeps the temporary file even though no byte arrived, unlike the 404 and 503
        // answers tested further down.
        Assert.True(File.Exists(rig.PathOf("stalled.bin.download")));
    }

    [Fact]
    public void An_already_complete_file_succeeds_without_a_request()
    {
        string target = rig.PathOf("done.bin");
        File.WriteAllBytes(target + ".download", new byte[50]);
        int whole = rig.Add(target, "http://127.0.0.1:1/done.bin", null, new DownloadInfo { TotalLength = 50 });
        var file = new SharedDownloadFile(rig.PathOf("slices.bin.download"));
        // Start equals end, so this slice has nothing left to fetch. It succeeds with a current
        // length of 40, its position in the file.
        int slice = rig.Add(rig.PathOf("slices.bin"), "http://127.0.0.1:1/slices.bin", file, file.Slice(40, 40));
        rig.Tick(0.01f);

        Assert.Equal(("success", 50L), (rig.End(whole)!.Kind, rig.End(whole)!.CurrentLength));
        Assert.Equal(("success", 40L), (rig.End(slice)!.Kind, rig.End(slice)!.CurrentLength));
        Assert.DoesNotContain(rig.Events, e => e.Kind == "start");
        Assert.All(rig.Helpers.Cast<ScriptedHelper>(), h => Assert.Empty(h.Requests));
        Assert.True(File.Exists(target));
        // Finishing a slice leaves the shared temporary file where it is, whereas the whole file
        // was moved to its target.
        Assert.True(File.Exists(rig.PathOf("slices.bin.download")));
    }

    [Fact]
    public void A_leftover_longer_than_the_file_is_refused_and_fetched_from_the_first_byte()
    {
        // Hides the field of the same name, so the Errors checked below are those of this local
        // sink.
        using var reports = new RecordingReportSink();
        string target = rig.PathOf("long.bin");
        File.WriteAllBytes(target + ".download", new byte[60]);
        int id = rig.Add(target, "http://127.0.0.1:1/long.bin", null, new DownloadInfo { TotalLength = 50 });
        rig.Tick(0.01f);
        ScriptedHelper helper = ActiveHelper();

        Assert.Null(rig.End(id));
        // The two -1 values mean a request without a range. The 60 bytes found on disk cannot be
        // the start of a 50-byte file, so the file is cut to 0 and fetched anew.
        Assert.Equal([("http://127.0.0.1:1/long.bin", -1L, -1L)], helper.Requests);
        Assert.Equal(0, new FileInfo(target + ".download").Length);
        Assert.Contains(reports.Errors, e => e.Contains("more than the 50 expected (code -3)", StringComparison.Ordinal));

        helper.SendBytes(TestContent.Bytes(50, 2));
        helper.SendComplete(50);
        rig.RunUntilEnd(id, TimeSpan.FromSeconds(10));
        Assert.Equal("success", rig.End(id)!.Kind);
        Assert.Equal(TestContent.Bytes(50, 2), File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(503)]
    public void A_final_error_before_any_byte_leaves_no_empty_download_file(int status)
    {
        string target = rig.PathOf("missing.bin");
        int id = rig.Add(target, "http://127.0.0.1:1/missing.bin");
        rig.Tick(0.01f);
        // The empty file exists from the moment the task starts, which is what makes its removal
        // after the error worth checking.
        Assert.True(File.Exists(target + ".download"));

        ActiveHelper().SendError(false, "status " + status, status);
        rig.RunUntilEnd(id, TimeSpan.FromSeconds(10));

        Assert.Equal(("failure", status), (rig.End(id)!.Kind, rig.End(id)!.Code));
        Assert.False(File.Exists(target + ".download"));
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_complete_file_of_a_task_without_a_queue_completes_at_the_next_tick()
    {
        string target = rig.PathOf("done.bin");
        File.WriteAllBytes(target + ".download", new byte[5]);
        // No queue is given, so the completion of the finished leftover cannot be posted to
        // another thread. The first update only notes it, and the second raises the success.
        int id = rig.Manager.AddDownload(target, "http://127.0.0.1:1/done.bin", null, 0, null, null, new DownloadInfo { TotalLength = 5 });
        rig.Manager.ThreadUpdate(0.01f, 0.01f);
        Assert.Null(rig.End(id));

        rig.Manager.ThreadUpdate(0.01f, 0.01f);

        Assert.Equal(("success", 5L), (rig.End(id)!.Kind, rig.End(id)!.CurrentLength));
        Assert.True(File.Exists(target));
    }

    [Fact]
    public void A_complete_file_whose_queue_the_main_thread_drains_succeeds_on_the_download_thread()
    {
        string target = rig.PathOf("done.bin");
        File.WriteAllBytes(target + ".download", new byte[5]);
        int? successThread = null;
        rig.Manager.DownloadSuccess += (_, _) => successThread = Environment.CurrentManagedThreadId;
        int id = rig.Add(target, "http://127.0.0.1:1/done.bin", null, new DownloadInfo { TotalLength = 5 });

        // Runs a single update on a fresh thread and returns that thread's id. The bounded join
        // turns a deadlock into a failed assertion instead of a hung run.
        int TickOnADownloadThread()
        {
            var downloadThread = new Thread(() => rig.Manager.ThreadUpdate(0.01f, 0.01f));
            downloadThread.Start();
            Assert.True(downloadThread.Join(TimeSpan.FromSeconds(10)));
            return downloadThread.ManagedThreadId;
        }

        // The first tick finds the file complete and posts the completion to the rig's queue.
        // Draining that queue on the test's thread must not raise the event itself; the next tick
        // does, on its own thread.
        TickOnADownloadThread();
        rig.Queue.Update(0, 0);
        Assert.Null(successThread);

        int ticking = TickOnADownloadThread();

        Assert.Equal(ticking, successThread);
        Assert.Equal("success", rig.End(id)!.Kind);
    }

    public static TheoryData<string> ForeignCalls() => new() { "a query", "a new download", "a resume" };

    /// <summary>
    /// Each case makes a call from the test's thread while an event is due. The call has to do its
    /// work without raising the event on the calling thread.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignCalls))]
    public void An_event_that_a_call_from_another_thread_brings_about_is_raised_at_the_next_tick_on_the_ticking_thread(string call)
    {
        string target = rig.PathOf("done.bin");
        // The resume case leaves no finished file behind, so its download is really running when
        // it is paused and has a start event to raise on resuming.
        bool resume = call == "a resume";
        if (!resume)
        {
            // Already complete: its completion waits in the command queue after the first tick.
            File.WriteAllBytes(target + ".download", new byte[5]);
        }

        var raised = new List<(string Kind, int Thread)>();
        rig.Manager.DownloadStart += (_, _) => raised.Add(("start", Environment.CurrentManagedThreadId));
        rig.Manager.DownloadSuccess += (_, _) => raised.Add(("success", Environment.CurrentManagedThreadId));
        int id = rig.Manager.AddDownload(target, "http://127.0.0.1:1/done.bin", null, 0, null, null, new DownloadInfo { TotalLength = 5 });

        int OnDownloadThread(Action work)
        {
            var downloadThread = new Thread(() => work());
            downloadThread.Start();
            Assert.True(downloadThread.Join(TimeSpan.FromSeconds(10)));
            return downloadThread.ManagedThreadId;
        }

        OnDownloadThread(() =>
        {
            rig.Manager.ThreadUpdate(0.01f, 0.01f);
            if (resume)
            {
                rig.Manager.Paused = true;
            }
        });
        // Drops the start event that the first tick raises in the resume case, so that only later
        // events count.
        raised.Clear();

        switch (call)
        {
            case "a query":
                Assert.True(rig.Manager.GetDownloadInfo(id).IsValid);
                break;
            case "a new download":
                rig.Manager.AddDownload(rig.PathOf("other.bin"), "http://127.0.0.1:1/other.bin");
                break;
            default:
                rig.Manager.Paused = false;
                break;
        }

        // Nothing may have been raised by the call itself, neither on this thread nor on another.
        Assert.Empty(raised);
        int ticking = OnDownloadThread(() => rig.Manager.ThreadUpdate(0.01f, 0.01f));
        Assert.Equal((resume ? "start" : "success", ticking), raised.First());
    }

    [Fact]
    public void A_completion_posted_through_a_foreign_queue_lands_on_the_ticking_thread()
    {
        string target = rig.PathOf("done.bin");
        File.WriteAllBytes(target + ".download", new byte[5]);
        // A queue of its own, not the rig's, so ticking the rig does not drain it and the
        // completion stays pending until the worker updates it.
        var foreign = new MainThreadModule(-1);
        int id = rig.Manager.AddDownload(target, "http://127.0.0.1:1/done.bin", null, 0, null, foreign, new DownloadInfo { TotalLength = 5 });
        rig.Tick(0.01f);
        Assert.Null(rig.End(id));

        var worker = new Thread(() => foreign.Update(0, 0));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        rig.Tick(0.01f);

        Assert.Equal("success", rig.End(id)!.Kind);
    }

    [Fact]
    public void Pausing_keeps_the_file_and_resuming_asks_for_the_rest()
    {
        string target = rig.PathOf("a.bin");
        int id = rig.Add(target, "http://127.0.0.1:1/a.bin");
        rig.Tick(0.01f);
        ScriptedHelper helper = ActiveHelper();
        helper.SendBytes(new byte[7]);
        rig.Tick(0.01f);

        rig.Manager.Paused = true;
        // A tick far longer than the time-out must not fail the download, because time does not
        // count against a paused task.
        rig.Tick(100f);
        Assert.Null(rig.End(id));
        Assert.Equal(7, new FileInfo(target + ".download").Length);

        rig.Manager.Paused = false;
        // Checked without a tick in between: resuming sends the request at once, from byte 7 to an
        // open end (-1).
        Assert.Equal(("http://127.0.0.1:1/a.bin", 7L, -1L), helper.Requests[^1]);
        Assert.Equal(7, rig.Events.Last(e => e.Kind == "start").CurrentLength);
        helper.SendBytes(new byte[3]);
        // The completion counts the bytes of this request alone, 3, while the event reports the
        // whole file, 7 + 3 = 10.
        helper.SendComplete(3);
        rig.Tick(0.01f);
        rig.Tick(0.01f);
        Assert.Equal(("success", 10L), (rig.End(id)!.Kind, rig.End(id)!.CurrentLength));
    }

    [Fact]
    public void Pausing_a_finished_task_only_logs()
    {
        // The handler runs while the finished task is still with its agent, so the pause reaches a
        // task whose status is Done. It has to be logged without disturbing the success.
        rig.Manager.DownloadSuccess += (_, _) => rig.Manager.Paused = true;
        int id = rig.Add(rig.PathOf("a.bin"), "http://127.0.0.1:1/a.bin");
        rig.Tick(0.01f);
        ActiveHelper().SendComplete(0);
        rig.Tick(0.01f);

        Assert.Equal("success", rig.End(id)!.Kind);
        Assert.Contains("Try pause a download task with status Done", reports.Errors);
    }

    [Fact]
    public void A_refused_range_deletes_the_temporary_file()
    {
        string target = rig.PathOf("a.bin");
        // The nine leftover bytes lead to a ranged request. Once the server refuses the range,
        // keeping them would repeat the same refusal on each retry.
        File.WriteAllBytes(target + ".download", new byte[9]);
        int id = rig.Add(target, "http://127.0.0.1:1/a.bin");
        rig.Tick(0.01f);
        ActiveHelper().SendError(true, "Range Not Satisfiable", 416);
        rig.Tick(0.01f);

        Assert.Equal(("failure", 416), (rig.End(id)!.Kind, rig.End(id)!.Code));
        Assert.False(File.Exists(target + ".download"));
    }

    [Fact]
    public void Handlers_may_remove_tasks_while_the_pool_walks_its_agents()
    {
        using var three = new DownloadRig(3, () => new ScriptedHelper(), reports.Host);
        int a = three.Add(three.PathOf("a.bin"), "http://127.0.0.1:1/a");
        int b = three.Add(three.PathOf("b.bin"), "http://127.0.0.1:1/b");
        int c = three.Add(three.PathOf("c.bin"), "http://127.0.0.1:1/c");
        three.Tick(0f);
        ScriptedHelper Of(string name) => three.Helpers.Cast<ScriptedHelper>().Single(h => h.Requests.Any(r => r.Uri.EndsWith(name)));
        var answers = new List<bool>();
        // Removing b takes a task from another working agent during the walk, and removing a takes
        // the very task whose event is running. The id -5 belongs to no task and must answer
        // false.
        three.Manager.DownloadSuccess += (_, e) =>
        {
            if (e.SerialId == a)
            {
                answers.Add(three.Manager.RemoveDownload(b));
                answers.Add(three.Manager.RemoveDownload(a));
                answers.Add(three.Manager.RemoveDownload(-5));
            }
        };

        // Bytes are queued for b and c in the same tick in which a finishes, so the walk still has
        // work for both agents when the handler removes b.
        Of("/a").SendComplete(0);
        Of("/b").SendBytes(new byte[3]);
        Of("/c").SendBytes(new byte[4]);
        three.Tick(0.01f);
        Of("/c").SendComplete(4);
        three.Tick(0.01f);
        three.Tick(0.01f);

        Assert.Equal([true, true, false], answers);
        Assert.Equal("success", three.End(a)!.Kind);
        // A removed task ends without an event, neither success nor failure, while c is still
        // served to its end.
        Assert.Null(three.End(b));
        Assert.Equal("success", three.End(c)!.Kind);
        Assert.Equal(3, three.Manager.FreeAgentCount);
        Assert.Empty(three.Manager.GetAllDownloadInfos());
    }

    /// <summary>
    /// Single throws when no helper or more than one has a request, so this suits only tests in
    /// which exactly one download has been sent.
    /// </summary>
    private ScriptedHelper ActiveHelper() => rig.Helpers.Cast<ScriptedHelper>().Single(h => h.Requests.Count > 0);
}
