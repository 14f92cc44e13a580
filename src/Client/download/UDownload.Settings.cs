using QVFramework.Download;

namespace QVFramework;

/// <summary>Global settings of the download layer; game code may change them before an update starts.</summary>
public static partial class UDownload
{
    /// <summary>Transport type; one instance per download agent is created from it.</summary>
    public static Type HttpAgentHelper = typeof(HttpClientDownloadAgentHelper);

    public static int MaxWorkerCount = 32;

    public static bool ForceDisableRangeDownload;

    public static bool ForceDisableNativeDownload;

    public static bool DisableSilenceUpdate;

    /// <summary>No-progress time-out in seconds; read once when the download module is created.</summary>
    public static int ReadTimeout = 15;

    /// <summary>Storage reserve added to the update's size in the free-space test.</summary>
    public static long RedundantSize = 132_120_576;

    public static Func<string, string, string>? CallSdkFunction;

    public static Action<string, string>? CallSdkService;

    /// <summary>The product's numeric game code; replaced by the game code given to the update's initialisation.</summary>
    internal static string GameCode = Stage.Engine.IsRunning
        ? Stage.Engine.Settings.GetString("download.gameCode", "1001")
        : "1001";
}
