using System.Numerics;

namespace Stage;

/// <summary>A text placed in the world; the desktop view looks straight down the z axis with the origin at the canvas centre.</summary>
internal sealed class WorldText : TextComponent
{
    public Vector3 Position { get; set; }

    /// <summary>Canvas pixels per world unit.</summary>
    public float PixelsPerUnit { get; set; } = 32f;

    protected override (float X, float Y) ScreenPosition(ICanvas canvas) =>
        (canvas.Width / 2f + Position.X * PixelsPerUnit, canvas.Height / 2f - Position.Y * PixelsPerUnit);
}
