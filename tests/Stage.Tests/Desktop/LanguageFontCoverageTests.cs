/*
 * Checks that one font file per language has a glyph for each character of that language's label
 * texts, joining the texts into one string and looking every rune up in a chain of that single
 * face.
 */
using System.Text.Json;
using Stage.Desktop.Text;

namespace Stage.Tests.Desktop;

/// <summary>The sample game's font asset of each language has a glyph for every character of that language's labels.</summary>
[Collection(Stage.Tests.Desktop.WindowCollection.Name)]
public class LanguageFontCoverageTests
{
    public static TheoryData<string, string> Languages => new()
    {
        { "en", "DejaVuSans.ttf" },
        { "cn", "DroidSansFallback.ttf" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_language_font_covers_its_labels(string code, string fontFile)
    {
        string fonts = FontFixtures.ShippedFontsFolder();
        string data = Path.Combine(fonts, "..", "..", "src", "Player", "data");
        var face = FontFace.Load(code, Path.Combine(fonts, fontFile));
        using var labels = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "config", code, "labels.json")));
        string text = string.Concat(labels.RootElement.GetProperty("data").EnumerateArray().Select(r => r.GetProperty("Text").GetString()));
        // With no text at all, the search below would find nothing missing and prove nothing.
        Assert.NotEmpty(text);

        var chain = new FontChain([face]);
        // Runes keep surrogate pairs whole. A negative index means that no face has the glyph;
        // only the plain space is exempt.
        var missing = text.EnumerateRunes().Where(r => r.Value != ' ' && chain.FaceFor(r.Value) < 0).Select(r => r.ToString());
        Assert.Empty(missing);
    }
}
