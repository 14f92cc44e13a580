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
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private string typed = string.Empty;
    private string lastKey = string.Empty;
    private int presses;

    public override string Title => "Input";

    public override void Start(SceneObject screen)
    {
        host = screen.Host;
        // Its outcome is the input it will show: there is nothing to wait for.
        ReportOutcome(true, "reading the mouse, the keys and the typed text" + (host.Canvas == null ? " (no window: none will come)" : string.Empty));
    }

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
            StageLog.Info($"[Station] Input: button clicked {clicks}×");
        }
        if (input.Text.Length > 0)
        {
            typed = (typed + input.Text)[Math.Max(0, typed.Length + input.Text.Length - 24)..];
        }
        string buttons = input.IsDown(MouseButton.Left) ? "left held" : "no button held";
        SetLine(0, $"Mouse at {input.MouseX:0}, {input.MouseY:0}; {buttons}", Text);
        SetLine(1, typed.Length == 0 ? "Type something: nothing typed yet" : "Typed: " + typed, Dim);
        foreach (var key in Keys)
        {
            if (input.WasPressed(key))
            {
                presses++;
                lastKey = key.ToString();
            }
        }

        SetLine(2, presses == 0 ? "No key pressed yet" : $"Last key pressed: {lastKey} ({presses} presses)", Dim);
    }

    public override float Measure(ICanvas canvas, float width, float unit) =>
        MeasureLines(canvas, 0, width, unit) + (host is null ? 0 : unit * 0.3f + ButtonHeight(unit));

    public override void Draw(ICanvas canvas, float x, float y, float width, float height, float unit)
    {
        // The status lines, then the button under them.
        y = DrawLines(canvas, 0, x, y, width, unit);
        if (host is null)
        {
            return;
        }

        string label = clicks == 0 ? "Click me" : $"Clicked {clicks}×";
        DrawButton(canvas, host.Input, this, new Rect(x, y + unit * 0.3f, Math.Min(width, Math.Max(unit * 10, ButtonWidth(canvas, label, unit))), ButtonHeight(unit)), label, unit);
    }
}
