using Stage;

namespace QVFramework;

public static partial class QVUtility
{
    /// <summary>Settings path of the analytics signing text; a secret, never logged.</summary>
    public const string SigningTextSetting = "analytics.signKey";

    // No signing text is built in: the shipped settings hold the development one.
    internal static readonly SettingKey<string> SigningTextKey = SettingKey.Text(SigningTextSetting, "");

    private static string SigningText() => SigningTextKey.Read(Engine.Settings);
}
