using Stage;

namespace QVFramework;

public static partial class QVUtility
{
    /// <summary>Settings path of the analytics signing text; a secret, never logged.</summary>
    public const string SigningTextSetting = "analytics.signKey";

    private static string SigningText() => Engine.Settings.GetString(SigningTextSetting, string.Empty);
}
