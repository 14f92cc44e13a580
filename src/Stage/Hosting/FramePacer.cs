namespace Stage;

/// <summary>
/// Holds frames to a target rate by sleeping before each one until a frame period has passed since the
/// previous frame began, as measured on the host's clock. A frame that ran over its period is followed
/// at once, and the schedule starts again from then (no burst of frames to catch up).
/// </summary>
public sealed class FramePacer
{
    private readonly Action<TimeSpan> sleep;
    private double lastStart = double.NegativeInfinity;

    /// <param name="targetFrameRate">Frames per second; 0 runs as fast as possible.</param>
    /// <param name="sleep">Waits about the given time; the clock must move meanwhile (default: the thread sleeps, then spins the last moment).</param>
    public FramePacer(int targetFrameRate = 60, Action<TimeSpan>? sleep = null)
    {
        TargetFrameRate = targetFrameRate;
        this.sleep = sleep ?? SleepThread;
    }

    public int TargetFrameRate { get; set; }

    /// <summary>Waits until the next frame is due on <paramref name="clock"/>, then marks its start.</summary>
    public void WaitForNextFrame(IFrameClock clock)
    {
        if (TargetFrameRate > 0)
        {
            var due = lastStart + 1.0 / TargetFrameRate;
            double wait;
            while ((wait = due - clock.Now) > 0) sleep(TimeSpan.FromSeconds(wait));
        }
        lastStart = clock.Now;
    }

    // The scheduler wakes up late by up to a millisecond or so: sleep short of the mark, spin the rest.
    private static void SleepThread(TimeSpan wait)
    {
        if (wait > TimeSpan.FromMilliseconds(2)) Thread.Sleep(wait - TimeSpan.FromMilliseconds(1));
        else Thread.SpinWait(64);
    }
}
