/*
 * Wraps the native device-utility calls as typed static methods. Each getter hands a method name
 * to Call, which asks the current native activity, and Text or Number turns the loosely typed
 * answer into a string or a long. Two ids are also looked up in Preferences, and
 * GetShuMeiQuenvaleIDInternal chooses between them by a flag kept in the current OskelRun.
 * SetUlogClientDeviceInfo runs a set of these getters to fill one record.
 */
using System.Globalization;
using QV.Foundations.Event;
using QV.Log;
using QVEngineUtil;
using Stage;

namespace QV.NativeCore.Platform;

/// <summary>
/// Device facts from the native SDK's device-utility class (one static call each, nothing cached), the
/// fingerprint and install-once device ids, and the filler of the analytics device record.
/// </summary>
public static class DeviceUtility
{
    public const string DeviceUtilClass = "com.qv.oskel.interactive.game.DeviceUtilForGame";
    /// <summary>
    /// Preferences key of the install-once id; changing it would hide the stored id, and the next
    /// call would make a different one.
    /// </summary>
    public const string OnceQuenvaleID_Key = "Quenvale_Once_ShuMeiID";
    /// <summary>
    /// This class only reads this key; while it holds nothing, the fingerprint comes from the
    /// native side.
    /// </summary>
    public const string ShuMeiIdKey = "ShuMeiID";

    /// <summary>Chooses the install-once id as the device id; set by the login component.</summary>
    public static bool EnableOnceQVIdForInstall
    {
        // Kept in the current run, not in a static field, so the choice goes with that run.
        get => OskelRun.Current.OnceIdForInstall;
        internal set => OskelRun.Current.OnceIdForInstall = value;
    }

    public static string GetGoogleAdvertisingID() => Text("getGoogleAdvertisingID");

    public static string GetAndroidId() => Text("getAndroidId");

    public static string GetAppflyerID() => Text("getAppflyerID");

    public static string GetAppflyerADID() => Text("getAppflyerADID");

    public static string GetDeviceModel() => Text("getDeviceModel");

    public static string GetDeviceName() => Text("getDeviceName");

    public static string GetGoogleDeviceToken() => Text("getGoogleDeviceToken");

    public static string GetIDFV() => Text("getIDfv");

    public static string GetIMEI() => Text("getIMEI");

    public static string GetLanguage() => Text("getSystemLanguage");

    public static string GetMacAddress() => Text("getMacAddress");

    /// <summary>
    /// A null native answer gives 0.
    /// </summary>
    public static int GetNetworkType() => (int)Number("getNetworkType");

    public static string GetOS() => Text("getOS");

    public static string GetOAID() => Text("getOAId");

    /// <summary>
    /// The name goes to the native side as text that the compiler cannot check, so it must stay
    /// spelled as the native method is.
    /// </summary>
    public static string GetPlatform() => Text("getPlatFrom");

    public static string GetAppVersionName() => Text("getAppVersionName");

    public static string GetDeviceIP() => Text("getDeviceIP");

    public static string GetResolution() => Text("getResolution");

    public static string GetNetOperator() => Text("getNetOperator");

    public static string GetCountry() => Text("getCountry");

    /// <summary>
    /// The path is the call's single argument. A null answer also reads as 0, so 0 alone does not
    /// prove that there is no space.
    /// </summary>
    public static long GetTotalSpace(string path) => Number("getTotalSpace", path);

    public static long GetAvailableSpace(string path) => Number("getAvaiableSpace", path);

    /// <summary>
    /// Only 1 means Notice; a null answer becomes 0 in Number and so counts as Application.
    /// </summary>
    public static ActivityStartType GetActivityStartFlag() =>
        Number("nativeActivityStartFlag") == 1 ? ActivityStartType.Notice : ActivityStartType.Application;

    public static void CopyToClipboard(string content) => Call("setContentToClipboard", content);

    public static string PasteTextByClipboard() => Text("getContentFromClipboard");

    /// <summary>Always the empty text on Android.</summary>
    public static string GetIDFAI() => string.Empty;

    /// <summary>
    /// Comes from Oskel, not from the native device-utility class.
    /// </summary>
    public static string GetBundleId() => Oskel.GetOskelId();

