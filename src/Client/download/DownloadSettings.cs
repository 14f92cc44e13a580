using Stage;

namespace QVFramework;

/// <summary>
/// The download module's switches and limits, one set per engine host, registered by the download module
/// (the statics of <see cref="UDownload"/> and the download types read and write the current host's set;
/// objects that run on worker threads keep the set of the host that made them).
/// </summary>
internal sealed class DownloadSettings
{
    public Type HttpAgentHelper = typeof(Download.HttpClientDownloadAgentHelper);
    public int MaxWorkerCount = 32;
    public bool ForceDisableRangeDownload;
    public bool ForceDisableNativeDownload;
    public bool DisableSilenceUpdate;
    public int ReadTimeout = 15;
    public long RedundantSize = 132_120_576;
    public Func<string, string, string>? CallSdkFunction;
    public Action<string, string>? CallSdkService;
    public long OneConnectionUpperLimit = 5_242_880;
    public long TwoConnectionUpperLimit = 10_485_760;
    public long ThreeConnectionUpperLimit = 52_428_800;
    public long FourConnectionUpperLimit = 104_857_600;
    public bool NativeServiceForceDisable;
    public volatile bool EnableThreadUpdate = true;
    public int VersionListMaxRetryCount = 2;
    public Download.IConnectionCountAdapter? ConnectionCountAdapter;
    public string? GameCode;
    public string ReadWritePath = string.Empty;
    public string ReadOnlyPath = string.Empty;
    public Download.ResourceComponent? ResourceComponent;

    /// <summary>The current host's set; asking without a host is an error.</summary>
    public static DownloadSettings Current => Engine.Host.Get<DownloadSettings>();

    /// <summary>The slice-count policy of this host: the default one, made once, unless game code set another.</summary>
    public Download.IConnectionCountAdapter Adapter
    {
        get => Volatile.Read(ref ConnectionCountAdapter) ?? Interlocked.CompareExchange(ref ConnectionCountAdapter, new Download.DefaultConnectionCountAdapter(this), null) ?? ConnectionCountAdapter;
        set => Volatile.Write(ref ConnectionCountAdapter, value);
    }
}
