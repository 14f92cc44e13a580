/*
 * Checks which time provider a reader of Engine.TimeProvider gets on the test's own thread, on a
 * new thread and on the pool. OnThread and OnPool run the read elsewhere, wait for it and hand the
 * value back, so the assertions run on the test's thread. What decides the answer is the execution
 * context: work started with the flow sees the host's provider, work started without it sees the
 * system's.
 */
using Stage;

namespace Stage.Tests.Hosting;

/// <summary>Real time off the frame clock comes from the host's time provider, wherever the host's work runs.</summary>
public sealed class TimeSourceTests
{
    /// <summary>Time that moves only when told: one instant for every reader.</summary>
    private sealed class SetTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        /// <summary>
        /// Counts the ticks of the same fixed instant, so the elapsed time between two timestamps
        /// is zero.
        /// </summary>
        public override long GetTimestamp() => now.UtcTicks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    }

    private static readonly DateTimeOffset Instant = new(2031, 5, 6, 7, 8, 9, TimeSpan.Zero);

    public static TheoryData<string> Readers => ["main thread", "thread started from the host", "pool work queued from the host"];

    [Theory]
    [MemberData(nameof(Readers))]
    public void The_host_s_provider_serves_its_main_thread_and_its_flow(string reader)
    {
        var time = new SetTime(Instant);
        using var test = new TemporaryHost(o => o.TimeProvider = time);
        Assert.Same(time, test.Host.TimeProvider);

        TimeProvider seen = reader switch
        {
            "main thread" => Engine.TimeProvider,
            "thread started from the host" => OnThread(() => Engine.TimeProvider),
            _ => OnPool(() => Engine.TimeProvider),
        };

        Assert.Same(time, seen);
        Assert.Equal(Instant, seen.GetUtcNow());
    }

    [Fact]
    public void Without_a_host_the_system_s_time_is_read_and_a_host_without_one_set_uses_it_too()
    {
        // Read without the flow, so no host belonging to the calling context can answer.
        Assert.Same(TimeProvider.System, OnThread(() => Engine.TimeProvider, carryFlow: false));
        using var test = new TemporaryHost();
        Assert.Same(TimeProvider.System, test.Host.TimeProvider);
    }

    private static T OnPool<T>(Func<T> read)
    {
        T result = default!;
        using var done = new ManualResetEventSlim();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            result = read();
            done.Set();
        });
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        return result;
    }

    private static T OnThread<T>(Func<T> read, bool carryFlow = true)
    {
        T result = default!;
        var thread = new Thread(() => result = read());
        if (carryFlow)
        {
            thread.Start();
        }
        else
        {
            // Start captures the context, so suppression has to cover just that call and is undone
            // on the same thread.
            using (ExecutionContext.SuppressFlow())
            {
                thread.Start();
            }
        }

        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        return result;
    }
}
