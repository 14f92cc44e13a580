/*
 * Answers each iOS device query with a fixed empty text or 0 and never reaches native code.
 */
namespace QV.NativeCore.Platform;

/// <summary>The iOS device entry points; inert in the Android build.</summary>
public static class DeviceUtilityIOSNative
{
    public static string GetIOSLocaleCountry() => string.Empty;

    public static string GetIOSLocaleLang() => string.Empty;

    public static string GetIDFAIOS() => string.Empty;

    public static string GetIDFVIOS() => string.Empty;

    public static string GetUUIDIOS() => string.Empty;

    public static string GetAppsFlyerUIDIOS() => string.Empty;

    public static string GetSMServerIdIOS() => string.Empty;

    public static string GetTextFromClipboardIOS() => string.Empty;

    public static string GetDeviceToken() => string.Empty;

    /// <summary>
    /// 0 here stands for no measurement, not for a full disk.
    /// </summary>
    public static long GetStorageAvaiableSpaceIOS() => 0;

    public static long GetStorageTotalSpaceIOS() => 0;

    public static int GetApplicationOpenFlag() => 0;

    /// <summary>
    /// The text is dropped, so GetTextFromClipboardIOS still gives the empty text afterwards.
    /// </summary>
    public static void CopyText2ClipboardIOS(string text)
    {
    }
}
