/*
 * Keeps the platform's download notification in step with the run. StartNotification creates the
 * service and chooses which bytes it shows, TickNotification sends a progress line from the
 * updater's tick, and the Notify methods switch, pause or end the display. The service field is
 * null before the first run and after DisposeNotification, so each use allows for null. It is read
 * once per use, since another thread may replace or clear it between a test and a call.
 */
namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    public sealed partial class ResourceUpdater
    {
        private const float UpdateTimeInterval = 1f;

        // The platform's notification learns the game's main thread: calls from any other thread attach first.
        private readonly int mainThreadId = Environment.CurrentManagedThreadId;
        private volatile INativeDownloadService? androidDownloadService;
        private volatile NativeProgressMode nativeProgressMode = NativeProgressMode.FirstPack;
        /// <summary>
        /// Seconds gathered since the last progress line.
        /// </summary>
        private float updateTimeEscaped;

        /// <summary>Which bytes the platform's download notification shows.</summary>
        public enum NativeProgressMode
        {
            /// <summary>Groups 1 and 2.</summary>
            FirstPack = 0,

            /// <summary>Group 3.</summary>
            SilencePack = 1,

            /// <summary>The whole update's progress.</summary>
            AllPack = 2,
        }

        private void StartNotification()
        {
            // A service left over from an earlier run is released before its reference is
            // overwritten.
            androidDownloadService?.Dispose();
            INativeDownloadService service = NativeDownloadService.Create(mainThreadId);
            androidDownloadService = service;
            service.StartDownload();
            // Without a separate silent pack one display covers the whole update. Otherwise it
            // begins with groups 1 and 2, and NotifySilencePackStarted moves it on to group 3.
            nativeProgressMode = settings.DisableSilenceUpdate ? NativeProgressMode.AllPack : NativeProgressMode.FirstPack;
        }

        /// <summary>One progress line a second, from the download thread's tick.</summary>
        private void TickNotification(float realElapseSeconds)
        {
            updateTimeEscaped += realElapseSeconds;
            // Strictly more than a second must have passed: ticks of 0.4 seconds send on the
            // third, at 1.2. The surplus is dropped, as counting restarts from 0.
            if (updateTimeEscaped <= UpdateTimeInterval)
            {
                return;
            }

            updateTimeEscaped = 0f;
            INativeDownloadService? service = androidDownloadService;
            if (service == null)
            {
                return;
            }

            long current;
            long total;
            switch (nativeProgressMode)
            {
                case NativeProgressMode.FirstPack:
                    (current, total) = GroupLengths(1, 2);
                    break;
                case NativeProgressMode.SilencePack:
                    (current, total) = GroupLengths(3, 3);
                    break;
                case NativeProgressMode.AllPack:
                    // Taken from the run's recorder, not summed over the groups.
                    current = resourceManager.DownloadRecorder.CurrentLength;
                    total = resourceManager.DownloadRecorder.TotalLength;
                    break;
                default:
                    return;
            }

            service.SendShowMessage(current, total, (long)resourceManager.CurrentSpeed);
        }

        /// <summary>The first pack is done: its notification ends unless the silent pack takes it over.</summary>
        private void NotifyFirstPackAnnounced()
        {
            if (nativeProgressMode == NativeProgressMode.FirstPack && !enableSilenceUpdate)
            {
                androidDownloadService?.StopDownload();
            }
        }

        private void NotifySilencePackStarted()
        {
            // Acts only on the first switch: in AllPack mode, or when the silent pack is already
            // shown, StartDownload is not called again.
            if (nativeProgressMode == NativeProgressMode.FirstPack)
            {
                nativeProgressMode = NativeProgressMode.SilencePack;
                androidDownloadService?.StartDownload();
            }
        }

        /// <summary>A last line with the progress so far, so a paused notification does not show a stale speed.</summary>
        private void NotifyPaused() =>
            androidDownloadService?.SendShowMessageMainThread(resourceManager.DownloadRecorder.CurrentLength, resourceManager.DownloadRecorder.TotalLength, 0);

        private void NotifyEnded(bool failed)
        {
            INativeDownloadService? service = androidDownloadService;
            if (failed)
            {
                service?.ShowFailed();
            }
            else
            {
                service?.ShowSuccess();
            }
        }

        private void NotifyRetried() => androidDownloadService?.StartDownload();

        private void DisposeNotification()
        {
            INativeDownloadService? service = androidDownloadService;
            // Cleared before the disposal, so a tick that reads the field from now on finds null,
            // not a disposed service.
            androidDownloadService = null;
            service?.Dispose();
        }

        /// <summary>
        /// Sums the groups from the first to the last priority, both included. A missing group adds
        /// nothing: with group 1 at 30 of 100 bytes and no group 2, the range 1 to 2 gives 30 of
        /// 100.
        /// </summary>
        private (long Current, long Total) GroupLengths(int from, int to)
        {
            long current = 0;
            long total = 0;
            SortedDictionary<int, ResourceGroup> table = groups.Groups;
            // The table is its own lock, so both sums are taken without a change by other holders
            // of that lock in between.
            lock (table)
            {
                for (int priority = from; priority <= to; priority++)
                {
                    if (table.TryGetValue(priority, out ResourceGroup? group))
                    {
                        current += group.CurrentLength;
                        total += group.TotalLength;
                    }
                }
            }

            return (current, total);
        }
    }
}
