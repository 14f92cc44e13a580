namespace QV.NativeCore;

/// <summary>How a player logs in; a native login sends <see cref="LoginTypeExtension.ToPlatform"/>.</summary>
public enum LoginType
{
    None = 0,
    AutoLogin = 1,
    Guest = 2,
    Facebook = 3,
    Google = 4,
    QQ = 5,
    WeChat = 6,
    AppleId = 7,
    MobileAuto = 8,
    MobileCode = 9,
    Domestic = 10,
    QQGmaes = 11,
    WeChatMiniGame = 12,
    MiniProgram = 13,
}
