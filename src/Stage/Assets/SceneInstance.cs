namespace Stage;

/// <summary>A scene loaded through the asset system; the default value stands for no scene.</summary>
public readonly record struct SceneInstance(Scene? Scene)
{
    public bool IsValid => Scene is { IsLoaded: true };
}
