/*
 * Runs the LocalServices.Host program as a child process and offers its CDN address for as long as
 * the object lives. The constructor does the whole start: it finds the repository root, builds the
 * host's Release dll if it is absent, starts it over the given folder and reads its output until a
 * line announces the address. A constructed object therefore has a usable BaseUrl, and a failed
 * start throws. The owner must dispose it to stop the child.
 */
using System.Diagnostics;

namespace Bench;

/// <summary>
/// The local CDN peer in a process of its own, so that its allocations and its threads do not count
/// against the download module being measured. Stops when its standard input closes.
/// </summary>
public sealed class DownloadBenchmarkPeer : IDisposable
{
    private readonly Process process;

    public DownloadBenchmarkPeer(string root)
    {
        string repo = FindRepository();
        string project = Path.Combine(repo, "services", "LocalServices.Host", "LocalServices.Host.csproj");
        string dll = Path.Combine(repo, "services", "LocalServices.Host", "bin", "Release", "net10.0", "LocalServices.Host.dll");
        if (!File.Exists(dll))
        {
            Run("dotnet", ["build", project, "-c", "Release", "--nologo", "-v", "q"]);
        }

        var start = new ProcessStartInfo("dotnet", [dll, "--cdn-root", root])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        process = Process.Start(start) ?? throw new InvalidOperationException("the CDN peer did not start");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            string? line = process.StandardOutput.ReadLine();
            // Null means the child closed its output, so no address can follow and its error text
            // is reported instead.
            if (line == null)
            {
                break;
            }

            if (line.StartsWith("cdn ", StringComparison.Ordinal))
            {
                BaseUrl = line[4..].Trim();
                return;
            }
        }

        throw new InvalidOperationException("the CDN peer gave no address: " + process.StandardError.ReadToEnd());
    }

    public string BaseUrl { get; } = string.Empty;

    public void Dispose()
    {
        // End of input is the child's signal to stop; it gets ten seconds before it is killed.
        process.StandardInput.Close();
        if (!process.WaitForExit(10_000))
        {
            process.Kill();
        }

        process.Dispose();
    }

    private static string FindRepository()
    {
        // Climbs from the running binaries until a folder holds the solution file, so the depth of
        // the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "QVClient.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("repository root not found from " + AppContext.BaseDirectory);
    }

    private static void Run(string file, string[] args)
    {
        using Process p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Output is drained before the wait, because a child facing a full pipe would block and
        // not exit.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(file + " failed: " + p.StandardError.ReadToEnd());
        }
    }
}
