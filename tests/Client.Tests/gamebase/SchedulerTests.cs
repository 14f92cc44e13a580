/*
 * Tests the scheduler component ZNTime by stepping a headless host frame by frame and counting
 * which callbacks ran. Each test gets a fresh host and scheduler from the constructor, registers
 * interval schedules or one-frame delays, then moves time with Host.Step or Host.RunFrames, so no
 * real clock is involved. A new schedule waits through the first pass and begins to accumulate
 * time in the following one, and many of the expected counts are therefore one less than the
 * frames run. The cancelling tests depend on that order too, as they clear schedules before,
 * between and during passes.
 */
using Stage;
using ZN.Base;

namespace Client.Tests.GameBase;

public sealed class SchedulerTests : IDisposable
{
    private readonly TemporaryHost rig = new();
    private readonly ZNTime time;

    public SchedulerTests()
    {
        // The component lives on rig.Host, so the field initialiser for rig has to run first;
        // disposing the rig ends the host with it.
        time = new SceneObject(rig.Host, "ZNTime").AddComponent<ZNTime>();
    }

    private FrameHost Host => rig.Host;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Returns the numbers of the passes in which the arranged callback added to the list. The
    /// callback gets the pass through a function because the loop variable is captured: it is 0
    /// while arranging and holds the running pass, from 1 up, when a callback asks during Step.
    /// </summary>
    private List<int> FiringPasses(int passes, Action<List<int>, Func<int>> arrange)
    {
        var fired = new List<int>();
        int pass = 0;
        arrange(fired, () => pass);
        for (pass = 1; pass <= passes; pass++) Host.Step(0.25f);
        return fired;
    }

    [Fact]
    public void The_component_publishes_itself_per_host_and_survives_scene_loads()
    {
        Assert.Same(time, ZNTime.Instance);
        Assert.True(time.Owner.KeptAcrossScenes);
        var second = new SceneObject(Host, "Later").AddComponent<ZNTime>();
        Assert.Same(second, ZNTime.Instance);
        using var other = new TemporaryHost();
        // Instance follows the host this thread currently runs. Creating another host makes that
        // one current, and it has no scheduler yet, hence null although the first host is still
        // alive.
        Assert.Null(ZNTime.Instance);
    }

    [Fact]
    public void A_repeating_schedule_fires_every_fourth_pass_of_quarter_seconds_after_it_became_active()
    {
        // Becomes active at the end of pass 1, accumulates from pass 2: fires in passes 5, 9, 13.
        var fired = FiringPasses(13, (f, pass) => time.CreateSchedule(() => f.Add(pass()), 1f, true));
        Assert.Equal([5, 9, 13], fired);
    }

    [Fact]
    public void A_one_shot_fires_once_and_its_record_is_reused()
    {
        int calls = 0;
        int first = time.CreateSchedule(() => calls++, 0f, false);
        Host.RunFrames(5, 0.25f);
        Assert.Equal(1, calls);
        Assert.Equal(0, time.ActiveCount);
        Assert.Equal(1, time.CachedCount);

        int second = time.CreateSchedule(() => { }, 1f, true);
        // The record comes out of the cache, but the id is a new one. An id kept from the finished
        // schedule therefore does not match the schedule that now uses its record.
        Assert.Equal(first + 1, second);
        Assert.Equal(0, time.CachedCount);
    }

