using Stage;
using System.Globalization;

namespace QVFramework;

/// <summary>The framework log over the engine log; lines carry "[" + local date and time + "] : ".</summary>
public static class QVLog
{
    /// <summary>One-argument debug lines are dropped on purpose: they are the chatty ones.</summary>
    public static void Debug(string message)
    {
    }

    public static void Debug(string text, params object?[]? par)
    {
        StageLog.Info(Line(text, par));
    }

    public static void Debug(bool print, string text, params object?[]? par)
    {
        if (print)
        {
            StageLog.Info(Line(text, par));
        }
    }

    public static void Warning(string message)
    {
        StageLog.Warning(Prefix() + message);
    }

    public static void Warning(string text, params object?[]? par)
    {
        StageLog.Warning(Line(text, par));
    }

    public static void Error(string message)
    {
        StageLog.Error(message);
    }

    public static void Error(string text, params object?[]? par)
    {
        StageLog.Error(Line(text, par));
    }

    public static void LogAssert(bool val, string text, params object?[]? par)
    {
        if (!val)
        {
            StageLog.Error(Line(text, par));
        }
    }

    private static string Line(string text, object?[]? par)
    {
        // Formatting goes through the language's own formatter: an argument's ToString may itself use QVUtility.Format.
        return Prefix() + (par == null ? text : string.Format(CultureInfo.CurrentCulture, text, par));
    }

    private static string Prefix()
    {
        return "[" + Engine.TimeProvider.GetLocalNow().ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture) + "] : ";
    }
}
