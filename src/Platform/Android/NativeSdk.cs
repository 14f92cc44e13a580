using System.Collections.Concurrent;

namespace Stage;

/// <summary>One call into the native SDK stand-in.</summary>
public sealed record NativeSdkCall(string Function, string Argument, int ThreadId);

/// <summary>
/// The native platform SDK stand-in. Synchronous functions answer from a table with desktop defaults
/// that tests can replace; every call is journalled.
/// </summary>
public static class NativeSdk
{
    private static readonly ConcurrentDictionary<string, Func<string, string?>> Functions = new(StringComparer.Ordinal);
    private static readonly ConcurrentQueue<NativeSdkCall> CallJournal = new();

    static NativeSdk() => ResetDefaults();

    public static IReadOnlyList<NativeSdkCall> Journal => CallJournal.ToArray();

    public static void ClearJournal() => CallJournal.Clear();

    /// <summary>Answers a desktop player gives: no signal data, a desktop channel, not an emulator.</summary>
    public static void ResetDefaults()
    {
        Functions.Clear();
        SetFunction("Utils_netSignal", _ => "");
        SetFunction("Event_getChannelId", _ => "desktop");
        SetFunction("Utils_isEmulator", _ => "false");
    }

    public static void SetFunction(string name, Func<string, string?> answer) => Functions[name] = answer;

    public static void RemoveFunction(string name) => Functions.TryRemove(name, out _);

    /// <summary>A synchronous call: the function's answer, or none when the SDK has no such function.</summary>
    public static string? CallSync(string name, string argument)
    {
        CallJournal.Enqueue(new NativeSdkCall(name, argument ?? string.Empty, Environment.CurrentManagedThreadId));
        return Functions.TryGetValue(name, out var f) ? f(argument ?? string.Empty) : null;
    }
}
