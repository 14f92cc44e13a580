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

    private readonly List<(string Text, Color Color)> lines = new();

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

    /// <summary>Draws the station's lines inside its panel; a station with more to show overrides it.</summary>
    public virtual void Draw(ICanvas canvas, float x, float y, float width, float height, float unit)
    {
        float lineHeight = unit * 1.4f;
        float bottom = y + height;
        foreach (var (text, color) in lines)
        {
            // A line wider than the panel goes on under itself instead of running off it.
            foreach (var part in TextLayout.Wrap(canvas, text, unit, width))
            {
                if (y + lineHeight > bottom)
                {
                    return;
                }
                canvas.DrawText(part, x, y, unit, color);
                y += lineHeight;
            }
        }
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
