/*
 * Runs a live QVCoreThread against small fake services and checks when it ticks them, sleeps,
 * wakes and stops. The test side puts work in a service's queue and signals the worker; the worker
 * thread calls UpdateService, and the test polls counters that both sides share. Those counters go
 * through Interlocked and Volatile because they cross threads. Work is queued before the signal,
 * so that the pass it triggers can find it.
 */
using System.Collections.Concurrent;
using Stage;
using TestSupport;

namespace Client.Tests.Analytics;

public sealed class QVCoreThreadTests
{
    /// <summary>
    /// Upper limit for a poll, not a delay: SpinUntil returns as soon as its condition holds, and
    /// gives false after five seconds, so a stuck worker fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    /// <summary>A service with a queue of its own, ticked one item at a time like the log client.</summary>
    private sealed class QueueService : IThreadService
    {
        public readonly ConcurrentQueue<int> Queue = new();
        public int Taken;
        public int Ticks;

        /// <summary>
        /// Takes at most one item per call and returns true while more remain: with three items
        /// queued, the first two calls return true and the third false. Ticks also counts calls
        /// that found no work.
        /// </summary>
        public bool UpdateService()
        {
            Interlocked.Increment(ref Ticks);
            if (Queue.TryDequeue(out _))
            {
                Interlocked.Increment(ref Taken);
            }

            return !Queue.IsEmpty;
        }
    }

    private sealed class ThrowingService : IThreadService
    {
        public int Ticks;

        public bool UpdateService()
        {
            Interlocked.Increment(ref Ticks);
            throw new InvalidOperationException("broken service");
        }
    }

    [Fact]
    public void The_first_pass_runs_at_once_and_an_idle_thread_then_sleeps_with_the_signal_reset()
    {
        var worker = new QVCoreThread();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref worker.PassCount) >= 1, Bound));
            Assert.True(SpinWait.SpinUntil(() => !worker.eventSignal.WaitOne(0), Bound));
            // Two equal readings 50 ms apart show a sleeping thread; a loop that kept spinning
            // would raise PassCount in between.
            var passes = Interlocked.Read(ref worker.PassCount);
            Thread.Sleep(50);
            Assert.Equal(passes, Interlocked.Read(ref worker.PassCount));
        }
        finally
        {
            worker.Shutdown();
        }
    }

    [Fact]
    public void A_second_service_under_a_taken_name_is_not_registered()
    {
        var worker = new QVCoreThread();
        var first = new QueueService();
        var second = new QueueService();
        try
        {
            worker.RegisterService("svc", first);
            worker.RegisterService("svc", second);
            second.Queue.Enqueue(1);
            first.Queue.Enqueue(1);
            worker.Wake();
            // Proves that the worker ran a pass; without it, zero ticks on the second service
            // would show nothing.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref first.Taken) == 1, Bound));
            Assert.Equal(0, Volatile.Read(ref second.Ticks));
        }
        finally
        {
            worker.Shutdown();
        }
    }

    [Fact]
    public void Work_queued_at_any_moment_of_a_pass_is_never_left_for_the_idle_time_out()
    {
        var worker = new QVCoreThread();
        var service = new QueueService();
        worker.RegisterService("svc", service);
        try
        {
            const int producers = 4;
            const int items = 300;
            var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
            {
                // Seeded with the thread's number, so a producer draws the same pauses in a later
                // run.
                var random = new Random(p);
                for (var i = 0; i < items; i++)
                {
                    service.Queue.Enqueue(i);
                    // Even producers call Wake and odd ones set the event directly, so both ways
                    // of signalling race against the worker.
                    if (p % 2 == 0)
                    {
                        worker.Wake();
                    }
                    else
                    {
                        worker.eventSignal.Set();
                    }
                    // About one time in four the producer sleeps 0 to 2 ms, otherwise it spins
                    // briefly, which spreads the enqueues over different moments of a pass.
                    if (random.Next(4) == 0)
                    {
                        Thread.Sleep(random.Next(3));
                    }
                    else
                    {
                        Thread.SpinWait(random.Next(2000));
                    }
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());

            // 1,200 items at one per 2 ms pass; a lost wake-up would leave the rest for 100 s.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref service.Taken) == producers * items, TimeSpan.FromSeconds(10)),
                $"taken {service.Taken} of {producers * items}");
        }
        finally
        {
            worker.Shutdown();
        }
    }

    [Fact]
    public void A_service_that_raises_is_logged_as_an_error_and_the_others_are_still_ticked()
    {
        // Declared before the worker, so it is disposed after the finally block has shut the
        // worker down.
        using var capture = new HostLogCapture();
        var worker = new QVCoreThread();
        var broken = new ThrowingService();
        var healthy = new QueueService();
        try
        {
            worker.RegisterService("broken", broken);
            worker.RegisterService("healthy", healthy);
            for (var i = 0; i < 3; i++)
            {
                healthy.Queue.Enqueue(i);
            }

            worker.Wake();
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref healthy.Taken) == 3, Bound));
            // Shows that the throwing service was really reached; otherwise the healthy one's
            // progress would prove nothing.
            Assert.True(Volatile.Read(ref broken.Ticks) >= 1);
            Assert.True(capture.Contains("broken service", LogLevel.Error));
            Assert.DoesNotContain(capture.Lines, l => l.Level == LogLevel.Exception);
        }
        finally
        {
            worker.Shutdown();
        }
    }

    [Fact]
    public void Shutdown_of_a_sleeping_thread_ends_it_at_once_and_a_later_wake_does_nothing()
    {
        using var capture = new HostLogCapture();
        var worker = new QVCoreThread();
        var service = new QueueService();
        worker.RegisterService("svc", service);
        // Waits until the signal is reset, so that Shutdown meets an idle thread and not one in
        // its first pass.
        Assert.True(SpinWait.SpinUntil(() => !worker.eventSignal.WaitOne(0), Bound));

        var watch = System.Diagnostics.Stopwatch.StartNew();
        worker.Shutdown();
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2));
        // Read without polling: the thread must have ended by the time Shutdown returns.
        Assert.False(worker.IsRunning);
        Assert.True(capture.Contains("QVCoreThread thread quit !!!", LogLevel.Info));
        Assert.True(capture.Contains("QVCoreThreadexit"));

        // Sampled after Shutdown, so a later tick from the queued item, the wake or the new
        // registration would change it.
        var ticks = Volatile.Read(ref service.Ticks);
        service.Queue.Enqueue(1);
        worker.Wake();
        worker.RegisterService("later", new QueueService());
        Thread.Sleep(20);
        Assert.Equal(ticks, Volatile.Read(ref service.Ticks));
    }
}
