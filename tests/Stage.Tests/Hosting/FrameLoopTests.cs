/*
 * Drives a headless host frame by frame and checks what runs in each frame: component updates,
 * routines, timed calls, messages from other threads and resumed awaits. Small private components
 * record what the host calls on them, and the tests compare these records after RunFrames, Step or
 * RunUntil. Nothing advances between those calls, so a test can look at the state just before and
 * just after a given frame. The TemporaryHost has to be created first, because the SceneObjects
 * made after it are placed in the current host.
 */
using System.Collections;
using Stage;

namespace Stage.Tests.Hosting;

public class FrameLoopTests
{
    private sealed class Recorder : SceneComponent
    {
        public readonly List<string> Events = new();

        protected override void Awake()
        {
            Events.Add("awake");
            // The routine's first step runs before a frame has been counted, which is why the
            // expected list has "routine 0" but no "update 0".
            StartRoutine(Body());
        }

        protected override void Update() => Events.Add($"update {Host.Time.FrameCount}");

        protected override void LateUpdate() => Events.Add($"late {Host.Time.FrameCount}");

        protected override void OnDestroy() => Events.Add("destroy");

        private IEnumerator Body()
        {
            while (true)
            {
                Events.Add($"routine {Host.Time.FrameCount}");
                yield return null;
            }
        }
    }

    private sealed class Thrower : SceneComponent
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Timed : SceneComponent
    {
        public readonly List<string> Ran = new();

        /// <summary>
        /// Reached by name through Invoke, CancelInvoke and IsInvoking; nameof at the call sites
        /// keeps those strings right if it is renamed.
        /// </summary>
        public void Named() => Ran.Add("named");
    }

    private sealed class Counter : SceneComponent
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    [Fact]
    public void Frames_run_update_then_routines_then_late_update()
    {
        using var t = new TemporaryHost();
        var rec = new SceneObject("r").AddComponent<Recorder>();
        t.Host.RunFrames(3);
        // "destroy" is missing because the host is still alive when the list is compared.
        Assert.Equal(
            ["awake", "routine 0", "update 1", "routine 1", "late 1", "update 2", "routine 2", "late 2", "update 3", "routine 3", "late 3"],
            rec.Events);
    }

    [Fact]
    public void An_error_in_one_update_does_not_stop_the_next_component()
    {
        using var t = new TemporaryHost();
        using var capture = new CaptureSink();
        new SceneObject("bad").AddComponent<Thrower>();
        var counter = new SceneObject("good").AddComponent<Counter>();
        t.Host.RunFrames(2);
        Assert.Equal(2, counter.Updates);
        // Two frames give two logged exceptions, so a component that throws is still updated in
        // the next frame.
        Assert.Equal(2, capture.Lines.Count(l => l.Level == LogLevel.Exception && l.Message.Contains("boom")));
    }

    [Fact]
    public void Timed_invoke_fires_at_its_time_and_not_before()
    {
        using var t = new TemporaryHost();
        var c = new SceneObject("c").AddComponent<Counter>();
        var fired = new List<double>();
        c.Invoke(() => fired.Add(t.Host.Time.Time), 0.5f);
        var repeats = 0;
        var repeating = c.InvokeRepeating(() => repeats++, 0.25f, 0.25f);
        for (var i = 0; i < 4; i++) t.Host.Step(0.1f); // 0.4 s
        Assert.Empty(fired);
        t.Host.Step(0.1f); // 0.5 s
        Assert.Single(fired);
        // The tolerance covers the rounding of five added steps of 0.1f.
        Assert.True(fired[0] >= 0.5 - 1e-6);
        t.Host.RunFrames(10, 0.1f);
        Assert.Single(fired);
        // Due at 0.25 s and every 0.25 s after: fired at 0.3, 0.5, 0.8, 1.0, 1.3 and 1.5 s.
        Assert.Equal(6, repeats);
        repeating.Cancel();
        t.Host.RunFrames(5, 0.1f);
        Assert.Equal(6, repeats);
    }

