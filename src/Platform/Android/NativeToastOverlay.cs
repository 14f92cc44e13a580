/*
 * Draws each unexpired toast as centred text on a dark box, stacking upwards from the bottom of
 * the canvas, and draws nothing while Sdk is null.
 */
namespace Stage;

/// <summary>Draws the native SDK stand-in's toasts over everything, each for its duration, at the foot of the window.</summary>
internal sealed class NativeToastOverlay : SceneComponent, IDrawable
{
    private static readonly Color Back = new(20, 20, 20, 220);
    private static readonly Color Fore = Color.White;

    public NativeSdk? Sdk { get; set; }

    public int DrawOrder => int.MaxValue;

    public void Draw(ICanvas canvas)
    {
        if (Sdk == null) return;
        var now = Host.Time.UnscaledTime;
        // A 1280x720 canvas gives 720 / 36 = 20; a shorter side under 432 stays at 12.
        var size = Math.Max(12f, Math.Min(canvas.Width, canvas.Height) / 36f);
        var y = canvas.Height - size * 3;
        var toasts = Sdk.Toasts;
        // The last toast in the list takes the lowest place; expired ones are skipped without
        // leaving a gap.
        for (var i = toasts.Count - 1; i >= 0; i--)
        {
            var toast = toasts[i];
            if (now > toast.ShownAt + toast.Seconds) continue;
            var (width, height) = canvas.MeasureText(toast.Message, size);
            var x = (canvas.Width - width) / 2;
            canvas.FillRect(x - size, y - size * 0.5f, width + size * 2, height + size, Back);
            canvas.DrawText(toast.Message, x, y, size, Fore);
            y -= height + size * 1.5f;
        }
    }
}
