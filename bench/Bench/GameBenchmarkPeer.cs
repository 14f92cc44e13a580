/*
 * Runs the local game server as a child process and publishes the TCP and WebSocket addresses it
 * prints. The constructor starts the already built host, reads its output and returns at the line
 * that gives the game address, or throws if none comes. The owner must dispose the object, which
 * stops the server and removes its temporary folder.
 */
using System.Diagnostics;
using System.Net;

namespace Bench;

/// <summary>
/// The loopback game server in a process of its own (the console host), so its threads and
/// allocations do not count against the client. The key-offer password goes by environment, not argv.
/// </summary>
public sealed class GameBenchmarkPeer : IDisposable
{
    /// <summary>
    /// Public so that connecting code can use the same value the server receives through its
    /// environment.
    /// </summary>
    public const string ExchangeKey = "BenchKey0123456789abcdef";

    private readonly Process process;
    /// <summary>
    /// The host is started with a content folder, but a game run has nothing to serve, so it gets
    /// an empty one.
    /// </summary>
    private readonly string emptyRoot = Directory.CreateTempSubdirectory("qv-bench-game-").FullName;

    public GameBenchmarkPeer()
    {
        string repo = Repository();
        string dll = Path.Combine(repo, "services", "LocalServices.Host", "bin", "Release", "net10.0", "LocalServices.Host.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("build services/LocalServices.Host -c Release first");
        var start = new ProcessStartInfo("dotnet", [dll, "--cdn-root", emptyRoot])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["QV_GAME_EXCHANGE_KEY"] = ExchangeKey;
        process = Process.Start(start) ?? throw new InvalidOperationException("the game peer did not start");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            string? line = process.StandardOutput.ReadLine();
            if (line == null) break;
            // Reading ends at the "game " line, so the WebSocket line must be printed before it or
            // WebSocketUri stays null. The two prefixes cannot be confused: the fifth character is
            // a hyphen in one and a space in the other.
            if (line.StartsWith("game-ws ", StringComparison.Ordinal))
            {
                WebSocketUri = new Uri(line[8..].Trim());
                continue;
            }
            if (line.StartsWith("game ", StringComparison.Ordinal))
            {
                EndPoint = IPEndPoint.Parse(line[5..].Trim());
                return;
            }
        }
        throw new InvalidOperationException("the game peer gave no address: " + process.StandardError.ReadToEnd());
    }

    /// <summary>
    /// Port 0 is a placeholder during construction; a constructor that returns has replaced it.
    /// </summary>
    public IPEndPoint EndPoint { get; } = new(IPAddress.Loopback, 0);

    /// <summary>The same server's WebSocket endpoint.</summary>
    public Uri? WebSocketUri { get; private set; }

    public void Dispose()
    {
        // Closing the input asks the server to stop, with a kill after ten seconds. The folder is
        // deleted last, when the process no longer needs it.
        process.StandardInput.Close();
        if (!process.WaitForExit(10_000)) process.Kill();
        process.Dispose();
        Directory.Delete(emptyRoot, true);
    }

    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "QVClient.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found from " + AppContext.BaseDirectory);
    }
}
