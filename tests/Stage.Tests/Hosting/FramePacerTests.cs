/*
 * Tests how long FramePacer sleeps before a frame, first alone and then inside a host. The sleep
 * delegate given to the pacer advances a ManualClock instead of blocking, so the pacer finds the
 * time passed when it next reads the clock. The theory plays a list of frame durations against a
 * rate, and the last test takes the rate from the app.frameRate setting.
 */
using Stage;
using TestSupport;

namespace Stage.Tests.Hosting;

/// <summary>Pacing on a stepped clock: the pacer's sleep moves the clock, so every wait is exact and instant.</summary>
public sealed class FramePacerTests
{
    /// <summary>
    /// The first wait is 0 because no frame came before it. At rate 50 the period is 0.020 s: after
    /// 0.005 s of work 0.015 s are slept, after 0.030 s none, and the next wait is a full 0.015 s
    /// again, so lost time is not caught up.
    /// </summary>
    public static TheoryData<string, int, double[], double[]> Schedules() => new()
    {
        // name, rate, seconds each frame's work takes, seconds slept before each frame
        { "quick frames wait out their period", 50, [0.005, 0.005, 0.005], [0, 0.015, 0.015] },
        { "a frame over its period is followed at once and the schedule restarts", 50, [0.005, 0.030, 0.005], [0, 0.015, 0, 0.015] },
        { "a frame that takes exactly its period waits nothing", 25, [0.040, 0.010], [0, 0, 0.030] },
        { "rate 0 never waits", 0, [0.001, 0.001], [0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void The_pacer_sleeps_until_a_period_has_passed_since_the_last_frame_began(string name, int rate, double[] work, double[] expected)
    {
        ManualClock clock = new(0);
        List<double> slept = new();
        double sleptNow = 0;
        FramePacer pacer = new(rate, wait =>
        {
            sleptNow += wait.TotalSeconds;
            clock.Advance(wait.TotalSeconds);
        });

        for (int frame = 0; frame < expected.Length; frame++)
        {
            sleptNow = 0;
            pacer.WaitForNextFrame(clock);
            slept.Add(sleptNow);
            // Some rows expect a wait after their last piece of work, so expected can be longer
            // than work.
            if (frame < work.Length)
            {
                clock.Advance(work[frame]);
            }
        }

        Assert.True(expected.Zip(slept).All(p => Math.Abs(p.First - p.Second) < 1e-9), $"{name}: slept {string.Join(", ", slept)}");
    }

    [Fact]
    public void A_host_paces_its_frames_to_the_frame_rate_setting_and_measures_them_on_its_own_clock()
    {
        ManualClock clock = new(0.002);
        List<double> slept = new();
        FramePacer pacer = new(sleep: wait =>
        {
            slept.Add(wait.TotalSeconds);
            clock.Advance(wait.TotalSeconds);
        });
        using TemporaryHost temporary = new(o =>
        {
            o.Clock = clock;
            o.Pacer = pacer;
            o.SettingsValues["app.frameRate"] = "100";
        });
        FrameHost host = temporary.Host;

        host.RunFrames(3);

        // The pacer was made without a rate, so 100 can only have come from the setting.
        Assert.Equal(100, pacer.TargetFrameRate);
        Assert.Same(pacer, host.Pacer);
        // Each stepped frame is 2 ms long, so 8 ms are slept before the second and the third.
        Assert.Equal(2, slept.Count);
        Assert.All(slept, s => Assert.Equal(0.008, s, 9));
        // The 8 ms slept do not count towards the frame's delta, which stays at the clock's 2 ms
        // step.
        Assert.Equal(0.002f, host.Time.UnscaledDeltaTime, 6);
    }
}
