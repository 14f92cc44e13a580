/*
 * Constants for names used in messages from the native side; the router finds listeners by this
 * text, so a changed value no longer matches what is sent.
 */
namespace QV.Foundations.Event;

/// <summary>Native message names.</summary>
public static class EventCallback
{
    public const string NativeNotifyCallback = "NativeNotifyCallback";
    public const string OnNativeCloseSocial = "OnNativeCloseSocial";
    /// <summary>
    /// The text differs from the constant's name; the text is what must match.
    /// </summary>
    public const string OnNativeHasSocialNews = "OnNativeIsRedPoint";
    public const string OnNativeCloseCustomer = "OnNativeCloseCustomer";
    public const string OnNativeHasCustomerNews = "OnNativeHasCustomerNews";
    public const string OnNativeRequestIOSAttComplete = "OnNativeRequestIOSAttComplete";
    public const string LoginAntiTimeOut = "Login_antiTimeOut";

    public static class ApplePay
    {
        public const string OnProductPurchaseDeferred = "OnProductPurchaseDeferred";
        public const string OnNativePay = "OnNativePay";
        public const string OnTransactionsRestored = "OnTransactionsRestored";
    }
}
