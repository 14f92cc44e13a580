using System.Text.Json;
using Stage;

namespace QV.Launch;

/// <summary>
/// The network probe that the native SDK start runs: what it measured, as its reports reach the log
/// (the login centre's configuration, DNS lookups, HTTP answers and TCP connects).
/// </summary>
public sealed class ProbeStation : Station, ILogSink
{
    private const string Prefix = "[NetworkProbeTask] ";

    private readonly object gate = new();
    private readonly List<string> arrived = new();
    private readonly List<string> http = new();
    private readonly List<string> tcp = new();
    private HostLog? log;
    /// <summary>
    /// Index of the first report in arrived that Show has not had yet; reports stay in the list, so
    /// only this index moves.
    /// </summary>
    private int shown;
    private int dnsAnswered;
    private int dnsFailed;
    private int details;
    private int failures;
    /// <summary>
    /// Realtime at which Update first saw the run completed; a negative value means not yet.
    /// </summary>
    private double endedAt = -1;
    private string configuration = "no configuration yet";

    public override string Title => "Network probe";

    public override void Start(SceneObject screen)
    {
        if (!QV.OskelSettings.StartOnLaunch.Read(Engine.Settings))
        {
            AddLine("not started (the native SDK start runs it)", Dim);
            ReportOutcome(false, "not started (the native SDK start runs it)");
            return;
        }
        SetLine(0, "waiting for the SDK start to run the probe…", Dim);
        if (Engine.Settings.GetBool("services.probeFailures"))
        {
            // The embedded services were asked for targets that fail on purpose: their failures are expected.
            SetLine(3, "Failing on purpose (services.probeFailures): the 404 address, the refusing and the silent port", Dim);
            details = 1;
        }
        log = StageLog.Current;
        log.AddSink(this);
    }

    // Reports are logged on the probe's pool threads.
    public void Write(in LogLine line)
    {
        // Other log lines are dropped before the lock is taken, so ordinary logging never waits on
        // gate.
        if (!line.Message.StartsWith(Prefix, StringComparison.Ordinal)) return;
        lock (gate) arrived.Add(line.Message[Prefix.Length..]);
    }

    public override void Update()
    {
        if (log == null)
        {
            return;
        }

        // Write may add from another thread, so count and entries are read under the same lock.
        lock (gate)
        {
            for (; shown < arrived.Count; shown++)
            {
                Show(arrived[shown]);
            }
        }

        // The run's reports are logged before it ends; the log hands them to this sink a moment later.
        if (QV.NetworkProbe.NetworkProbeTask.LastRun is { IsCompleted: true } && endedAt < 0)
        {
            endedAt = Engine.Time.RealtimeSinceStartup;
        }

        // The one-second wait lets late reports be counted: a run seen completed at 12.0 is judged
        // from 13.0 on. This branch then runs each frame, and ReportOutcome ignores the repeats.
        if (endedAt >= 0 && Engine.Time.RealtimeSinceStartup - endedAt >= 1)
        {
            // The test relies on the wording set in Show: "configuration: …" is a failed request
            // and "stopped: …" a crash, while "configuration from …" passes. Changing those texts
            // changes the outcome.
            bool ok = failures == 0 && !configuration.StartsWith("configuration:", StringComparison.Ordinal) && !configuration.StartsWith("stopped", StringComparison.Ordinal);
            ReportOutcome(ok, $"{Lines[0].Text}; {Lines[1].Text}; {Lines[2].Text}" + (failures == 0 ? string.Empty : $" ({failures} measurements failed)"));
        }
    }

    private void Show(string report)
    {
        // "type/name: extra"
        int slash = report.IndexOf('/', StringComparison.Ordinal);
        int colon = report.IndexOf(": ", StringComparison.Ordinal);
        // Without a ": " colon is -1, which is below any slash index, so the second test also
        // drops reports that lack it. For "a/b: {}" the parts are "a", "b" and "{}".
        if (slash < 0 || colon < slash) return;
        string type = report[..slash];
        string name = report[(slash + 1)..colon];
        string extra = report[(colon + 2)..];
        try
        {
            var record = JsonDocument.Parse(extra).RootElement;
            // The DNS cases match on the type alone and come first; the others match on the name,
            // whatever the type.
            switch (type, name)
            {
                case ("dns_success", _):
                    dnsAnswered++;
                    Detail($"{Member(record, "domain")} ({Member(record, "name")}): {string.Join(", ", record.GetProperty("ip_addresses").EnumerateArray().Select(a => a.GetString()))}", Good);
                    break;
                case ("dns_fail", _):
                    dnsFailed++;
                    Detail($"{Member(record, "domain")} ({Member(record, "name")}): {Member(record, "error_msg")}", Bad);
                    break;
                case (_, "RequestConfig"):
                    configuration = record.GetProperty("Code").GetInt32() == 0
                        ? $"configuration from {Member(record, "Domain")} in {record.GetProperty("ResolveTime").GetInt32()} ms"
                        : "configuration: " + Member(record, "ErrorMsg");
                    break;
                case (_, "CheckHttp"):
                    int code = record.GetProperty("Code").GetInt32();
                    // Codes from 100 up are shown with their number, lower ones by message alone.
                    // Only 200 to 399 is drawn as Good, so a 404 reads "404 …" and counts as a
                    // failure.
                    http.Add(code >= 100 ? $"{code} {Member(record, "ErrorMsg")}" : Member(record, "ErrorMsg"));
                    Detail($"{Member(record, "Domain")} via {Member(record, "RemoteIp")}: {http[^1]}", code is >= 200 and < 400 ? Good : Bad);
                    break;
                case (_, "CheckTcp"):
                    int tcpCode = record.GetProperty("Code").GetInt32();
                    tcp.Add(tcpCode == 0 ? $"connected in {record.GetProperty("ConnectTime").GetInt32()} ms" : Member(record, "ErrorMsg"));
                    Detail($"{Member(record, "Domain")} at {Member(record, "RemoteIp")}: {tcp[^1]}", tcpCode == 0 ? Good : Bad);
                    break;
                case (_, "Crash"):
                    // Here extra is a JSON string rather than an object; its first line is kept so
                    // the summary stays on one line.
                    configuration = "stopped: " + (JsonSerializer.Deserialize<string>(extra) ?? "").Split('\n')[0];
                    break;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // A report with broken JSON, a missing member or a member of another kind is shown
            // raw; Dim keeps it out of failures.
            Detail(report, Dim);
        }
        // The summary first (a panel may show only two lines), the single measurements after it.
        SetLine(0, "HTTP: " + (http.Count == 0 ? "-" : string.Join(" · ", http)), Text);
        SetLine(1, "TCP: " + (tcp.Count == 0 ? "-" : string.Join(" · ", tcp)), Text);
        SetLine(2, $"DNS: {dnsAnswered} answered, {dnsFailed} failed; {configuration}", Dim);

    }

    private void Detail(string text, Color color)
    {
        // The colour decides the count: passing Bad is what makes a measurement a failure in the
        // final outcome.
        if (color == Bad)
        {
            failures++;
        }

        SetLine(3 + details++, text, color);
        // This prefix differs from Prefix, so Write ignores the line when the log hands it back; a
        // matching one would be queued as a new report.
        StageLog.Info("[ProbeStation] " + text);
    }

    private static string Member(JsonElement record, string member) => record.GetProperty(member).GetString() ?? "";
}
