namespace Stage;

/// <summary>A PNG image of a bundle; headless hosts keep only its metadata, a window uploads it on first draw.</summary>
public sealed class Texture : AssetObject
{
    public Texture(string name, ImageAsset image) : base(name) => Image = image;

    public ImageAsset Image { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;
}
