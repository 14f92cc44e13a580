namespace Stage;

/// <summary>A named set of drawing parameters.</summary>
public sealed class MaterialAsset : AssetObject
{
    public MaterialAsset(string name, IReadOnlyDictionary<string, string> parameters) : base(name) => Parameters = parameters;

    public IReadOnlyDictionary<string, string> Parameters { get; }
}
