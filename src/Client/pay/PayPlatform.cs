namespace QV.NativeCore;

/// <summary>The store a build sells through; the numbers travel in reports and interfaces.</summary>
public enum PayPlatform
{
    Fake = 0,
    GoogleStore = 1,
    AppleStore = 2,
    Domestic = 3,
    WindowsStore = 4,
    WeChatMini = 5,
    MiniProgram = 6,
}
