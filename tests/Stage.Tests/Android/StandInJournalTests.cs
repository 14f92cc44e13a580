/*
 * Checks the journal and the native classes of the static AndroidBridge, which works for the
 * current host of the calling thread. The field test therefore has to exist before any bridge
 * call, although the test methods never mention it. One test overfills the journal; the other runs
 * a second host on its own thread and compares the two.
 */
using Stage;

namespace Stage.Tests.Android;

/// <summary>The bridge stand-in: one per host, and a journal that keeps only the newest calls.</summary>
public sealed class StandInJournalTests : IDisposable
{
    private const int Calls = 100_000;
    private readonly TemporaryHost test = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void A_hundred_thousand_calls_leave_the_newest_ones_in_a_bounded_journal()
    {
        for (int i = 0; i < Calls; i++)
        {
            AndroidBridge.CallStatic(AndroidBridge.DownloadManagerClass, "showProgress", i);
        }

        BridgeCall[] bridge = AndroidBridge.Journal.ToArray();
        Assert.Equal(AndroidBridge.DefaultJournalCapacity, bridge.Length);
        Assert.Equal(Calls, AndroidBridge.JournalTotal);
        // Each call carries its index as argument, so the oldest entry kept must be the total
        // minus the number kept.
        Assert.Equal(Calls - bridge.Length, (int)bridge[0].Args[0]!);
        Assert.Equal(Calls - 1, (int)bridge[^1].Args[0]!);
        // Neighbours must differ by exactly 1, which rules out gaps and wrong order within the
        // kept calls.
        Assert.True(bridge.Zip(bridge.Skip(1)).All(p => (int)p.Second.Args[0]! == (int)p.First.Args[0]! + 1));

        AndroidBridge.ClearJournal();
        Assert.Empty(AndroidBridge.Journal);
        AndroidBridge.CallStatic(AndroidBridge.DownloadManagerClass, "showSuccess");
        Assert.Equal("showSuccess", Assert.Single(AndroidBridge.Journal).Method);
    }

    [Fact]
    public void A_native_class_replaced_in_one_host_is_untouched_in_another()
    {
        AndroidBridge.Register(new NativeClass(AndroidBridge.DownloadManagerClass).On("startDownload", _ => "replaced"));
        AndroidBridge.CallStatic(AndroidBridge.DownloadManagerClass, "startDownload");

        (object? Started, int Journal) other = default;
        // The second host gets its own thread so that it does not replace this thread's current
        // host.
        Thread thread = new(() =>
        {
            using TemporaryHost second = new();
            other = (AndroidBridge.CallStatic(AndroidBridge.DownloadManagerClass, "startDownload"), AndroidBridge.Journal.Count);
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));

        // Null shows that the replacement did not reach the second host, and the count of 1 that
        // its journal holds only its own call.
        Assert.Equal(((object?)null, 1), other);
        Assert.Equal("replaced", AndroidBridge.CallStatic(AndroidBridge.DownloadManagerClass, "startDownload"));
        Assert.Equal(2, AndroidBridge.Journal.Count);
    }
}
