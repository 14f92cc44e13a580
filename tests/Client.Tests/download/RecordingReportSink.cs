using QV.Log;
using Stage;
using TestSupport;

namespace Client.Tests.Download;

/// <summary>
/// Takes the download layer's analytics reports of one host for the life of a test: the given host, else a
/// headless host of its own that becomes the test thread's current host.
/// </summary>
public sealed class RecordingReportSink : IReportSink, IDisposable
{
    private readonly FrameHost host;
    private readonly TemporaryHost? ownHost;
    private readonly List<(bool IsError, string Type, string Name, string Extra)> records = [];

    public RecordingReportSink(FrameHost? host = null)
    {
        if (host == null)
        {
            // Nobody steps this host: its frame context must not stay on the test thread, or the test's later
            // awaits would wait for a frame that never comes.
            SynchronizationContext? caller = SynchronizationContext.Current;
            ownHost = new TemporaryHost();
            host = ownHost.Host;
            SynchronizationContext.SetSynchronizationContext(caller);
        }

        this.host = host;
        host.Services.Set<IReportSink>(this);
    }

    /// <summary>The host whose reports are taken.</summary>
    public FrameHost Host => host;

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

    void IReportSink.Report(ReportSeverity severity, string type, string name, string extra)
    {
        lock (records)
        {
            records.Add((severity == ReportSeverity.Error, type, name, extra));
        }
    }

    public void Dispose()
    {
        host.Services.Set<IReportSink>(null);
        ownHost?.Dispose();
    }
}
