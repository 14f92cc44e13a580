using System.Diagnostics;

namespace Stage;

/// <summary>
/// The host the caller runs in, and its services, for code that has no host at hand. The current host is
/// the one whose main thread this is, else the one of the flow the work was started from (threads, tasks
/// and timers started from a host's code carry it; <see cref="Enter"/> adopts one). Several hosts may run
/// in one process at once (tests do), each with its own settings, folders, clock, log and services; a
/// thread that belongs to none of them sees none, however many run.
/// </summary>
public static class Engine
{
    [ThreadStatic] private static FrameHost? threadHost;
    private static readonly AsyncLocal<FrameHost?> FlowHost = new();

    /// <summary>True while a host is running for the caller.</summary>
    public static bool IsRunning => CurrentOrNull != null;

    /// <summary>The play-mode flag: a host is running and it is not an editor outside play mode.</summary>
    public static bool IsPlaying => CurrentOrNull is { } h && h.IsPlaying;

    /// <summary>The caller's host; fails when the caller works for none.</summary>
    public static FrameHost Host => CurrentOrNull ?? throw NoHost();

    private static InvalidOperationException NoHost() =>
        new($"no engine host for thread {Environment.CurrentManagedThreadId}: it is no host's main thread and its flow carries none (pass the host, start the work from the host's code, or Engine.Enter the host)");

    /// <summary>The host whose main thread this is or whose flow reached the caller; null when the caller works for none.</summary>
    public static FrameHost? CurrentOrNull
    {
        get
        {
            // A pool thread that once was the main thread of a host disposed from another thread still
            // names it: that is stale, and the flow's host (if any) is the caller's.
            var own = threadHost;
            if (own is { IsDisposed: true })
            {
                threadHost = null;
                own = null;
            }
            own ??= FlowHost.Value;
            return own is { IsDisposed: false } ? own : null;
        }
    }

    public static FrameTime Time => Host.Time;

    /// <summary>
    /// Real time for durations, time-outs and wall stamps off the frame clock: the caller's host's provider,
    /// the system's for code that works for no host (time is not per-host state, only its source is).
    /// </summary>
    public static TimeProvider TimeProvider => CurrentOrNull?.TimeProvider ?? TimeProvider.System;

    public static PreferenceStore Preferences => Host.Preferences;

    public static AppInfo App => Host.App;

    public static SharedRandom Random => Host.Random;

    public static BuiltInResources Resources => Host.Resources;

    public static Settings Settings => Host.Settings;

    public static SceneManager Scenes => Host.Scenes;

    public static HostServices Services => Host.Services;

    public static int MainThreadId => Host.MainThreadId;

    public static bool IsMainThread => CurrentOrNull is { } h && h.IsMainThread;

    /// <summary>Sends a message from any thread to the first active object of that name, delivered in a later frame.</summary>
    public static void SendMessage(string objectName, string method, string? argument) => Host.SendMessage(objectName, method, argument);

    /// <summary>
    /// Makes <paramref name="host"/> the current host of the calling flow: for a thread that works for a
    /// host but was not started from its code.
    /// </summary>
    public static void Enter(FrameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        FlowHost.Value = host;
        // The caller works for this host: what a pool thread kept of another host it once ran is stale.
        if (threadHost != null && !ReferenceEquals(threadHost, host)) threadHost = null;
    }

    /// <summary>
    /// Fails, naming <paramref name="call"/>, unless the caller is the main thread of a running host: for
    /// the facade entries that belong to the main thread. One thread-local read and a compare.
    /// </summary>
    public static void RequireMainThread(string call)
    {
        var own = threadHost;
        if (own == null || own.IsDisposed) FailMainThread(call);
    }

    /// <summary>The same for a facade member: the name "owner.call" is only put together when the check fails.</summary>
    public static void RequireMainThread(string owner, string call)
    {
        var own = threadHost;
        if (own == null || own.IsDisposed) FailMainThread(owner + "." + call);
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void FailMainThread(string call)
    {
        // Off the fast path: name the main thread of the host the caller works for, when there is one.
        string main = CurrentOrNull is { } host ? $" (thread {host.MainThreadId})" : "";
        throw new InvalidOperationException($"{call} must be called on a host's main thread{main}, not on thread {Environment.CurrentManagedThreadId}");
    }

    internal static void Attach(FrameHost host)
    {
        threadHost = host;
        FlowHost.Value = host;
    }

    internal static void Detach(FrameHost host)
    {
        if (ReferenceEquals(threadHost, host)) threadHost = null;
        if (ReferenceEquals(FlowHost.Value, host)) FlowHost.Value = null;
    }
}
