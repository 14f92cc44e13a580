using System.Numerics;

namespace Stage;

/// <summary>
/// The rectangle of a UI element in world units (y upwards), with the size it has beyond its anchors:
/// an element placed with its anchors together has its own size as <see cref="SizeDelta"/>, one stretched
/// exactly over its anchors has (0, 0).
/// </summary>
public sealed class UiRect : SceneComponent
{
    /// <summary>World position of the bottom-left corner.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; }

    public Vector2 SizeDelta { get; set; }

    /// <summary>Places the element with its anchors together: its size is its size delta.</summary>
    public UiRect Place(float x, float y, float width, float height)
    {
        Position = new Vector2(x, y);
        Size = new Vector2(width, height);
        SizeDelta = Size;
        return this;
    }

    /// <summary>Stretches the element exactly over its anchors, which span this rectangle.</summary>
    public UiRect Stretch(float x, float y, float width, float height)
    {
        Position = new Vector2(x, y);
        Size = new Vector2(width, height);
        SizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        corners[0] = Position;
        corners[1] = new Vector2(Position.X, Position.Y + Size.Y);
        corners[2] = Position + Size;
        corners[3] = new Vector2(Position.X + Size.X, Position.Y);
    }
}
