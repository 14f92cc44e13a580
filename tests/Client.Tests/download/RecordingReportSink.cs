using QVFramework.Download;

namespace Client.Tests.Download;

/// <summary>Takes the download layer's analytics reports for the life of a test.</summary>
public sealed class RecordingReportSink : IDownloadReportSink, IDisposable
{
    private readonly IDownloadReportSink previous;
    private readonly List<(bool IsError, string Type, string Name, string Extra)> records = [];

    public RecordingReportSink()
    {
        previous = Log.Sink;
        Log.Sink = this;
    }

    public IReadOnlyList<(bool IsError, string Type, string Name, string Extra)> Records
    {
        get
        {
            lock (records)
            {
                return records.ToArray();
            }
        }
    }

    /// <summary>Texts that went through Log.Error.</summary>
    public IReadOnlyList<string> Errors => Records.Where(r => r.IsError && r.Type == "UDownload" && r.Name == "Error").Select(r => r.Extra).ToArray();

    public void ReportInfo(string type, string name, string extra)
    {
        lock (records)
        {
            records.Add((false, type, name, extra));
        }
    }

    public void ReportError(string type, string name, string extra)
    {
        lock (records)
        {
            records.Add((true, type, name, extra));
        }
    }

    public void Dispose() => Log.Sink = previous;
}
