/*
 * Turns the command line into service options, starts the services, prints their addresses and
 * then waits until told to stop. Ctrl-C, SIGTERM and the end of standard input all cancel one
 * shared token source, and that token ends the wait in Main and the game journal printer. Leaving
 * Main disposes the services before the signal registration and the token source. The exit code is
 * 0 after a normal stop or a help request and 2 for a bad option.
 */
using System.Runtime.InteropServices;
using LocalServices;

namespace LocalServices.Host;

/// <summary>
/// Runs the local services on 127.0.0.1 and prints one line per peer: "NAME URL".
/// Stops on Ctrl-C, SIGTERM, or when standard input closes (so a parent that dies takes it along).
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: LocalServices.Host [--cdn-root DIR] [--cdn-port N] [--game-key KEY] [--game-port N] [--journal] [--ignore-stdin]\n" +
        "  --cdn-root DIR   folder the CDN serves (default ./cdn)\n" +
        "  --cdn-port N     CDN port (default 0: any free port)\n" +
        "  --game-key KEY   start the game server with this key-offer password (or $QV_GAME_EXCHANGE_KEY)\n" +
        "  --game-port N    game server port (default 0: any free port)\n" +
        "  --journal        print every finished request\n" +
        "  --ignore-stdin   keep running when standard input closes";

    public static async Task<int> Main(string[] args)
    {
        var options = new LocalServiceSetOptions();
        bool journal = false, ignoreStdin = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--cdn-root" when i + 1 < args.Length:
                    options = options with { CdnRoot = args[++i] };
                    break;
                // The guard only peeks at the value, and the index moves on once it has parsed. A
                // port such as 70000 therefore fails the guard and reaches the default case, which
                // names the option and returns 2.
                case "--cdn-port" when i + 1 < args.Length && int.TryParse(args[i + 1], out int port) && port is >= 0 and <= 65535:
                    options = options with { CdnPort = port };
                    i++;
                    break;
                case "--game-key" when i + 1 < args.Length:
                    options = options with { GameExchangeKey = args[++i] };
                    break;
                case "--game-port" when i + 1 < args.Length && int.TryParse(args[i + 1], out int gamePort) && gamePort is >= 0 and <= 65535:
                    options = options with { GamePort = gamePort };
                    i++;
                    break;
                case "--journal":
                    journal = true;
                    break;
                case "--ignore-stdin":
                    ignoreStdin = true;
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option: {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        // The command line wins over the environment, and an empty variable counts as unset.
        if (options.GameExchangeKey == null && Environment.GetEnvironmentVariable("QV_GAME_EXCHANGE_KEY") is { Length: > 0 } envKey)
            options = options with { GameExchangeKey = envKey };
        // Only a warning, sent to standard error so that standard output keeps to the lines a
        // parent reads.
        if (!Directory.Exists(options.CdnRoot)) Console.Error.WriteLine($"warning: CDN folder {Path.GetFullPath(options.CdnRoot)} does not exist; every file is 404");

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once, and the services would not
            // be disposed.
            e.Cancel = true;
            stop.Cancel();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            // Suppresses the default termination for the same reason as with Ctrl-C.
            context.Cancel = true;
            stop.Cancel();
        });

        await using var services = await LocalServiceSet.StartAsync(options, stop.Token);
        foreach (var peer in services.Peers)
        {
            // Subscribed before the address is printed, so a client that waits for that line has
            // its requests journalled.
            if (journal) peer.Journal.Finished += entry => Console.WriteLine($"{peer.Name} {entry}");
            Console.WriteLine($"{peer.Name} {peer.BaseUrl}");
        }
        if (services.Game is { } game)
        {
            // The printer is the only reader of the game journal here, so without it the entries
            // are not kept. It runs unawaited beside Main and ends through the token.
            if (journal) _ = Task.Run(() => PrintGameJournal(game, stop.Token));
            else game.Journal.KeepsEntries = false;
            // The WebSocket address first: a reader that stops at the first "game " line has both.
            Console.WriteLine($"game-ws {game.WebSocketUri}");
            foreach (var endPoint in game.EndPoints) Console.WriteLine($"game {endPoint}");
        }
        Console.Out.Flush();

        // A parent's death closes the pipe and ends the read. Input that is already at its end,
        // such as /dev/null, stops the program right away unless --ignore-stdin is given.
        if (!ignoreStdin)
        {
            _ = Task.Run(async () =>
            {
                using var stdin = Console.OpenStandardInput();
                var buffer = new byte[256];
                // The bytes read are discarded; only a read of 0, the end of the input, matters.
                while (await stdin.ReadAsync(buffer) > 0)
                {
                }
                try
                {
                    stop.Cancel();
                }
                catch (ObjectDisposedException)
                {
                    // Already stopping for another reason.
                }
            });
        }

        try
        {
            // The delay can end only by cancellation, so the exception caught below is the normal
            // way out. A token cancelled earlier ends it immediately.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }

    private static async Task PrintGameJournal(GameServer.GameServer game, CancellationToken stop)
    {
        // Serves both as the number of entries printed and as the index of the next one. At 3 with
        // 5 entries present, the loop prints indexes 3 and 4, then waits for a sixth.
        int printed = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // The one-second bound lets the loop look at the stop token even when no entry
                // arrives; the timeout is therefore expected and ignored.
                var entries = await game.Journal.WaitForAsync(j => j.Count > printed, TimeSpan.FromSeconds(1));
                for (; printed < entries.Count; printed++)
                {
                    var e = entries[printed];
                    // An entry without a frame leaves the group, command and sequence blank.
                    Console.WriteLine($"game #{e.Connection} {e.Kind} {e.Frame?.Group}/{e.Frame?.Cmd} #{e.Frame?.Seq}");
                }
            }
            catch (TimeoutException)
            {
            }
        }
    }
}
