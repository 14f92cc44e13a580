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
    private const int SkylinePacking = 1;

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
        // Start with the printable ASCII the font has, so ordinary Latin text never causes a reload.
        m_codepoints.Add(' ');
        for (int c = 0x21; c < 0x7F; c++)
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
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, codepoints.Length, m_size, Padding, SkylinePacking);
        font.Recs = recs;
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Raylib.UnloadImage(atlas);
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
