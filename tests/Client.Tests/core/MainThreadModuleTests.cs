/*
 * Checks when, where and in what order `MainThreadModule` runs queued actions, and how
 * `ThreadedRunner` runs short jobs. A queue built without arguments is owned by the thread that
 * creates it, here the test thread, and a call to `Update` stands for one frame that drains it.
 * Worker threads add actions, and the tests look at the recorded names before and after each
 * drain. The job tests use events to hold a job back or to wait for it, since it runs on a pool
 * thread.
 */
using Stage;
using QVFramework;
using TestSupport;

namespace Client.Tests.Core;

public sealed class MainThreadModuleTests
{
    /// <summary>
    /// Returns only after the worker has ended, so everything it queued is in the queue before the
    /// caller's next step.
    /// </summary>
    private static void OnWorker(Action action)
    {
        Thread worker = new(() => action());
        worker.Start();
        worker.Join();
    }

    [Fact]
    public void Actions_from_a_worker_run_in_order_at_the_next_drain_on_the_owner()
    {
        MainThreadModule queue = new();
        int owner = Environment.CurrentManagedThreadId;
        // Needs no lock, because the worker only queues the actions and the list is filled during
        // the drain.
        List<(string Name, int Thread)> ran = new();
        OnWorker(() =>
        {
            foreach (string name in new[] { "a", "b", "c" })
            {
                queue.RunOnMainThread(() => ran.Add((name, Environment.CurrentManagedThreadId)));
            }
        });

        Assert.Empty(ran);
        queue.Update(0, 0);

        Assert.Equal(["a", "b", "c"], ran.Select(r => r.Name));
        Assert.All(ran, r => Assert.Equal(owner, r.Thread));
    }

    [Fact]
    public void On_the_owner_RunOnMainThread_runs_at_once_and_RunOnNextFrame_waits()
    {
        MainThreadModule queue = new();
        List<string> ran = new();
        OnWorker(() => queue.RunOnMainThread(() => ran.Add("b")));
        // "b" is already waiting when this call runs "a" at once, so an immediate action overtakes
        // queued ones. The null passed below is ignored.
        queue.RunOnMainThread(() => ran.Add("a"));
        queue.RunOnNextFrame(() => ran.Add("c"));
        queue.RunOnMainThread(null!);
        Assert.Equal(["a"], ran);

        queue.Update(0, 0);
        Assert.Equal(["a", "b", "c"], ran);
    }

    [Fact]
    public void An_action_queued_by_an_action_runs_at_the_following_drain()
    {
        MainThreadModule queue = new();
        List<string> ran = new();
        queue.RunOnNextFrame(() =>
        {
            ran.Add("first");
            queue.RunOnNextFrame(() => ran.Add("second"));
        });

        queue.Update(0, 0);
        Assert.Equal(["first"], ran);
        queue.Update(0, 0);
        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public void A_drain_from_inside_an_action_neither_reruns_nor_drops_the_batch()
    {
        MainThreadModule queue = new();
        List<string> ran = new();
        // The first batch is "a" and "b". While "a" runs, it queues "c" and drains again; that
        // inner call must not repeat "a", lose "b" or let "c" run ahead of "b".
        queue.RunOnNextFrame(() =>
        {
            ran.Add("a");
            queue.RunOnNextFrame(() => ran.Add("c"));
            queue.Update(0, 0);
        });
        queue.RunOnNextFrame(() => ran.Add("b"));

        queue.Update(0, 0);
        Assert.Equal(["a", "b"], ran);
        // Two further drains: "c" has to appear by the second one, and only once.
        queue.Update(0, 0);
        queue.Update(0, 0);
        Assert.Equal(["a", "b", "c"], ran);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_its_batch_still_runs_in_order()
    {
        using var capture = new HostLogCapture();
        MainThreadModule queue = new();
        List<string> ran = new();
        OnWorker(() =>
        {
            queue.RunOnMainThread(() => ran.Add("a"));
            queue.RunOnMainThread(() => throw new InvalidOperationException("b failed"));
            // A null queued from a worker is tolerated too, and "c" behind it still runs.
            queue.RunOnMainThread(null!);
            queue.RunOnMainThread(() => ran.Add("c"));
        });

        queue.Update(0, 0);

        Assert.Equal(["a", "c"], ran);
        Assert.True(capture.Contains("b failed", LogLevel.Exception));
    }

    [Fact]
    public void A_queue_owned_by_another_thread_queues_for_it()
    {
        // No managed thread has the id -1, so the test thread is not the owner and its action is
        // queued. `Update` still drains when this thread calls it.
        MainThreadModule queue = new(threadId: -1);
        int ran = 0;
        queue.RunOnMainThread(() => ran++);
        Assert.Equal(0, ran);
        queue.Update(0, 0);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_hundred_thousand_numbered_actions_from_a_worker_all_run_in_order_on_the_owner()
    {
        const int total = 100_000;
        MainThreadModule queue = new();
        int owner = Environment.CurrentManagedThreadId;
        List<int> ran = new(total);
        // Counted here and asserted at the end, because an exception thrown inside a queued action
        // is logged and would not fail the test.
        int wrongThread = 0;
        Thread worker = new(() =>
        {
            for (int i = 0; i < total; i++)
            {
                // A `for` loop has one variable for all its rounds, so without this copy the
                // actions would record whatever `i` held when they ran.
                int number = i;
                queue.RunOnMainThread(() =>
                {
                    if (Environment.CurrentManagedThreadId != owner)
                    {
                        wrongThread++;
                    }

                    ran.Add(number);
                });
            }
        });
        worker.Start();

        // Drain while the worker is still queuing, as frames would.
        while (worker.IsAlive)
        {
            queue.Update(0, 0);
        }

        worker.Join();
        // Picks up actions queued after the last drain in the loop and before the worker ended.
        queue.Update(0, 0);

        Assert.Equal(total, ran.Count);
        Assert.Equal(Enumerable.Range(0, total), ran);
        Assert.Equal(0, wrongThread);
    }

    [Fact]
    public void RunShortLiving_returns_at_once_and_the_job_gets_its_arguments_on_a_pool_thread()
    {
        using ManualResetEventSlim release = new();
        using ManualResetEventSlim done = new();
        object first = new();
        (object?, string?, long, bool) seen = default;

        // The job blocks until `release` is set, which happens only after this call returns.
        // `done` therefore cannot be set at the first check, and a runner that ran the job on the
        // calling thread would hang here.
        ThreadedRunner.RunShortLiving<object, string, long>((a, b, c) =>
        {
            release.Wait();
            seen = (a, b, c, Thread.CurrentThread.IsThreadPoolThread);
            done.Set();
        }, first, "two", 3L);

        Assert.False(done.IsSet);
        release.Set();
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal((first, "two", 3L, true), seen);
    }

    [Fact]
    public void A_failing_short_job_is_logged_instead_of_ending_the_process()
    {
        using var capture = new HostLogCapture();
        using ManualResetEventSlim started = new();
        ThreadedRunner.RunShortLiving<int, int, int>((_, _, _) =>
        {
            started.Set();
            throw new InvalidOperationException("job failed");
        }, 1, 2, 3);

        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        // `started` is set before the throw, so the log entry may come later and has to be polled
        // for.
        Assert.True(SpinWait.SpinUntil(() => capture.Contains("job failed", LogLevel.Exception), TimeSpan.FromSeconds(10)));
    }
}
