using Stage;
using QVFramework;

namespace QV.Log;

/// <summary>
/// The callback object the native SDK's log client calls (interface "com.qv.ulibrary.model.ulog.IULogClient"),
/// on its own threads. Each call becomes one report.
/// </summary>
public sealed class ULogClientAndroidImpl : AndroidProxy
{
    public const string InterfaceClass = "com.qv.ulibrary.model.ulog.IULogClient";
    public const string NativeClientClass = "com.qv.ulibrary.model.ulog.ULogClient";
    private const string Tag = "sdk_log";

    private static readonly object s_RegisterLock = new();
    private static bool s_Registered;
    private readonly ULogClient? owner;

    public ULogClientAndroidImpl() : this(null)
    {
    }

    internal ULogClientAndroidImpl(ULogClient? owner) : base(InterfaceClass) => this.owner = owner;

    private ULogClient Client => owner ?? ULogClient.Instance;

    internal static bool IsRegistered => Volatile.Read(ref s_Registered);

    /// <summary>Registers the proxy with the native log client once per process.</summary>
    public static void SetupAndroidLogImpl() => SetupAndroidLogImpl(null);

    internal static void SetupAndroidLogImpl(ULogClient? owner)
    {
        lock (s_RegisterLock)
        {
            if (s_Registered)
            {
                return;
            }

            try
            {
                AndroidBridge.CallStatic(NativeClientClass, "setClient", new ULogClientAndroidImpl(owner));
                s_Registered = true;
            }
            catch (Exception ex)
            {
                StageLog.Exception(ex);
            }
        }
    }

    /// <summary>Lets a test register again (the flag is process-wide).</summary>
    internal static void ResetRegistration()
    {
        lock (s_RegisterLock)
        {
            s_Registered = false;
        }
    }

    public void sendEvent(string tag, string funcName, string eventJson) =>
        Client.DoReportInfo(Tag, QVUtility.Format("{0}:{1}", tag, funcName), eventJson);

    public void sendCacheEvent(string tag, string funcName, string eventJson) =>
        Client.DoReportInfo(Tag, QVUtility.Format("{0}:{1}", tag, funcName), eventJson);

    public void sendFlexibleEvent(string tag, string funcName, string eventJson) =>
        Client.DoReportInfo(Tag, QVUtility.Format("{0}:{1}", tag, funcName), eventJson);

    public void sendWarningEvent(string tag, string funcName, string code, string eventJson) =>
        Client.DoReportErrorWithCode("sdk_error", QVUtility.Format("{0}:{1}", tag, funcName), code, eventJson);

    public void sendReportEvent(string eventType, string eventName, string eventCode, string json) =>
        Client.DoReportEvent(eventType, eventName, eventCode, json);
}
