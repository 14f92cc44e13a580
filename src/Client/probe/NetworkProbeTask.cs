using System.Collections.Concurrent;
using QV.NativeCore;
using QV.NetworkProbe.CustomHttpHandler;
using Stage;

namespace QV.NetworkProbe;

/// <summary>
/// Measures, once per start and for a sampled share of players, how the device reaches the game's hosts:
/// DNS lookups, HTTP answers and TCP connect times, each reported to the analytics log client. Nothing
/// reaches the caller. The state lives per engine run, which stands for the process.
/// </summary>
public static class NetworkProbeTask
{
    /// <summary>Durations are 100-nanosecond ticks divided by this, in whole milliseconds.</summary>
    public const long TicksPerMillisecond = ProbeState.TicksPerMillisecond;

    public static CustomDnsHandler Handler => State.Handler;

    /// <summary>The probe's one HTTP client; released when a run ends.</summary>
    public static HttpClient Client => State.Client;

    public static string GoogleRequestUrl => State.GoogleRequestUrl;

    public static string TencentRequestUrl => State.TencentRequestUrl;

    /// <summary>The time limit of every lookup, request and connect, in seconds.</summary>
    public static float TimeoutInSec => State.TimeoutInSec;

    /// <summary>Every address a lookup found, per host, in the order found. Written only by the run.</summary>
    public static ConcurrentDictionary<string, List<string>> ResolvedAddresses => State.ResolvedAddresses;

    /// <summary>The run started last (none before the first start), for whoever shows when it has ended.</summary>
    public static Task? LastRun => State.LastRun;

    /// <summary>Draws the start's sample value and starts the run on a pool task; returns at once.</summary>
    public static void StartTask()
    {
        string loginCenter = ULogin.GetLoginCenterUrl();
        int randomValue = Engine.Random.Range(0, 100);
        State.Start(Engine.Host, loginCenter, randomValue);
    }

    /// <summary>A development configuration with every check on, against the test server of the settings.</summary>
    public static ConfigData CreateTestData()
    {
        var settings = Engine.Host.Get<ProbeSettings>();
        return new()
        {
            Enable = true,
            EnableHttp = true,
            EnableTcp = true,
            Weight = 100,
            HttpUrls = [settings.TestUrl],
            TcpServers = [settings.TestTcpServer],
        };
    }

    internal static ProbeState State => Engine.Host.Get<ProbeState>();
}
