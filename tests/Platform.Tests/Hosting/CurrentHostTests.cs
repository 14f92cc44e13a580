/*
 * Checks which FrameHost the Engine reports as current on a given thread, and that
 * AssertMainThread refuses other threads. A TemporaryHost supplies the host for each test, and
 * OnOtherThread runs a read on a new thread, with or without the caller's execution context. The
 * host follows that context, so work started from a host still finds it on another thread.
 */
using System.Reflection;
using Stage;

namespace Platform.Tests.Hosting;

/// <summary>Which host the code on a thread belongs to, and the main-thread assertion built on it.</summary>
public sealed class CurrentHostTests : IDisposable
{
    private readonly TemporaryHost test = new();

    public void Dispose() => test.Dispose();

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
            // Thread.Start captures the caller's execution context unless flow is suppressed, so
            // the start must happen inside this block. Disposing restores the flow for the calling
            // thread.
            using (ExecutionContext.SuppressFlow())
            {
                thread = new Thread(() => result = read());
                thread.Start();
            }
        }

        // Joining first guarantees that the result has been written before it is read, and the
        // bound makes a hung read fail the test.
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
        // Belonging to a host and being on its main thread are separate: the worker above sees the
        // host, yet is not its main thread.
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
        // Without the flow the new thread inherits nothing, so this covers a lookup that cannot
        // rest on the caller's context.
        Assert.NotSame(ended, OnOtherThread(() => Engine.CurrentOrNull, carryFlow: false));
    }

    [Fact]
    public void The_main_thread_assertion_names_the_call_and_both_threads()
    {
        // The assertion is compiled into debug builds only; called directly it runs in any build.
        MethodInfo assert = typeof(Engine).GetMethod(nameof(Engine.AssertMainThread))!;
        // The test's own thread is the host's main thread, so this call must pass without
        // throwing.
        assert.Invoke(null, ["Scene.Load"]);

        int worker = 0;
        Exception? error = OnOtherThread(() =>
        {
            worker = Environment.CurrentManagedThreadId;
            // Caught on the worker, as an unhandled exception there would end the test process.
            // Invoke wraps what the method throws, so the real error is the inner exception.
            try
            {
                assert.Invoke(null, ["Scene.Load"]);
                return null;
            }
            catch (TargetInvocationException e)
            {
                return e.InnerException;
            }
        });

        InvalidOperationException refused = Assert.IsType<InvalidOperationException>(error);
        Assert.Equal($"Scene.Load must be called on the main thread (thread {test.Host.MainThreadId}), not on thread {worker}", refused.Message);
    }
}
