/*
 * Constants for router events meant for game code, where listeners and raisers must use identical
 * text.
 */
namespace QV.Foundations.Event;

/// <summary>Event names the core raises for game code.</summary>
public static class EventEditorCallback
{
    public const string ConfirmHasExitDialogCallback = "ExitDialogCallback";
    public const string OnSocialHasNews = "OnSocialHasNews";
    /// <summary>
    /// Same text as EventCallback.OnNativeCloseSocial, so the native message reaches these
    /// listeners directly; OnCustomerClose has its own text.
    /// </summary>
    public const string OnSocialClose = "OnNativeCloseSocial";
    public const string OnCustomerHasNews = "OnCustomerHasNews";
    public const string OnCustomerClose = "OnCustomerClose";
    public const string OnNativeRequestIOSAtt = "OnNativeRequestIOSAtt";
    public const string OnNativeHasChatNewsCallback = "OnNativeHasChatNewsCallback";
    public const string OnNativeCloseChatCallback = "OnNativeCloseChatCallback";
}
