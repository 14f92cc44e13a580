/*
 * Turns a package address into a verified local package, in stages that hand on to one another.
 * UpdateApk sends the header request, OnHeaders checks the answer, and RunDownload has a stored
 * copy checked or plans the transfer. UpdateTasks then feeds the download module, whose events
 * come back to OnDownloadUpdate, OnDownloadSuccess and OnDownloadFailure. updateInfo holds the
 * current plan, and events that carry another record are ignored. UpdateTasks idles until
 * SetDownloadManager was called and Paused has become false. Outcomes leave through
 * ResourceUpdateAllComplete, and a failed attempt then waits for RetryDownload.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Stage;
using UpdateInfo = QVFramework.Download.ResourceManager.ResourceUpdater.UpdateInfo;

namespace QVFramework.Download;

/// <summary>
/// Downloads one application package: asks the package server for length and MD5, checks the free space,
/// keeps the package in "apkCache" named by its MD5, takes a stored copy that verifies, else fetches it in
/// resumable byte-range slices (or whole) through the shared download module, then verifies it.
/// Ticked by the package download component's worker thread; the header continuation runs on the main thread.
/// </summary>
public sealed class ApkResourceUpdater
{
    public const string ResourceName = "udownload.apk";
    public const int UpdateRetryCount = 3;
    /// <summary>
    /// Bytes received over all slices together, 1 MiB, after which the slice record is saved again;
    /// a smaller value loses less progress on a crash but writes more often.
    /// </summary>
    public const int SaveDataLength = 1_048_576;
    public const string CacheFolderName = "apkCache";

    private static readonly TimeSpan HeaderTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Ticked by the component's Update, so work queued here runs on the game's main thread.
    /// </summary>
    private readonly MainThreadModule mainThreadModule;
    /// <summary>
    /// Ticked by this class's Update on the worker thread and handed to the module with each
    /// download.
    /// </summary>
    private readonly MainThreadModule httpThreadModule;
    private readonly float updateTimeInterval = 1f;
    private readonly ResourceManager.ProgressRecorder downloadRecorder = new(0, 0);
    private readonly INativeDownloadService androidDownloadService;
    private readonly string persistentDataPath;
    /// <summary>
    /// Reused for each report and guarded by its own lock, since reports come from the main thread
    /// as well as the worker.
    /// </summary>
    private readonly Dictionary<string, object?> reportCache = new();

    private float updateTimeEscaped;
    private DownloadManager? downloadManager;
    /// <summary>
    /// The plan in progress, null before the header answer and after success. It is passed along as
    /// user data, so replacing it also cuts off late events of the transfers started for the old
    /// one.
    /// </summary>
    private UpdateInfo? updateInfo;
    private string remoteResourcePath = string.Empty;
    /// <summary>
    /// The attempt as a whole has failed: UpdateTasks starts nothing and further failures are
    /// ignored until RetryDownload clears it.
    /// </summary>
    private volatile bool failureFlag;
    /// <summary>
    /// Set when the server refuses a range and not cleared again, so this updater fetches the
    /// package whole from then on.
    /// </summary>
    private volatile bool rangeDownloadDisabled;
    /// <summary>
    /// Bytes received since the slice record was last saved.
    /// </summary>
    private long waitingSaveLength;
    private string? resourcePath;
    private bool paused;
    private long startUpdateTime;
    private long startUpdateStamp;
    /// <summary>
    /// The size last offered for confirmation; reports carry -1 until a transfer has been planned.
    /// </summary>
    private long downloadTotalSize = -1;
    private string apkVersion = string.Empty;
    private string serverAddress = string.Empty;
    private bool waitingRetry;
    /// <summary>
    /// Hands the result of the stored copy's check from its own thread to the next tick, so that
    /// the plan is changed on the worker thread.
    /// </summary>
    private volatile Action? pendingAction;
    private volatile bool pendingRetryAction;
    private volatile bool actualStartDownload;
    /// <summary>
    /// The attempt ended before a transfer was planned, so a retry has to ask for the headers
    /// again.
    /// </summary>
    private bool requestFailed;
    private Func<string, long>? spaceChecker;
    private ApkDownloaderComponent? downloader;

    public ApkResourceUpdater()
    {
        mainThreadModule = new MainThreadModule();
        httpThreadModule = new MainThreadModule();
        androidDownloadService = NativeDownloadService.Create(Environment.CurrentManagedThreadId);
        persistentDataPath = Engine.App.PersistentDataPath;
    }

    public GameFrameworkAction<ResourceManager.ResourceName, string, string, int, int>? ResourceUpdateChanged { get; set; }

    public GameFrameworkAction<ResourceManager.ResourceName, string, int, int, string>? ResourceUpdateFailure { get; set; }

    public GameFrameworkAction<ApkDownloadState, int>? ResourceUpdateAllComplete { get; set; }

    public GameFrameworkAction? ResourceStartVerify { get; set; }

    public bool ActualStartDownload => actualStartDownload;

    public ResourceManager.ProgressRecorder DownloadRecorder => downloadRecorder;

    public string RemoteResourcePath => remoteResourcePath;

    public string? ResourcePath => resourcePath;

    public MainThreadModule ThreadModule => mainThreadModule;

    /// <summary>UTC ticks of the actual start; 0 until the first resume.</summary>
    public long StartUpdateTime => startUpdateTime;

    public bool Paused
    {
        set
        {
            // Repeating the current value has no effect. UpdateApk writes the field directly, so
            // the pause at the start sends no notification.
            if (paused == value)
            {
                return;
            }

            paused = value;
            if (value)
            {
                androidDownloadService.SendShowMessageMainThread(downloadRecorder.CurrentLength, downloadRecorder.TotalLength, 0);
            }
            else if (!actualStartDownload)
            {
                // The first lift of the pause is the actual start. UTC ticks are kept for callers,
                // and the monotonic stamp serves to measure the duration in reports.
                startUpdateTime = Engine.TimeProvider.GetUtcNow().UtcTicks;
                startUpdateStamp = Engine.TimeProvider.GetTimestamp();
                actualStartDownload = true;
            }
        }
    }

    public void SetDownloadManager(DownloadManager downloader)
    {
        downloadManager = downloader ?? throw new GameFrameworkException("Download manager is invalid.");
        downloadManager.DownloadUpdate += OnDownloadUpdate;
        downloadManager.DownloadSuccess += OnDownloadSuccess;
        downloadManager.DownloadFailure += OnDownloadFailure;
    }

    public void UpdateApk(string version, string url, Func<string, long>? availableSpaceChecker, ApkDownloaderComponent downloaderComponent)
    {
        // Begins paused, so that no data is requested before the size has been offered and
        // confirmed.
        paused = true;
        actualStartDownload = false;
        apkVersion = version;
        remoteResourcePath = url;
        requestFailed = false;
        spaceChecker = availableSpaceChecker;
        downloader = downloaderComponent;
        ReportEvent("apk_download_start", ApkDownloadState.Update, 0);
        // The task is not awaited: a failed request is caught inside it, and its answer arrives
        // through mainThreadModule.
        _ = RequestHeadersAsync(url);
    }

    /// <summary>The tick, on the worker thread.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Runs before the pause is tested, because a stored copy is checked while the updater
        // still waits for its first start; behind the test its result would stay undelivered.
        Action? action = pendingAction;
        if (action != null)
        {
            // Emptied before the call, so an action that throws is not repeated at each following
            // tick.
            pendingAction = null;
            action();
        }

        if (waitingRetry || paused)
        {
            return;
        }

        httpThreadModule.Update(elapseSeconds, realElapseSeconds);
        UpdateTasks(realElapseSeconds);
    }

    public void RetryDownload()
    {
        // Two kinds of retry: without a plan everything begins again, including the pause and the
        // confirmation, while a failed transfer keeps its address and MD5 and is planned anew by
        // the next UpdateTasks.
        if (requestFailed)
        {
            UpdateApk(apkVersion, remoteResourcePath, spaceChecker, downloader!);
            return;
        }

        waitingRetry = false;
        failureFlag = false;
        pendingRetryAction = true;
        paused = false;
    }

    public void Reset()
    {
        ResourceUpdateAllComplete = null;
        ResourceUpdateChanged = null;
    }

    public void Shutdown()
    {
        // The module outlives this updater, so its events are unhooked here. The component calls
        // this from inside ResourceUpdateAllComplete, which means code after that callback must
        // not use the native service any more.
        if (downloadManager != null)
        {
            downloadManager.DownloadUpdate -= OnDownloadUpdate;
            downloadManager.DownloadSuccess -= OnDownloadSuccess;
            downloadManager.DownloadFailure -= OnDownloadFailure;
        }

        Reset();
        androidDownloadService.Dispose();
    }

    public void OnCheckFileFailure(object? sender, DownloadFailureEventArgs e, object? info)
    {
        _ = info;
        OnDownloadFailure(sender, e);
    }

    /// <summary>The package version of a version text: the first two parts and ".0"; fewer than three parts stay as they are.</summary>
    public static string PackageVersionOf(string version)
    {
        string[] parts = version.Split('.');
        return parts.Length < 3 ? version : parts[0] + "." + parts[1] + ".0";
    }

    /// <summary>The 16 bytes of a Content-MD5 value, or none when it is not the Base64 of exactly 16 bytes.</summary>
    internal static byte[]? DecodeMd5(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        // Sixteen bytes take 24 Base64 characters, and 24 characters can hold up to 18 bytes.
        // Longer texts do not fit the buffer and fail, and results of 17 or 18 bytes fall to the
        // length test.
        Span<byte> bytes = stackalloc byte[18];
        if (!Convert.TryFromBase64String(text.Trim(), bytes, out int written) || written != 16)
        {
            return null;
        }

        return bytes[..16].ToArray();
    }

    /// <summary>A Content-Length that fits the 32-bit lengths of the download record, or -1.</summary>
    internal static int ParseLength(string? text)
    {
        // NumberStyles.None admits digits alone, so "-5" and "1,000" give -1, as do a missing text
        // and "2147483648", which is one above the largest int. "0" is accepted as 0.
        return long.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long value) && value <= int.MaxValue ? (int)value : -1;
    }

    /// <summary>
    /// Asks for the headers with a HEAD request and turns whatever happens into one answer. A bad
    /// status, a timeout and a malformed address all become ok = false, which leads to a retryable
    /// failure and not to an invalid package.
    /// </summary>
    private async Task RequestHeadersAsync(string url)
    {
        (bool ok, string? md5, string? length) answer;
        try
        {
            using var handler = new SocketsHttpHandler { UseProxy = false };
            using var client = new HttpClient(handler) { Timeout = HeaderTimeout };
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            using HttpResponseMessage response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                answer = (false, null, null);
            }
            else
            {
                // The raw texts: a malformed value must read as invalid here, not vanish in the client's parser.
                var headers = response.Content.Headers.NonValidated;
                string? md5 = headers.TryGetValues("Content-MD5", out var md5Values) ? md5Values.ToString() : null;
                string? length = headers.TryGetValues("Content-Length", out var lengthValues) ? lengthValues.ToString() : null;
                answer = (true, md5, length);
            }
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or UriFormatException)
        {
            Log.ReportInfo("ApkHeadRequest", exception.Message, false);
            answer = (false, null, null);
        }

        // After ConfigureAwait(false) the code may be on a pool thread, so the answer is queued
        // for the main thread before it touches the updater's fields.
        mainThreadModule.RunOnMainThread(() => OnHeaders(answer.ok, answer.md5, answer.length));
    }

    private void OnHeaders(bool ok, string? md5Text, string? lengthText)
    {
        if (!ok)
        {
            requestFailed = true;
            ResourceUpdateAllComplete?.Invoke(ApkDownloadState.Failed, ErrorCode.Unknown);
            ReportEvent("apk_download_fail", ApkDownloadState.Failed, ErrorCode.Unknown);
            return;
        }

        requestFailed = false;
        byte[]? md5Bytes = DecodeMd5(md5Text);
        int length = ParseLength(lengthText);
        // Unlike a failed request this is final: the server answered, but without a usable length
        // or MD5, and the component then drops this updater.
        if (md5Bytes == null || length < 0)
        {
            ResourceUpdateAllComplete?.Invoke(ApkDownloadState.InvalidLengthOrMd5, ErrorCode.FileVerificationFailed);
            ReportEvent("apk_download_fail", ApkDownloadState.InvalidLengthOrMd5, 0);
            return;
        }

        serverAddress = string.Empty;
        // Encoded again from the bytes, so that surrounding spaces are gone and the text can be
        // compared directly with the Base64 of a computed hash.
        string md5 = Convert.ToBase64String(md5Bytes);
        mainThreadModule.RunOnMainThread(() => RunDownload(md5, length, spaceChecker));
    }

    private void RunDownload(string md5, int length, Func<string, long>? availableSpaceChecker)
    {
        string folder = Path.Combine(persistentDataPath, CacheFolderName);
        // Without a checker the space is not tested at all.
        if (availableSpaceChecker != null)
        {
            long free;
            try
            {
                free = availableSpaceChecker(folder);
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
                // -1 is below each accepted length, even 0, so a checker that throws counts as too
                // little space. Free space equal to the length is enough.
                free = -1;
            }

            if (free < length)
            {
                // Nothing is planned yet: a retry has to begin again with the header request.
                requestFailed = true;
                ResourceUpdateAllComplete?.Invoke(ApkDownloadState.Failed, ErrorCode.StorageNotEnough);
                ReportEvent("apk_download_fail", ApkDownloadState.Failed, ErrorCode.StorageNotEnough);
                return;
            }
        }

        // Base64 may contain "/", which would split a file name; the 32 lower-case hex digits are
        // usable in a path.
        string hex = Convert.ToHexStringLower(Convert.FromBase64String(md5));
        // Clears packages with another MD5. What carries this MD5 in its path stays, including an
        // unfinished transfer that can be resumed.
        PurgeCache(folder, hex);
        resourcePath = Path.Combine(persistentDataPath, CacheFolderName + "/" + hex + ".apk");
        // One MD5 and one length serve for both the plain and the compressed values, as the
        // package is stored as it comes. The last argument leaves the record without slices;
        // PlanSlices replaces it with a sliced one.
        updateInfo = new UpdateInfo(new ResourceManager.ResourceName(ResourceName, 0), length, md5, length, md5, resourcePath, false);
        if (File.Exists(resourcePath))
        {
            ResourceStartVerify?.Invoke();
            // Hashing a whole package takes long, so it runs on a thread of its own and reports
            // back through pendingAction.
            ThreadedRunner.RunShortLiving(CheckStoredPackage, md5, resourcePath, length);
            return;
        }

        downloadTotalSize = PrepareUpdate(false);
    }

    private static void PurgeCache(string folder, string hex)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (string file in Directory.GetFiles(folder))
        {
            if (file.Contains(hex, StringComparison.Ordinal))
            {
                continue;
            }

            try
            {
                File.Delete(file);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // A file that cannot be deleted is logged and left, as an old package does not
                // hinder the new one.
                Log.Error("Delete apk cache file " + file + " failed: " + exception.Message);
            }
        }
    }

    /// <summary>
    /// Runs beside the worker, so it works on its arguments and leaves every change of the updater
    /// to the action it hands over.
    /// </summary>
    private void CheckStoredPackage(string md5, string path, int length)
    {
        bool same;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            same = Convert.ToBase64String(MD5.HashData(stream)) == md5;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A package that cannot be read is treated as damaged: deleted below and fetched again.
            Log.Error("Check stored apk " + path + " failed: " + exception.Message);
            same = false;
        }

        if (same)
        {
            // The plan is dropped before success is announced, so that UpdateTasks does not fetch
            // a package that is already there.
            pendingAction = () =>
            {
                updateInfo = null;
                ResourceUpdateAllComplete?.Invoke(ApkDownloadState.Success, 0);
                ReportEvent("apk_download_success", ApkDownloadState.Success, 0);
            };
            return;
        }

        // A failed delete does not stop the new download, since OnDownloadSuccess removes a
        // leftover file before it moves the new one into place.
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error("Delete damaged apk " + path + " failed: " + exception.Message);
        }

        pendingAction = () =>
        {
            if (downloader != null)
            {
                // The check had put the component into VerifyApk; back in Update it watches the
                // network and shows a speed again.
                downloader.State = ApkDownloadState.Update;
            }

            downloadTotalSize = PrepareUpdate(true);
        };
    }

    /// <summary>Plans the slices, resets the progress and offers the size for confirmation; returns the size offered.</summary>
    private long PrepareUpdate(bool offerWholeLength)
    {
        UpdateInfo info = PlanSlices();
        Directory.CreateDirectory(Path.Combine(persistentDataPath, CacheFolderName));
        androidDownloadService.StartDownload();
        RecordHeld(info);
        // With 30,000,000 of 100,000,000 bytes held, a normal plan offers 70,000,000; after a
        // damaged stored copy the whole 100,000,000 is offered.
        long size = offerWholeLength ? info.CompressedLength : downloadRecorder.TotalLength - downloadRecorder.CurrentLength;
        // A carrier connection asks through its own callback; Lan and no connection share the
        // other one.
        bool carrier = Engine.App.Reachability == NetworkReachability.Carrier;
        if (carrier)
        {
            downloader?.OnConfirmDownloadInCarrier?.Invoke(size);
        }
        else
        {
            downloader?.OnConfirmDownload?.Invoke(size);
        }

        return size;
    }

    /// <summary>
    /// A fresh record with slices planned from the package length, reading back the trailer of an earlier run
    /// when it matches; after ranges were refused the record stays whole.
    /// </summary>
    private UpdateInfo PlanSlices()
    {
        UpdateInfo old = updateInfo!;
        if (rangeDownloadDisabled)
        {
            return old;
        }

        // The old record lets go of its file before a new one is built for the same path.
        old.Release(true);
        var info = new UpdateInfo(old.ResourceName, old.Length, old.Md5, old.CompressedLength, old.CompressedMd5, old.ResourcePath, true);
        updateInfo = info;
        return info;
    }

    /// <summary>
    /// Progress from what is on disk: bytes already present count as received, and finished slices as successful,
    /// so that the success share is that of finished slices.
    /// </summary>
    private void RecordHeld(UpdateInfo info)
    {
        long held = 0;
        long finished = 0;
        if (info.DownloadInfo is { } record)
        {
            foreach (DownloadInfo slice in record.DownloadInfos)
            {
                // EndPosition minus TotalLength is where the slice began, and StartPosition is
                // where it goes on. With end 4000, length 1000 and position 3400 the slice began
                // at 3000 and holds 400 bytes.
                held += slice.StartPosition - (slice.EndPosition - slice.TotalLength);
                if (slice.DownloadSate == DownloadInfo.State.Success)
                {
                    finished += slice.TotalLength;
                }
            }
        }

        // The reset must come first, as the two calls below add to the counters.
        downloadRecorder.Reset(1, info.CompressedLength);
        downloadRecorder.RecordDeltaLength(held);
        downloadRecorder.RecordSuccessDeltaLength(finished);
    }

    private void UpdateTasks(float realElapseSeconds)
    {
        UpdateInfo? info = updateInfo;
        DownloadManager? manager = downloadManager;
        // Nothing is started before the header answer, after success, or while a failed attempt
        // waits for its retry.
        if (failureFlag || info == null || manager == null)
        {
            return;
        }

        updateTimeEscaped += realElapseSeconds;
        // About once a second the system notification is refreshed, for sliced transfers; a whole
        // transfer has no slice record and sends nothing here.
        if (info.DownloadInfo != null && updateTimeEscaped > updateTimeInterval)
        {
            updateTimeEscaped = 0;
            androidDownloadService.SendShowMessage(downloadRecorder.SuccessLength, downloadRecorder.TotalLength, SaturatingSpeed(manager.CurrentSpeed));
        }

        if (pendingRetryAction)
        {
            // The request is cleared after the preparation, so a preparation that throws is tried
            // again at the next tick. info is then read anew, because PlanSlices may have replaced
            // the record.
            PrepareRetry();
            pendingRetryAction = false;
            info = updateInfo!;
        }

        // Tasks already queued will take idle agents, so they are subtracted: 3 free agents and 1
        // waiting task leave room for 2 more transfers.
        int free = manager.FreeAgentCount - manager.WaitingTaskCount;
        DownloadManager.RangeDownloadInfo? slices = info.DownloadInfo;
        if (slices == null)
        {
            // The flag keeps later ticks from adding the same whole transfer again;
            // OnDownloadFailure lowers it when another try is allowed.
            if (free >= 1 && !info.Downloading)
            {
                info.Downloading = true;
                manager.AddDownload(info.ResourcePath, remoteResourcePath, null, 0, info, httpThreadModule, new DownloadInfo { TotalLength = info.CompressedLength });
            }

            return;
        }

        if (free < 1)
        {
            return;
        }

        foreach (DownloadInfo slice in slices.DownloadInfos)
        {
            // None has not been handed over yet and Failed may be tried again. The slice is marked
            // Downloading before it is added, so the next tick passes over it.
            if (slice.DownloadSate is DownloadInfo.State.Failed or DownloadInfo.State.None)
            {
                slice.DownloadSate = DownloadInfo.State.Downloading;
                manager.AddDownload(info.ResourcePath, remoteResourcePath, null, 0, info, httpThreadModule, slice);
                if (--free <= 0)
                {
                    break;
                }
            }
        }
    }

    private static long SaturatingSpeed(float speed)
    {
        // A cast from float to long has no defined result for NaN or values out of range, so NaN
        // becomes 0 and a speed such as 1e19 becomes long.MaxValue.
        if (float.IsNaN(speed))
        {
            return 0;
        }

        return speed >= long.MaxValue ? long.MaxValue : speed <= long.MinValue ? long.MinValue : (long)speed;
    }

    private void PrepareRetry()
    {
        UpdateInfo info = updateInfo!;
        if (rangeDownloadDisabled)
        {
            // A whole transfer begins again from nothing. With slices the saved record is read
            // back instead, and what is already on disk counts again.
            downloadRecorder.Reset(1, info.CompressedLength);
            downloadRecorder.RecordDeltaLength(0);
        }
        else
        {
            RecordHeld(PlanSlices());
        }

        androidDownloadService.StartDownload();
    }

    private void OnDownloadUpdate(object? sender, DownloadUpdateEventArgs e)
    {
        UpdateInfo? info = updateInfo;
        // Events of the shared module reach this handler for other downloads and for replaced
        // plans too; the identity of the record tells them apart.
        if (info == null || !ReferenceEquals(e.UserData, info))
        {
            return;
        }

        if (downloadManager == null)
        {
            throw new GameFrameworkException("You must set download manager first.");
        }

        downloadRecorder.RecordDeltaLength(e.DeltaLength);
        waitingSaveLength += e.DeltaLength;
        bool slice = info.IsRangeOf(e.DownloadInfo);
        // For a slice CurrentLength is a position in the package, so it is held against the
        // slice's end; for a whole transfer it is held against the package length.
        long limit = slice ? e.DownloadInfo!.EndPosition : info.CompressedLength;
        if (e.CurrentLength > limit)
        {
            // The transfer is removed before its position or its file is reset, so that it does
            // not go on writing.
            downloadManager.RemoveDownload(e.SerialId);
            if (slice)
            {
                // The other slices still write to the shared file: only this slice starts again.
                DownloadInfo range = e.DownloadInfo!;
                // This event's bytes were added above, so they are taken back too. A slice from
                // 3000 to 4000 that reports 4100 gives back 1100 bytes and starts again at 3000.
                downloadRecorder.RecordDeltaLength(-(e.CurrentLength - (range.EndPosition - range.TotalLength)));
                range.StartPosition = range.EndPosition - range.TotalLength;
            }
            else
            {
                DeleteQuietly(e.DownloadPath + ".download");
                downloadRecorder.RecordDeltaLength(-e.CurrentLength);
            }

            var failure = DownloadFailureEventArgs.Create(e.SerialId, e.DownloadPath, e.DownloadUri,
                QVUtility.Format("When download update, downloaded length is larger than compressed length, need '{0}', downloaded '{1}'.", limit, e.CurrentLength),
                e.UserData, ErrorCode.UpdaterUnknown, slice ? e.DownloadInfo : null);
            // Sent through the normal failure handler, so this case shares its logging, retry
            // counting and final failure.
            PooledEvent.Raise(OnDownloadFailure, this, failure);
            return;
        }

        // The saved record lets a later run resume here. A whole transfer has no record to save.
        if (waitingSaveLength >= SaveDataLength && info.DownloadInfo != null)
        {
            info.SaveDownloadInfo();
            waitingSaveLength = 0;
        }

        ResourceUpdateChanged?.Invoke(info.ResourceName, e.DownloadPath ?? string.Empty, e.DownloadUri ?? string.Empty, (int)e.CurrentLength, info.CompressedLength);
    }

    private void OnDownloadSuccess(object? sender, DownloadSuccessEventArgs e)
    {
        UpdateInfo? info = updateInfo;
        if (info == null || !ReferenceEquals(e.UserData, info))
        {
            return;
        }

        if (info.IsRangeOf(e.DownloadInfo))
        {
            DownloadInfo slice = e.DownloadInfo!;
            // Tells whether this was the last open slice. Until then the record is saved and the
            // others go on; the last one continues into verification below, as a whole transfer
            // does at once.
            bool last = info.RangeSucceeded(slice);
            downloadRecorder.RecordSuccessDeltaLength(slice.TotalLength);
            if (!last)
            {
                info.SaveDownloadInfo();
                return;
            }
        }

        ResourceStartVerify?.Invoke();
        string path = info.ResourcePath;
        int code;
        string message;
        try
        {
            // Every slice is done: the shared stream is closed before the file is moved into place.
            info.Release(true);
            // File.Move throws when the target exists, so a leftover package has to go first.
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            File.Move(info.TempPath, path);
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read))
            {
                if (info.DownloadInfo != null)
                {
                    // The saved slice record sits behind the package's bytes and is cut off here,
                    // or the hash would include it. After the cut the length test cannot fail for
                    // a sliced transfer, so its hash decides.
                    stream.SetLength(info.CompressedLength);
                }

                if (stream.Length != info.CompressedLength)
                {
                    code = ErrorCode.WrongFileSize;
                    message = QVUtility.Format("Resource compressed length error, need '{0}', downloaded '{1}'.", info.CompressedLength, stream.Length);
                }
                else
                {
                    stream.Position = 0;
                    string found = Convert.ToBase64String(MD5.HashData(stream));
                    if (found == info.CompressedMd5)
                    {
                        code = 0;
                        message = string.Empty;
                    }
                    else
                    {
                        code = ErrorCode.FileVerificationFailed;
                        message = QVUtility.Format("Resource hash code error, need '{0}', downloaded '{1}'.", info.CompressedMd5, found);
                    }
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A file error is not among the codes that end the attempt at once, so the retry count
            // decides in OnDownloadFailure.
            code = ErrorCode.WriteFileError;
            message = "Verify apk failed: " + exception.Message;
        }
        catch (Exception exception)
        {
            code = ErrorCode.Unknown;
            message = "Verify apk failed: " + exception;
        }

        if (code != 0)
        {
            // No slice is passed, because the failure concerns the package as a whole and is
            // counted on the record itself.
            var failure = DownloadFailureEventArgs.Create(e.SerialId, e.DownloadPath, e.DownloadUri, message, e.UserData, code, null);
            PooledEvent.Raise(OnDownloadFailure, this, failure);
            return;
        }

        // Slices were counted as successful one by one; a whole transfer is counted here in one
        // step.
        if (info.DownloadInfo == null)
        {
            downloadRecorder.RecordSuccessDeltaLength(info.CompressedLength);
        }

        downloadRecorder.RecordedFileDownloadComplete(1);
        // Cleared before success is announced, so that late events are ignored and UpdateTasks
        // stays idle.
        updateInfo = null;
        // Must come before the completion callback, in which the component shuts this updater down
        // and disposes the service.
        androidDownloadService.ShowSuccess();
        ResourceUpdateAllComplete?.Invoke(ApkDownloadState.Success, 0);
        ReportEvent("apk_download_success", ApkDownloadState.Success, 0);
    }

    private void OnDownloadFailure(object? sender, DownloadFailureEventArgs e)
    {
        UpdateInfo? info = updateInfo;
        if (info == null || !ReferenceEquals(e.UserData, info))
        {
            return;
        }

        DownloadInfo? slice = info.IsRangeOf(e.DownloadInfo) ? e.DownloadInfo : null;
        int code = e.ErrorCode;
        // The damaged package is deleted, or the next start would find it and spend time checking
        // it again.
        if (code == ErrorCode.FileVerificationFailed && File.Exists(info.ResourcePath))
        {
            info.Release(true);
            DeleteQuietly(info.ResourcePath);
        }
        else if (code == ErrorCode.LengthMismatch && slice != null)
        {
            // The slice starts again at its first byte, so the progress gives back its full
            // length.
            downloadRecorder.RecordDeltaLength(-slice.TotalLength);
            slice.StartPosition = slice.EndPosition - slice.TotalLength;
        }

        ResourceManager.ResourceName name = info.ResourceName;
        string uri = e.DownloadUri ?? string.Empty;
        // Read before the count is raised or cleared below, so the first failure reports 0. The
        // queued callback runs later and therefore works with these copies.
        int retryCount = slice?.RetryCount ?? info.RetryCount;
        string errorMessage = e.ErrorMessage ?? string.Empty;
        mainThreadModule.RunOnMainThread(() => ResourceUpdateFailure?.Invoke(name, uri, retryCount, UpdateRetryCount, errorMessage));
        if (slice != null)
        {
            slice.DownloadSate = DownloadInfo.State.Failed;
        }

        if (failureFlag)
        {
            // The attempt has already failed; transfers cut off by that failure change nothing more.
            return;
        }

        // The attempt ends here even though the cause is known: the retry has to plan a whole
        // transfer, which PlanSlices and PrepareRetry do once the flag is set.
        if (code == ErrorCode.RangeNotSatisfiable)
        {
            rangeDownloadDisabled = true;
            info.SetRangeNotValid();
            Log.ReportInfo("OnDownloadFailure", "Server not support range download,download url is " + uri + " path is " + e.DownloadPath, false);
        }

        // A wrong size, a wrong hash or a refused range ends the attempt at once. Other codes
        // leave the slice Failed, or the whole transfer not Downloading, and the next UpdateTasks
        // picks it up again while CheckRetryCount allows.
        if (code is not (ErrorCode.WrongFileSize or ErrorCode.FileVerificationFailed or ErrorCode.RangeNotSatisfiable)
            && info.CheckRetryCount(UpdateRetryCount, slice))
        {
            info.Downloading = false;
            info.IncreaseRetryCount(slice);
            return;
        }

        ProcessFailure(info, code);
    }

    private void ProcessFailure(UpdateInfo info, int code)
    {
        // Both flags are raised before the downloads are removed, so that failures caused by the
        // removal stop at the failureFlag test.
        waitingRetry = true;
        failureFlag = true;
        info.Downloading = false;
        // Counts and slice states go back to their start, which gives the next RetryDownload its
        // full number of tries.
        info.RetryCount = 0;
        if (info.DownloadInfo is { } record)
        {
            foreach (DownloadInfo slice in record.DownloadInfos)
            {
                slice.DownloadSate = DownloadInfo.State.None;
                slice.RetryCount = 0;
            }

            info.Release(true);
        }

        downloadManager?.RemoveAllDownloads();
        androidDownloadService.ShowFailed();
        ResourceUpdateAllComplete?.Invoke(ApkDownloadState.Failed, code);
        ReportEvent("apk_download_fail", ApkDownloadState.Failed, code);
    }

    private void ReportEvent(string eventName, ApkDownloadState state, int code)
    {
        // An address that is not absolute leaves protocol and host empty instead of failing the
        // report.
        Uri? uri = Uri.TryCreate(remoteResourcePath, UriKind.Absolute, out Uri? parsed) ? parsed : null;
        Dictionary<string, object?> map;
        lock (reportCache)
        {
            reportCache.Clear();
            if (eventName == "apk_download_start")
            {
                reportCache["total_time"] = 0;
            }
            else
            {
                // Measured on a monotonic clock; before the actual start nothing has been spent downloading.
                reportCache["total_time"] = actualStartDownload ? Engine.TimeProvider.GetElapsedTime(startUpdateStamp).TotalMilliseconds : 0d;
            }

            reportCache["total_size"] = downloadTotalSize;
            reportCache["apk_version"] = apkVersion;
            reportCache["url_protocol"] = uri?.Scheme ?? string.Empty;
            reportCache["url_host"] = uri?.Host ?? string.Empty;
            reportCache["url_host_ip"] = serverAddress;
            reportCache["is_jump_store"] = 0;
            if (eventName == "apk_download_fail")
            {
                // Code 0 gives way to the state's number, so an invalid length or MD5 is reported
                // as 13.
                reportCache["error_type"] = code != 0 ? code : (int)state;
            }

            // The log gets its own copy, since the next report clears the shared map.
            map = new Dictionary<string, object?>(reportCache);
        }

        Log.ReportInfoByEvent(eventName, map, eventName == "apk_download_fail" ? "error" : "event");
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            // A missing file is no error for File.Delete; a file in use or a missing folder is
            // logged, and the caller goes on.
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error("Delete " + path + " failed: " + exception.Message);
        }
    }
}
