using Stage;

namespace QV.Launch;

/// <summary>
/// The frame's input at work: where the mouse is, what was typed, and a button drawn in the panel that
/// counts the clicks it receives through its hit area.
/// </summary>
public sealed class InputStation : Station
{
    private FrameHost? host;
    private int clicks;
    private string typed = string.Empty;

    public override string Title => "Input";

    public override void Start(SceneObject screen) => host = screen.Host;

    public override void Update()
    {
        if (host is null)
        {
            return;
        }
        var input = host.Input;
        if (input.WasClicked(this))
        {
            clicks++;
        }
        if (input.Text.Length > 0)
        {
            typed = (typed + input.Text)[Math.Max(0, typed.Length + input.Text.Length - 24)..];
        }
        string buttons = input.IsDown(MouseButton.Left) ? "left held" : "no button held";
        SetLine(0, $"Mouse at {input.MouseX:0}, {input.MouseY:0}; {buttons}", Text);
        SetLine(1, typed.Length == 0 ? "Type something: nothing typed yet" : "Typed: " + typed, Dim);
    }

    public override void Draw(ICanvas canvas, float x, float y, float width, float height, float unit)
    {
        // Two status lines, then the button under them as far as the panel leaves room.
        base.Draw(canvas, x, y, width, Math.Min(height, unit * 2.9f), unit);
        float top = y + unit * 3.1f;
        float buttonHeight = Math.Min(unit * 2.2f, y + height - top);
        if (host is null || buttonHeight < unit)
        {
            return;
        }
        var button = new Rect(x, top, Math.Min(width, unit * 12), buttonHeight);
        canvas.FillRect(button.X, button.Y, button.Width, button.Height, host.Input.IsHeld(this) ? Good : host.Input.IsOver(this) ? Dim : Color.FromHex(0x3A5068));
        string label = clicks == 0 ? "Click me" : $"Clicked {clicks}×";
        var size = canvas.MeasureText(label, unit);
        canvas.DrawText(label, button.X + (button.Width - size.Width) / 2, button.Y + (button.Height - size.Height) / 2, unit, Text);
        host.Input.AddHitArea(this, canvas, button);
    }
}
