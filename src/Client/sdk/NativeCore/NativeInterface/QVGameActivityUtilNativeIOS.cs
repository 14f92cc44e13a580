namespace QV.NativeCore.NativeInterface;

/// <summary>The iOS activity entry points; inert in the Android build.</summary>
internal static class QVGameActivityUtilNativeIOS
{
    public static void ShowAlertView(string title, string content, string okText, string cancelText)
    {
    }

    public static void MainThrowable()
    {
    }

    public static void RequestTrackingAuthorizationWithResult()
    {
    }
}
