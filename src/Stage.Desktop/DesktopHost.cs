namespace Stage.Desktop;

/// <summary>
/// The engine's frame loop in a window: the same <see cref="FrameHost"/> the headless host runs, on a
/// real clock paced to "app.frameRate" (60 by default), with the window's canvas attached so that
/// drawable components draw every frame; minimising the window or leaving it pauses the application.
/// Closing the window quits the host.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private bool m_disposed;

    /// <param name="options">The host's folders and settings; a real clock and a pacer are used unless they name others.</param>
    /// <param name="screenshotPath">When set, a PNG of the window is written there after <paramref name="screenshotAfterFrames"/> frames.</param>
    public DesktopHost(HostOptions options, string? screenshotPath = null, int screenshotAfterFrames = 1)
    {
        if (options.Clock == null)
        {
            options.Clock = new RealClock();
            options.Pacer ??= new FramePacer();
        }
        Host = FrameHost.Create(options);
        try
        {
            var windowOptions = DesktopWindowOptions.FromSettings(Host.Settings, Host.App) with
            {
                ScreenshotPath = screenshotPath,
                ScreenshotAfterFrames = Math.Max(1, screenshotAfterFrames),
            };
            Window = new DesktopWindow(windowOptions);
        }
        catch
        {
            Host.Dispose();
            throw;
        }
        Host.Canvas = Window.Canvas;
        Host.InputSource = new RaylibInput();
        Host.ApplicationStateSource = Window;
    }

    public FrameHost Host { get; }

    public DesktopWindow Window { get; }

    /// <summary>
    /// Runs frames until the window is closed, the host quits, the screenshot is written or
    /// <paramref name="maxFrames"/> frames have run; then quits the host. Returns the frames run.
    /// </summary>
    public int Run(int? maxFrames = null)
    {
        int frames = 0;
        while (!Host.HasQuit)
        {
            if (Window.CloseRequested) break;
            Window.BeginFrame();
            Host.Step();
            SendDeveloperAnswers();
            Window.EndFrame();
            frames++;
            if (Window.ScreenshotTaken || frames >= maxFrames) break;
        }
        Host.Quit();
        return frames;
    }

    // F1 to F5 send the native SDK stand-in's canned answers, in the order of its list, as the frame's input saw
    // the keys; the window says what each did.
    private void SendDeveloperAnswers()
    {
        var names = NativeSdk.DeveloperAnswerNames;
        for (int i = 0; i < names.Count; i++)
        {
            if (Host.Input.WasPressed(Key.F1 + i))
            {
                var sdk = NativeSdk.For(Host);
                sdk.SendDeveloperAnswer(names[i]);
                sdk.ShowNotice($"F{i + 1}: developer answer {names[i]} sent (it arrives once the client has started the SDK)");
                StageLog.Info($"developer answer {names[i]} sent (F{i + 1})");
            }
        }
    }

    /// <summary>Quits the host (destroying every object in order), then closes the window.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        Host.Quit();
        Host.Canvas = null;
        Host.InputSource = null;
        Host.ApplicationStateSource = null;
        Window.Dispose();
        Host.Dispose();
    }
}
