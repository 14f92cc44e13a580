using System.Diagnostics;

namespace Stage;

/// <summary>Decides how long each frame is and what "now" is for the host.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Waits as the clock wants before the next frame and returns that frame's length in seconds.</summary>
    double NextFrame(double? requested);
}

/// <summary>
/// A clock that only moves when a frame is stepped: tests decide every frame's length, and
/// real-time waits run on the same time line.
/// </summary>
public sealed class ManualClock : IFrameClock
{
    private double now;

    public ManualClock(double frameSeconds = 1.0 / 60) => FrameSeconds = frameSeconds;

    public double FrameSeconds { get; set; }

    public double Now => Volatile.Read(ref now);

    public double NextFrame(double? requested)
    {
        var length = requested ?? FrameSeconds;
        Volatile.Write(ref now, now + length);
        return length;
    }

    /// <summary>Moves time on without a frame (a stall of the main thread).</summary>
    public void Advance(double seconds) => Volatile.Write(ref now, now + seconds);
}

/// <summary>Wall-time frames on the monotonic counter, paced to a target frame rate (0: as fast as possible).</summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double lastFrame;

    public RealClock(int targetFrameRate = 60) => TargetFrameRate = targetFrameRate;

    public int TargetFrameRate { get; set; }

    public double Now => watch.Elapsed.TotalSeconds;

    public double NextFrame(double? requested)
    {
        if (TargetFrameRate > 0)
        {
            var due = lastFrame + 1.0 / TargetFrameRate;
            var wait = due - Now;
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
            while (Now < due) Thread.SpinWait(64);
        }
        var now = Now;
        var length = now - lastFrame;
        lastFrame = now;
        // A long stall (debugger, suspended process) must not become one giant frame.
        return Math.Min(length, 1.0 / 3);
    }
}
