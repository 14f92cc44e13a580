using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Player.Tests;

/// <summary>The built Player started in a process of its own, with its output gathered.</summary>
internal sealed class PlayerProcess : IDisposable
{
    private readonly Process m_process;
    private readonly StringWriterLines m_out = new();
    private readonly StringWriterLines m_err = new();

    private PlayerProcess(Process process)
    {
        m_process = process;
        process.OutputDataReceived += (_, e) => m_out.Add(e.Data);
        process.ErrorDataReceived += (_, e) => m_err.Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string PlayerDll
    {
        get
        {
            // tests/Player.Tests/bin/<configuration>/net10.0/ → src/Player/bin/<configuration>/net10.0/Player.dll
            var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string configuration = output.Parent!.Name;
            var root = output;
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "QVClient.slnx"))) root = root.Parent;
            if (root is null) throw new InvalidOperationException("the repository root is not above " + output.FullName);
            return Path.Combine(root.FullName, "src", "Player", "bin", configuration, output.Name, "Player.dll");
        }
    }

    public int Id => m_process.Id;

    public string Output => m_out.Text;

    public string Errors => m_err.Text;

    public IReadOnlyList<string> ErrorLines => m_err.Lines;

    public static PlayerProcess Start(IEnumerable<string> args, string? display = null, string? home = null)
    {
        // A test run started in the background of a non-interactive shell ignores SIGINT, and the Player would
        // inherit that: the run is given the default disposition back, as a terminal's run has.
        bool restoreInterrupt = InterruptIgnored();
        var start = new ProcessStartInfo(restoreInterrupt ? "env" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (restoreInterrupt)
        {
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(PlayerDll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // An empty display leaves the run with none.
        if (display is { Length: 0 }) start.Environment.Remove("DISPLAY");
        else if (display is not null) start.Environment["DISPLAY"] = display;
        if (home is not null) start.Environment["HOME"] = home;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return new PlayerProcess(Process.Start(start)!);
    }

    // Bit 1 of the ignored-signals mask of this process is SIGINT.
    private static bool InterruptIgnored()
    {
        string? mask = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return mask != null && (Convert.ToUInt64(mask["SigIgn:".Length..].Trim(), 16) & 0b10) != 0;
    }

    /// <summary>Waits for the exit within the bound; false when it is still running then.</summary>
    public bool WaitForExit(TimeSpan bound)
    {
        if (!m_process.WaitForExit(bound)) return false;
        m_process.WaitForExit(); // the output readers finish here
        return true;
    }

    public int ExitCode => m_process.ExitCode;

    /// <summary>True once a line containing <paramref name="text"/> was written to standard output, within the bound.</summary>
    public bool WaitForOutput(string text, TimeSpan bound)
    {
        var watch = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (watch.Elapsed > bound || m_process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(20);
        }
        return true;
    }

    public void Signal(PosixSignal signal)
    {
        int number = signal switch
        {
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            PosixSignal.SIGCONT => 18,
            PosixSignal.SIGTSTP => 20,
            _ => throw new ArgumentOutOfRangeException(nameof(signal)),
        };
        if (kill(m_process.Id, number) != 0) throw new InvalidOperationException($"kill {m_process.Id} {number} failed");
    }

    /// <summary>True while the process is stopped (job control), as the kernel reports it.</summary>
    public bool IsStopped => File.ReadAllText($"/proc/{m_process.Id}/stat").Split(") ")[^1].StartsWith('T');

    public void Dispose()
    {
        try
        {
            if (!m_process.HasExited) m_process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        m_process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private sealed class StringWriterLines
    {
        private readonly List<string> m_lines = [];

        public void Add(string? line)
        {
            if (line is null) return;
            lock (m_lines) m_lines.Add(line);
        }

        public IReadOnlyList<string> Lines
        {
            get { lock (m_lines) return m_lines.ToArray(); }
        }

        public string Text => string.Join('\n', Lines);
    }
}
