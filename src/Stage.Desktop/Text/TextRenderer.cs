using System.Text;
using Raylib_cs;

namespace Stage.Desktop.Text;

/// <summary>
/// Draws and measures text through font chains: the default chain from settings, or a named font
/// in front of it. Glyph atlases are cached per font and pixel size and grow as new text appears.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    /// <summary>Distance between baselines, in multiples of the text size.</summary>
    public const float LineSpacing = 1.25f;

    private readonly FontLocator m_locator;
    private readonly FontChain m_defaultChain;
    private readonly Dictionary<string, FontChain> m_namedChains = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontFace?> m_faces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontFace> m_facesByPath = new(StringComparer.Ordinal);
    private readonly Dictionary<(FontFace Face, int Size), GlyphAtlas> m_atlases = [];
    private readonly List<GlyphAtlas> m_dirty = [];
    private readonly Action<string> m_warn;

    /// <param name="locator">Finds font files by name.</param>
    /// <param name="defaultFonts">Font names in fallback order; those not found are skipped with a warning.</param>
    /// <param name="warn">Where problems with fonts are reported.</param>
    public TextRenderer(FontLocator locator, IEnumerable<string> defaultFonts, Action<string> warn)
    {
        m_locator = locator;
        m_warn = warn;
        var faces = defaultFonts.Select(Face).OfType<FontFace>().ToList();
        if (faces.Count == 0) warn("none of the configured fonts was found; no text is drawn");
        m_defaultChain = new FontChain(faces);
    }

    public FontChain DefaultChain => m_defaultChain;

    public void Draw(string text, float x, float y, int size, Raylib_cs.Color color, string? fontName = null)
        => Draw(text, x, y, size, color, ChainFor(fontName));

    /// <summary>Draws with a font asset's own bytes in front of the default chain; its faces are read on the first draw.</summary>
    public void Draw(string text, float x, float y, int size, Raylib_cs.Color color, FontAsset font)
        => Draw(text, x, y, size, color, ChainFor(font));

    private void Draw(string text, float x, float y, int size, Raylib_cs.Color color, FontChain chain)
    {
        if (size <= 0 || text.Length == 0) return;
        Prepare(text, size, chain);
        float penX = MathF.Round(x), penY = MathF.Round(y);
        float lineStart = penX;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') { penX = lineStart; penY += MathF.Round(size * LineSpacing); continue; }
            if (Rune.IsControl(rune)) continue;
            int face = chain.FaceFor(cp);
            if (face < 0) continue;
            var atlas = Atlas(chain.Faces[face], size);
            if (cp != ' ') atlas.Draw(cp, penX, penY, color);
            penX += atlas.Advance(cp);
        }
    }

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public (float Width, float Height) Measure(string text, int size, string? fontName = null)
    {
        if (size <= 0 || text.Length == 0) return (0, 0);
        var chain = ChainFor(fontName);
        Prepare(text, size, chain);
        float width = 0, line = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') { width = MathF.Max(width, line); line = 0; lines++; continue; }
            if (Rune.IsControl(rune)) continue;
            int face = chain.FaceFor(cp);
            if (face >= 0) line += Atlas(chain.Faces[face], size).Advance(cp);
        }
        width = MathF.Max(width, line);
        return (width, size + (lines - 1) * MathF.Round(size * LineSpacing));
    }

    public void Dispose()
    {
        foreach (var atlas in m_atlases.Values) atlas.Dispose();
        m_atlases.Clear();
    }

    // Makes sure every glyph of the text is in its atlas before anything of it is drawn.
    private void Prepare(string text, int size, FontChain chain)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            int face = chain.FaceFor(rune.Value);
            if (face < 0) continue;
            var atlas = Atlas(chain.Faces[face], size);
            atlas.Request(rune.Value);
            if (atlas.IsDirty && !m_dirty.Contains(atlas)) m_dirty.Add(atlas);
        }
        if (m_dirty.Count == 0) return;
        // Quads already batched this frame still point at the textures about to be replaced.
        Rlgl.DrawRenderBatchActive();
        foreach (var atlas in m_dirty) atlas.Commit();
        m_dirty.Clear();
    }

    private GlyphAtlas Atlas(FontFace face, int size)
    {
        if (!m_atlases.TryGetValue((face, size), out var atlas))
        {
            atlas = new GlyphAtlas(face, size);
            m_atlases[(face, size)] = atlas;
        }
        return atlas;
    }

    private FontChain ChainFor(string? fontName)
    {
        if (string.IsNullOrEmpty(fontName)) return m_defaultChain;
        if (m_namedChains.TryGetValue(fontName, out var chain)) return chain;
        var face = Face(fontName);
        chain = face is null ? m_defaultChain : new FontChain(m_defaultChain.Faces.Prepend(face).Distinct());
        m_namedChains[fontName] = chain;
        return chain;
    }

    private FontChain ChainFor(FontAsset font)
    {
        if (font.Data.Length == 0) return m_defaultChain;
        if (font.RendererData is AssetChain slot && ReferenceEquals(slot.Owner, this)) return slot.Chain;
        FontChain chain = m_defaultChain;
        try
        {
            var face = new FontFace(font.Name, "asset:" + font.Name, font.Data);
            chain = new FontChain(m_defaultChain.Faces.Prepend(face));
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            m_warn($"font asset {font.Name} cannot be used: {e.Message}");
        }
        font.RendererData = new AssetChain(this, chain);
        return chain;
    }

    private sealed record AssetChain(TextRenderer Owner, FontChain Chain);

    private FontFace? Face(string name)
    {
        if (m_faces.TryGetValue(name, out var face)) return face;
        var path = m_locator.Locate(name);
        if (path is null) m_warn($"font not found: {name}");
        else if (!m_facesByPath.TryGetValue(path, out face))
        {
            try { face = m_facesByPath[path] = FontFace.Load(name, path); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                m_warn($"font {name} ({path}) cannot be used: {e.Message}");
            }
        }
        m_faces[name] = face;
        return face;
    }
}
