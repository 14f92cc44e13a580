/*
 * Run feeds optional bytes to a tool and returns the raw bytes of its standard output, turning a
 * time-out or a non-zero exit code into an exception. SourceFile is independent of it and finds a
 * file by trying the relative path in each folder upwards.
 */
using System.Diagnostics;

namespace TestSupport;

/// <summary>Runs a tool of the machine (xz, python3, openssl) with a time bound.</summary>
internal static class ExternalTool
{
    public static byte[] Run(string tool, IEnumerable<string> args, byte[]? stdin = null)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
        var stdout = new MemoryStream();
        // Both outputs are read from the start, or a tool could block on a full pipe while its
        // input is still being written.
        Task copy = process.StandardOutput.BaseStream.CopyToAsync(stdout);
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (stdin != null)
        {
            process.StandardInput.BaseStream.Write(stdin);
        }
        // Closing gives the tool its end of input; one that reads to the end would otherwise wait
        // until the time-out.
        process.StandardInput.Close();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} did not finish in 60 s");
        }
        copy.Wait(TimeSpan.FromSeconds(10));
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} exited with {process.ExitCode}: {stderr.Result}");
        }
        return stdout.ToArray();
    }

    /// <summary>A file of the test sources, found by walking up from the test's output folder.</summary>
    public static string SourceFile(string relative)
    {
        // The nearest folder wins when several hold the path.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("Not found above the test output: " + relative);
    }
}
