using Stage;

namespace QVFramework.WebView.Log;

/// <summary>The web view's log lines, on the engine log.</summary>
public static class WebViewLog
{
    public static void Debug(string message) => StageLog.Info(message);

    public static void Warning(string message) => StageLog.Warning(message);

    public static void Error(string message) => StageLog.Error(message);

    public static void Assert(bool condition, string msg)
    {
    }
}
