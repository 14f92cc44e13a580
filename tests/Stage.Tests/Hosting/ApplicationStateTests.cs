/*
 * Records the order in which components hear of pause, focus and updates, and compares it with
 * exact sequences. HostWith builds a headless host whose listeners write to one shared list, each
 * entry with name and frame number. The three tests drive the state by different routes: scripted
 * input, a state source set on the host, and the Suspended flag.
 */
namespace Stage.Tests.Hosting;

/// <summary>Focus and pause reach the components once per change, at the start of the frame, in the engine's order.</summary>
public class ApplicationStateTests
{
    private sealed class Listener : SceneComponent, IApplicationPauseHandler, IApplicationFocusHandler
    {
        public List<string> Events { get; set; } = [];

        public bool ThrowOnPause { get; set; }

        public void OnApplicationPause(bool pause)
        {
            // Recorded before the throw, so a failing listener still appears in the list.
            Events.Add($"{Name} pause {pause} {Host.Time.FrameCount}");
            if (ThrowOnPause) throw new InvalidOperationException("boom");
        }

        public void OnApplicationFocus(bool focus) => Events.Add($"{Name} focus {focus} {Host.Time.FrameCount}");

        protected override void Update() => Events.Add($"{Name} update {Host.Time.FrameCount}");
    }

    private sealed class FixedState : IApplicationStateSource
    {
        public bool IsFocused { get; set; } = true;

        public bool IsPaused { get; set; }
    }

    /// <summary>
    /// The caller disposes the host. Objects are created in the order of the names, and the tests
    /// expect calls in that order.
    /// </summary>
    private static (FrameHost Host, List<string> Events) HostWith(params string[] names)
    {
        var host = FrameHost.CreateHeadless();
        var events = new List<string>();
        foreach (var name in names) new SceneObject(host, name).AddComponent<Listener>().Events = events;
        return (host, events);
    }

    [Fact]
    public void A_scripted_pause_and_resume_reach_every_listener_once_each_before_the_frames_updates()
    {
        var (host, events) = HostWith("a", "b");
        using var _ = host;
        // One frame for each step or waited frame: the pause falls in frame 2, the resume in frame
        // 5, and the last wait fills 6 and 7.
        host.InputSource = new ScriptedInput().Wait().Pause().Wait(2).Resume().Wait(2);
        host.RunFrames(7);

        // Focus goes before the pause and returns after it ends. Each message reaches both
        // listeners before the next one starts, and updates go on while paused.
        Assert.Equal(
        [
            "a update 1", "b update 1",
            "a focus False 2", "b focus False 2", "a pause True 2", "b pause True 2", "a update 2", "b update 2",
            "a update 3", "b update 3", "a update 4", "b update 4",
            "a pause False 5", "b pause False 5", "a focus True 5", "b focus True 5", "a update 5", "b update 5",
            "a update 6", "b update 6", "a update 7", "b update 7",
        ], events);
        Assert.False(host.IsPaused);
        Assert.True(host.IsFocused);
    }

    [Fact]
    public void Focus_alone_is_told_without_a_pause_and_a_state_source_of_its_own_wins_over_the_input()
    {
        var (host, events) = HostWith("a");
        using var _ = host;
        var state = new FixedState { IsFocused = false };
        host.InputSource = new ScriptedInput().Pause();
        // From here this source decides, so the scripted pause is not told. Frame 2 brings only an
        // update, as nothing has changed since frame 1.
        host.ApplicationStateSource = state;
        host.RunFrames(2);
        state.IsFocused = true;
        host.RunFrames(1);

        Assert.Equal(["a focus False 1", "a update 1", "a update 2", "a focus True 3", "a update 3"], events);
        Assert.False(host.IsPaused);
    }

    [Fact]
    public void A_suspension_from_another_thread_pauses_at_the_next_frame_and_a_failing_listener_does_not_stop_the_others()
    {
        var (host, events) = HostWith("a", "b");
        using var _ = host;
        host.Scenes.FindObject("a")!.GetComponent<Listener>()!.ThrowOnPause = true;
        // A disabled listener must hear neither pause nor updates.
        new SceneObject(host, "off").AddComponent<Listener>().Enabled = false;
        var told = new List<bool>();
        host.ApplicationPaused += told.Add;

        var signal = new Thread(() => host.Suspended = true);
        signal.Start();
        // Waiting for the thread ensures the flag is set before frame 1, which fixes the expected
        // frame numbers.
        signal.Join();
        host.RunFrames(2);
        host.Suspended = false;
        host.RunFrames(1);

        Assert.Equal(
        [
            "a pause True 1", "b pause True 1", "a update 1", "b update 1",
            "a update 2", "b update 2",
            "a pause False 3", "b pause False 3", "a update 3", "b update 3",
        ], events.Where(e => !e.StartsWith("off", StringComparison.Ordinal)));
        Assert.DoesNotContain(events, e => e.StartsWith("off", StringComparison.Ordinal));
        // The host's own event comes once per change, even though a listener throws each time;
        // suspending leaves focus alone, so no focus entry is expected above.
        Assert.Equal([true, false], told);
    }
}
