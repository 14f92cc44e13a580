namespace Stage;

/// <summary>A rectangle of a texture, in pixels from its top left.</summary>
public sealed class Sprite : AssetObject
{
    public Sprite(string name, Texture texture, int x, int y, int width, int height) : base(name)
    {
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Texture Texture { get; }

    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }
}