    [Fact]
    public void Timed_calls_run_in_the_order_made_and_one_cancelled_or_added_by_another_takes_effect_at_once_or_next_frame()
    {
        using var t = new TemporaryHost();
        var c = new SceneObject("c").AddComponent<Timed>();
        c.Invoke(() => c.Ran.Add("late"), 0.15f);
        // With a delay and interval of 0 the call runs once per frame; it does not repeat within
        // the frame.
        c.InvokeRepeating(() => c.Ran.Add("tick"), 0f, 0f);
        c.Invoke(() =>
        {
            c.Ran.Add("first");
            // Named is due in this same frame but was made after this call, so cancelling it here
            // still keeps it from running.
            c.CancelInvoke(nameof(Timed.Named));
            c.Invoke(() => c.Ran.Add("added"), 0f);
        }, 0f);
        c.Invoke(nameof(Timed.Named), 0f);
        Assert.True(c.IsInvoking(nameof(Timed.Named)));

        t.Host.Step(0.1f);
        Assert.Equal(["tick", "first"], c.Ran);
        Assert.False(c.IsInvoking(nameof(Timed.Named)));
        t.Host.Step(0.1f);
        // Order goes by when a call was made, not by when it was due: "late" was due at 0.15 s and
        // "added" at 0.1 s, yet "late" runs first because it was made first.
        Assert.Equal(["tick", "first", "late", "tick", "added"], c.Ran);

        // Without a name this cancels all of the component's pending calls, the repeating "tick"
        // included, so the count stays at 5.
        c.CancelInvoke();
        Assert.False(c.IsInvoking());
        t.Host.Step(0.1f);
        Assert.Equal(5, c.Ran.Count);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        using var t = new TemporaryHost();
        var c = new SceneObject("c").AddComponent<Counter>();
        var scaledDone = false;
        var realDone = false;
        c.StartRoutine(Until(Wait.Seconds(1f), () => scaledDone = true));
        c.StartRoutine(Until(Wait.RealSeconds(1f), () => realDone = true));
        // Set after both waits have begun, so the scaled wait has to follow the scale frame by
        // frame and cannot fix its end at the start.
        t.Host.Time.TimeScale = 0.5f;
        // Eleven frames of 0.1 s make 1.1 s of real time but 0.55 s of scaled time; the ten frames
        // further down bring the scaled time to 1.05 s. The odd frame keeps rounding from deciding
        // the result.
        t.Host.RunFrames(11, 0.1f);
        Assert.True(realDone);
        Assert.False(scaledDone);
        t.Host.RunFrames(10, 0.1f);
        Assert.True(scaledDone);
    }

    private static IEnumerator Until(WaitInstruction wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void A_message_from_a_worker_arrives_on_the_main_thread_a_frame_later()
    {
        using var t = new TemporaryHost();
        var receiver = new SceneObject("EventServiceCallback").AddComponent<MessageReceiver>();
        var worker = new Thread(() => Engine.SendMessage("EventServiceCallback", "NativeNotifyCallback", "{\"a\":1}"));
        worker.Start();
        // The worker has finished before the list is checked, so an empty list means the message
        // was queued and not delivered on the worker's thread.
        worker.Join();
        Assert.Empty(receiver.Received);
        t.Host.Step();
        var (text, thread) = Assert.Single(receiver.Received);
        Assert.Equal("{\"a\":1}", text);
        Assert.Equal(t.Host.MainThreadId, thread);
    }

    private sealed class MessageReceiver : SceneComponent
    {
        public readonly List<(string?, int)> Received = new();

        /// <summary>
        /// Found by its name, though private: SendMessage gives the object's name and this method's
        /// name as strings, so renaming either side alone breaks the delivery.
        /// </summary>
        private void NativeNotifyCallback(string? json) => Received.Add((json, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public async Task An_await_resumes_on_the_main_thread_in_a_later_frame()
    {
        using var t = new TemporaryHost();
        int? resumedOn = null;
        long resumedFrame = -1;
        var started = t.Host.Time.FrameCount;

        async Task Body()
        {
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = t.Host.Time.FrameCount;
        }

        var task = Body();
        // The continuation needs frames to run on this thread. Body has returned at its first
        // await, and RunUntil steps the host until the rest has run or five seconds have passed.
        Assert.True(t.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(5)));
        // The task is already complete here, so this does not leave the main thread; it rethrows
        // an exception that Body may have ended with.
        await task;
        Assert.Equal(t.Host.MainThreadId, resumedOn);
        Assert.True(resumedFrame > started);
    }

    [Fact]
    public void Routines_wait_for_conditions_operations_and_nested_routines()
    {
        using var t = new TemporaryHost();
        var c = new SceneObject("c").AddComponent<Counter>();
        var flag = false;
        var log = new List<string>();

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }

        IEnumerator Outer()
        {
            yield return Wait.Until(() => flag);
            log.Add("flag");
            // A yielded enumerator runs as part of Outer, while the next lines start a separate
            // routine and wait on its handle. Both must finish before Outer goes on, which the log
            // shows by its order.
            yield return Inner();
            var child = c.StartRoutine(Inner());
            yield return child;
            log.Add("end");
        }

        var routine = c.StartRoutine(Outer());
        t.Host.RunFrames(3);
        Assert.Empty(log);
        flag = true;
        t.Host.RunFrames(6);
        Assert.Equal(["flag", "inner", "inner done", "inner", "inner done", "end"], log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_routine_stops_when_its_component_is_destroyed_and_an_error_ends_only_that_routine()
    {
        using var t = new TemporaryHost();
        using var capture = new CaptureSink();
        var c = new SceneObject("c").AddComponent<Counter>();
        var ticks = 0;

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        IEnumerator Failing()
        {
            // Yielding first moves the error into a frame, away from the StartRoutine call.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        c.StartRoutine(Forever());
        var failing = c.StartRoutine(Failing());
        t.Host.RunFrames(2);
        Assert.True(failing.IsDone);
        Assert.IsType<InvalidOperationException>(failing.Error);
        // One step at the start and one in each of the two frames make 3, so the other routine's
        // error cost this one no step.
        Assert.Equal(3, ticks);
        c.Owner.Destroy();
        t.Host.RunFrames(2);
        Assert.Equal(3, ticks);
    }
}
