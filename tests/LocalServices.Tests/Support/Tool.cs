/*
 * Runs a program to its end, feeding it optional input bytes, and returns its raw standard output.
 * A non-zero exit or a run of over 60 s becomes an exception.
 */
using System.Diagnostics;

namespace LocalServices.Tests.Support;

/// <summary>Runs a tool of the machine (openssl, python3) with a time bound and returns its output bytes.</summary>
public static class Tool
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
        foreach (var arg in args) info.ArgumentList.Add(arg);
        using var process = Process.Start(info) ?? throw new InvalidOperationException(tool + " did not start");
        var stdout = new MemoryStream();
        // Reading starts before the input is written: a tool that answers while it still reads
        // could otherwise fill its output pipe and block both sides.
        var copy = process.StandardOutput.BaseStream.CopyToAsync(stdout);
        var stderr = process.StandardError.ReadToEndAsync();
        if (stdin != null) process.StandardInput.BaseStream.Write(stdin);
        // Closing signals end of input; a tool that reads until then would wait forever.
        process.StandardInput.Close();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(tool + " did not finish in 60 s");
        }
        // The process can exit before its last output has been copied, so the copy is awaited
        // before the bytes are taken.
        copy.Wait(TimeSpan.FromSeconds(10));
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} exited with {process.ExitCode}: {stderr.Result}");
        return stdout.ToArray();
    }
}
