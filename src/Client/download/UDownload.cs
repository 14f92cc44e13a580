/*
 * Forwards update calls from game code to the DownloaderComponent, looked up through the current
 * GameFramework on each call, so no driver reference is kept here. InitDownload filters out
 * replies with nothing to do and then binds the driver to the reply, helper and paths; the start,
 * pause and retry calls act on that same driver. While no framework instance exists, forwarded
 * commands and subscriptions do nothing and queries return null or false. Group completion and the
 * agent cap go to ResourceManager instead. The two formatters depend only on the unit table.
 */
using System.Runtime.CompilerServices;
using QV.UNet.Utility;
using QVFramework.Download;
using Stage;

namespace QVFramework;

/// <summary>
/// What hot-update game code calls: start, steer and watch the update of the downloadable resources. Each
/// call goes to the one driver of the framework object. Main thread only.
/// </summary>
public static partial class UDownload
{
    /// <summary>
    /// The position is the power of 1024, so index 2 (MB) means 1L &lt;&lt; 20 bytes. Both
    /// formatters rely on this order.
    /// </summary>
    private static readonly string[] Units = ["B", "KB", "MB", "GB", "TB"];

    /// <summary>
    /// The handler list lives on the driver. A subscription made while there is no framework is
    /// dropped rather than kept for later.
    /// </summary>
    public static event Action<DetailInfo>? OnDownloadUpdate
    {
        // Inside an accessor CallerMemberName yields the event's name, so the main-thread check
        // reports OnDownloadUpdate.
        add => WithDriver(d => d.OnDownloadUpdate += value);
        remove => WithDriver(d => d.OnDownloadUpdate -= value);
    }

    public static event Action<bool, int>? OnDownloadCompleted
    {
        add => WithDriver(d => d.OnDownloadCompleted += value);
        remove => WithDriver(d => d.OnDownloadCompleted -= value);
    }

    public static event Action<ResourceUpdateSuccessEventArgs>? OnResourceUpdated
    {
        add => WithDriver(d => d.OnResourceUpdated += value);
        remove => WithDriver(d => d.OnResourceUpdated -= value);
    }

    public static event Action? OnNetworkChangeToCarrier
    {
        add => WithDriver(d => d.OnNetworkChangeToCarrier += value);
        remove => WithDriver(d => d.OnNetworkChangeToCarrier -= value);
    }

    public static event Action<long, bool>? OnConfirmDownloadInCarrier
    {
        add => WithDriver(d => d.OnConfirmDownloadInCarrier += value);
        remove => WithDriver(d => d.OnConfirmDownloadInCarrier -= value);
    }

    /// <summary>
    /// Held by ResourceManager, not by the driver. Unlike the events above, subscribing without its
    /// module throws instead of being ignored.
    /// </summary>
    public static event Action<int, bool>? OnGroupDownloadCompleted
    {
        add
        {
            ResourceManager module = GameFrameworkEntry.GetModule<ResourceManager>()
                ?? throw new GameFrameworkException("Try to add OnGroupDownloadCompleted but ResourceManager not exist");
            module.GroupResourceUpdateCompleted += value;
        }

        remove
        {
            ResourceManager module = GameFrameworkEntry.GetModule<ResourceManager>()
                ?? throw new GameFrameworkException("Try to remove OnGroupDownloadCompleted but ResourceManager not exist");
            module.GroupResourceUpdateCompleted -= value;
        }
    }

    /// <summary>Reads the version reply from its JSON text, then starts as the record form does.</summary>
    public static bool InitDownload(string vsnConfigJson, string gameCode, int maxAgentCount, Func<string, string, int>? customVersionChecker)
    {
        if (string.IsNullOrEmpty(vsnConfigJson))
        {
            throw new ArgumentNullException(nameof(vsnConfigJson));
        }

        UNetUtility.RspVsn reply;
        try
        {
            // The JSON text "null" parses to no object; the FormatException turns that case into
            // the same failure path as malformed text.
            reply = QVUtility.Json.ToObject<UNetUtility.RspVsn>(vsnConfigJson) ?? throw new FormatException("no reply");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Parse failures leave as ArgumentNullException, the type also used for missing text,
            // so callers handle one exception type. Only the message of the cause is carried over.
            throw new ArgumentNullException(nameof(vsnConfigJson), e.Message);
        }

        return InitDownload(reply, gameCode, maxAgentCount, customVersionChecker);
    }

    /// <summary>Binds the driver to this reply; false when there is nothing to update.</summary>
    public static bool InitDownload(UNetUtility.RspVsn vsnConfig, string gameCode, int maxAgentCount, Func<string, string, int>? customVersionChecker)
    {
        Engine.RequireMainThread(nameof(UDownload), nameof(InitDownload));
        // Stored before the early returns, so the game code is updated even when the result is
        // false.
        GameCode = gameCode;
        if (string.IsNullOrEmpty(vsnConfig.md5))
        {
            Log.ReportInfo("Init", "No need to hot update because of empty md5", false);
            return false;
        }

        // GetVersion prefers the version reported by the SDK callback, so that callback decides
        // whether an update is seen as needed.
        if (vsnConfig.vsn == GetVersion())
        {
            return false;
        }

        // Tested after the two "nothing to update" exits: a reply with an empty md5 returns false
        // even before the resource component exists, while a real update throws here.
        if (ResourceComponent == null)
        {
            throw new GameFrameworkException("接入流程错误,需要先调用Setup,再调用InitResources,等待InitResources完成后才可以热更新");
        }

        GameFramework framework = GameFramework.Instance ?? throw new GameFrameworkException("GameFramework is destroyed");
        DownloaderComponent driver = framework.GetModule<DownloaderComponent>()!;
        // Reuses the helper component already on the framework's owner and adds one only when it
        // is missing, so repeated calls do not stack components.
        IResourceHelper helper = framework.Owner.GetComponent<ResourceHelperComponent>()?.Helper
            ?? framework.Owner.AddComponent<ResourceHelperComponent>().Helper;
        // Assigned before InitComponent so the checker is already in place while the driver
        // initialises.
        driver.CustomVersionChecker = customVersionChecker;
        driver.InitComponent(helper, vsnConfig, maxAgentCount, ReadWritePath, ReadOnlyPath);
        return true;
    }

