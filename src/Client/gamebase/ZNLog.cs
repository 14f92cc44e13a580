using System.Diagnostics;
using System.Globalization;
using Stage;

namespace ZN.Base;

/// <summary>
/// The game code's log: every line starts with the local time; a line can be wrapped in the console's
/// colour markup. Info and warning calls exist only in debug builds of the calling code.
/// </summary>
public static class ZNLog
{
    [Conditional("DEBUG")]
    public static void Log(bool condition, string color, string text, params object?[] par)
    {
        if (condition)
        {
            StageLog.Info(GetColorOutput(color, text, par));
        }
    }

    [Conditional("DEBUG")]
    public static void Log(string color, string text, params object?[] par) => StageLog.Info(GetColorOutput(color, text, par));

    [Conditional("DEBUG")]
    public static void Log(string text, params object?[] par) => StageLog.Info(GetOutput(text, par));

    [Conditional("DEBUG")]
    public static void LogWarning(string text, params object?[] par) => StageLog.Warning(GetOutput(text, par));

    public static void LogError(string text, params object?[] par) => StageLog.Error(GetOutput(text, par));

    /// <summary>Logs an error when <paramref name="val"/> is false; true exactly when it logged.</summary>
    public static bool LogAssert(bool val, string text, params object?[] par)
    {
        if (val)
        {
            return false;
        }

        StageLog.Error(GetOutput(text, par));
        return true;
    }

    /// <summary>Local time, hours and minutes.</summary>
    public static string GetTime() => Engine.TimeProvider.GetLocalNow().ToString("HH:mm", CultureInfo.InvariantCulture);

    public static string GetOutput(string s, params object?[]? par) => "[" + GetTime() + "] : " + Format(s, par);

    public static string GetColorOutput(string color, string s, params object?[]? par) =>
        "<color=" + color + ">[" + GetTime() + "] : " + Format(s, par) + "</color>";

    // Without arguments the text is taken as it is, so braces in it need no escaping.
    private static string Format(string s, object?[]? par) =>
        par is { Length: > 0 } ? string.Format(CultureInfo.CurrentCulture, s, par) : s;
}
