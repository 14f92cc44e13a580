using System.Runtime.InteropServices;
using PuppeteerSharp;

namespace Stage;

/// <summary>
/// The one headless browser of a host: started on the first web view that needs it, driven over its
/// DevTools protocol through a pipe (so it ends with this process, even a killed one: its end of the
/// pipe closes), started again after it ended, and closed with the host. Every request of every page it
/// runs waits in its interception until the policy allows it; a pop-up window a page opens is closed.
/// </summary>
internal sealed partial class HostBrowser : IDisposable
{
    private static readonly string[] Names = ["chromium", "chromium-headless-shell", "chromium-browser"];

    private const int MaxRefusals = 64;

    private readonly object gate = new();
    private readonly IReadOnlyList<string> allowedHosts;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (int Code, string Why)> refusals = new(StringComparer.Ordinal);
    private Task<IBrowser>? launching;
    private int popupsClosed;
    // Said once to the host's log, not once per process.
    private int sandboxSaid;
    private string? userDataFolder;
    private bool disposed;

    private HostBrowser(string executable, IReadOnlyList<string> allowedHosts)
    {
        Executable = executable;
        this.allowedHosts = allowedHosts;
    }

    public string Executable { get; }

    /// <summary>The browser of the current host; none (said once per host) when no executable is found.</summary>
    public static HostBrowser? ForCurrentHost()
    {
        return Engine.Host.Get<Choice>().Browser;
    }

    /// <summary>The browser a host's settings name (or the one on the PATH), not started yet.</summary>
    internal static Choice Choose(FrameHost host) =>
        new(FindExecutable(WebViewSettings.BrowserPathSetting.Read(host.Settings)), WebViewSettings.AllowedHostsSetting.Read(host.Settings));

    /// <summary>The executable named by the setting, else the first browser on the PATH; none when there is none.</summary>
    public static string? FindExecutable(string setting)
    {
        if (setting.Length > 0) return File.Exists(setting) ? Path.GetFullPath(setting) : null;
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string name in Names)
            {
                string candidate = Path.Combine(folder, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>The running browser; one that ended is started again.</summary>
    public Task<IBrowser> GetAsync()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (launching is { IsCompleted: true } done && (done.IsFaulted || done.IsCanceled || !done.Result.IsConnected))
            {
                launching = null;
            }
            return launching ??= LaunchAsync();
        }
    }

    /// <summary>The browser's process (none before it started or after it ended), for the tests.</summary>
    public System.Diagnostics.Process? Process
    {
        get
        {
            lock (gate) return launching is { IsCompletedSuccessfully: true } done && done.Result.IsConnected ? done.Result.Process : null;
        }
    }

