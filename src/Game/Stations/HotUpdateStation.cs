/*
 * Asks the gateway for the content version, hands a good reply to UDownload and shows its progress
 * until the completion callback ends the run. Control goes from Ask to OnReply to StartDownload,
 * and later through OnCompleted to Finish. The running flag lets Update poll the download, failed
 * brings up the retry button, and reply decides whether a retry repeats the query or resumes the
 * download.
 */
using QV.UNet.Utility;
using QVFramework;
using QVFramework.Download;
using Stage;

namespace QV.Launch;

/// <summary>
/// The hot update as a game's first screen runs it: the version query's reply goes to the download layer,
/// which fetches the newer content from the CDN; progress, size, speed and the outcome are drawn, with a
/// retry button when the update failed.
/// </summary>
public sealed class HotUpdateStation : Station
{
    private FrameHost? host;
    /// <summary>
    /// Set only once InitDownload has taken the answer without throwing; while it is null, a retry
    /// has to start from the version query.
    /// </summary>
    private UNetUtility.RspVsn? reply;
    private bool asking;
    private bool subscribed;
    private bool running;
    private bool failed;
    private float progress;
    private string outcome = string.Empty;
    private Color outcomeColor = Text;
    /// <summary>
    /// Realtime in seconds at which to ask again; a negative value means nothing is planned.
    /// </summary>
    private double askAgainAt = -1;
    private string via = string.Empty;

    public override string Title => "Hot update";

    public override void Start(SceneObject screen)
    {
        host = screen.Host;
        via = host.Settings.GetBool("download.nativeDownloader") ? " over the platform downloader" : string.Empty;
        Ask();
    }

    public override void Update()
    {
        if (host is null)
        {
            return;
        }

        // The request service takes one request at a time: a busy answer is asked again shortly.
        if (askAgainAt >= 0 && Engine.Time.RealtimeSinceStartup >= askAgainAt)
        {
            // Cleared before asking, because another busy answer sets a new time.
            askAgainAt = -1;
            Ask();
        }

        if (failed && host.Input.WasClicked(this))
        {
            // Clearing the flag removes the button and stops a further click from starting a
            // second retry.
            failed = false;
            outcome = "Retrying…";
            outcomeColor = Dim;
            if (reply is null)
            {
                Ask();
            }
            else
            {
                running = true;
                UDownload.RetryDownload();
            }
        }

        if (running && UDownload.GetDetailInfo() is { } info)
        {
            Show(info);
        }

        if (outcome.Length > 0)
        {
            // Written again on every update, so once an outcome exists it covers whatever Ask or
            // OnReply put on this line.
            SetLine(0, outcome, outcomeColor);
        }
    }

    /// <summary>
    /// Adds up the same parts as Draw: 1.2 units for the bar, the lines, then a 0.3 gap and the
    /// button after a failure. Change both together.
    /// </summary>
    public override float Measure(ICanvas canvas, float width, float unit) =>
        (host is null ? 0 : unit * 1.2f) + MeasureLines(canvas, 0, width, unit) + (failed ? ButtonHeight(unit) + unit * 0.3f : 0);

    public override void Draw(ICanvas canvas, float x, float y, float width, float height, float unit)
    {
        // The progress bar, the lines under it, then the retry button when the update failed.
        if (host is null)
        {
            DrawLines(canvas, 0, x, y, width, unit);
            return;
        }

        canvas.FillRect(x, y + unit * 0.1f, width, unit * 0.6f, ButtonFill);
        canvas.FillRect(x, y + unit * 0.1f, width * Math.Clamp(progress, 0f, 1f), unit * 0.6f, failed ? Bad : Good);
        y = DrawLines(canvas, 0, x, y + unit * 1.2f, width, unit);
        if (failed)
        {
            const string label = "Retry";
            // The button is keyed by this station, the same key that Update passes to WasClicked.
            DrawButton(canvas, host.Input, this, new Rect(x, y + unit * 0.3f, ButtonWidth(canvas, label, unit) + unit * 2, ButtonHeight(unit)), label, unit);
        }
    }

