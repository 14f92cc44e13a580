/*
 * Checks which FrameHost the Engine class reports on threads that a test starts, and how
 * RequireMainThread and StageLog act on that answer. Each test has its own TemporaryHost, entered
 * by the field initialiser before the test body runs, since xUnit builds a new instance per test.
 * OnOtherThread then runs a delegate on a new thread that either inherits the caller's
 * ExecutionContext or does not. A thread that inherits it belongs to the test's host without being
 * its main thread, and the tests compare the two cases.
 */
using Stage;

namespace Stage.Tests.Hosting;

/// <summary>Which host the code on a thread belongs to, and the main-thread assertion built on it.</summary>
public sealed class CurrentHostTests : IDisposable
{
    private readonly TemporaryHost test = new();

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Join comes before result is read, so the write on the other thread is visible here without a
    /// lock. An exception escaping read would be unhandled on that thread and end the process, so
    /// delegates expected to throw wrap the call in Record.Exception.
    /// </summary>
    private static T OnOtherThread<T>(Func<T> read, bool carryFlow = true)
    {
        T result = default!;
        Thread thread;
        if (carryFlow)
        {
            thread = new Thread(() => result = read());
            thread.Start();
        }
        else
        {
            // Start is what captures the context, so it has to happen inside this block. The
            // suppression must also be undone on the thread that began it, which the using does.
            using (ExecutionContext.SuppressFlow())
            {
                thread = new Thread(() => result = read());
                thread.Start();
            }
        }

        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        return result;
    }

    [Fact]
    public void Work_started_from_a_host_belongs_to_it_wherever_it_runs()
    {
        FrameHost host = test.Host;
        Assert.Same(host, Engine.Host);
        Assert.Same(host, OnOtherThread(() => Engine.CurrentOrNull));
        FrameHost? onPool = null;
        using (ManualResetEventSlim done = new())
        {
            ThreadPool.QueueUserWorkItem(_ =>
            {
                onPool = Engine.CurrentOrNull;
                done.Set();
            });
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        }

        Assert.Same(host, onPool);
        Assert.False(OnOtherThread(() => Engine.IsMainThread));
    }

    [Fact]
    public void A_host_that_ended_is_nobodys_current_host()
    {
        FrameHost ended = test.Host;
        ended.Dispose();

        // Other tests' hosts may be running meanwhile; this one is nobody's any more.
        Assert.NotSame(ended, Engine.CurrentOrNull);
        Assert.NotSame(ended, OnOtherThread(() => Engine.CurrentOrNull));
        Assert.NotSame(ended, OnOtherThread(() => Engine.CurrentOrNull, carryFlow: false));
    }

    [Fact]
    public void A_line_logged_where_no_hosts_flow_reached_goes_to_the_process_log_not_to_a_running_host()
    {
        // Even when this is the only host running, a line from code that works for no host is not its:
        // its listeners (the analytics client) would charge it another test's or thread's exceptions.
        string marker = "no-host-" + Guid.NewGuid().ToString("N");
        List<string> hostLines = [];
        List<string> processLines = [];
        void OnHost(LogLine line) { lock (hostLines) hostLines.Add(line.Message); }
        // The process log is shared with tests running in parallel, so lines without this test's
        // guid are dropped here; the host's lines are filtered in the assertion instead.
        void OnProcess(LogLine line) { if (line.Message.Contains(marker, StringComparison.Ordinal)) lock (processLines) processLines.Add(line.Message); }
        test.Host.Log.LineThreaded += OnHost;
        StageLog.Process.LineThreaded += OnProcess;
        try
        {
            OnOtherThread(() => { StageLog.Exception(new InvalidOperationException(marker)); return 0; }, carryFlow: false);
            OnOtherThread(() => { StageLog.Error(marker + " from the host's flow"); return 0; });
        }
        finally
        {
            test.Host.Log.LineThreaded -= OnHost;
            StageLog.Process.LineThreaded -= OnProcess;
        }

        lock (hostLines) Assert.Equal([marker + " from the host's flow"], hostLines.Where(l => l.Contains(marker, StringComparison.Ordinal)));
        // The exception's line has text before the marker, so its end is compared.
        lock (processLines) Assert.Contains(processLines, l => l.EndsWith(": " + marker, StringComparison.Ordinal));
    }

    [Fact]
    public void The_main_thread_check_names_the_call_and_both_threads()
    {
        // The test thread made the host and is its main thread, so this call must pass without
        // throwing.
        Engine.RequireMainThread("Scene.Load");

        int worker = 0;
        Exception? error = OnOtherThread(() =>
        {
            // Taken inside the thread because OnOtherThread does not hand out its Thread.
            worker = Environment.CurrentManagedThreadId;
            return Record.Exception(() => Engine.RequireMainThread("Scene.Load"));
        });

        InvalidOperationException refused = Assert.IsType<InvalidOperationException>(error);
        Assert.Equal($"Scene.Load must be called on a host's main thread (thread {test.Host.MainThreadId}), not on thread {worker}", refused.Message);
    }

    [Fact]
    public void The_main_thread_check_refuses_a_thread_without_a_host_and_a_disposed_host()
    {
        Exception? noHost = OnOtherThread(() => Record.Exception(() => Engine.RequireMainThread("Scene.Load")), carryFlow: false);
        Assert.StartsWith("Scene.Load must be called on a host's main thread, not on thread", Assert.IsType<InvalidOperationException>(noHost).Message);

        Exception? disposed = OnOtherThread(() =>
        {
            // The host is made on the same thread that then asks, so the refusal comes from the
            // host having ended and not from a change of thread.
            var gone = new TemporaryHost();
            gone.Dispose();
            return Record.Exception(() => Engine.RequireMainThread("Scene.Load"));
        }, carryFlow: false);
        Assert.IsType<InvalidOperationException>(disposed);
    }
}
