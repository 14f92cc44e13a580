namespace QV.NativeCore;

/// <summary>The outcome of a login, bind or logout as the listener receives it.</summary>
public enum ULoginResult
{
    Success = 0,
    Failed = 1,
    Cancel = 2,
    NetworkRequestError = 3,
    ServerResponseError = 4,
    BindInvalidThirdType = 5,
    CodePhoneGetFailed = -101,
    CodePhoneAuthFailed = -102,
    CodePhoneOtherLoginWay = -103,
    CodePhoneVerifyCodeFailed = -104,

    /// <summary>The native SDK has no plug-in for the login (the same value as <see cref="CodePhoneOtherLoginWay"/>).</summary>
    NativeFailed = -103,
}