    /// <summary>The fingerprint id: the stored one, else the native SDK's (not stored).</summary>
    public static string GetShuMeiQuenvaleID()
    {
        string id = Preferences.GetString(ShuMeiIdKey, string.Empty);
        if (!string.IsNullOrEmpty(id))
        {
            StageLog.Info("Android smid is->" + id);
            return id;
        }

        // As this answer is not kept, each call without a stored id asks the native side again; a
        // null answer gives the empty text.
        return Text("getShuMeiQuenvaleID");
    }

    /// <summary>Made once per installation: the fingerprint id, "-" and the UTC time in ticks.</summary>
    public static string GetOnceQuenvaleIDForInstall()
    {
        // A stored id wins over everything else, so a later change of the fingerprint does not
        // alter it.
        string stored = Preferences.GetString(OnceQuenvaleID_Key, string.Empty);
        if (!string.IsNullOrEmpty(stored))
        {
            return stored;
        }

        // Fingerprint "abc" at tick 638000000000000000 gives "abc-638000000000000000". With an
        // empty fingerprint the id is "-" and the ticks, which is not empty and so is kept like
        // any other.
        string id = GetShuMeiQuenvaleID() + "-" + Engine.TimeProvider.GetUtcNow().UtcTicks.ToString(CultureInfo.InvariantCulture);
        // Stored before it is returned, because a second computation would read a later time and
        // give another id.
        Preferences.SetString(OnceQuenvaleID_Key, id);
        Preferences.Save();
        return id;
    }

    /// <summary>The device id of login and pay requests.</summary>
    internal static string GetShuMeiQuenvaleIDInternal() =>
        EnableOnceQVIdForInstall ? GetOnceQuenvaleIDForInstall() : GetShuMeiQuenvaleID();

    /// <summary>Fills the analytics device record, one native call per fact; ip, extend and platform are left alone.</summary>
    public static void SetUlogClientDeviceInfo(ref DeviceInfo deviceInfo)
    {
        // The record is passed by reference, so these assignments change the caller's own copy and
        // fields not named here keep their values.
        deviceInfo.adid = GetGoogleAdvertisingID();
        deviceInfo.android_id = GetAndroidId();
        deviceInfo.appsflyer_id = GetAppflyerID();
        deviceInfo.device_model = GetDeviceModel();
        deviceInfo.device_name = GetDeviceName();
        deviceInfo.device_token = GetGoogleDeviceToken();
        // Uses the fingerprint even when EnableOnceQVIdForInstall is set, so it can differ from
        // the device id of login and pay requests.
        deviceInfo.sm_id = GetShuMeiQuenvaleID();
        deviceInfo.idfv = GetIDFV();
        deviceInfo.imei = GetIMEI();
        deviceInfo.language = GetLanguage();
        deviceInfo.mac_address = GetMacAddress();
        // The record holds the network type as text; a null native answer arrives here as "0".
        deviceInfo.network_type = GetNetworkType().ToString(CultureInfo.InvariantCulture);
        deviceInfo.os_version = GetOS();
        // Taken from the engine, not from GetAppVersionName.
        deviceInfo.app_version = Engine.App.Version;
        deviceInfo.oaid = GetOAID();
    }

    /// <summary>
    /// The activity is fetched anew for each call, and the untyped answer is left for Text or
    /// Number to interpret.
    /// </summary>
    private static object? Call(string method, params object?[] args) => EventNativeHelper.Activity.CallDeviceUtility(method, args);

    /// <summary>
    /// Null becomes the empty text, so callers cannot tell an absent answer from an empty one.
    /// Numbers are formatted with the invariant culture, so 1.5 gives "1.5" on a device that writes
    /// decimal commas.
    /// </summary>
    private static string Text(string method) => Call(method) switch
    {
        null => string.Empty,
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var other => other.ToString() ?? string.Empty,
    };

    /// <summary>
    /// The string case must come before IConvertible, which string also implements, so that text
    /// goes through the strict integer parse: "12" gives 12, while an empty or non-numeric text
    /// throws. Other convertible values are converted, so true gives 1; any remaining type throws
    /// with the method's name.
    /// </summary>
    private static long Number(string method, params object?[] args) => Call(method, args) switch
    {
        null => 0,
        string s => long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture),
        IConvertible c => c.ToInt64(CultureInfo.InvariantCulture),
        var other => throw new InvalidCastException(DeviceUtilClass + "." + method + " answered " + other.GetType().Name),
    };
}
