/*
 * Stands in for the report sink in tests: Report turns the severity into a word and stores the
 * tuple under a lock, and readers get copies.
 */
using QV.Log;

namespace Client.Tests.Analytics;

/// <summary>Keeps every analytics report instead of sending it to the log client, as (level, type, name, extra).</summary>
internal sealed class ReportRecorder : IReportSink
{
    private readonly List<(string Level, string Type, string Name, string Extra)> records = [];

    public IReadOnlyList<(string Level, string Type, string Name, string Extra)> Records
    {
        get
        {
            // Copied under the lock, so a caller can enumerate the result while other threads go
            // on reporting.
            lock (records) return [.. records];
        }
    }

    public IEnumerable<(string Level, string Type, string Name, string Extra)> OfType(string type) => Records.Where(r => r.Type == type);

    public void Report(ReportSeverity severity, string type, string name, string extra)
    {
        // A severity other than Error or Warning is recorded as "info".
        string level = severity switch
        {
            ReportSeverity.Error => "error",
            ReportSeverity.Warning => "warning",
            _ => "info",
        };
        lock (records) records.Add((level, type, name, extra));
    }
}
