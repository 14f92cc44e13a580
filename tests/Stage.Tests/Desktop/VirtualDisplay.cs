using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stage.Tests.Desktop;

/// <summary>
/// A private X server for window tests, with Mesa's software GL. The window library reads DISPLAY
/// from the native environment, so it is set there, not only in .NET's copy.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process m_server;

    private VirtualDisplay(Process server, string name)
    {
        m_server = server;
        Name = name;
    }

    public string Name { get; }

    /// <summary>Starts Xvfb on a free display number; null when Xvfb is not installed.</summary>
    public static VirtualDisplay? Start()
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: the server picks a free number and writes it to our stdout once it accepts clients.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
        Process? server;
        try { server = Process.Start(start); }
        catch (System.ComponentModel.Win32Exception) { return null; }
        if (server is null) return null;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display");
        }
        var name = ":" + line.Result.Trim();
        SetNativeEnvironment("DISPLAY", name);
        SetNativeEnvironment("LIBGL_ALWAYS_SOFTWARE", "1");
        return new VirtualDisplay(server, name);
    }

    public void Dispose()
    {
        try { m_server.Kill(); m_server.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        m_server.Dispose();
    }

    private static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (setenv(name, value, 1) != 0) throw new InvalidOperationException($"setenv {name} failed");
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
