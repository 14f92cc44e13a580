namespace Stage;

/// <summary>The transform and clip calls of every canvas, kept in its <see cref="ICanvas.State"/>.</summary>
public static class CanvasExtensions
{
    /// <summary>Moves and scales what is drawn until the matching <see cref="PopTransform"/>; it works inside the current transform.</summary>
    public static void PushTransform(this ICanvas canvas, Transform2D transform) => canvas.State.PushTransform(transform);

    public static void PopTransform(this ICanvas canvas) => canvas.State.PopTransform();

    /// <summary>Keeps drawing inside <paramref name="area"/> (current coordinates, narrowing the current clip) until the matching <see cref="PopClip"/>.</summary>
    public static void PushClip(this ICanvas canvas, Rect area) => canvas.State.PushClip(area);

    public static void PopClip(this ICanvas canvas) => canvas.State.PopClip();
}
