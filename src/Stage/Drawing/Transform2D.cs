namespace Stage;

/// <summary>
/// A move and a scale, applied as screen = offset + scale × local. There is no rotation, so that
/// rectangles stay rectangles: clips stay scissor boxes and hit tests stay box tests.
/// </summary>
public readonly record struct Transform2D(float OffsetX, float OffsetY, float ScaleX = 1, float ScaleY = 1)
{
    public static readonly Transform2D Identity = new(0, 0);

    public static Transform2D Translate(float x, float y) => new(x, y);

    public static Transform2D Scale(float x, float y) => new(0, 0, x, y);

    public static Transform2D Scale(float scale) => new(0, 0, scale, scale);

    public (float X, float Y) Apply(float x, float y) => (OffsetX + ScaleX * x, OffsetY + ScaleY * y);

    /// <summary>The rectangle in the outer coordinates; a negative scale flips it, the result keeps a positive size.</summary>
    public Rect Apply(Rect r)
    {
        var (x0, y0) = Apply(r.X, r.Y);
        var (x1, y1) = Apply(r.Right, r.Bottom);
        return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    /// <summary>This transform inside <paramref name="outer"/>: local → this → outer.</summary>
    public Transform2D Within(Transform2D outer) =>
        new(outer.OffsetX + outer.ScaleX * OffsetX, outer.OffsetY + outer.ScaleY * OffsetY, outer.ScaleX * ScaleX, outer.ScaleY * ScaleY);
}
