namespace Stage;

/// <summary>
/// Draws the native SDK stand-in's toasts and notices, each for its duration, newest at the bottom, in the
/// band at the foot of the window that a screen can keep free (<see cref="NativeSdk.ToastBandHeight"/>); a
/// click on the band puts away the ones shown.
/// </summary>
internal sealed class NativeToastOverlay : SceneComponent, IDrawable
{
    /// <summary>Lines of toast text the band holds.</summary>
    internal const int BandLines = 2;

    private static readonly Color Back = new(20, 20, 20, 220);
    private static readonly Color Fore = Color.White;

    private readonly HashSet<NativeToast> dismissed = new(ReferenceEqualityComparer.Instance);
    private readonly List<NativeToast> shown = new();

    public NativeSdk? Sdk { get; set; }

    public int DrawOrder => int.MaxValue;

    internal static float TextSize(int width, int height) => Math.Max(12f, Math.Min(width, height) / 48f);

    internal static float LineHeight(float size) => size * 1.3f;

    protected override void Update()
    {
        if (Host.Input.WasClicked(this))
        {
            dismissed.UnionWith(shown);
        }
    }

    public void Draw(ICanvas canvas)
    {
        shown.Clear();
        if (Sdk == null) return;
        var now = Host.Time.UnscaledTime;
        var size = TextSize(canvas.Width, canvas.Height);
        var line = LineHeight(size);
        var band = NativeSdk.ToastBandHeight(canvas.Width, canvas.Height);
        var top = canvas.Height - band;
        var y = canvas.Height - size * 0.4f;
        var toasts = Sdk.Toasts;
        for (var i = toasts.Count - 1; i >= 0; i--)
        {
            var toast = toasts[i];
            if (now > toast.ShownAt + toast.Seconds || dismissed.Contains(toast)) continue;
            var lines = TextLayout.Wrap(canvas, toast.Message, size, canvas.Width - size * 4);
            // Older toasts give way to newer ones when the band is full.
            int fit = Math.Min(lines.Count, (int)((y - top) / line));
            if (fit <= 0) break;
            float width = lines.Take(fit).Max(l => canvas.MeasureText(l, size).Width);
            var x = (canvas.Width - width) / 2;
            y -= fit * line;
            var area = new Rect(x - size, y, width + size * 2, fit * line);
            canvas.FillRect(area.X, area.Y, area.Width, area.Height, Back);
            for (int l = 0; l < fit; l++) canvas.DrawText(lines[l], x, y + l * line + (line - size) / 2, size, Fore);
            Host.Input.AddHitArea(this, canvas, area);
            shown.Add(toast);
        }
    }
}
