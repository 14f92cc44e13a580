namespace Stage;

/// <summary>A font for the text renderer: the face it draws with and its default material.</summary>
public sealed class FontAsset : AssetObject
{
    public FontAsset(string name, string face, MaterialAsset defaultMaterial) : base(name)
    {
        Face = face;
        DefaultMaterial = defaultMaterial;
    }

    /// <summary>The font name handed to the canvas.</summary>
    public string Face { get; }

    public MaterialAsset DefaultMaterial { get; }
}
