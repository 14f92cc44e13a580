/*
 * Puts a settable time provider into a temporary host and checks that the client's wire seconds
 * and its time-out seconds both move with it, so 90 seconds pass without any waiting.
 */
using QV.UNet;

namespace Client.Tests.Net;

/// <summary>The network client's clock reads the host's time provider, so a host's time is the client's.</summary>
public sealed class ClockTests
{
    private sealed class SetTime(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;

        /// <summary>
        /// Timestamp and frequency both count in ticks, so moving Now by 90 s also moves
        /// elapsed-time readings by exactly 90 s.
        /// </summary>
        public override long GetTimestamp() => Now.UtcTicks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    }

    [Fact]
    public void Wire_seconds_and_time_out_seconds_follow_the_host_s_time()
    {
        var time = new SetTime(new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero));
        using var test = new TemporaryHost(o => o.TimeProvider = time);
        Assert.Equal(time.Now.ToUnixTimeSeconds(), UNetTime.ClientNowSeconds());
        double before = UNetTime.Now;
        time.Now += TimeSpan.FromSeconds(90);
        Assert.Equal(90, UNetTime.Now - before, 6);
        Assert.Equal(time.Now.ToUnixTimeSeconds(), UNetTime.ClientNowSeconds());
    }
}
