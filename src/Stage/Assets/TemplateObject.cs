/*
 * Turns a JSON tree into live scene objects. Instantiate builds from the stored root and records a
 * requested placement, while SceneAsset calls Build directly for its own nodes. Build recurses
 * through the children and leaves components to AddComponent, which finds types by name and fills
 * their members by reflection. Malformed nodes and unknown component types raise
 * InvalidDataException.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Stage;

/// <summary>
/// A tree of scene objects described in JSON: {"name", "active", "components": [{"type", "properties"}],
/// "children": [...]}. Instantiating builds the objects and adds the components by type name; a type is
/// looked up only among assemblies already loaded and must be a component.
/// </summary>
public sealed class TemplateObject : AssetObject
{
    /// <summary>
    /// The root has depth 0, so 33 levels are accepted and a node at depth 33 is refused.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// The clone stays readable after the JsonDocument it came from is disposed.
    /// </summary>
    public TemplateObject(string name, JsonElement root) : base(name) => Root = root.Clone();

    public JsonElement Root { get; }

    /// <summary>Builds the tree under <paramref name="parent"/> (none: a root of the active scene).</summary>
    public SceneObject Instantiate(FrameHost host, SceneObject? parent, Vector3? position = null, Quaternion? rotation = null, bool worldSpace = false)
    {
        var obj = Build(host, Root, parent, 0);
        // Without any placement argument no component is added. Giving just one fills in the rest:
        // a rotation alone records position zero.
        if (position != null || rotation != null || worldSpace)
        {
            // Reuses a Placement the template itself may have added, so its values are overwritten
            // rather than duplicated.
            var placement = obj.GetComponent<Placement>() ?? obj.AddComponent<Placement>();
            placement.Position = position ?? Vector3.Zero;
            placement.Rotation = rotation ?? Quaternion.Identity;
            placement.WorldSpace = worldSpace;
        }
        return obj;
    }

    /// <summary>
    /// Optional entries of the wrong JSON kind are treated as absent; a missing name becomes
    /// "SceneObject". It also reads a "tag" string, and only a literal false for "active"
    /// deactivates the object.
    /// </summary>
    internal static SceneObject Build(FrameHost host, JsonElement node, SceneObject? parent, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("template nests too deep");
        if (node.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a template node must be an object");
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "SceneObject";
        var obj = new SceneObject(host, name);
        try
        {
            if (parent != null) obj.SetParent(parent);
            if (node.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String) obj.Tag = tag.GetString()!;
            if (node.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False) obj.SetActive(false);
            if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
                foreach (var c in comps.EnumerateArray()) AddComponent(obj, c);
            if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                foreach (var child in children.EnumerateArray()) Build(host, child, obj, depth + 1);
        }
        catch
        {
            // Any failure destroys the object made at this level and rethrows, so each enclosing
            // level does the same and no half-built tree is returned.
            obj.Destroy();
            throw;
        }
        return obj;
    }

    private static void AddComponent(SceneObject obj, JsonElement c)
    {
        var typeName = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        var type = AssetTypes.Find(typeName);
        // Checked before the component is added: the name comes from data, and only a concrete
        // SceneComponent type may be created from it.
        if (type == null || !typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new InvalidDataException($"unknown component type '{typeName}'");
        var component = obj.AddComponent(type);
        if (!c.TryGetProperty("properties", out var props) || props.ValueKind != JsonValueKind.Object) return;
        foreach (var p in props.EnumerateObject())
        {
            // Names match case-sensitively against public instance members, properties before
            // fields. A name that matches no writable member is skipped silently, whereas a value
            // that doesn't convert throws and makes Build discard the object.
            var property = type.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance);
            if (property is { CanWrite: true })
            {
                property.SetValue(component, p.Value.Deserialize(property.PropertyType));
                continue;
            }
            var field = type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field != null && !field.IsInitOnly) field.SetValue(component, p.Value.Deserialize(field.FieldType));
        }
    }
}
