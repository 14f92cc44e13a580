using QVFramework.Download;
using Stage;
using TestSupport;

namespace Client.Tests.Download;

/// <summary>
/// Takes the download layer's analytics reports of one host for the life of a test: the given host, else a
/// headless host of its own that becomes the test thread's current host.
/// </summary>
public sealed class RecordingReportSink : IDownloadReportSink, IDisposable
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
        host.Services.Set<IDownloadReportSink>(this);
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

    public void Dispose()
    {
        host.Services.Set<IDownloadReportSink>(null);
        ownHost?.Dispose();
    }
}
