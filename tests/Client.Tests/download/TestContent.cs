/*
 * Makes repeatable test bytes and wraps command-line tools, so that downloads can be judged by
 * something other than the code under test. Curl, Md5Sum and Python all go through Run, which
 * throws on a non-zero exit code or a time-out. The machine needs curl and md5sum in /usr/bin and
 * python3 on its path.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Client.Tests.Download;

/// <summary>Generated file contents and the outside tools that judge them.</summary>
public static class TestContent
{
    /// <summary>Deterministic bytes that differ at every offset pattern a misplaced chunk could hide in.</summary>
    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>What curl fetches for the URL, with "-r range" when given.</summary>
    public static byte[] Curl(string url, string? range)
    {
        string output = Path.GetTempFileName();
        try
        {
            // "*" turns off proxies for all hosts. Without -f, curl also exits with 0 on an HTTP
            // error status, and the error's body is returned.
            var args = new List<string> { "-s", "--noproxy", "*", "-o", output };
            if (range != null)
            {
                args.Add("-r");
                args.Add(range);
            }

            args.Add(url);
            Run("/usr/bin/curl", args);
            return File.ReadAllBytes(output);
        }
        finally
        {
            File.Delete(output);
        }
    }

    /// <summary>
    /// md5sum prints the hash, then blanks and the path, so the first piece is the hash.
    /// </summary>
    public static string Md5Sum(string path) => Run("/usr/bin/md5sum", [path]).Split(' ')[0];

    public static string Python(string script) => Run("python3", ["-c", script]).Trim();

    public static string Run(string file, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using Process process = Process.Start(start)!;
        // Reading before waiting keeps a process with much output from blocking on a full pipe.
        // The 30 s therefore start only when its output has closed.
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException(file + " did not finish");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(file + " failed: " + process.StandardError.ReadToEnd());
        }

        return output;
    }
}
