namespace Stage;

/// <summary>
/// How a font's glyphs are drawn: a face tint, an outline and a size factor. Texts share materials by
/// reference; a material is matched across fonts by its name.
/// </summary>
public sealed class Material : ILiveObject
{
    private bool unloaded;

    public Material(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Multiplied with the text's own colour.</summary>
    public Color FaceColor { get; set; } = Color.White;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in pixels; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Multiplied with the text's size.</summary>
    public float SizeScale { get; set; } = 1f;

    public bool IsAlive => !unloaded;

    /// <summary>Marks the material gone: the asset that held it was released.</summary>
    public void Unload() => unloaded = true;

    public override string ToString() => Name;
}
