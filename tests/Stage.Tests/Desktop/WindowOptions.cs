namespace Stage.Tests.Desktop;

/// <summary>Host options of the small test window: 320 by 200 over a manual clock, its data under the test's folder.</summary>
internal static class WindowOptions
{
    /// <param name="root">The test's folder.</param>
    /// <param name="background">The window's clear colour (hex), or null for the default.</param>
    /// <param name="fonts">Shipped font files the window loads, in order; none for the default.</param>
    public static HostOptions Small(string root, string? background, params string[] fonts)
    {
        var options = new HostOptions
        {
            ReadOnlyDataPath = root,
            PersistentDataPath = Path.Combine(root, "rw"),
            Clock = new ManualClock(),
        };
        options.SettingsValues["window.width"] = "320";
        options.SettingsValues["window.height"] = "200";
        if (background != null) options.SettingsValues["window.background"] = background;
        if (fonts.Length > 0)
        {
            var folder = FontFixtures.ShippedFontsFolder();
            options.SettingsValues["window.fonts"] = "[" + string.Join(", ", fonts.Select(f => $"\"{folder}/{f}\"")) + "]";
        }
        return options;
    }
}
