namespace Stage.Desktop.Text;

/// <summary>
/// Fonts in fallback order: each codepoint is drawn by the first font that has a glyph for it,
/// so a Latin font and a CJK font together draw mixed text.
/// </summary>
public sealed class FontChain
{
    private readonly FontFace[] m_faces;
    private readonly Dictionary<int, int> m_faceByCodepoint = [];

    public FontChain(IEnumerable<FontFace> faces)
    {
        m_faces = [.. faces];
    }

    public IReadOnlyList<FontFace> Faces => m_faces;

    /// <summary>Index of the font that draws the codepoint, or -1 when none of them has it.</summary>
    public int FaceFor(int codepoint)
    {
        if (m_faceByCodepoint.TryGetValue(codepoint, out int index)) return index;
        index = -1;
        for (int i = 0; i < m_faces.Length; i++)
        {
            if (m_faces[i].Coverage.Contains(codepoint)) { index = i; break; }
        }
        m_faceByCodepoint[codepoint] = index;
        return index;
    }
}
