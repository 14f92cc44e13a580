/*
 * Tests the way from a font name to the face that draws a character: finding the file, reading
 * which code points it covers, and picking the first face in a chain that has the glyph. Most
 * cases use tiny fonts from FontFixtures, whose coverage is known exactly. One test loads the
 * shipped fonts instead, and another needs fontconfig and returns early without it.
 */
using Stage.Desktop.Text;

namespace Stage.Tests.Desktop;

[Collection(Stage.Tests.Desktop.WindowCollection.Name)]
public class FontTests
{
    public static TheoryData<int> Formats => new() { 4, 12 };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Coverage_follows_the_character_map(int format)
    {
        var coverage = GlyphCoverage.Read(FontFixtures.WithCmap(format, ('A', 'Z'), ('a', 'c'), (0x4E00, 0x4E2D)));

        int[] inside = ['A', 'M', 'Z', 'a', 'c', 0x4E00, 0x4E2D];
        // Mostly codes just past a range's edge, to catch off-by-one errors. 0xFFFF lies in format
        // 4's closing segment but maps to glyph 0, so it must not count as covered.
        int[] outside = [0, ' ', '@', '[', 'd', 0x4DFF, 0x4E2E, 0xFFFF, 0x1F600];
        Assert.All(inside, c => Assert.True(coverage.Contains(c), $"U+{c:X4} should be covered"));
        Assert.All(outside, c => Assert.False(coverage.Contains(c), $"U+{c:X4} should not be covered"));
    }

    [Fact]
    public void Adjacent_ranges_merge()
    {
        // 'g' follows 'f' directly, so the first two ranges become a to k; l to w are missing, so
        // x to z stays apart.
        var coverage = GlyphCoverage.Read(FontFixtures.WithCmap(12, ('a', 'f'), ('g', 'k'), ('x', 'z')));
        Assert.Equal(2, coverage.RangeCount);
    }

    /// <summary>
    /// Each entry breaks at a different step: fewer bytes than the 12-byte header, the tag of a
    /// font collection, a table count of zero, and a file of 72 bytes cut to 40 although its record
    /// still claims 44 bytes from byte 28.
    /// </summary>
    public static TheoryData<string, byte[]> BadFonts => new()
    {
        { "too short", new byte[8] },
        { "collection", [(byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1] },
        { "no cmap table", [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "cmap past the end", FontFixtures.WithCmap(4, ('a', 'z'))[..40] },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void Unusable_font_files_are_refused(string _, byte[] font)
    {
        Assert.Throws<InvalidDataException>(() => GlyphCoverage.Read(font));
    }

    [Fact]
    public void Chain_picks_the_first_font_with_the_glyph()
    {
        var latin = new FontFace("latin", "latin.ttf", FontFixtures.WithCmap(4, (' ', '~')));
        var cjk = new FontFace("cjk", "cjk.ttf", FontFixtures.WithCmap(4, (' ', ' '), (0x4E00, 0x9FFF)));
        // Both faces have the space, so its answer of 0 below shows that the order in the chain
        // decides.
        var chain = new FontChain([latin, cjk]);

        Assert.Equal(0, chain.FaceFor('Q'));
        Assert.Equal(0, chain.FaceFor(' '));
        Assert.Equal(1, chain.FaceFor('中'));
        Assert.Equal(-1, chain.FaceFor(0x0416)); // Cyrillic: in neither
    }

    [Fact]
    public void Shipped_fonts_cover_the_start_screen_text()
    {
        var fonts = FontFixtures.ShippedFontsFolder();
        var chain = new FontChain([
            FontFace.Load("latin", Path.Combine(fonts, "DejaVuSans.ttf")),
            FontFace.Load("cjk", Path.Combine(fonts, "DroidSansFallback.ttf")),
        ]);
        const string text = "QV Client 1.0.0 (build 42) 客户端版本，正在启动…";
        // Runes are whole code points, not UTF-16 halves. Collecting the missing ones lets a
        // failure show which they are.
        var missing = text.EnumerateRunes().Where(r => chain.FaceFor(r.Value) < 0).Select(r => r.ToString());
        Assert.Empty(missing);
        Assert.Equal(0, chain.FaceFor('V'));
        Assert.Equal(1, chain.FaceFor('版'));
    }

    [Fact]
    public void Locator_sends_only_patterns_to_fontconfig()
    {
        // Without search folders only fontconfig can answer a generic family name.
        if (new FontLocator([]).Locate("sans-serif") is null) return; // no fontconfig on this machine
        var locator = new FontLocator([]);
        // Fontconfig tends to answer any pattern with its closest font, so null shows that a name
        // with a font extension or a slash was not passed on.
        Assert.Null(locator.Locate("nosuchfont.ttf"));
        Assert.Null(locator.Locate("fonts/nosuchfont"));
    }

    [Fact]
    public void Locator_finds_paths_in_search_folders_before_fontconfig()
    {
        var dir = Directory.CreateTempSubdirectory("fonts");
        try
        {
            var file = Path.Combine(dir.FullName, "mine.ttf");
            File.WriteAllBytes(file, FontFixtures.WithCmap(4, ('a', 'z')));
            // The first folder does not exist, so the search has to get past it. With fontconfig
            // off, the machine's own fonts cannot answer for the missing files.
            var locator = new FontLocator([Path.Combine(dir.FullName, "missing"), dir.FullName], useFontconfig: false);

            Assert.Equal(file, locator.Locate("mine.ttf"));
            Assert.Equal(file, locator.Locate(file));
            Assert.Null(locator.Locate("other.ttf"));
            Assert.Null(locator.Locate(Path.Combine(dir.FullName, "other.ttf")));
            Assert.Null(locator.Locate(""));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
