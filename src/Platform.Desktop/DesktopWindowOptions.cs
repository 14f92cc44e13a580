namespace Stage.Desktop;

/// <summary>How the desktop host opens its window and what it draws text with.</summary>
public sealed record DesktopWindowOptions
{
    public string Title { get; init; } = "";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Colour the window is cleared to before each frame is drawn.</summary>
    public Color Background { get; init; } = Color.Black;

    /// <summary>Font names in fallback order: file paths (relative to <see cref="FontFolders"/>) or fontconfig patterns.</summary>
    public IReadOnlyList<string> Fonts { get; init; } = [];

    public IReadOnlyList<string> FontFolders { get; init; } = [];

    /// <summary>When set, the window's content is written here as a PNG after <see cref="ScreenshotAfterFrames"/> frames.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotAfterFrames { get; init; } = 1;

    /// <summary>
    /// Reads the window settings: "window.title" (default: the product name), "window.width",
    /// "window.height", "window.fonts" (font names in fallback order; paths are relative to the
    /// read-only data folder) and "window.background" (hex RGB).
    /// </summary>
    public static DesktopWindowOptions FromSettings(Settings settings, AppInfo app)
    {
        var fonts = settings.GetStrings("window.fonts");
        var background = settings.GetString("window.background", "000000").TrimStart('#');
        return new DesktopWindowOptions
        {
            Title = settings.GetString("window.title", app.ProductName),
            Width = Math.Max(64, settings.GetInt("window.width", 1280)),
            Height = Math.Max(64, settings.GetInt("window.height", 720)),
            Background = uint.TryParse(background, System.Globalization.NumberStyles.HexNumber, null, out var rgb) ? Color.FromHex(rgb) : Color.Black,
            Fonts = fonts.Count > 0 ? fonts : DefaultFonts,
            FontFolders = [app.ReadOnlyDataPath],
        };
    }

    /// <summary>The fonts shipped in the read-only data folder: Latin first, then CJK.</summary>
    public static IReadOnlyList<string> DefaultFonts { get; } = ["fonts/DejaVuSans.ttf", "fonts/DroidSansFallback.ttf"];
}
