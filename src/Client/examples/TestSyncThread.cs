using System.Globalization;
using System.Collections.Concurrent;
using Stage;

/// <summary>
/// Checks the hand-off the client uses between threads: the main thread queues a command for a
/// background thread and waits, with a limit, until that thread signals that the command ran.
/// </summary>
public sealed class TestSyncThread : SceneComponent
{
    private const int WaitMilliseconds = 3000;

    private readonly AutoResetEvent mainThreadResetEvent = new(false);
    private readonly BlockingCollection<CMD> cmdQueue = new(new ConcurrentQueue<CMD>());
    private readonly CancellationTokenSource stopping = new();
    private CMD currentCMD = new() { cmd = 1 };
    private Thread? backgroundThread;

    /// <summary>Presses of the first test so far, starting at 1.</summary>
    public int CurrentCommand => currentCMD.cmd;

    internal Thread? BackgroundThread => backgroundThread;

    protected override void Awake()
    {
        currentCMD.cmd = 1;
        // A background thread, so it never holds the process open; it ends when the component goes.
        var host = Host;
        backgroundThread = new Thread(() => BackgroundLoop(host)) { Name = "BG", IsBackground = true };
        backgroundThread.Start();
    }

    protected override void OnDestroy()
    {
        stopping.Cancel();
        mainThreadResetEvent.Dispose();
    }

    public void Test1()
    {
        StageLog.Info("Click ... 1");
        currentCMD.cmd += 1;
        Queue(new CMD { cmd = 1 });
        Wait();
        StageLog.Info(string.Format(CultureInfo.InvariantCulture, "{0} --- 1, {1}", Thread.CurrentThread.Name, currentCMD.cmd));
    }

    public void Test2()
    {
        StageLog.Info("Click ... 2");
        Queue(new CMD { cmd = 2 });
        Wait();
        StageLog.Info(Thread.CurrentThread.Name + " --- 2");
    }

    /// <summary>Queues any command; one the background thread does not know is never answered.</summary>
    internal void Queue(CMD command)
    {
        if (!stopping.IsCancellationRequested) cmdQueue.Add(command);
    }

    private void Wait()
    {
        if (stopping.IsCancellationRequested) return;
        mainThreadResetEvent.WaitOne(WaitMilliseconds);
    }

    private void BackgroundLoop(FrameHost host)
    {
        // Its log lines belong to the host whose component started it.
        Engine.Enter(host);
        try
        {
            foreach (var command in cmdQueue.GetConsumingEnumerable(stopping.Token))
            {
                switch (command.cmd)
                {
                    case 1:
                        if (stopping.Token.WaitHandle.WaitOne(1000)) return;
                        StageLog.Info(string.Format(CultureInfo.InvariantCulture, "{0} --- {1}", Thread.CurrentThread.Name, 1));
                        Signal();
                        break;
                    case 2:
                        StageLog.Info(string.Format(CultureInfo.InvariantCulture, "{0} --- {1}", Thread.CurrentThread.Name, 2));
                        Signal();
                        break;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // The event is gone once the component is destroyed; a late signal must not end the process.
    private void Signal()
    {
        try
        {
            mainThreadResetEvent.Set();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>One command for the background thread: 1 slow, 2 quick.</summary>
    public struct CMD
    {
        public int cmd;
    }
}
