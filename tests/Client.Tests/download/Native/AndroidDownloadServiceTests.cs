/*
 * Checks which calls AndroidDownloadService passes to the Android bridge, read back from
 * AndroidBridge.Journal after each scenario. The constructor registers the native classes and
 * empties the journal, so a test sees just what its own service did. The service is made with the
 * id of the test's thread; RunOnWorker then calls it from another thread, where the bridge has to
 * be attached and detached around a call. Calls() turns the journal into short strings when the
 * order of calls is what matters.
 */
using Stage;
using TestSupport;
using QVFramework.Download;

namespace Client.Tests.Download;

public sealed class AndroidDownloadServiceTests : IDisposable
{
    private const string Class = AndroidDownloadService.ServiceClassName;

    // The bridge's classes and journal and the force-disable switch are the host's.
    private readonly TemporaryHost test = new();
    private readonly CaptureSink engineLog = new();

    /// <summary>
    /// Field initialisers run before this body, so the temporary host already exists when the
    /// classes register and the journal is cleared.
    /// </summary>
    public AndroidDownloadServiceTests()
    {
        AndroidBridge.RegisterDefaults();
        AndroidBridge.ClearJournal();
    }

    public void Dispose()
    {
        engineLog.Dispose();
        test.Dispose();
    }

    [Fact]
    public void Progress_lines_go_out_only_while_the_notification_runs()
    {
        // The cast also checks the factory: another kind of service from Create would fail the
        // test here.
        using var service = (AndroidDownloadService)NativeDownloadService.Create(Environment.CurrentManagedThreadId);
        service.SendShowMessageMainThread(1, 10, 5);
        service.StartDownload();
        service.SendShowMessageMainThread(2, 10, 5);
        service.ShowSuccess();
        service.SendShowMessageMainThread(3, 10, 5);
        service.StartDownload();
        service.ShowFailed();

        Assert.Equal(
            ["startDownload", "sendShowMessage 2,10,5", "stopDownload", "showSuccess", "startDownload", "stopDownload", "showFailed"],
            Calls());
    }

    [Fact]
    public void With_force_disable_nothing_reaches_the_native_side()
    {
        AndroidDownloadService.ForceDisable = true;
        // The block ends before the assert, so the journal must also stay empty through the
        // service's Dispose.
        using (var service = new AndroidDownloadService(Environment.CurrentManagedThreadId))
        {
            service.StartDownload();
            service.SendShowMessage(1, 2, 3);
            service.SendShowMessageMainThread(1, 2, 3);
            service.ShowSuccess();
            service.ShowFailed();
            service.StopDownload();
        }

        Assert.Empty(AndroidBridge.Journal);
    }

    [Fact]
    public void Calls_off_the_given_thread_attach_around_the_call()
    {
        using var service = new AndroidDownloadService(Environment.CurrentManagedThreadId);
        service.StartDownload();
        service.SendShowMessageMainThread(1, 2, 3);
        // Both send methods run off the service's thread, and each makes its own attach and detach
        // pair; one attachment is not shared between them.
        RunOnWorker(() =>
        {
            service.SendShowMessageMainThread(4, 5, 6);
            service.SendShowMessage(7, 8, 9);
        });

        BridgeCall[] journal = AndroidBridge.Journal.ToArray();
        Assert.Equal(
            [
                ("startDownload", false), ("sendShowMessage", false),
                ("AttachCurrentThread", true), ("sendShowMessage", true), ("DetachCurrentThread", true),
                ("AttachCurrentThread", true), ("sendShowMessage", true), ("DetachCurrentThread", true),
            ],
            journal.Select(c => (c.Method, c.ThreadAttached)));
        // Entries 0 and 1 are the start and the first message, made on the test's thread. Entry 2
        // is the worker's attach, so entry 3 is its first message and must carry another thread
        // id.
        Assert.Equal(journal[0].ThreadId, journal[1].ThreadId);
        Assert.NotEqual(journal[0].ThreadId, journal[3].ThreadId);
    }

    [Fact]
    public void A_failing_notification_call_is_logged_and_the_calling_thread_goes_on()
    {
        // Takes the place of the default class of the same name, so that the message call throws
        // while start and stop still work.
        AndroidBridge.Register(new NativeClass(Class)
            .On("startDownload", static _ => null)
            .On("stopDownload", static _ => null)
            .On("sendShowMessage", static _ => throw new InvalidOperationException("notification broke")));
        using var service = new AndroidDownloadService(Environment.CurrentManagedThreadId);
        service.StartDownload();
        bool finished = false;

        RunOnWorker(() =>
        {
            service.SendShowMessage(1, 2, 3);
            service.SendShowMessageMainThread(1, 2, 3);
            finished = true;
        });

        Assert.True(finished);
        Assert.Equal(2, engineLog.Lines.Count(l => l.Level == LogLevel.Exception && l.Message.Contains("notification broke")));
        // Two detaches for two throwing calls show that the detach runs on the failure path too;
        // without it the worker would stay attached.
        Assert.Equal(2, AndroidBridge.Journal.Count(c => c.Method == "DetachCurrentThread"));
    }

    [Fact]
    public void No_native_download_manager_exists_in_this_build()
    {
        Assert.Null(NativeDownloadManager.TryCreate());
    }

    /// <summary>
    /// Leaves out entries of other classes and joins the arguments with commas: a call with 2, 10
    /// and 5 becomes "sendShowMessage 2,10,5", and one without arguments is its bare name.
    /// </summary>
    private static string[] Calls() => AndroidBridge.Journal
        .Where(c => c.Class == Class)
        .Select(c => c.Args.Length == 0 ? c.Method : c.Method + " " + string.Join(",", c.Args))
        .ToArray();

    /// <summary>
    /// Runs the action on a fresh thread and waits up to ten seconds. An exception that escaped the
    /// thread would end the test process, so it is caught there and asserted on the caller's side
    /// after the join.
    /// </summary>
    private static void RunOnWorker(Action action)
    {
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(error);
    }
}
