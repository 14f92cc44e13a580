namespace Stage;

/// <summary>
/// A font (TrueType or OpenType bytes) with its default material. A renderer keeps its glyph data in
/// <see cref="RendererData"/> and builds it on the first draw; without a window nothing is rasterised.
/// </summary>
public sealed class FontAsset : ILiveObject
{
    private bool unloaded;

    public FontAsset(string name, byte[] data, Material? defaultMaterial = null)
    {
        Name = name;
        Data = data;
        DefaultMaterial = defaultMaterial ?? new Material(name + " Material");
    }

    /// <summary>The font texts have when nothing else was given: the renderer's default fonts.</summary>
    public static FontAsset Fallback { get; } = new("Default", Array.Empty<byte>());

    public string Name { get; }

    /// <summary>The font file's bytes; empty for <see cref="Fallback"/>.</summary>
    public byte[] Data { get; }

    public Material DefaultMaterial { get; set; }

    public bool IsAlive => !unloaded;

    public object? RendererData { get; set; }

    /// <summary>Marks the font gone, with its default material: the asset that held it was released.</summary>
    public void Unload()
    {
        unloaded = true;
        DefaultMaterial.Unload();
        RendererData = null;
    }

    public static FontAsset FromFile(string path, string? name = null) =>
        new(name ?? Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    public override string ToString() => Name;
}
