/*
 * Asks the gateway for this client's version information and shows the reply. Start sends one
 * request built from the application's version and identifier, and Show receives the result,
 * failed or not, as its callback. The outcome is reported in Show, or in Start when no port is
 * configured.
 */
using QV.UNet.Utility;
using Stage;

namespace QV.Launch;

/// <summary>The version query: the gateway's answer for this client, asked through the request service.</summary>
public sealed class VersionStation : Station
{
    public override string Title => "Version query";

    public override void Start(SceneObject screen)
    {
        var settings = Engine.Settings;
        string gateway = QV.UNet.UNetSettings.GameHost.Read(settings);
        int port = QV.UNet.UNetSettings.GamePort.Read(settings);
        // Port 0 means not configured; the host is not checked here.
        if (port == 0)
        {
            AddLine("No gateway configured (net.gamePort)", Dim);
            ReportOutcome(false, "no gateway configured (net.gamePort)");
            return;
        }
        AddLine($"Asking {gateway}:{port} (group 3, command 2)", Dim);
        var request = new UNetUtility.ReqVsn { vsn = Engine.App.Version, appName = Engine.App.Identifier, sid = 0 };
        UNetUtility.RequestVsn(gateway, port, request, Show, retryCount: 1, timeout: 6f);
    }

    private void Show(UNetUtility.RspVsn reply)
    {
        // Failures arrive through the same callback, so this test must precede any use of the
        // reply's version fields.
        if (!reply.isSuccess)
        {
            AddLine("No answer: " + reply.errorMsg, Bad);
            ReportOutcome(false, "no version answer: " + reply.errorMsg);
            return;
        }
        AddLine($"Version {reply.vsn}", Good);
        // A null cdnUrl is treated as an empty list, here and in the outcome, which then says 0
        // CDN root(s).
        foreach (string url in reply.cdnUrl ?? [])
        {
            AddLine("CDN " + url, Dim);
        }
        AddLine($"APK download {(reply.disableApkDownload ? "off" : "on")}", Dim);
        StageLog.Info("[VersionStation] " + reply);
        ReportOutcome(true, $"the gateway answered version {reply.vsn}, {(reply.cdnUrl ?? []).Count} CDN root(s)");
    }
}
