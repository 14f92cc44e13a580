using System.Text;

namespace Stage;

/// <summary>
/// Text broken into lines that fit a width, measured by the canvas that draws it. Lines break after
/// spaces and around wide (CJK) characters; a word wider than the whole width is cut where it overflows.
/// </summary>
public static class TextLayout
{
    /// <summary>Distance between baselines, in multiples of the text size.</summary>
    public const float LineSpacing = 1.25f;

    /// <summary>The lines of <paramref name="text"/> at <paramref name="size"/>, none wider than <paramref name="maxWidth"/> unless one character is.</summary>
    public static List<string> Wrap(ICanvas canvas, string text, float size, float maxWidth, string? fontName = null)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            WrapParagraph(canvas, paragraph, size, maxWidth, fontName, lines);
        }
        return lines;
    }

    /// <summary>Width of the widest wrapped line and the height of all of them.</summary>
    public static (float Width, float Height) Measure(ICanvas canvas, string text, float size, float maxWidth, string? fontName = null)
    {
        var lines = Wrap(canvas, text, size, maxWidth, fontName);
        float width = 0;
        foreach (var line in lines) width = MathF.Max(width, canvas.MeasureText(line, size, fontName).Width);
        return (width, lines.Count == 0 ? 0 : size + (lines.Count - 1) * LineStep(size));
    }

    /// <summary>
    /// Draws the text wrapped to the box's width from its top, as many whole lines as the box's height
    /// holds. Returns the height drawn.
    /// </summary>
    public static float DrawWrapped(this ICanvas canvas, string text, Rect box, float size, Color color, string? fontName = null)
    {
        float y = box.Y;
        foreach (var line in Wrap(canvas, text, size, box.Width, fontName))
        {
            if (y + size > box.Bottom) break;
            canvas.DrawText(line, box.X, y, size, color, fontName);
            y += LineStep(size);
        }
        return MathF.Max(0, MathF.Min(y - LineStep(size) + size, box.Bottom) - box.Y);
    }

    /// <summary>Characters of the wide East Asian ranges, where a line may break on either side.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;

    private static float LineStep(float size) => MathF.Round(size * LineSpacing);

    private static void WrapParagraph(ICanvas canvas, string text, float size, float maxWidth, string? fontName, List<string> lines)
    {
        int start = 0;
        while (start < text.Length)
        {
            // The longest run from start that fits, ending at a break when there is one.
            int end = start, lastBreak = -1;
            while (end < text.Length)
            {
                var rune = Rune.GetRuneAt(text, end);
                int next = end + rune.Utf16SequenceLength;
                if (canvas.MeasureText(text[start..next].TrimEnd(' '), size, fontName).Width > maxWidth && end > start) break;
                if (rune.Value == ' ' || IsWide(rune.Value)) lastBreak = next;
                else if (next < text.Length && IsWide(Rune.GetRuneAt(text, next).Value)) lastBreak = next;
                end = next;
            }
            if (end < text.Length && lastBreak > start) end = lastBreak;
            lines.Add(text[start..end].TrimEnd(' '));
            start = end;
            while (start < text.Length && text[start] == ' ') start++;
        }
        if (text.Length == 0) lines.Add("");
    }
}
