/*
 * Runs the curl program once per fetch and turns its output into a CurlResult. Body and headers go
 * to files in a temporary folder, which leaves standard output with nothing but the status code.
 * An HTTP error status is a normal result; a non-zero exit of curl is thrown as an exception.
 */
using System.Diagnostics;

namespace LocalServices.Tests.Support;

/// <summary>What curl got: status, body bytes and the response headers (last value per name).</summary>
public sealed record CurlResult(int Status, byte[] Body, IReadOnlyDictionary<string, string> Headers)
{
    /// <summary>
    /// Names match in any case, because FetchAsync builds the dictionary with an ordinal comparer
    /// that ignores case.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}

/// <summary>Runs the real curl as an independent client: what it fetches is the judge of our ranges.</summary>
public static class Curl
{
    /// <summary>
    /// This constant hides System.IO.Path inside the class, which is why the calls below spell out
    /// the full name.
    /// </summary>
    public const string Path = "/usr/bin/curl";

    public static bool IsAvailable => File.Exists(Path);

    /// <param name="range">curl's -r argument ("0-99", "100-", "-500"), or null for the whole file.</param>
    public static async Task<CurlResult> FetchAsync(Uri url, string? range = null, bool head = false, TimeSpan? timeout = null)
    {
        string dir = Directory.CreateTempSubdirectory("curl-").FullName;
        try
        {
            string bodyFile = System.IO.Path.Combine(dir, "body");
            string headerFile = System.IO.Path.Combine(dir, "headers");
            var start = new ProcessStartInfo(Path)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The star after --noproxy bypasses any configured proxy, so curl talks to the peer
            // directly. The time limit is cut to whole seconds: 1.5 s is passed as 1.
            foreach (var arg in new[] { "-s", "-S", "--noproxy", "*", "--max-time", ((int)(timeout ?? TimeSpan.FromSeconds(30)).TotalSeconds).ToString(), "-o", bodyFile, "-D", headerFile, "-w", "%{http_code}" })
            {
                start.ArgumentList.Add(arg);
            }
            if (range is not null)
            {
                start.ArgumentList.Add("-r");
                start.ArgumentList.Add(range);
            }
            if (head) start.ArgumentList.Add("-I");
            start.ArgumentList.Add(url.AbsoluteUri);

            using var process = Process.Start(start)!;
            // Both pipes are read while curl runs; if one filled up unread, curl would block and
            // never exit.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(bound.Token);
            string code = await stdout;
            if (process.ExitCode != 0) throw new InvalidOperationException($"curl exited {process.ExitCode}: {await stderr}");

            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in await File.ReadAllLinesAsync(headerFile))
            {
                int colon = line.IndexOf(':');
                // Splits at the first colon, so a value may contain more of them. The status line
                // and the blank line at the end have none and are skipped.
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            // A missing body file is taken as an empty body.
            byte[] body = File.Exists(bodyFile) ? await File.ReadAllBytesAsync(bodyFile) : [];
            return new CurlResult(int.Parse(code.Trim()), body, headers);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
