using Stage;

namespace QVFramework;

/// <summary>
/// The download module's switches and limits, one set per engine host (the statics of
/// <see cref="UDownload"/> and the download types read and write the current host's set).
/// </summary>
internal sealed class DownloadSettings
{
    private static readonly DownloadSettings HostLess = new();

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
    public bool EnableThreadUpdate = true;
    public string? GameCode;
    public string ReadWritePath = string.Empty;
    public string ReadOnlyPath = string.Empty;
    public Download.ResourceComponent? ResourceComponent;

    /// <summary>The current host's set; code that runs in no host shares one set.</summary>
    public static DownloadSettings Current =>
        Engine.CurrentOrNull is { } host ? host.Services.GetOrAdd(static () => new DownloadSettings()) : HostLess;
}