    private void Ask()
    {
        var settings = Engine.Settings;
        string gateway = QV.UNet.UNetSettings.GameHost.Read(settings);
        int port = QV.UNet.UNetSettings.GamePort.Read(settings);
        SetLine(0, $"App {Engine.App.Version}: asking {gateway}:{port} for the content version", Dim);
        // With port 0 no request goes out and only the line above is shown; a request still under
        // way is not doubled.
        if (port == 0 || asking)
        {
            return;
        }

        // Set before the request, since OnReply is what clears it.
        asking = true;
        var request = new UNetUtility.ReqVsn { vsn = Engine.App.Version, appName = Engine.App.Identifier, sid = 0 };
        UNetUtility.RequestVsn(gateway, port, request, OnReply, retryCount: 1, timeout: 6f);
    }

    private void OnReply(UNetUtility.RspVsn answer)
    {
        asking = false;
        // A busy service is not a failure: the query is repeated after half a second. The test
        // compares the exact message, so it depends on that wording.
        if (!answer.isSuccess && answer.errorMsg == "Current rpc service is busy")
        {
            askAgainAt = Engine.Time.RealtimeSinceStartup + 0.5;
            return;
        }

        if (!answer.isSuccess)
        {
            Finish(false, "No version reply: " + answer.errorMsg);
            return;
        }

        SetLine(0, $"App {Engine.App.Version}, content {answer.vsn} on {(answer.cdnUrl ?? []).Count} CDN root(s)", Text);
        bool started;
        try
        {
            // False means there is nothing to fetch. An exception ends in Finish with reply not
            // updated, so after a first failure here the retry button asks for the version again.
            started = UDownload.InitDownload(answer, "sample", 4, null);
        }
        catch (GameFrameworkException e)
        {
            Finish(false, e.Message);
            return;
        }

        reply = answer;
        if (!started)
        {
            progress = 1f;
            outcome = "Nothing to update";
            outcomeColor = Good;
            return;
        }

        // The UDownload events outlive a single attempt; subscribing twice would run each handler
        // twice.
        if (!subscribed)
        {
            subscribed = true;
            UDownload.OnDownloadCompleted += OnCompleted;
            // The later groups come down at once here: the sample has no game to enter first.
            UDownload.OnGroupDownloadCompleted += (group, ok) =>
            {
                // Only a first pack that succeeded sets off the remaining groups.
                if (group == ResourceManager.FirstPackPriority && ok)
                {
                    UDownload.StartSilenceUpdate();
                }
            };
        }

        running = true;
        UDownload.StartDownload(false);
    }

    private void Show(DetailInfo info)
    {
        // 512 of 2048 bytes gives 0.25; while the total is still 0 the bar keeps its last value,
        // which avoids a division by zero.
        progress = info.totalLength > 0 ? (float)info.currentLength / info.totalLength : progress;
        var groups = string.Join(" ", info.groupInfos.Values.Select(g => $"g{g.priority} {g.successCount}/{g.totalCount}"));
        SetLine(1, $"{(DownloadState)info.state}{via}: {UDownload.GetReadableSize(info.currentLength)} of {UDownload.GetReadableSize(info.totalLength)} at {UDownload.GetReadableSpeed(info.speed)}; {groups}", Text);
    }

    private void OnCompleted(bool ok, int code)
    {
        running = false;
        // Update stops polling once running is false, so the final figures are fetched here.
        if (UDownload.GetDetailInfo() is { } info)
        {
            Show(info);
        }

        string text = ok
            ? code == ErrorCode.AlreadyUpdate ? $"Up to date: content {reply?.vsn}" : $"Updated to content {reply?.vsn}"
            : $"Update failed ({code}: {ErrorCode.GetErrorMessage(code)})";
        if (ok)
        {
            // Fills the bar even when no bytes had to be counted; after a failure it keeps its
            // length and Draw turns it red.
            progress = 1f;
        }

        Finish(ok, text);
        StageLog.Info($"[HotUpdateStation] {ok} {code}");
    }

    /// <summary>
    /// Common end of failed queries and finished downloads: failed drives the button and the bar's
    /// colour, and Update puts the outcome on the first line.
    /// </summary>
    private void Finish(bool ok, string text)
    {
        failed = !ok;
        outcome = text;
        ReportOutcome(ok, text);
        outcomeColor = ok ? Good : Bad;
    }
}
