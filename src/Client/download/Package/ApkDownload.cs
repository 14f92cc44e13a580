/*
 * Forwards package update calls to the ApkDownloaderComponent module of the running GameFramework,
 * which does the downloading and raises the events. StartUpdateApk takes the version reply,
 * accepts only a store URL that ends in .apk, and hands it to the component; the confirm, resume
 * and retry calls then steer that download. InstallApk works from ApkResourcePath, so it can
 * succeed only once a completed package has set that path. Shutdown stops the component and then
 * releases it from the framework.
 */
using System.Runtime.CompilerServices;
using QV.UNet.Utility;
using QVFramework.Download;
using Stage;

namespace QVFramework;

/// <summary>
/// What game code calls to download a new application package, watch it, retry it and install it, or to
/// open the store page instead. Main thread only.
/// </summary>
public static class ApkDownload
{
    /// <summary>Local path of the last package that completed; none before.</summary>
    public static string? ApkResourcePath
    {
        // Kept with the host and not in a static field, so the path belongs to the host that is
        // current at the time of the call.
        get => Engine.Host.Get<CompletedPackage>().Path;
        internal set => Engine.Host.Get<CompletedPackage>().Path = value;
    }

    /// <summary>
    /// Handlers attach straight to the component. With no framework or component at hand the add or
    /// remove does nothing, and the handler is not remembered for later.
    /// </summary>
    public static event GameFrameworkAction<DetailInfo>? OnDownloadUpdate
    {
        add => WithComponent(c => c.OnDownloadUpdate += value);
        remove => WithComponent(c => c.OnDownloadUpdate -= value);
    }

    public static event GameFrameworkAction<bool, int>? OnDownloadCompleted
    {
        add => WithComponent(c => c.OnDownloadCompleted += value);
        remove => WithComponent(c => c.OnDownloadCompleted -= value);
    }

    public static event GameFrameworkAction? OnNetworkChangeToCarrier
    {
        add => WithComponent(c => c.OnNetworkChangeToCarrier += value);
        remove => WithComponent(c => c.OnNetworkChangeToCarrier -= value);
    }

    public static event GameFrameworkAction<long>? OnConfirmDownloadInCarrier
    {
        add => WithComponent(c => c.OnConfirmDownloadInCarrier += value);
        remove => WithComponent(c => c.OnConfirmDownloadInCarrier -= value);
    }

    public static event GameFrameworkAction<long>? OnConfirmDownload
    {
        add => WithComponent(c => c.OnConfirmDownload += value);
        remove => WithComponent(c => c.OnConfirmDownload -= value);
    }

    public static bool StartUpdateApk(string vsnConfigJson, string gameCode, Func<string, long>? availableSpaceChecker, int maxAgentCount)
    {
        if (string.IsNullOrEmpty(vsnConfigJson))
        {
            throw new ArgumentException("The version reply is empty.", nameof(vsnConfigJson));
        }

        UNetUtility.RspVsn vsn;
        try
        {
            // The JSON text "null" parses without an error but yields no object, so it is rejected
            // here.
            vsn = QVUtility.Json.ToObject<UNetUtility.RspVsn>(vsnConfigJson)
                ?? throw new ArgumentException("The version reply is not an object.", nameof(vsnConfigJson));
        }
        catch (Exception exception) when (exception is not ArgumentException)
        {
            throw new ArgumentException("The version reply cannot be read.", nameof(vsnConfigJson), exception);
        }

        return StartUpdateApk(vsn, gameCode, availableSpaceChecker, maxAgentCount);
    }

