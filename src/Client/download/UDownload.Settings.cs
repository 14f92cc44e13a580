namespace QVFramework;

/// <summary>
/// Global settings of the download layer; game code may change them before an update starts. Each reads and
/// writes the value of the current engine host.
/// </summary>
public static partial class UDownload
{
    /// <summary>Transport type; one instance per download agent is created from it.</summary>
    public static Type HttpAgentHelper
    {
        get => DownloadSettings.Current.HttpAgentHelper;
        set => DownloadSettings.Current.HttpAgentHelper = value;
    }

    public static int MaxWorkerCount
    {
        get => DownloadSettings.Current.MaxWorkerCount;
        set => DownloadSettings.Current.MaxWorkerCount = value;
    }

    public static bool ForceDisableRangeDownload
    {
        get => DownloadSettings.Current.ForceDisableRangeDownload;
        set => DownloadSettings.Current.ForceDisableRangeDownload = value;
    }

    public static bool ForceDisableNativeDownload
    {
        get => DownloadSettings.Current.ForceDisableNativeDownload;
        set => DownloadSettings.Current.ForceDisableNativeDownload = value;
    }

    public static bool DisableSilenceUpdate
    {
        get => DownloadSettings.Current.DisableSilenceUpdate;
        set => DownloadSettings.Current.DisableSilenceUpdate = value;
    }

    /// <summary>No-progress time-out in seconds; read once when the download module is created.</summary>
    public static int ReadTimeout
    {
        get => DownloadSettings.Current.ReadTimeout;
        set => DownloadSettings.Current.ReadTimeout = value;
    }

    /// <summary>Storage reserve added to the update's size in the free-space test.</summary>
    public static long RedundantSize
    {
        get => DownloadSettings.Current.RedundantSize;
        set => DownloadSettings.Current.RedundantSize = value;
    }

    public static Func<string, string, string>? CallSdkFunction
    {
        get => DownloadSettings.Current.CallSdkFunction;
        set => DownloadSettings.Current.CallSdkFunction = value;
    }

    public static Action<string, string>? CallSdkService
    {
        get => DownloadSettings.Current.CallSdkService;
        set => DownloadSettings.Current.CallSdkService = value;
    }
}
