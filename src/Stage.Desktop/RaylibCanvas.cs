using System.Numerics;
using Stage.Desktop.Text;
using Raylib_cs;

namespace Stage.Desktop;

/// <summary>
/// Draws into the window's back buffer for the frame in progress. Transforms are applied here; a clip
/// becomes the scissor box just before the next call that draws, so pushing and popping costs nothing.
/// </summary>
public sealed class RaylibCanvas : ICanvas, IDisposable
{
    private readonly TextRenderer m_text;
    private readonly List<TextureSlot> m_textures = [];
    private Rect? m_scissor;
    private bool m_disposed;

    internal RaylibCanvas(TextRenderer text) => m_text = text;

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public CanvasState State { get; } = new();

    /// <summary>Textures held for images drawn and not released since.</summary>
    public int LoadedTextureCount => m_textures.Count(slot => slot.Texture is not null);

    public void BeginFrame()
    {
        State.Reset();
        ApplyClip();
    }

    /// <summary>Ends the frame's clipping, so the window's own clear and the screenshot see the whole buffer.</summary>
    internal void EndFrame()
    {
        State.Reset();
        ApplyClip();
    }

    public void Clear(Color color)
    {
        if (!ApplyClip()) return;
        // What is batched was queued before the clear: it must land under it, not on top.
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(ToRaylib(color));
    }

    public void FillRect(float x, float y, float width, float height, Color color)
    {
        if (width <= 0 || height <= 0 || !ApplyClip()) return;
        var r = State.Transform.Apply(new Rect(x, y, width, height));
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), ToRaylib(color));
    }

    public void DrawText(string text, float x, float y, float size, Color color, string? fontName = null)
    {
        if (!ApplyClip()) return;
        var t = State.Transform;
        var (sx, sy) = t.Apply(x, y);
        m_text.Draw(text, sx, sy, PixelSize(size * t.ScaleY), ToRaylib(color), fontName);
    }

    public void DrawText(string text, float x, float y, float size, Color color, FontAsset font)
    {
        if (!ApplyClip()) return;
        var t = State.Transform;
        var (sx, sy) = t.Apply(x, y);
        m_text.Draw(text, sx, sy, PixelSize(size * t.ScaleY), ToRaylib(color), font);
    }

    /// <summary>The size in the current coordinates: measured at the screen size, scaled back.</summary>
    public (float Width, float Height) MeasureText(string text, float size, string? fontName = null)
    {
        var t = State.Transform;
        if (t.ScaleX == 1 && t.ScaleY == 1) return m_text.Measure(text, PixelSize(size), fontName);
        var (w, h) = m_text.Measure(text, PixelSize(size * t.ScaleY), fontName);
        return (t.ScaleX == 0 ? 0 : w / MathF.Abs(t.ScaleX), t.ScaleY == 0 ? 0 : h / MathF.Abs(t.ScaleY));
    }

    public void DrawImage(ImageAsset image, float x, float y, float width, float height) =>
        DrawImage(image, new Rect(0, 0, image.Width, image.Height), new Rect(x, y, width, height), Color.White);

    public void DrawImage(ImageAsset image, Rect source, Rect destination, Color tint)
    {
        if (destination.IsEmpty || source.IsEmpty || !ApplyClip()) return;
        var texture = TextureOf(image);
        if (texture is null) return;
        var d = State.Transform.Apply(destination);
        Raylib.DrawTexturePro(texture.Value, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(d.X, d.Y, d.Width, d.Height), Vector2.Zero, 0, ToRaylib(tint));
    }

    public void ReleaseImage(ImageAsset image)
    {
        if (image.RendererData is not TextureSlot slot || !ReferenceEquals(slot.Owner, this)) return;
        if (slot.Texture is { } texture)
        {
            // Quads already batched this frame still point at the texture.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(texture);
        }
        slot.Texture = null;
        m_textures.Remove(slot);
        image.RendererData = null;
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        foreach (var slot in m_textures)
        {
            if (slot.Texture is { } texture) Raylib.UnloadTexture(texture);
            slot.Texture = null;
        }
        m_textures.Clear();
        m_text.Dispose();
    }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    // Sets the scissor box to the clip in force; false when the clip leaves nothing to draw into.
    private bool ApplyClip()
    {
        var clip = State.Clip;
        if (clip != m_scissor)
        {
            if (m_scissor is not null) Raylib.EndScissorMode();
            m_scissor = clip;
            if (clip is { } c && !c.IsEmpty)
            {
                int left = (int)MathF.Floor(c.X), top = (int)MathF.Floor(c.Y);
                Raylib.BeginScissorMode(left, top, (int)MathF.Ceiling(c.Right) - left, (int)MathF.Ceiling(c.Bottom) - top);
            }
        }
        return clip is not { IsEmpty: true };
    }

    // Atlases are cached per whole pixel size; fractional sizes would each get their own.
    private static int PixelSize(float size) => (int)MathF.Round(size);

    // The texture lives in the image's renderer slot, tagged with this canvas: a texture of an
    // earlier window (another GL context) is not valid here.
    private Texture2D? TextureOf(ImageAsset image)
    {
        if (image.RendererData is TextureSlot slot && ReferenceEquals(slot.Owner, this)) return slot.Texture;
        slot = new TextureSlot(this);
        image.RendererData = slot;
        m_textures.Add(slot);
        if (image.Rgba is { } pixels)
        {
            slot.Texture = Upload(image.Width, image.Height, pixels);
            return slot.Texture;
        }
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

    // Pixels decoded elsewhere: only the upload happens on the drawing thread.
    private static unsafe Texture2D Upload(int width, int height, byte[] pixels)
    {
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private sealed class TextureSlot(RaylibCanvas owner)
    {
        public RaylibCanvas Owner { get; } = owner;

        public Texture2D? Texture { get; set; }
    }
}
