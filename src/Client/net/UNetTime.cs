using System.Diagnostics;

namespace QV.UNet;

/// <summary>The network client's clock: monotonic seconds for time-outs, Unix seconds for the wire.</summary>
public static class UNetTime
{
    private static readonly long epoch = DateTime.UnixEpoch.Ticks;
    private static readonly long timeInitialized = Stopwatch.GetTimestamp();
    private static readonly double InvFreq = 1.0 / Stopwatch.Frequency;

    public static double Now => (Stopwatch.GetTimestamp() - timeInitialized) * InvFreq;

    public static long ClientNowSeconds() => (DateTime.UtcNow.Ticks - epoch) / TimeSpan.TicksPerSecond;
}
