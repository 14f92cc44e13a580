using Stage.Desktop.Text;
using Raylib_cs;

namespace Stage.Desktop;

/// <summary>
/// The window and its per-frame drawing: one <see cref="BeginFrame"/>/<see cref="EndFrame"/> pair per
/// engine frame. It can only be used from the thread that opened it (the GL context lives there). As the
/// host's application state it reports the window's state as the window library saw it when the last
/// frame ended: minimised, hidden or without the focus is paused, as a player that does not run in the
/// background is.
/// </summary>
public sealed class DesktopWindow : IDisposable, IApplicationStateSource
{
    private readonly DesktopWindowOptions m_options;
    private readonly RaylibCanvas m_canvas;
    private readonly Raylib_cs.Color m_background;
    private int m_framesDrawn;
    private bool m_open;

    public DesktopWindow(DesktopWindowOptions options)
    {
        m_options = options;
        m_background = RaylibCanvas.ToRaylib(options.Background);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Frames go on while the window is minimised (the window library would wait for events instead): the
        // pause is told, and the connections and timers keep running, as in a player that is paused, not stopped.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is DISPLAY set?)");
        m_open = true;
        // The engine's frame clock paces frames; the window must not wait a second time.
        Raylib.SetTargetFPS(0);
        // Escape belongs to the game, not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var locator = new FontLocator(options.FontFolders);
        m_canvas = new RaylibCanvas(new TextRenderer(locator, options.Fonts, StageLog.Warning));
    }

    public RaylibCanvas Canvas => m_canvas;

    public bool IsFocused => Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();

    public bool IsPaused => Raylib.IsWindowMinimized() || Raylib.IsWindowHidden() || !Raylib.IsWindowFocused();

    /// <summary>True once the user closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>True once the screenshot asked for has been written.</summary>
    public bool ScreenshotTaken { get; private set; }

    public int FramesDrawn => m_framesDrawn;

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(m_background);
    }

    public void EndFrame()
    {
        m_canvas.EndFrame();
        m_framesDrawn++;
        if (m_options.ScreenshotPath is { } path && !ScreenshotTaken && m_framesDrawn >= m_options.ScreenshotAfterFrames)
        {
            // Read the back buffer before it is swapped away.
            Rlgl.DrawRenderBatchActive();
            WriteScreenshot(path);
            ScreenshotTaken = true;
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (!m_open) return;
        m_open = false;
        m_canvas.Dispose();
        Raylib.CloseWindow();
    }

    private static void WriteScreenshot(string path)
    {
        // The folder is the caller's: none is made here.
        var full = Path.GetFullPath(path);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The encoder is chosen by the file extension.
            if (!Raylib.ExportImage(image, full)) throw new IOException($"could not write the screenshot to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        StageLog.Info($"screenshot written to {full}");
    }
}
