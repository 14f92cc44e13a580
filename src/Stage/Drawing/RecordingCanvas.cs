using System.Text;

namespace Stage;

/// <summary>
/// A canvas that draws nothing and keeps every call of the frame, transformed to screen pixels, for
/// tests to read back. Text is measured with fixed metrics: half the size per character, the whole
/// size for wide (CJK) characters, lines <see cref="TextLayout.LineSpacing"/> apart.
/// </summary>
internal sealed class RecordingCanvas(int width, int height) : ICanvas
{
    private readonly List<DrawCommand> m_commands = [];
    private readonly HashSet<ImageAsset> m_loaded = [];

    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public CanvasState State { get; } = new();

    /// <summary>The calls since the frame began or since the last <see cref="Clear"/> outside a clip, which erased the ones before.</summary>
    public IReadOnlyList<DrawCommand> Commands => m_commands;

    /// <summary>The texts drawn where the clip lets some of them show, in drawing order.</summary>
    public IEnumerable<string> VisibleTexts =>
        m_commands.Where(c => c.Kind == DrawKind.Text && !c.Visible.IsEmpty).Select(c => c.Text!);

    /// <summary>Images the canvas holds something for: drawn and not released since.</summary>
    public int LoadedImageCount => m_loaded.Count;

    public void BeginFrame()
    {
        State.Reset();
        m_commands.Clear();
    }

    public void Clear(Color color)
    {
        if (State.Clip is null) m_commands.Clear();
        m_commands.Add(new DrawCommand(DrawKind.Clear, new Rect(0, 0, Width, Height), State.Clip, color));
    }

    public void FillRect(float x, float y, float width, float height, Color color)
    {
        if (width <= 0 || height <= 0) return;
        m_commands.Add(new DrawCommand(DrawKind.Rect, State.Transform.Apply(new Rect(x, y, width, height)), State.Clip, color));
    }

    public void DrawText(string text, float x, float y, float size, Color color, string? fontName = null)
    {
        if (text.Length == 0 || size <= 0) return;
        var t = State.Transform;
        var (w, h) = Measure(text, size * t.ScaleY);
        var (sx, sy) = t.Apply(x, y);
        m_commands.Add(new DrawCommand(DrawKind.Text, new Rect(sx, sy, w, h), State.Clip, color) { Text = text, Size = size * t.ScaleY });
    }

    public (float Width, float Height) MeasureText(string text, float size, string? fontName = null) => Measure(text, size);

    public void DrawImage(ImageAsset image, float x, float y, float width, float height) =>
        DrawImage(image, new Rect(0, 0, image.Width, image.Height), new Rect(x, y, width, height), Color.White);

    public void DrawImage(ImageAsset image, Rect source, Rect destination, Color tint)
    {
        if (destination.IsEmpty) return;
        m_loaded.Add(image);
        m_commands.Add(new DrawCommand(DrawKind.Image, State.Transform.Apply(destination), State.Clip, tint) { Image = image, Source = source });
    }

    public void ReleaseImage(ImageAsset image) => m_loaded.Remove(image);

    private static (float Width, float Height) Measure(string text, float size)
    {
        if (text.Length == 0 || size <= 0) return (0, 0);
        float widest = 0, line = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            if (Rune.IsControl(rune)) continue;
            line += TextLayout.IsWide(rune.Value) ? size : size / 2;
        }
        return (MathF.Max(widest, line), size + (lines - 1) * MathF.Round(size * TextLayout.LineSpacing));
    }
}
