namespace Stage;

/// <summary>Base of every object an asset bundle holds; unloading its bundle marks it unloaded.</summary>
public abstract class AssetObject
{
    protected AssetObject(string name) => Name = name;

    public string Name { get; }

    /// <summary>True once the bundle it came from was unloaded together with its objects.</summary>
    public bool IsUnloaded { get; internal set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
