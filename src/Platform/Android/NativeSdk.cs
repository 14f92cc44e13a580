using System.Collections.Concurrent;

namespace Stage;

/// <summary>One call into the native SDK stand-in.</summary>
public sealed record NativeSdkCall(string Function, string Argument, int ThreadId);

/// <summary>
/// The native platform SDK stand-in, one per engine host (one for code that runs in no host). Synchronous
/// functions answer from a table with desktop defaults that tests can replace; every call is journalled
/// (the newest calls, see <see cref="CallJournal{T}"/>).
/// </summary>
public static class NativeSdk
{
    private static readonly SdkState HostLess = new();

    public static IReadOnlyList<NativeSdkCall> Journal => Current.Journal.ToArray();

    private static SdkState Current => Engine.CurrentOrNull is { } host ? host.Services.GetOrAdd(static () => new SdkState()) : HostLess;

    public static void ClearJournal() => Current.Journal.Clear();

    /// <summary>Answers a desktop player gives: no signal data, a desktop channel, not an emulator.</summary>
    public static void ResetDefaults() => Current.ResetDefaults();

    public static void SetFunction(string name, Func<string, string?> answer) => Current.Functions[name] = answer;

    public static void RemoveFunction(string name) => Current.Functions.TryRemove(name, out _);

    /// <summary>A synchronous call: the function's answer, or none when the SDK has no such function.</summary>
    public static string? CallSync(string name, string argument)
    {
        var state = Current;
        state.Journal.Add(new NativeSdkCall(name, argument ?? string.Empty, Environment.CurrentManagedThreadId));
        return state.Functions.TryGetValue(name, out var f) ? f(argument ?? string.Empty) : null;
    }

    private sealed class SdkState
    {
        public readonly ConcurrentDictionary<string, Func<string, string?>> Functions = new(StringComparer.Ordinal);
        public readonly CallJournal<NativeSdkCall> Journal = new();

        public SdkState() => ResetDefaults();

        public void ResetDefaults()
        {
            Functions.Clear();
            Functions["Utils_netSignal"] = _ => "";
            Functions["Event_getChannelId"] = _ => "desktop";
            Functions["Utils_isEmulator"] = _ => "false";
        }
    }
}
