using System.Text.Json;

namespace Stage;

/// <summary>A scene stored in a bundle: {"objects": [template nodes]} built into a scene when it loads.</summary>
public sealed class SceneAsset : AssetObject
{
    public SceneAsset(string name, JsonElement root) : base(name) => Root = root.Clone();

    public JsonElement Root { get; }

    internal void Build(FrameHost host, Scene scene)
    {
        if (!Root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array) return;
        foreach (var node in objects.EnumerateArray()) TemplateObject.Build(host, node, null, 0);
    }
}