    public static void StartDownload(bool deepCheck) => WithDriver(d => d.StartDownload(deepCheck));

    public static void RetryDownload() => WithDriver(static d => d.RetryDownload());

    public static void PauseDownload() => WithDriver(static d => d.ForcePauseDownload());

    public static void ResumeDownload() => WithDriver(static d => d.ResumeDownload());

    public static void StartSilenceUpdate() => WithDriver(static d => d.StartSilenceUpdate());

    public static void ConfirmStartInCarrierNet() => WithDriver(static d => d.ConfirmStartInCarrierNet());

    public static void DownloadSingleFile(string resourceName) => WithDriver(d => d.DownloadSingleFile(resourceName));

    /// <summary>Caps the downloads running at once; 0 or less leaves only the agents as the limit.</summary>
    public static void SwitchToBackground(int agentCount)
    {
        Engine.RequireMainThread(nameof(UDownload), nameof(SwitchToBackground));
        GameFrameworkEntry.GetModule<ResourceManager>().UpdateAgentCount(agentCount);
    }

    /// <summary>The one snapshot record, refilled; lent, not given.</summary>
    public static DetailInfo? GetDetailInfo() => Driver()?.GetDetailInfo();

    public static GroupInfo? GetGroupInfo(int group) => Driver()?.GetGroupInfo(group);

    public static bool GetPauseState() => Driver()?.Paused ?? false;

    public static void SetCheckAvailableSpace(Func<string, long> checker) => WithDriver(d => d.getAvailableSpace = checker);

    public static void Shutdown()
    {
        Engine.RequireMainThread(nameof(UDownload), nameof(Shutdown));
        // The SDK callbacks are cleared ahead of the framework test, so they are gone even when
        // there is no framework to shut down.
        CallSdkFunction = null;
        CallSdkService = null;
        GameFramework? framework = GameFramework.Instance;
        if (framework == null)
        {
            return;
        }

        // The driver shuts down while it is still registered; only then is it released from the
        // framework.
        framework.GetModule<DownloaderComponent>()?.Shutdown();
        framework.Release<DownloaderComponent>();
    }

    /// <summary>"1.00KB" for 1,025 bytes, "1024.00B" for 1,024, "1B" for 1.</summary>
    public static string GetReadableSize(long dataSize)
    {
        // Tries the largest unit first and takes the first one strictly below the size: 1,536
        // fails TB, GB and MB, then gives "1.50KB". Values of 1 or less match no unit and reach
        // the plain form at the end.
        for (int i = Units.Length - 1; i >= 0; i--)
        {
            // The shift needs a long: for TB it is 40 bits, and an int shift would wrap to 8 and
            // give 256.
            long unit = 1L << (10 * i);
            if (unit < dataSize)
            {
                return QVUtility.Format("{0:F2}{1}", (float)dataSize / unit, Units[i]);
            }
        }

        return QVUtility.Format("{0}{1}", dataSize, "B");
    }

    /// <summary>"1.500KB/S" for 1,536 bytes per second.</summary>
    public static string GetReadableSpeed(float speed)
    {
        // Fallback for speeds of 1 or less, which no unit in the loop is below; 0 becomes "0B/S".
        string text = QVUtility.Format("{0}{1}", speed, "B");
        for (int i = Units.Length - 1; i >= 0; i--)
        {
            float unit = 1L << (10 * i);
            if (unit < speed)
            {
                text = QVUtility.Format("{0:F3}{1}", speed / unit, Units[i]);
                break;
            }
        }

        return QVUtility.Format("{0}/S", text);
    }

    /// <summary>
    /// A non-null SDK answer wins, an empty string included. The engine's app version is used when
    /// no callback is set or it returns null.
    /// </summary>
    internal static string GetVersion() =>
        CallSdkFunction?.Invoke("AppVersion", string.Empty) is { } version ? version : Engine.App.Version;

    private static DownloaderComponent? Driver([CallerMemberName] string call = "")
    {
        Engine.RequireMainThread(nameof(UDownload), call);
        return GameFramework.Instance?.GetModule<DownloaderComponent>();
    }

    /// <summary>
    /// Passes the caller's name on explicitly; otherwise the thread check in Driver would report
    /// WithDriver instead of the public method.
    /// </summary>
    private static void WithDriver(Action<DownloaderComponent> action, [CallerMemberName] string call = "")
    {
        DownloaderComponent? driver = Driver(call);
        if (driver != null)
        {
            action(driver);
        }
    }
}
