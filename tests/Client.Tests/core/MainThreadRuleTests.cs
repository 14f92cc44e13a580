/*
 * Checks that a set of framework, download and network calls throw when they run on a thread pool
 * thread. The Entries table pairs a call's name with a delegate that makes it, and Calls feeds the
 * names to the theory, which looks the delegate up again. xunit builds the class anew for each
 * case, so a case gets its own TemporaryHost and disposes it afterwards.
 */
using System.Net;
using QV.UNet;
using QVFramework;
using QVFramework.Download;

namespace Client.Tests.Core;

/// <summary>The facade entries that belong to the main thread refuse any other thread, naming the call.</summary>
public sealed class MainThreadRuleTests : IDisposable
{
    private readonly TemporaryHost test = new();

    public void Dispose() => test.Dispose();

    /// <summary>
    /// The name is both the lookup key and the start of the expected message, so it must be unique
    /// and match the text the call reports.
    /// </summary>
    private static readonly (string Call, Action<GameFramework> Act)[] Entries =
    [
        ("GameFramework.GetModule", f => f.GetModule<DownloaderComponent>()),
        ("GameFramework.Release", f => f.Release<DownloaderComponent>()),
        ("UDownload.Setup", _ => UDownload.Setup("rw", "ro", "root", null)),
        ("UDownload.InitDownload", _ => UDownload.InitDownload(new QV.UNet.Utility.UNetUtility.RspVsn(), "game", 4, null)),
        ("UDownload.StartDownload", _ => UDownload.StartDownload(false)),
        ("UDownload.GetDetailInfo", _ => UDownload.GetDetailInfo()),
        ("UDownload.Shutdown", _ => UDownload.Shutdown()),
        ("ApkDownload.StartUpdateApk", _ => ApkDownload.StartUpdateApk(new QV.UNet.Utility.UNetUtility.RspVsn(), "game", null, 4)),
        ("ApkDownload.RetryDownload", _ => ApkDownload.RetryDownload()),
        ("UNetClient.SetupService", _ => UNetClient.Instance.SetupService(new UNetConfiguration())),
        ("UNetClient.Connect", _ => UNetClient.Instance.Connect(new UNetConnectConfiguration(UNetServiceType.TCPService, "x"), IPAddress.Loopback, 1)),
        ("UNetClient.Close", _ => UNetClient.Instance.Close("x")),
    ];

    public static TheoryData<string> Calls => new(Entries.Select(e => e.Call));

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_pool_thread_is_refused_with_the_call_s_name(string call)
    {
        var act = Entries.Single(e => e.Call == call).Act;
        // Read here, before the work is queued, so the pool thread touches only the call under
        // test.
        GameFramework framework = GameFramework.Instance!;

        // Queued from the host's code, so the pool thread works for this host: only the thread is wrong.
        Exception? error = null;
        int worker = 0;
        using (var done = new ManualResetEventSlim())
        {
            ThreadPool.QueueUserWorkItem(_ =>
            {
                worker = Environment.CurrentManagedThreadId;
                // Record.Exception catches the refusal; uncaught on a pool thread it would end the
                // process, and done would not be set.
                error = Record.Exception(() => act(framework));
                done.Set();
            });
            // The wait also makes the pool thread's writes to worker and error visible here.
            Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        }

        var refused = Assert.IsType<InvalidOperationException>(error);
        Assert.Equal($"{call} must be called on a host's main thread (thread {test.Host.MainThreadId}), not on thread {worker}", refused.Message);
    }
}