    [Fact]
    public void A_long_frame_carries_its_remainder_into_the_following_passes()
    {
        int calls = 0;
        time.CreateSchedule(() => calls++, 1f, true);
        Host.Step(0.01f);
        // A schedule fires at most once per pass and subtracts its interval. The 3.5 seconds give
        // one call and leave 2.5; the two empty steps fire on 2.5 and 1.5, and the last finds 0.5,
        // which is too little.
        Host.Step(3.5f);
        Assert.Equal(1, calls);
        Host.Step(0f);
        Host.Step(0f);
        Assert.Equal(3, calls);
        Host.Step(0f);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Time_scale_zero_holds_positive_intervals_but_not_zero_ones_nor_delayed_callbacks()
    {
        int slow = 0, every = 0, delayed = 0;
        time.CreateSchedule(() => slow++, 0.1f, true);
        time.CreateSchedule(() => every++, 0f, true);
        Host.Time.TimeScale = 0f;
        time.AddDelayOneFrame(() => delayed++);
        // The first of the five frames activates the schedules, so the zero interval fires in the
        // other four. The positive one accumulates 0 per frame and stays below 0.1.
        Host.RunFrames(5, 1f);
        Assert.Equal(0, slow);
        Assert.Equal(4, every);
        Assert.Equal(1, delayed);
    }

    [Fact]
    public void A_pending_schedule_that_is_cancelled_never_fires()
    {
        int calls = 0;
        int id = time.CreateSchedule(() => calls++, 0f, true);
        time.UnSchedule(id);
        Host.RunFrames(4, 0.25f);
        Assert.Equal(0, calls);
        Assert.Equal(0, time.ActiveCount);
    }

    [Fact]
    public void An_active_schedule_cancelled_by_its_own_callback_fires_no_more()
    {
        int calls = 0;
        int id = 0;
        // The lambda captures the variable, not its value, so id has to be declared beforehand and
        // already holds the real id when the callback runs in a later frame.
        id = time.CreateSchedule(() => { calls++; time.UnSchedule(id); }, 0f, true);
        Host.RunFrames(5, 0.25f);
        Assert.Equal(1, calls);
        Assert.Equal(0, time.ActiveCount);
        Assert.Equal(1, time.CachedCount);
    }

    [Fact]
    public void Delayed_callbacks_run_in_the_next_frame_whether_added_before_after_or_inside_an_update()
    {
        var ran = new List<(string Name, long Frame)>();
        long Frame() => Host.Time.FrameCount;
        var before = new SceneObject(Host, "Before");
        // The scheduler from the constructor would update ahead of the Adder. Destroying it and
        // adding a new one after "Before" puts the Adder's update first within each frame, which
        // the "before" case needs.
        time.Owner.Destroy();
        // An updater ahead of the scheduler adds in its own frame before the scheduler's update.
        before.AddComponent<Adder>().Add = () =>
        {
            if (Frame() == 2) ZNTime.Instance!.AddDelayOneFrame(() => ran.Add(("before", Frame())));
        };
        var scheduler = new SceneObject(Host, "ZNTime").AddComponent<ZNTime>();
        Host.Step(0.1f);
        Host.Step(0.1f);
        // Frame 2 is over: this counts as after its update.
        scheduler.AddDelayOneFrame(() =>
        {
            ran.Add(("after", Frame()));
            scheduler.AddDelayOneFrame(() => ran.Add(("nested", Frame())));
        });
        Host.RunFrames(3, 0.1f);

        Assert.Equal([("before", 3L), ("after", 3L), ("nested", 4L)], ran);
    }

    [Fact]
    public void Cancelling_everything_restarts_the_ids_and_later_delays_still_run()
    {
        int fired = 0, delayed = 0;
        time.CreateSchedule(() => fired++, 0f, true);
        time.CreateSchedule(() => fired++, 0f, true);
        time.AddDelayOneFrame(() => delayed++);
        Host.Step(0.1f);
        time.UnScheduleAll();
        Assert.Equal(1, time.CreateSchedule(null, 0f, false));
        time.AddDelayOneFrame(() => delayed += 10);
        Host.RunFrames(3, 0.1f);
        Assert.Equal(0, fired);
        // A total of 10 and not 11 shows that the delay queued before the clearing was dropped,
        // while the one queued afterwards ran.
        Assert.Equal(10, delayed);
        Assert.Equal(0, time.ActiveCount);
    }

    [Fact]
    public void Cancelling_everything_inside_a_schedule_ends_the_pass_and_keeps_what_it_created_after()
    {
        int others = 0, late = 0;
        time.CreateSchedule(() =>
        {
            time.UnScheduleAll();
            time.CreateSchedule(() => late++, 0f, true);
        }, 0f, false);
        // These five are created after the clearing schedule and come later in the same pass, so a
        // count of 0 shows that the pass stopped there. The schedule made inside the callback
        // becomes active at the end of that pass and fires in the third step.
        for (int i = 0; i < 5; i++) time.CreateSchedule(() => others++, 0f, true);
        Host.Step(0.1f);
        Host.Step(0.1f);
        Assert.Equal(0, others);
        Assert.Equal(1, time.ActiveCount);
        Host.Step(0.1f);
        Assert.Equal(1, late);
    }

    [Fact]
    public void Cancelling_everything_inside_a_delayed_callback_drops_the_rest_of_that_run()
    {
        var ran = new List<string>();
        Host.Step(0.1f);
        time.AddDelayOneFrame(() =>
        {
            ran.Add("first");
            time.UnScheduleAll();
            time.AddDelayOneFrame(() => ran.Add("added after the clearing"));
        });
        time.AddDelayOneFrame(() => ran.Add("dropped"));
        Host.Step(0.1f);
        Assert.Equal(["first"], ran);
        Host.Step(0.1f);
        Assert.Equal(["first", "added after the clearing"], ran);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_its_schedule_still_rearms()
    {
        using var log = new CaptureSink();
        int calls = 0, delayed = 0;
        time.CreateSchedule(() => { calls++; throw new InvalidOperationException("boom"); }, 0f, true);
        time.AddDelayOneFrame(() => throw new InvalidOperationException("boom"));
        time.AddDelayOneFrame(() => delayed++);
        Host.RunFrames(4, 0.1f);
        Assert.Equal(3, calls);
        Assert.Equal(1, delayed);
        // Three firings in four frames, since the first frame activates the schedule, plus the one
        // throwing delay make four logged exceptions.
        Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Exception));
    }

    [Fact]
    public void A_schedule_without_callback_is_removed_without_error()
    {
        using var log = new CaptureSink();
        time.CreateSchedule(null, 0f, false);
        time.AddDelayOneFrame(null);
        Host.RunFrames(3, 0.1f);
        Assert.Equal(0, time.ActiveCount);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_steady_pass_over_many_schedules_allocates_nothing()
    {
        int calls = 0;
        for (int i = 0; i < 2000; i++) time.CreateSchedule(() => calls++, i % 3 * 0.1f, true);
        // Warm-up: the schedules become active and fire before anything is measured. Intervals are
        // 0, 0.1 and 0.2 seconds; the 667 with interval 0 fire in 102 of the 103 frames, 68,034
        // calls, so the check against 20,000 proves that the windows did real work.
        Host.RunFrames(3, 0.1f);

        // The runtime's own one-off work (a method compiled again once it runs hot) is charged to the
        // thread that ran into it, in whichever window that fell; a steady pass's cost is in every window.
        long least = long.MaxValue;
        for (int window = 0; window < 5; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.RunFrames(20, 0.1f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(calls > 20_000, calls.ToString());
        Assert.Equal(0, least);
    }

    private sealed class Adder : SceneComponent
    {
        public Action? Add;

        protected override void Update() => Add?.Invoke();
    }
}
