/*
 * Turns canvas calls into immediate raylib draws on the current window. Rectangles go straight to
 * raylib, text goes through a TextRenderer at a whole pixel size, and images are decoded from PNG
 * into a GPU texture the first time they are drawn. Each texture is held in a slot that both the
 * image and this canvas refer to, which lets later draws reuse it and Dispose release it. Dispose
 * must run while the window's GL context still exists, since it unloads textures.
 */
using System.Numerics;
using Stage.Desktop.Text;
using Raylib_cs;

namespace Stage.Desktop;

/// <summary>Draws into the window's back buffer for the frame in progress.</summary>
public sealed class RaylibCanvas : ICanvas, IDisposable
{
    private readonly TextRenderer m_text;
    private readonly List<TextureSlot> m_textures = [];
    private bool m_disposed;

    internal RaylibCanvas(TextRenderer text) => m_text = text;

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public void Clear(Color color) => Raylib.ClearBackground(ToRaylib(color));

    public void FillRect(float x, float y, float width, float height, Color color)
    {
        if (width <= 0 || height <= 0) return;
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), ToRaylib(color));
    }

    public void DrawText(string text, float x, float y, float size, Color color, string? fontName = null)
        => m_text.Draw(text, x, y, PixelSize(size), ToRaylib(color), fontName);

    public void DrawText(string text, float x, float y, float size, Color color, FontAsset font)
        => m_text.Draw(text, x, y, PixelSize(size), ToRaylib(color), font);

    /// <summary>
    /// Rounds the size just as DrawText does, so a measured width fits the drawn text: 13.6
    /// measures and draws at 14.
    /// </summary>
    public (float Width, float Height) MeasureText(string text, float size, string? fontName = null)
        => m_text.Measure(text, PixelSize(size), fontName);

    public void DrawImage(ImageAsset image, float x, float y, float width, float height)
    {
        if (width <= 0 || height <= 0) return;
        var texture = TextureOf(image);
        if (texture is null) return;
        // The source covers the whole texture, so the image stretches to the target size, and the
        // white tint leaves its colours unchanged.
        var source = new Rectangle(0, 0, texture.Value.Width, texture.Value.Height);
        Raylib.DrawTexturePro(texture.Value, source, new Rectangle(x, y, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        foreach (var slot in m_textures)
        {
            // An image may outlive the canvas and still hold its slot, so the slot is emptied to
            // keep it from handing out an unloaded texture.
            if (slot.Texture is { } texture) Raylib.UnloadTexture(texture);
            slot.Texture = null;
        }
        m_textures.Clear();
        m_text.Dispose();
    }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    // Atlases are cached per whole pixel size; fractional sizes would each get their own.
    private static int PixelSize(float size) => (int)MathF.Round(size);

    // The texture lives in the image's renderer slot, tagged with this canvas: a texture of an
    // earlier window (another GL context) is not valid here.
    private Texture2D? TextureOf(ImageAsset image)
    {
        if (image.RendererData is TextureSlot slot && ReferenceEquals(slot.Owner, this)) return slot.Texture;
        // The slot is registered before decoding, so an image that fails keeps a slot with no
        // texture: later draws skip it without decoding or warning again.
        slot = new TextureSlot(this);
        image.RendererData = slot;
        m_textures.Add(slot);
        var decoded = Raylib.LoadImageFromMemory(".png", image.Png);
        if (decoded.Width == 0)
        {
            StageLog.Warning($"image of {image.Png.Length} bytes is not a PNG that can be decoded; it is not drawn");
            return null;
        }
        var texture = Raylib.LoadTextureFromImage(decoded);
        Raylib.UnloadImage(decoded);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        slot.Texture = texture;
        return texture;
    }

    private sealed class TextureSlot(RaylibCanvas owner)
    {
        public RaylibCanvas Owner { get; } = owner;

        public Texture2D? Texture { get; set; }
    }
}
