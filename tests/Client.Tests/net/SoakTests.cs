/*
 * Runs one echo connection for a set time while its server side is aborted at random moments, and
 * checks that each numbered frame comes back exactly once. A single loop plays all the parts: it
 * sends a 4-byte counter, drains the client's messages and aborts the server's connections when
 * the next reset is due. The counts it keeps decide when the loop may stop and are then compared
 * by the closing assertions.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using QV.UNet;

namespace Client.Tests.Net;

public sealed class SoakTests
{
    /// <summary>Seconds of soak; QV_NET_SOAK_SECONDS=600 gives the long run.</summary>
    private static double Seconds =>
        double.TryParse(Environment.GetEnvironmentVariable("QV_NET_SOAK_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 8;

    [Fact]
    public async Task Echo_under_random_resets_loses_and_repeats_nothing()
    {
        await using var net = new NetHarness();
        net.ConnectAndWait(NetHarness.Config("soak", c =>
        {
            c.ReconnectBaseInterval = 0.05f;
            c.ReconnectTimeoutTime = 3;
            c.HeartBeatInterval = 3600;
        }));
        // The fixed seed repeats the same series of gaps on each run, though the moment a reset
        // lands still depends on the clock.
        var random = new Random(42);
        var received = new HashSet<int>();
        int sent = 0, duplicates = 0, resets = 0, reconnecting = 0, connected = 0;
        var clock = Stopwatch.StartNew();
        // NextDouble is below 1, so a gap lasts from 0.3 s to just under 0.9 s. A soak shorter
        // than the first gap would have no reset and fail the check on resets at the end.
        double nextReset = 0.3 + random.NextDouble() * 0.6;
        var until = TimeSpan.FromSeconds(Seconds);
        var drainBound = until + NetHarness.Bound;

        // After the soak, until every frame is back and a reconnect still under way has returned.
        while (clock.Elapsed < until || received.Count < sent || reconnecting != connected)
        {
            // Without this bound a lost frame or a stuck reconnect would keep the loop running for
            // ever; here it fails with the counts so far.
            Assert.True(clock.Elapsed < drainBound, $"sent {sent}, received {received.Count}, resets {resets}");
            var status = net.Service.GetConnectStatus("soak");
            Assert.NotEqual(UNetConnectStatus.Disconnected, status);
            // Keep fewer frames in flight than the resend cache holds, so every loss can be bridged.
            if (clock.Elapsed < until && sent - received.Count < 10)
            {
                var payload = new byte[4];
                // The increment comes first, so the numbers start at 1 and match the range
                // compared at the end.
                BinaryPrimitives.WriteInt32BigEndian(payload, ++sent);
                net.Service.Send("soak", 5, 1, payload);
            }
            while (net.Service.ReadMessageAsync("soak") is { } message)
            {
                if (message.MessageType == UNetIncomingMessageType.Data && message.Group == 5)
                {
                    if (!received.Add(BinaryPrimitives.ReadInt32BigEndian(message.Data))) duplicates++;
                }
                else if (message.MessageType == UNetIncomingMessageType.StatusChange)
                {
                    if (message.ConnectStatus == UNetConnectStatus.Reconnecting) reconnecting++;
                    else if (message.ConnectStatus == UNetConnectStatus.Connected) connected++;
                    else Assert.Fail("status " + message.ConnectStatus);
                }
                else if (message.MessageType == UNetIncomingMessageType.ErrorMessage)
                {
                    Assert.Fail($"error {message.ErrorCode} {message.ErrorMsg}");
                }
                net.Service.RecycleMessage("soak", message);
            }
            if (clock.Elapsed.TotalSeconds > nextReset && clock.Elapsed < until && status == UNetConnectStatus.Connected)
            {
                foreach (var connection in net.Server.Connections.Where(c => c.KeyExchanged)) connection.Abort();
                resets++;
                nextReset = clock.Elapsed.TotalSeconds + 0.3 + random.NextDouble() * 0.6;
            }
            Thread.Sleep(1);
        }

        Assert.Equal(0, duplicates);
        // Sorting first means this finds missing and foreign numbers but does not check the order
        // of arrival.
        Assert.Equal(Enumerable.Range(1, sent), received.Order());
        Assert.True(resets > 0);
        // Each reset shows one reconnect and one return, except that an abort landing while the previous one's
        // reconnect is still settling is bridged by that same reconnect.
        Assert.InRange(reconnecting, 1, resets);
        Assert.Equal(reconnecting, connected);
    }
}
