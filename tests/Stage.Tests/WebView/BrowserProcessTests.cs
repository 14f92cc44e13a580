using System.Diagnostics;
using TestSupport;

namespace Stage.Tests.WebView;

/// <summary>The web view's browser ends with the process that drives it, even one killed without a word.</summary>
public sealed class BrowserProcessTests
{
    [Fact]
    public void No_browser_process_is_left_after_its_player_is_killed()
    {
        Assert.True(BrowserWebView.InstalledBrowser != null, "this test needs Chromium: apt-get install chromium");
        var probe = Path.Combine(AppContext.BaseDirectory, "StageProbe.dll");
        using var temp = new TempFolder("qv-browser-kill");
        using var child = Process.Start(new ProcessStartInfo("dotnet", $"\"{probe}\" browser \"{temp.Path}\"")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        string? line = child.StandardOutput.ReadLine();
        Assert.StartsWith("browser ", line);
        int browser = int.Parse(line!["browser ".Length..]);
        var children = ProcessesUnder(browser);
        Assert.True(IsRunning(browser));

        child.Kill(); // SIGKILL: nothing of the probe runs any more
        child.WaitForExit(10_000);

        // The browser sees its end of the protocol pipe close and ends, with its own children.
        var bound = Stopwatch.StartNew();
        while ((IsRunning(browser) || children.Any(IsRunning)) && bound.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(100);
        Assert.False(IsRunning(browser), $"the browser {browser} outlived its player");
        Assert.DoesNotContain(children, IsRunning);
    }

    // A process that ended but was not yet reaped by its parent counts as gone.
    private static bool IsRunning(int pid)
    {
        string stat = $"/proc/{pid}/stat";
        if (!File.Exists(stat)) return false;
        try
        {
            string text = File.ReadAllText(stat);
            return text[(text.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static List<int> ProcessesUnder(int parent)
    {
        var found = new List<int>();
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                string text = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1]) == parent) found.Add(pid);
            }
            catch (IOException)
            {
            }
        }
        return found;
    }
}
