/*
 * Runs one package update in a headless host, with a hand-written loop in place of a frame loop.
 * Main joins the download manager, its HTTP agents, the component and the updater, starts the
 * update, then ticks them with measured time. The event handlers just set a flag or print, and the
 * loop acts on the flag. The loop has no exit, even after "complete" is printed.
 */
using QVFramework;
using System.Globalization;
using QVFramework.Download;
using Stage;

namespace ApkDownloadChild;

/// <summary>
/// A package download that runs until it is killed: accepts the offer at once, ticks main and worker work
/// on one thread and prints "received N" each time another MiB has arrived. Used by the kill test.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: ApkDownloadChild <read-only folder> <persistent folder> <package url>");
            return 2;
        }

        var options = new HostOptions { ReadOnlyDataPath = args[0], PersistentDataPath = args[1] }.WithClient();
        using var host = FrameHost.CreateHeadless(options);
        var downloads = new DownloadManager();
        for (int i = 0; i < 4; i++)
        {
            downloads.AddDownloadAgentHelper(new HttpClientDownloadAgentHelper());
        }

        var component = new ApkDownloaderComponent();
        var updater = new ApkResourceUpdater();
        bool offered = false;
        component.OnConfirmDownload += _ => offered = true;
        updater.SetDownloadManager(downloads);
        updater.ResourceUpdateAllComplete += (state, code) =>
        {
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"complete {state} {code}"));
            Console.Out.Flush();
        };
        // Comes after the handlers are attached and the manager is set, so an event raised during
        // this call is not missed.
        updater.UpdateApk("2.5.0", args[2], null, component);

        long reported = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (true)
        {
            double now = clock.Elapsed.TotalSeconds;
            float seconds = (float)(now - last);
            last = now;
            updater.ThreadModule.Update(seconds, seconds);
            // Accepted here rather than in the handler, so the updater's state is not changed from
            // inside the component's event.
            if (offered)
            {
                offered = false;
                updater.Paused = false;
            }

            updater.Update(seconds, seconds);
            downloads.ThreadUpdate(seconds, seconds);
            long received = updater.DownloadRecorder.CurrentLength;
            // Counts from the last printed value, not from whole MiB: after "received 1500000" the
            // next line needs at least 2548576. A jump of several MiB prints one line.
            if (received >= reported + 1_048_576)
            {
                reported = received;
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"received {received}"));
                Console.Out.Flush();
            }

            Thread.Sleep(1);
        }
    }
}
