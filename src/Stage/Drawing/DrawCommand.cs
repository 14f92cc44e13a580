namespace Stage;

internal enum DrawKind
{
    Clear,
    Rect,
    Text,
    Image,
}

/// <summary>
/// One call a <see cref="RecordingCanvas"/> received, in screen pixels: where it landed before the clip,
/// the clip in force, and what it drew.
/// </summary>
internal sealed record DrawCommand(DrawKind Kind, Rect Bounds, Rect? Clip, Color Color)
{
    public string? Text { get; init; }

    /// <summary>Text size in screen pixels (after the transform's vertical scale).</summary>
    public float Size { get; init; }

    public ImageAsset? Image { get; init; }

    /// <summary>The part of the image drawn, in image pixels.</summary>
    public Rect Source { get; init; }

    /// <summary>What of <see cref="Bounds"/> the clip lets through.</summary>
    public Rect Visible => Clip is { } clip ? Bounds.Intersect(clip) : Bounds;
}