    public void Dispose()
    {
        Task<IBrowser>? running;
        string? folder;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            running = launching;
            folder = userDataFolder;
            launching = null;
        }
        if (running == null || running.IsCompleted)
        {
            Close(running);
            RemoveFolder(folder);
            return;
        }
        // A browser still starting is closed as soon as it is up.
        running.ContinueWith(
            done =>
            {
                Close(done);
                RemoveFolder(folder);
            },
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static void Close(Task<IBrowser>? running)
    {
        if (running is not { IsCompletedSuccessfully: true }) return;
        try
        {
            // Closing asks politely first and kills the process when it does not end.
            if (!running.Result.CloseAsync().Wait(TimeSpan.FromSeconds(5))) running.Result.Process?.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is AggregateException or PuppeteerException or InvalidOperationException)
        {
            StageLog.Warning("[web view] the browser did not close cleanly: " + e.Message);
        }
        running.Result.Dispose();
    }

    private async Task<IBrowser> LaunchAsync()
    {
        string folder = Directory.CreateTempSubdirectory("qv-browser-").FullName;
        string? before;
        lock (gate)
        {
            before = userDataFolder;
            userDataFolder = folder;
        }
        RemoveFolder(before);
        var args = new List<string>
        {
            "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--hide-scrollbars", "--mute-audio",
            // Back and forward load the page again, as a device's web view does, so its events come again.
            "--disable-features=BackForwardCache",
        };
        // The browser's sandbox refuses to run as root; anywhere else it stays on.
        if (geteuid() == 0)
        {
            args.Add("--no-sandbox");
            if (Interlocked.Exchange(ref sandboxSaid, 1) == 0) StageLog.Info("[web view] running as root: the browser runs without its sandbox (--no-sandbox)");
        }
        var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = Executable,
            Headless = true,
            Pipe = true,
            UserDataDir = folder,
            Args = args.ToArray(),
            DefaultViewport = null,
            Timeout = 60_000,
        }).ConfigureAwait(false);
        try
        {
            // One interception for every target of the browser: pages, their frames, pop-ups and workers.
            var session = await browser.CreateCDPSessionAsync().ConfigureAwait(false);
            session.MessageReceived += (_, e) =>
            {
                if (e.MessageID == "Fetch.requestPaused") _ = DecideAsync(session, e.MessageData);
            };
            await session.SendAsync("Fetch.enable", new { patterns = new[] { new { urlPattern = "*" } } }).ConfigureAwait(false);
            browser.TargetCreated += (_, e) =>
            {
                if (e.Target.Type == TargetType.Page && e.Target.Opener != null) _ = ClosePopupAsync(session, e.Target);
            };
        }
        catch
        {
            Close(Task.FromResult(browser));
            throw;
        }
        StageLog.Info($"[web view] browser started: {Executable} (process {browser.Process?.Id})");
        return browser;
    }

    /// <summary>Why the policy refused the request (by its network id), once; none when it did not.</summary>
    public (int Code, string Why)? TakeRefusal(string requestId) => refusals.TryRemove(requestId, out var refusal) ? refusal : null;

    private async Task DecideAsync(ICDPSession session, System.Text.Json.JsonElement paused)
    {
        string id = paused.GetProperty("requestId").GetString() ?? "";
        string url = paused.GetProperty("request").GetProperty("url").GetString() ?? "";
        try
        {
            if (url.StartsWith("data:", StringComparison.Ordinal) || url == "about:blank"
                || WebViewPolicy.TryCheck(url, null, allowedHosts, out _, out _, out _))
            {
                await session.SendAsync("Fetch.continueRequest", new { requestId = id }).ConfigureAwait(false);
                return;
            }
            WebViewPolicy.TryCheck(url, null, allowedHosts, out _, out int code, out string why);
            bool document = paused.TryGetProperty("resourceType", out var type) && type.GetString() == "Document";
            if (document && paused.TryGetProperty("networkId", out var network) && network.GetString() is { } networkId)
            {
                // Kept for the view whose page it was; a few at most, as nobody may come for them.
                if (refusals.Count >= MaxRefusals) refusals.Clear();
                refusals[networkId] = (code, why);
            }
            else
            {
                StageLog.Warning($"[web view] refused {WebViewPolicy.WithoutCredentials(url)}: {why}");
            }
            await session.SendAsync("Fetch.failRequest", new { requestId = id, errorReason = "BlockedByClient" }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or InvalidOperationException or ObjectDisposedException)
        {
            // The browser or the page went while the request waited.
        }
    }

    /// <summary>How many pop-up windows were closed so far.</summary>
    public int PopupsClosed => Volatile.Read(ref popupsClosed);

    private async Task ClosePopupAsync(ICDPSession session, ITarget popup)
    {
        if (popup is not PuppeteerSharp.Cdp.CdpTarget target) return;
        try
        {
            await session.SendAsync("Target.closeTarget", new { targetId = target.TargetId }).ConfigureAwait(false);
            Interlocked.Increment(ref popupsClosed);
        }
        catch (Exception e) when (e is PuppeteerException or InvalidOperationException or ObjectDisposedException)
        {
            // Gone already.
        }
    }

    private static void RemoveFolder(string? folder)
    {
        if (folder == null) return;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder still in use by an ending browser is left to the system's temporary-file clean-up.
        }
    }

    [LibraryImport("libc")]
    private static partial uint geteuid();

    // What the host found once: the browser, or none with one warning.
    internal sealed class Choice : IDisposable
    {
        public Choice(string? executable, IReadOnlyList<string> allowedHosts)
        {
            if (executable != null) Browser = new HostBrowser(executable, allowedHosts);
            else StageLog.Warning("[web view] no browser found (chromium or chromium-headless-shell on the PATH, or \"webview.browserPath\"): pages are shown as text");
        }

        public HostBrowser? Browser { get; }

        public void Dispose() => Browser?.Dispose();
    }
}
