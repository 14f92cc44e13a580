using System.Numerics;
using Raylib_cs;

namespace Stage.Desktop.Text;

/// <summary>
/// The glyphs of one font at one pixel size, rasterised into a texture. Glyphs are loaded on demand:
/// codepoints not seen before are queued and the whole set is rasterised again on the next
/// <see cref="Commit"/>, since the rasteriser builds an atlas from a fixed codepoint list.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int Padding = 4;

    private readonly FontFace m_face;
    private readonly int m_size;
    private readonly HashSet<int> m_codepoints = [];
    private readonly Dictionary<int, float> m_advances = [];
    private Font m_font;
    private bool m_loaded;
    private bool m_dirty;

    public GlyphAtlas(FontFace face, int size)
    {
        m_face = face;
        m_size = size;
        // Start with the printable ASCII the font has, so ordinary Latin text never causes a reload; only glyphs
        // the font has are packed (one it lacks has no image to place in the atlas).
        for (int c = 0x20; c < 0x7F; c++)
        {
            if (face.Coverage.Contains(c)) m_codepoints.Add(c);
        }
        m_dirty = true;
    }

    public int Size => m_size;

    public int CodepointCount => m_codepoints.Count;

    /// <summary>Queues a codepoint; true when it is new and a <see cref="Commit"/> is due.</summary>
    public bool Request(int codepoint)
    {
        if (!m_codepoints.Add(codepoint)) return false;
        m_dirty = true;
        return true;
    }

    public bool IsDirty => m_dirty;

    /// <summary>Rasterises the queued set. The caller flushes pending draws first: the old texture goes away.</summary>
    public void Commit()
    {
        if (!m_dirty) return;
        m_dirty = false;
        Unload();
        int[] codepoints = [.. m_codepoints];
        Array.Sort(codepoints);
        Font font = default;
        font.BaseSize = m_size;
        font.GlyphCount = codepoints.Length;
        font.GlyphPadding = Padding;
        fixed (byte* data = m_face.Data)
        fixed (int* cps = codepoints)
        {
            font.Glyphs = Raylib.LoadFontData(data, m_face.Data.Length, m_size, cps, codepoints.Length, FontType.Default);
        }
        if (font.Glyphs == null) throw new InvalidOperationException($"cannot rasterise font {m_face}");
        font.Recs = (Rectangle*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(Rectangle)));
        font.Texture = Pack(font.Glyphs, font.Recs, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        m_advances.Clear();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            // The per-glyph images are baked into the atlas now; drawing only needs the atlas.
            ref GlyphInfo glyph = ref font.Glyphs[i];
            Raylib.UnloadImage(glyph.Image);
            glyph.Image = default;
            m_advances[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
        }
        m_font = font;
        m_loaded = true;
    }

    // The glyphs in rows, white with their coverage as alpha. The library's own packers drop glyphs of small
    // sets ("Failed to package character"): its skyline gets one node per glyph, its rows an atlas too small.
    private Texture2D Pack(GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        int width = 256;
        long area = 0;
        for (int i = 0; i < count; i++) area += (long)(glyphs[i].Image.Width + 2 * Padding) * (m_size + 2 * Padding);
        while ((long)width * width < area * 2) width *= 2;
        int x = Padding, y = Padding, rowHeight = 0;
        for (int i = 0; i < count; i++)
        {
            ref Image image = ref glyphs[i].Image;
            if (x + image.Width + Padding > width)
            {
                x = Padding;
                y += rowHeight + 2 * Padding;
                rowHeight = 0;
            }

            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            x += image.Width + 2 * Padding;
            rowHeight = Math.Max(rowHeight, image.Height);
        }

        int height = y + rowHeight + Padding;
        var pixels = new byte[width * height * 2];
        for (int i = 0; i < count; i++)
        {
            ref Image image = ref glyphs[i].Image;
            int bytes = image.Format switch
            {
                PixelFormat.UncompressedGrayscale => 1,
                PixelFormat.UncompressedGrayAlpha => 2,
                PixelFormat.UncompressedR8G8B8A8 => 4,
                _ => 0,
            };
            if (bytes == 0 || image.Data == null) continue;
            byte* source = (byte*)image.Data;
            for (int row = 0; row < image.Height; row++)
            {
                for (int column = 0; column < image.Width; column++)
                {
                    int at = (((int)recs[i].Y + row) * width + (int)recs[i].X + column) * 2;
                    pixels[at] = 255;
                    pixels[at + 1] = source[(row * image.Width + column) * bytes + bytes - 1];
                }
            }
        }

        fixed (byte* data = pixels)
        {
            var atlas = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            return Raylib.LoadTextureFromImage(atlas);
        }
    }

    public float Advance(int codepoint) => m_advances.TryGetValue(codepoint, out float advance) ? advance : 0;

    public void Draw(int codepoint, float x, float y, Raylib_cs.Color color)
    {
        if (m_loaded) Raylib.DrawTextCodepoint(m_font, codepoint, new Vector2(x, y), m_size, color);
    }

    public void Dispose() => Unload();

    private void Unload()
    {
        if (!m_loaded) return;
        Raylib.UnloadFont(m_font);
        m_font = default;
        m_loaded = false;
    }
}
