/*
 * Draws Chinese text in a real window on a private X server and judges the result by counting
 * coloured pixels in a screenshot. One text brings its own font asset and a material with face
 * colour, outline and scale; a second has only the window's defaults. The screenshot goes to a
 * temporary folder, which is deleted even when an assertion fails.
 */
using Raylib_cs;
using Stage.Desktop;

namespace Stage.Tests.Desktop;

[Collection(Stage.Tests.Desktop.WindowCollection.Name)]
public class TextComponentWindowTests
{
    [Fact]
    public void A_text_draws_in_the_window_with_its_font_asset_and_the_colours_of_its_material()
    {
        // Declared before the host, so disposed after it: the window closes while its X server
        // still runs.
        using var display = VirtualDisplay.Start();
        if (display is null) return; // no Xvfb here: the window cannot be shown

        var root = Directory.CreateTempSubdirectory("qv-text").FullName;
        var shot = Path.Combine(root, "shot.png");
        try
        {
            var fonts = FontFixtures.ShippedFontsFolder();
            // Only Latin by default: the Chinese glyphs can come from the text's font asset alone.
            var options = WindowOptions.Small(root, "000000", "DejaVuSans.ttf");
            using (var desktop = new DesktopHost(options, shot, screenshotAfterFrames: 2))
            {
                var cjk = FontAsset.FromFile(Path.Combine(fonts, "DroidSansFallback.ttf"));
                var material = new Material("Outlined")
                {
                    FaceColor = new Color(255, 0, 0),
                    OutlineColor = new Color(0, 0, 255),
                    OutlineWidth = 2,
                    SizeScale = 2,
                };
                new SceneObject(desktop.Host, "cjk").AddComponent<UiText>(t =>
                {
                    t.Text = "中文";
                    t.X = 10;
                    t.Y = 10;
                    t.FontSize = 24;
                    t.Font = cjk;
                    t.SharedMaterial = material;
                });
                // Starts at row 130, below the counted area, which ends before row 110, so it adds
                // nothing to the counts.
                new SceneObject(desktop.Host, "plain").AddComponent<UiText>(t =>
                {
                    t.Text = "中文";
                    t.X = 10;
                    t.Y = 130;
                    t.FontSize = 24;
                });
                desktop.Run(maxFrames: 5);
            }

            var image = Raylib.LoadImage(shot);
            try
            {
                // Limits instead of exact colours, because smoothed edges blend face, outline and
                // ground: (200, 0, 40) counts as red, an even mix such as (128, 0, 128) as
                // neither.
                int red = Count(image, 0, 0, 200, 110, c => c.R > 160 && c.B < 80);
                int blue = Count(image, 0, 0, 200, 110, c => c.B > 160 && c.R < 80);
                Assert.True(red > 200, $"the face colour is missing ({red} pixels)");
                Assert.True(blue > 100, $"the outline is missing ({blue} pixels)");
                // Twice the size: the glyphs reach below the first 48 rows.
                Assert.True(Count(image, 0, 40, 200, 110, c => c.R > 160) > 20, "the material's size is not applied");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The upper bounds are excluded: 0, 40, 200, 110 covers 200 columns and rows 40 to 109.
    /// </summary>
    private static int Count(Image image, int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> match)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(Raylib.GetImageColor(image, x, y))) count++;
        return count;
    }
}
