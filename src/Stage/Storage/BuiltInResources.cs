using System.Text.Json;

namespace Stage;

/// <summary>
/// Assets shipped with the application, loaded by name from its resources folder. JSON assets
/// ("name.json") map onto settings types by their public fields and properties.
/// </summary>
public sealed class BuiltInResources
{
    private static readonly JsonSerializerOptions AssetJson = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public BuiltInResources(string folder) => Folder = folder;

    public string Folder { get; }

    public bool Exists(string name) => Locate(name, ".json", ".txt", ".bytes") != null;

    /// <summary>The JSON asset of that name mapped to T; none when there is no such asset.</summary>
    public T? Load<T>(string name) where T : class
    {
        var path = Locate(name, ".json");
        if (path == null) return null;
        return JsonSerializer.Deserialize<T>(File.ReadAllText(path), AssetJson);
    }

    public string? LoadText(string name)
    {
        var path = Locate(name, ".txt", ".json");
        return path == null ? null : File.ReadAllText(path);
    }

    public byte[]? LoadBytes(string name)
    {
        var path = Locate(name, ".bytes");
        return path == null ? null : File.ReadAllBytes(path);
    }

    private string? Locate(string name, params string[] extensions)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) return null;
        foreach (var ext in extensions)
        {
            var path = Path.Combine(Folder, name + ext);
            if (File.Exists(path)) return path;
        }
        var plain = Path.Combine(Folder, name);
        return File.Exists(plain) ? plain : null;
    }
}
