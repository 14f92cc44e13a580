/*
 * Checks the parsing of the system locale and what text components send to a canvas.
 * RecordingCanvas turns each DrawText call into one string of text, position, size, colour and
 * font name, so a test can compare whole draws. UiText is drawn at its own coordinates, WorldText
 * at a position projected onto the 200 by 100 canvas.
 */
using System.Numerics;
using Stage;

namespace Client.Tests.Localize;

public sealed class TextComponentTests : IDisposable
{
    private readonly TemporaryHost test = new();

    public void Dispose() => test.Dispose();

    /// <summary>
    /// The encoding after the dot and the modifier after the at sign are dropped, so
    /// de_DE.UTF-8@euro gives de_DE. C and POSIX name no language and give an empty string, as null
    /// does.
    /// </summary>
    public static TheoryData<string?, string> Locales => new()
    {
        { "zh_CN.UTF-8", "zh_CN" },
        { "en_US", "en_US" },
        { "sr_RS@latin", "sr_RS" },
        { "de_DE.UTF-8@euro", "de_DE" },
        { "zh_Hans_CN.UTF-8", "zh_Hans_CN" },
        { "C", "" },
        { "POSIX", "" },
        { "C.UTF-8", "" },
        { "", "" },
        { null, "" },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void The_system_language_is_the_locale_without_encoding_and_modifier(string? locale, string expected)
    {
        Assert.Equal(expected, SystemLanguage.Parse(locale));
    }

    [Fact]
    public void A_text_draws_with_its_font_asset_and_the_colour_outline_and_size_of_its_material()
    {
        FontAsset font = new("Main", [0]);
        Material outlined = new("Outlined") { FaceColor = new Color(255, 0, 0), OutlineColor = new Color(0, 0, 255), OutlineWidth = 2, SizeScale = 1.5f };
        UiText text = new SceneObject("t").AddComponent<UiText>(t =>
        {
            t.Text = "文字";
            t.X = 10;
            t.Y = 20;
            t.FontSize = 20;
            t.Color = new Color(255, 255, 255, 128);
            t.Font = font;
        });
        RecordingCanvas canvas = new();

        text.Draw(canvas);
        Assert.Equal(["文字|10,20|20|255,255,255,128|Main"], canvas.Calls);

        canvas.Calls.Clear();
        text.SharedMaterial = outlined;
        text.Draw(canvas);
        // Eight outline copies and one face make nine calls.
        Assert.Equal(9, canvas.Calls.Count);
        // Size is 20 * 1.5 = 30. The outline keeps its own alpha of 255 and ignores the text's
        // 128.
        Assert.Equal(8, canvas.Calls.Count(c => c.EndsWith("|30|0,0,255,255|Main", StringComparison.Ordinal)));
        // An outline width of 2 moves this copy from 10,20 to 8,18.
        Assert.Contains("文字|8,18|30|0,0,255,255|Main", canvas.Calls);
        // The face comes last so that it covers the outline. Its colour is the text's times the
        // material's, which leaves red with the text's alpha of 128.
        Assert.Equal("文字|10,20|30|255,0,0,128|Main", canvas.Calls[^1]);
    }

    [Fact]
    public void Setters_rebuild_and_an_unloaded_font_or_material_falls_back_to_the_defaults()
    {
        FontAsset font = new("Main", [0]);
        Material material = new("M") { SizeScale = 2 };
        WorldText text = new SceneObject("w").AddComponent<WorldText>(t =>
        {
            t.Text = "x";
            t.Position = new Vector3(1, 1, 0);
        });
        Assert.Same(FontAsset.Fallback, text.RenderedFont);
        Assert.Equal(1, text.RebuildCount);

        text.Font = font;
        // Assigning the same font again must not rebuild: creation, font and material make 3.
        text.Font = font;
        text.SharedMaterial = material;
        Assert.Equal(3, text.RebuildCount);
        Assert.Same(material, text.RenderedMaterial);

        RecordingCanvas canvas = new();
        text.Draw(canvas);
        font.Unload();
        material.Unload();
        text.Draw(canvas);
        // World point 1,1 lands 32 pixels right of and above the canvas centre 100,50. The size
        // falls from 48 to 24 once the material with scale 2 is unloaded, with no setter called in
        // between.
        Assert.Equal(["x|132,18|48|255,255,255,255|Main", "x|132,18|24|255,255,255,255|Default"], canvas.Calls);
    }

    private sealed class RecordingCanvas : ICanvas
    {
        public List<string> Calls { get; } = new();

        public int Width => 200;

        public int Height => 100;

        public void Clear(Color color)
        {
        }

        public void FillRect(float x, float y, float width, float height, Color color)
        {
        }

        public void DrawText(string text, float x, float y, float size, Color color, string? fontName = null) =>
            Calls.Add($"{text}|{x},{y}|{size}|{color.R},{color.G},{color.B},{color.A}|{fontName}");

        public void DrawText(string text, float x, float y, float size, Color color, FontAsset font) =>
            Calls.Add($"{text}|{x},{y}|{size}|{color.R},{color.G},{color.B},{color.A}|{font.Name}");

        public (float Width, float Height) MeasureText(string text, float size, string? fontName = null) => (0, 0);

        public void DrawImage(ImageAsset image, float x, float y, float width, float height)
        {
        }
    }
}
