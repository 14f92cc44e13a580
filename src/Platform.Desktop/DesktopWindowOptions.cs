namespace Platform.Desktop;

/// <summary>How the desktop host opens its window and what it draws text with.</summary>
public sealed record DesktopWindowOptions
{
    public string Title { get; init; } = "";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Font names in fallback order: file paths (relative to <see cref="FontFolders"/>) or fontconfig patterns.</summary>
    public IReadOnlyList<string> Fonts { get; init; } = [];

    public IReadOnlyList<string> FontFolders { get; init; } = [];

    /// <summary>When set, the window's content is written here as a PNG after <see cref="ScreenshotAfterFrames"/> frames and the host quits.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotAfterFrames { get; init; } = 1;
}
