using System.Buffers.Binary;

namespace Stage;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    public static Color FromHex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);
}

/// <summary>Where drawable components draw, in screen pixels with the origin at the top left.</summary>
public interface ICanvas
{
    int Width { get; }

    int Height { get; }

    void Clear(Color color);

    void FillRect(float x, float y, float width, float height, Color color);

    /// <summary>Draws text with its top left at (x, y); <paramref name="fontName"/> none: the default font.</summary>
    void DrawText(string text, float x, float y, float size, Color color, string? fontName = null);

    /// <summary>Width and height the text would take.</summary>
    (float Width, float Height) MeasureText(string text, float size, string? fontName = null);

    /// <summary>Draws text with a font asset in front of the default fonts; a canvas that cannot load fonts uses its default.</summary>
    void DrawText(string text, float x, float y, float size, Color color, FontAsset font) => DrawText(text, x, y, size, color, (string?)null);

    void DrawImage(ImageAsset image, float x, float y, float width, float height);

    /// <summary>
    /// The transform and clip the calls above draw under; the host resets it after each drawable. A
    /// canvas that does not keep its own gets one kept beside it (and ignores it when drawing).
    /// </summary>
    CanvasState State => CanvasState.Beside(this);

    /// <summary>
    /// Draws the <paramref name="source"/> part of the image (in image pixels) into
    /// <paramref name="destination"/>, its colours multiplied by <paramref name="tint"/>; a canvas
    /// without sub-images draws the whole image.
    /// </summary>
    void DrawImage(ImageAsset image, Rect source, Rect destination, Color tint) =>
        DrawImage(image, destination.X, destination.Y, destination.Width, destination.Height);

    /// <summary>Frees what the canvas keeps for the image (its texture); drawing it again loads it again.</summary>
    void ReleaseImage(ImageAsset image)
    {
    }

    /// <summary>Called by the host before the frame's drawables draw.</summary>
    void BeginFrame() => State.Reset();
}

/// <summary>A component that draws; the host calls it after late update, lowest <see cref="DrawOrder"/> first.</summary>
public interface IDrawable
{
    int DrawOrder { get; }

    void Draw(ICanvas canvas);
}

/// <summary>An image given as PNG bytes; a renderer keeps its own texture in <see cref="RendererData"/>.</summary>
public sealed class ImageAsset
{
    public ImageAsset(byte[] png)
    {
        Png = png;
        if (png.Length >= 24 && png[12] == (byte)'I' && png[13] == (byte)'H' && png[14] == (byte)'D' && png[15] == (byte)'R')
        {
            Width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
            Height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        }
    }

    /// <summary>An image already decoded: <paramref name="rgba"/> holds width × height pixels of four bytes, top row first.</summary>
    public ImageAsset(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("the pixels do not fill the size", nameof(rgba));
        Png = [];
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>The PNG bytes; empty for an image given as pixels.</summary>
    public byte[] Png { get; }

    /// <summary>The pixels of an image given decoded (RGBA, top row first); none for a PNG.</summary>
    public byte[]? Rgba { get; }

    /// <summary>The colour of one pixel of an image given as pixels.</summary>
    public Color PixelAt(int x, int y)
    {
        if (Rgba == null) throw new InvalidOperationException("the image is a PNG, not pixels");
        int i = (y * Width + x) * 4;
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public int Width { get; }

    public int Height { get; }

    public object? RendererData { get; set; }
}
