using System.Diagnostics;

namespace Stage;

/// <summary>The host's time source: what "now" is and how long each frame is. Pacing is not its business.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Begins the next frame and returns its length in seconds (on a stepped clock, <paramref name="requested"/> if given).</summary>
    double NextFrame(double? requested);
}

/// <summary>
/// A clock that only moves when a frame is stepped: tests decide every frame's length, and
/// real-time waits run on the same time line.
/// </summary>
internal sealed class ManualClock : IFrameClock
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

/// <summary>
/// Wall time on the monotonic counter: each frame is as long as the time since the last one. It never
/// waits; a <see cref="FramePacer"/> does that.
/// </summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double lastFrame;

    public double Now => watch.Elapsed.TotalSeconds;

    public double NextFrame(double? requested)
    {
        var now = Now;
        var length = now - lastFrame;
        lastFrame = now;
        // A long stall (debugger, suspended process) must not become one giant frame.
        return Math.Min(length, 1.0 / 3);
    }
}
