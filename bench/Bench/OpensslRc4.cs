/*
 * Runs the openssl tool as a child process and reads its throughput from the result line, failing
 * with an exception if the tool does not start or prints no such line.
 */
using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary><c>openssl speed -evp rc4</c> with 64 KiB blocks for one second (legacy provider): its rate in MB/s.</summary>
internal static class OpensslRc4
{
    /// <summary>
    /// Rc4Benchmarks takes its buffer size from here, so both sides encipher equal blocks.
    /// </summary>
    public const int Block = 64 * 1024;

    public static double Rate()
    {
        var start = new ProcessStartInfo("openssl", ["speed", "-evp", "rc4", "-provider", "legacy", "-provider", "default", "-bytes", Block.ToString(CultureInfo.InvariantCulture), "-seconds", "1", "-mr"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("openssl did not start");
        string output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        // "+F:n:RC4:bytes-per-second"
        string line = output.Split('\n').First(l => l.StartsWith("+F:", StringComparison.Ordinal));
        // The last field is bytes per second: 850000000 gives 850 MB/s.
        return double.Parse(line[(line.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture) / 1e6;
    }
}
