/*
 * Fixed texts that name requests, callbacks and address-map keys at the boundary between the
 * client and the native SDK. Request names are grouped by feature, with a sibling class holding
 * the names of the matching callbacks. The texts travel as plain strings through calls such as
 * CallFunction, so a changed value compiles cleanly yet no longer matches whatever the other side
 * expects. Config only forwards the constants of LoginCenterDefine.
 */
namespace QV;

public static partial class Oskel
{
    public static class Login
    {
        public const string LoginBegin = "Login_login";
        public const string LoginOut = "Login_logout";
    }

    public static class LoginCallback
    {
        public const string LoginOutAntiTimeOut = "Login_antiTimeOut";
        public const string LoginOpenAntiDialogCallback = "Login_openAntiDialogCallback";
    }

    public static class Social
    {
        public const string Open = "Social_open";
        public const string IsRedPoint = "Social_checkNews";
    }

    public static class SocialCallback
    {
        public const string Close = "OnNativeCloseSocial";
        /// <summary>
        /// Shares its member name with Social.IsRedPoint but not its text, so the qualifying class
        /// decides whether the request or the callback is meant.
        /// </summary>
        public const string IsRedPoint = "OnSocialHasNewsCallback";
    }

    public static class Customer
    {
        public const string Open = "Customer_open";
    }

    public static class CustomerCallback
    {
        public const string Close = "OnCustomerClose";
        public const string IsRedPoint = "OnCustomerHasNewsCallback";
    }

    public static class Chat
    {
        public const string Open = "Chat_open";
        public const string PmOpen = "Chat_pmOpen";
    }

    public static class ChatCallback
    {
        public const string IsRedPoint = "OnNativeHasChatNewsCallback";
        public const string Close = "OnNativeCloseChatCallback";
        /// <summary>
        /// Equals Chat.Open plus CallbackSuffix: "Chat_open" + "Callback". Close and IsRedPoint do
        /// not follow that pattern, so callback names cannot be derived in general.
        /// </summary>
        public const string Open = "Chat_openCallback";
        public const string PmOpen = "Chat_pmOpenCallback";
    }

    public static class Utility
    {
        public const string RequestAttCallback = "OnNativeRequestIOSAtt";
        public const string ConfirmHasExitDialogCallback = "ExitDialogCallback";
        public const string ShowExitDialog = "Login_showExitDialogCallback";
        /// <summary>
        /// Sent by the GetOskelId method; a null or empty answer makes it fall back to the
        /// application identifier.
        /// </summary>
        public const string GetOskelId = "Utils_getOskelId";
        public const string GetTouTiaoId = "Event_getTouTiaoId";
        /// <summary>
        /// CallFunction compares against this text and answers with GetApplicationVersion itself,
        /// so the name never reaches the native call there.
        /// </summary>
        public const string AppVersion = "AppVersion";
        public const string ChooseSystemMedia = "ChooseSystemMedia";
    }

    /// <summary>Keys of the service-address map (the same as <see cref="LoginCenterDefine"/>).</summary>
    public static partial class Config
    {
        public const string ClusterType = LoginCenterDefine.ClusterType;
        public const string UgateAddr = LoginCenterDefine.UgateAddr;
        public const string VsnAddr = LoginCenterDefine.VsnAddr;
        public const string UpayAddr = LoginCenterDefine.UpayAddr;
        public const string UchatAddr = LoginCenterDefine.UchatAddr;
        public const string CommunityWebAddr = LoginCenterDefine.CommunityWebAddr;
        public const string CommunitySrvAddr = LoginCenterDefine.CommunitySrvAddr;
        public const string AicsWsAddr = LoginCenterDefine.AicsWsAddr;
        public const string AicsHttpAddr = LoginCenterDefine.AicsHttpAddr;
        public const string Channel = LoginCenterDefine.Channel;
        public const string Language = LoginCenterDefine.Language;
        public const string ChannelTag = LoginCenterDefine.ChannelTag;
        public const string GameCode = LoginCenterDefine.GameCode;
    }
}
