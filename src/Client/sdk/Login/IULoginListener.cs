namespace QV.NativeCore;

/// <summary>The game's one listener of login, logout and bind outcomes; called on the main thread.</summary>
public interface IULoginListener
{
    /// <summary>On success <paramref name="loginInfoJson"/> is the login centre's answer (or the native payload), otherwise the failure message.</summary>
    void LoginComplete(LoginType loginType, ULoginResult result, string loginInfoJson);

    void LogoutComplete(LoginType loginType, ULoginResult result, string msg);

    /// <summary>On success <paramref name="msg"/> is the new login token, otherwise the failure message.</summary>
    void BindComplete(ULoginResult result, string msg);
}
