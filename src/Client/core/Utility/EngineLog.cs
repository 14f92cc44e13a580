namespace QVFramework;

// Temporary stand-in until the platform log is merged.
internal static class EngineLog
{
    public static void Info(string text) => Console.WriteLine(text);

    public static void Warning(string text) => Console.WriteLine(text);

    public static void Error(string text) => Console.Error.WriteLine(text);

    public static void Exception(Exception e) => Console.Error.WriteLine(e);
}
