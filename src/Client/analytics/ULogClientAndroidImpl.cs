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

    private readonly ULogClient? owner;

    public ULogClientAndroidImpl() : this(null)
    {
    }

    internal ULogClientAndroidImpl(ULogClient? owner) : base(InterfaceClass) => this.owner = owner;

    private ULogClient Client => owner ?? ULogClient.Instance;

    internal static bool IsRegistered => Volatile.Read(ref Current.Registered);

    // Registered once per engine host: each host has its own bridge and its own log client.
    private static Registration Current => Stage.Engine.Host.Get<Registration>();

    /// <summary>Registers the proxy with the native log client once per engine run.</summary>
    public static void SetupAndroidLogImpl() => SetupAndroidLogImpl(null);

    internal static void SetupAndroidLogImpl(ULogClient? owner)
    {
        Registration registration = Current;
        lock (registration)
        {
            if (registration.Registered)
            {
                return;
            }

            try
            {
                AndroidBridge.CallStatic(NativeClientClass, "setClient", new ULogClientAndroidImpl(owner));
                registration.Registered = true;
            }
            catch (Exception ex)
            {
                StageLog.Exception(ex);
            }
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

    /// <summary>Whether the proxy is registered with the native log client of one host.</summary>
    internal sealed class Registration
    {
        public bool Registered;
    }
}
