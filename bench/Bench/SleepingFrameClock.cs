using System.Diagnostics;
using Stage;

namespace Bench;

/// <summary>
/// Wall-time frames at a fixed rate whose main thread sleeps until the next frame is due, as a window
/// blocked on the display's refresh does: the frame loop costs no CPU beyond the frame's own work.
/// </summary>
internal sealed class SleepingFrameClock(int framesPerSecond) : IFrameClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double lastFrame;

    public double Now => watch.Elapsed.TotalSeconds;

    public double NextFrame(double? requested)
    {
        double wait = lastFrame + 1.0 / framesPerSecond - Now;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }

        double now = Now;
        double length = now - lastFrame;
        lastFrame = now;
        return length;
    }
}
