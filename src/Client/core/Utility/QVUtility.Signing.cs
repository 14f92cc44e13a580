namespace QVFramework;

public static partial class QVUtility
{
    // Temporary until the platform settings are merged.
    private static string SigningText() => string.Empty;
}
