using System.Text.Json;
using QV.NativeCore.Platform;
using Stage;

namespace QV.Launch;

/// <summary>The native SDK: its start with the answer to "init", and the device facts it hands to the client.</summary>
public sealed class SdkStation : Station
{
    private Task<bool>? start;
    private bool startShown;

    public override string Title => "Native SDK";

    public override void Start(SceneObject screen)
    {
        var settings = Engine.Settings;
        if (!OskelSettings.StartOnLaunch.Read(settings))
        {
            AddLine("not started (sdk.startOnLaunch is off)", Dim);
            ReportOutcome(false, "not started (sdk.startOnLaunch is off)");
            return;
        }

        SetLine(0, "init: starting…", Dim);
        // Subscribed before Init is called, so an answer that comes during the call still finds
        // its handler.
        Oskel.Subscribe(Oskel.InitCallback, OnInitAnswer);
        var config = new OskelConfig
        {
            environment = OskelSettings.Environment.Read(settings),
            gameCode = OskelSettings.GameCode.Read(settings),
            gameName = OskelSettings.GameName.Read(settings),
            language = OskelSettings.Language.Read(settings),
            channel = Oskel.CallFunction("Event_getChannelId", "") ?? "",
        };
        start = Oskel.Init(config);

        // The facts are read in order, and the first one that throws skips the rest; lines already
        // added stay, and the init task goes on regardless.
        try
        {
            AddLine($"Device: {DeviceUtility.GetDeviceModel()}, {DeviceUtility.GetOS()}", Text);
            AddLine($"Network type {DeviceUtility.GetNetworkType()}, language {DeviceUtility.GetLanguage()}, country {DeviceUtility.GetCountry()}", Text);
            AddLine("Fingerprint id: " + DeviceUtility.GetShuMeiQuenvaleID(), Dim);
            AddLine("Install id: " + DeviceUtility.GetOnceQuenvaleIDForInstall(), Dim);
            AddLine("Application id: " + DeviceUtility.GetBundleId(), Dim);
        }
        catch (NativeCallException e)
        {
            // A device profile without the fact: the device would fail the same way.
            AddLine("Device facts: " + e.Message, Bad);
            StageLog.Warning("[SdkStation] " + e.Message);
        }
    }

    public override void Update()
    {
        // The pattern also fails on null, which covers a station whose start is switched off.
        if (start is not { IsCompleted: true } || startShown)
        {
            return;
        }

        startShown = true;
        // Checked before Result, which would throw for a faulted task. The task wraps its error in
        // an AggregateException, so the message is taken from the inner one.
        if (start.IsFaulted)
        {
            SetLine(0, "init: " + start.Exception!.InnerException!.Message, Bad);
            ReportOutcome(false, "init: " + start.Exception!.InnerException!.Message);
        }
        else if (!start.Result)
        {
            SetLine(0, "init: not started (see the log)", Bad);
            ReportOutcome(false, "init: not started");
        }
        else
        {
            SetLine(0, "init: sent, waiting for the answer…", Dim);
        }
    }

    private void OnInitAnswer(string answer)
    {
        // Stays -1 when the answer is not JSON; the raw text is then shown as data and the outcome
        // is a failure, since only status 0 counts as success.
        int status = -1;
        string data = "";
        try
        {
            var root = JsonDocument.Parse(answer).RootElement;
            status = root.GetProperty("statusCode").GetInt32();
            data = root.GetProperty("data").GetString() ?? "";
        }
        catch (JsonException)
        {
            data = answer;
        }

        SetLine(0, $"init answer: status {status} \"{data}\"", status == 0 ? Good : Bad);
        ReportOutcome(status == 0, $"init answer: status {status} \"{data}\"");
        StageLog.Info($"[SdkStation] init answer: status {status} \"{data}\"");
        StageLog.Info("[SdkStation] init answer raw: " + answer);
    }
}
