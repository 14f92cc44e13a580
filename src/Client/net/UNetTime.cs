using Stage;

namespace QV.UNet;

/// <summary>
/// The network client's clock, read from the host's time provider: monotonic seconds for time-outs (only
/// differences mean anything), Unix seconds for the wire.
/// </summary>
public static class UNetTime
{
    public static double Now => Engine.TimeProvider.GetElapsedTime(0).TotalSeconds;

    public static long ClientNowSeconds() => Engine.TimeProvider.GetUtcNow().ToUnixTimeSeconds();
}
