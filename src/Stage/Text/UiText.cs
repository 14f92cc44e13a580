namespace Stage;

/// <summary>A text of the user interface, placed in screen pixels from the canvas's top left.</summary>
public sealed class UiText : TextComponent
{
    public float X { get; set; }

    public float Y { get; set; }

    protected override (float X, float Y) ScreenPosition(ICanvas canvas) => (X, Y);
}
