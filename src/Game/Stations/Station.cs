using Stage;

namespace QV.Launch;

/// <summary>
/// One panel of the sample game's screen, showing one part of the client at work. The screen starts
/// every station once, updates it every frame and draws it in its own rectangle.
/// </summary>
public abstract class Station
{
    protected static readonly Color Text = Color.White;
    protected static readonly Color Dim = Color.FromHex(0x9FB3C8);
    protected static readonly Color Good = Color.FromHex(0x6CCB7A);
    protected static readonly Color Bad = Color.FromHex(0xE06C6C);

    // Buttons: a dark fill, lighter under the mouse (white labels stay readable), green while pressed.
    protected static readonly Color ButtonFill = Color.FromHex(0x3A5068);
    protected static readonly Color ButtonOver = Color.FromHex(0x52708F);
    protected static readonly Color ButtonHeld = Color.FromHex(0x3F8A52);

    private readonly List<(string Text, Color Color)> lines = new();
    private bool reported;

    public abstract string Title { get; }

    /// <summary>The status lines under the title, as drawn.</summary>
    public IReadOnlyList<(string Text, Color Color)> Lines => lines;

    /// <summary>Called once, on the main thread, with the screen's scene object.</summary>
    public virtual void Start(SceneObject screen)
    {
    }

    /// <summary>Called once a frame on the main thread.</summary>
    public virtual void Update()
    {
    }

    /// <summary>Distance from one line of text to the next, in multiples of the text size.</summary>
    public const float LineStep = 1.4f;

    /// <summary>The height the station's content takes at this width; the screen gives its panel that much.</summary>
    public virtual float Measure(ICanvas canvas, float width, float unit) => MeasureLines(canvas, 0, width, unit);

    /// <summary>Draws the station's content inside its panel, <paramref name="height"/> being what <see cref="Measure"/> asked for.</summary>
    public virtual void Draw(ICanvas canvas, float x, float y, float width, float height, float unit) => DrawLines(canvas, 0, x, y, width, unit);

    /// <summary>Called in the frames the station's panel is not shown (another page), for what draws outside <see cref="Draw"/>.</summary>
    public virtual void Hide()
    {
    }

    /// <summary>Height of the lines from <paramref name="from"/> up to <paramref name="to"/>, each wrapped to the width.</summary>
    protected float MeasureLines(ICanvas canvas, int from, float width, float unit, int to = int.MaxValue)
    {
        int count = 0;
        for (int i = from; i < Math.Min(to, lines.Count); i++)
        {
            count += TextLayout.Wrap(canvas, lines[i].Text, unit, width).Count;
        }

        return count * unit * LineStep;
    }

    /// <summary>
    /// Draws the lines from <paramref name="from"/> up to <paramref name="to"/>, a line wider than the width going
    /// on under itself; returns the y under them.
    /// </summary>
    protected float DrawLines(ICanvas canvas, int from, float x, float y, float width, float unit, int to = int.MaxValue)
    {
        for (int i = from; i < Math.Min(to, lines.Count); i++)
        {
            foreach (var part in TextLayout.Wrap(canvas, lines[i].Text, unit, width))
            {
                canvas.DrawText(part, x, y, unit, lines[i].Color);
                y += unit * LineStep;
            }
        }

        return y;
    }

    /// <summary>A button with a centred label, hit through <paramref name="key"/>; lit while the mouse is over it.</summary>
    internal static void DrawButton(ICanvas canvas, InputState input, object key, Rect area, string label, float unit)
    {
        Color fill = input.IsHeld(key) ? ButtonHeld : input.IsOver(key) ? ButtonOver : ButtonFill;
        canvas.FillRect(area.X, area.Y, area.Width, area.Height, fill);
        var size = canvas.MeasureText(label, unit);
        canvas.DrawText(label, area.X + Math.Max(0, (area.Width - size.Width) / 2), area.Y + (area.Height - size.Height) / 2, unit, Text);
        input.AddHitArea(key, canvas, area);
    }

    /// <summary>The width of a button that holds the label.</summary>
    protected static float ButtonWidth(ICanvas canvas, string label, float unit) => canvas.MeasureText(label, unit).Width + unit * 1.6f;

    /// <summary>The height of a button's row.</summary>
    protected static float ButtonHeight(float unit) => unit * 1.9f;

    /// <summary>
    /// Logs what the station did once it has an outcome, one line at Info, so that a run without a window shows
    /// the whole road; later outcomes are only drawn.
    /// </summary>
    protected void ReportOutcome(bool ok, string what)
    {
        if (reported)
        {
            return;
        }

        reported = true;
        StageLog.Info($"[Station] {Title}: {(ok ? "success" : "failure")}: {what}");
    }

    protected void ClearLines() => lines.Clear();

    protected void AddLine(string text) => lines.Add((text, Text));

    protected void AddLine(string text, Color color) => lines.Add((text, color));

    protected void SetLine(int index, string text, Color color)
    {
        while (lines.Count <= index)
        {
            lines.Add((string.Empty, Text));
        }
        lines[index] = (text, color);
    }
}
