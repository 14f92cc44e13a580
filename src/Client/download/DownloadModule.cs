using Stage;

namespace QVFramework.Download;

/// <summary>Registers, in each host it runs in, what downloads: the download core, hot update, package and native downloads keep per host.</summary>
internal sealed class DownloadModule : IHostModule
{
    public void Register(FrameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Services.Add(static () => new DownloadSettings());
        host.Services.Add(static () => new ApkDownload.CompletedPackage());
    }
}