    /// <summary>
    /// True means the download was handed to the component, not that it has finished. False means
    /// the URL is no direct package link, so the caller can open the store page instead.
    /// </summary>
    public static bool StartUpdateApk(UNetUtility.RspVsn vsn, string gameCode, Func<string, long>? availableSpaceChecker, int maxAgentCount)
    {
        Engine.RequireMainThread(nameof(ApkDownload), nameof(StartUpdateApk));
        ArgumentNullException.ThrowIfNull(vsn);
        // Set before the URL check, so the game code stays changed even when the method returns
        // false.
        UDownload.GameCode = gameCode;
        string? url = vsn.storeUrl;
        // The match is on the exact ending: "game.apk" passes, while "game.APK" and "game.apk?v=2"
        // return false.
        if (string.IsNullOrEmpty(url) || !url.EndsWith(".apk", StringComparison.Ordinal))
        {
            return false;
        }

        ApkDownloaderComponent component = GameFramework.Instance?.GetModule<ApkDownloaderComponent>()
            ?? throw new GameFrameworkException("GameFramework is not available");
        component.StartDownload(vsn.vsn ?? string.Empty, url, availableSpaceChecker, maxAgentCount);
        return true;
    }

    public static DetailInfo? GetDetailInfo() => Component()?.GetDetailInfo();

    public static void ConfirmStartInCarrierNet() => Component()?.ConfirmStartInCarrierNet();

    public static void ResumeDownload() => Component()?.ResumeDownload();

    public static void RetryDownload() => Component()?.RetryDownload();

    /// <summary>
    /// Does nothing without a framework. The component is shut down before its release, while the
    /// framework can still hand it out.
    /// </summary>
    public static void Shutdown()
    {
        Engine.RequireMainThread(nameof(ApkDownload), nameof(Shutdown));
        GameFramework? framework = GameFramework.Instance;
        if (framework == null)
        {
            return;
        }

        framework.GetModule<ApkDownloaderComponent>()?.Shutdown();
        framework.Release<ApkDownloaderComponent>();
    }

    public static bool InstallApk()
    {
        // Checked outside the try block so that a missing native class reaches the caller as an
        // exception; inside, the catch would turn it into a plain false.
        if (AndroidBridge.Find(AndroidDownloadService.ServiceClassName) == null)
        {
            throw new NativeCallException("java.lang.ClassNotFoundException: " + AndroidDownloadService.ServiceClassName);
        }

        try
        {
            string? path = ApkResourcePath;
            if (string.IsNullOrEmpty(path))
            {
                Log.Error("Install apk with exception null or empty of apl resource path");
                return false;
            }

            return AndroidBridge.CallStatic<bool>(AndroidDownloadService.ServiceClassName, PackageInstaller.InstallMethod, path);
        }
        catch (Exception exception)
        {
            StageLog.Exception(exception);
            Log.Error("Install apk with exception " + exception.Message);
            return false;
        }
    }

    public static void OpenStoreUrl(string url, string targetVersion)
    {
        UrlOpener.Open(url);
        // The type "event" differs from "error", so the click is reported with info severity.
        Log.ReportInfoByEvent("click_jump_store", new Dictionary<string, object?> { ["store_url"] = url, ["apk_version"] = targetVersion }, "event");
    }

    /// <summary>
    /// The compiler fills in the calling member's name, so a failed thread check can name the
    /// public method that was misused.
    /// </summary>
    private static ApkDownloaderComponent? Component([CallerMemberName] string call = "")
    {
        Engine.RequireMainThread(nameof(ApkDownload), call);
        return GameFramework.Instance?.GetModule<ApkDownloaderComponent>();
    }

    private static void WithComponent(Action<ApkDownloaderComponent> action, [CallerMemberName] string call = "")
    {
        // The name is passed on explicitly; otherwise Component would receive "WithComponent"
        // instead of, for example, "OnDownloadUpdate".
        if (Component(call) is { } component)
        {
            action(component);
        }
    }

    /// <summary>The package path of one host.</summary>
    internal sealed class CompletedPackage
    {
        /// <summary>
        /// Volatile, so a path written on one thread is visible to a later read on another.
        /// </summary>
        public volatile string? Path;
    }
}
