using System.Numerics;
using Platform.Desktop.Text;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Draws into the window's back buffer for the frame in progress.</summary>
public sealed class RaylibCanvas : IDisposable
{
    private readonly TextRenderer m_text;
    private readonly List<Texture2D> m_textures = [];

    internal RaylibCanvas(TextRenderer text) => m_text = text;

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public void Clear(Raylib_cs.Color color) => Raylib.ClearBackground(color);

    public void FillRect(float x, float y, float width, float height, Raylib_cs.Color color)
    {
        if (width <= 0 || height <= 0) return;
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), color);
    }

    public void DrawText(string text, float x, float y, int size, Raylib_cs.Color color, string? fontName = null)
        => m_text.Draw(text, x, y, size, color, fontName);

    public (float Width, float Height) MeasureText(string text, int size, string? fontName = null)
        => m_text.Measure(text, size, fontName);

    public void Dispose()
    {
        foreach (var texture in m_textures) Raylib.UnloadTexture(texture);
        m_textures.Clear();
        m_text.Dispose();
    }

    internal Texture2D LoadPng(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Width == 0) throw new InvalidDataException("image is not a PNG raylib can decode");
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        m_textures.Add(texture);
        return texture;
    }

    internal static void DrawTexture(Texture2D texture, float x, float y, float width, float height)
    {
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
    }
}
