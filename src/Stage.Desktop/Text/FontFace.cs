namespace Stage.Desktop.Text;

/// <summary>One font file: its bytes (handed to the rasteriser) and the codepoints it covers.</summary>
public sealed class FontFace
{
    public FontFace(string name, string path, byte[] data)
    {
        Name = name;
        Path = path;
        Data = data;
        Coverage = GlyphCoverage.Read(data);
    }

    /// <summary>The name the font was asked for by (a file name or a fontconfig pattern).</summary>
    public string Name { get; }

    public string Path { get; }

    public byte[] Data { get; }

    public GlyphCoverage Coverage { get; }

    public static FontFace Load(string name, string path) => new(name, path, File.ReadAllBytes(path));

    public override string ToString() => $"{Name} ({Path})";
}
