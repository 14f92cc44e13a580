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

    /// <summary>The window's title; empty: the product name.</summary>
    internal static readonly SettingKey<string> TitleSetting = SettingKey.Text("window.title", "QV Client");
    internal static readonly SettingKey<int> WidthSetting = SettingKey.Integer("window.width", 1280, min: 64, max: 16384);
    internal static readonly SettingKey<int> HeightSetting = SettingKey.Integer("window.height", 720, min: 64, max: 16384);

    /// <summary>Hex RGB, with or without a leading "#".</summary>
    internal static readonly SettingKey<string> BackgroundSetting = SettingKey.Text("window.background", "101826");

    /// <summary>Font names in fallback order; paths are relative to the read-only data folder.</summary>
    internal static readonly SettingKey<IReadOnlyList<string>> FontsSetting =
        SettingKey.TextList("window.fonts", ["fonts/DejaVuSans.ttf", "fonts/DroidSansFallback.ttf"]);

    /// <summary>Reads the window settings once; a value that breaks its rule is a <see cref="SettingException"/>.</summary>
    public static DesktopWindowOptions FromSettings(Settings settings, AppInfo app)
    {
        var fonts = FontsSetting.Read(settings);
        var background = BackgroundSetting.Read(settings).TrimStart('#');
        if (background.Length != 6 || !uint.TryParse(background, System.Globalization.NumberStyles.HexNumber, null, out var rgb))
            throw new SettingException(BackgroundSetting.Path, $"setting {BackgroundSetting.Path}: \"{background}\" is not a hex RGB colour");
        var title = TitleSetting.Read(settings);
        return new DesktopWindowOptions
        {
            Title = title.Length > 0 ? title : app.ProductName,
            Width = WidthSetting.Read(settings),
            Height = HeightSetting.Read(settings),
            Background = Color.FromHex(rgb),
            Fonts = fonts.Count > 0 ? fonts : DefaultFonts,
            FontFolders = [app.ReadOnlyDataPath],
        };
    }

    /// <summary>The fonts shipped in the read-only data folder: Latin first, then CJK.</summary>
    public static IReadOnlyList<string> DefaultFonts => FontsSetting.Default;
}
