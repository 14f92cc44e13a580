/*
 * Runs one package download and shows it as text lines. Start reads the address, hooks handlers to
 * the events of ApkDownload and only then starts the update; from there the events drive the
 * lines, and completion reports the outcome. A missing or refused address is reported straight
 * away.
 */
using QV.UNet.Utility;
using QVFramework;
using Stage;

namespace QV.Launch;

/// <summary>The application package download: offered size, progress and result against the configured package address.</summary>
public sealed class ApkStation : Station
{
    /// <summary>
    /// Index of the progress line, -1 until the first update adds it; later updates overwrite that
    /// line.
    /// </summary>
    private int progressLine = -1;

    public override string Title => "Package download";

    public override void Start(SceneObject screen)
    {
        string url = ApkDownloadSettings.ApkStoreUrl.Read(Engine.Settings);
        if (url.Length == 0)
        {
            AddLine("No package address configured (download.apkStoreUrl)", Dim);
            ReportOutcome(false, "no package address configured (download.apkStoreUrl)");
            return;
        }

        ApkDownload.OnConfirmDownload += size =>
        {
            AddLine($"Offered {size:N0} bytes; accepted", Dim);
            ApkDownload.ResumeDownload();
        };
        // Only shown: unlike the offer above, this handler does not resume the download.
        ApkDownload.OnConfirmDownloadInCarrier += size => AddLine($"Offered {size:N0} bytes on a carrier network; waiting", Dim);
        ApkDownload.OnDownloadUpdate += info =>
        {
            if (progressLine < 0)
            {
                // Read before AddLine, the count is the new line's index: 1 when only the offer
                // stands above it.
                progressLine = Lines.Count;
                AddLine("", Dim);
            }

            SetLine(progressLine, $"{info.currentLength:N0} / {info.totalLength:N0} bytes, state {info.state}", Dim);
        };
        ApkDownload.OnDownloadCompleted += (success, code) =>
        {
            AddLine(success ? "Package ready: " + ApkDownload.ApkResourcePath : "Failed with code " + code, success ? Good : Bad);
            ReportOutcome(success, success ? "package fetched and verified: " + ApkDownload.ApkResourcePath : $"download failed with code {code}");
        };
        var reply = new UNetUtility.RspVsn { vsn = Engine.App.Version, storeUrl = url };
        // The handlers are already attached here, so an event raised during this call still
        // reaches them.
        if (!ApkDownload.StartUpdateApk(reply, ApkDownloadSettings.GameCode.Read(Engine.Settings), null, 2))
        {
            AddLine("The address is not a package (.apk): " + url, Bad);
            ReportOutcome(false, "the address is not a package (.apk): " + url);
        }
    }
}
