using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Stage;

/// <summary>
/// The application's settings: one JSON document, shipped defaults first, then override files,
/// then single values given per run. Paths are dotted ("cdn.port"). Secret values are never shown.
/// </summary>
public sealed partial class Settings
{
    private readonly JsonObject root;
    private readonly HashSet<string> secretPaths = new(StringComparer.Ordinal);

    public Settings() : this(new JsonObject()) { }

    private Settings(JsonObject root)
    {
        this.root = root;
        CollectSecrets();
    }

    public static Settings FromJson(string json)
    {
        var node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return new Settings(node as JsonObject ?? throw new FormatException("settings must be a JSON object"));
    }

    /// <summary>Loads the defaults file (when present) and lays each override file and value over it.</summary>
    public static Settings Load(string? defaultsFile, IEnumerable<string>? overrideFiles = null, IEnumerable<KeyValuePair<string, string>>? values = null)
    {
        var settings = defaultsFile != null && File.Exists(defaultsFile) ? FromJson(File.ReadAllText(defaultsFile)) : new Settings();
        foreach (var file in overrideFiles ?? [])
            settings.Merge(FromJson(File.ReadAllText(file)));
        foreach (var (key, value) in values ?? [])
            settings.Set(key, value);
        return settings;
    }

    /// <summary>Lays every value of <paramref name="other"/> over this one, object by object.</summary>
    public void Merge(Settings other)
    {
        MergeInto(root, other.root);
        CollectSecrets();
    }

    /// <summary>Sets one value; a text that parses as JSON (number, bool, object, array) is stored as such.</summary>
    public void Set(string path, string value)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(value); }
        catch (JsonException) { node = JsonValue.Create(value); }
        SetNode(path, node);
    }

    public void SetNode(string path, JsonNode? value)
    {
        var parts = path.Split('.');
        var obj = root;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            if (obj[parts[i]] is not JsonObject child)
            {
                child = new JsonObject();
                obj[parts[i]] = child;
            }
            obj = child;
        }
        obj[parts[^1]] = value?.DeepClone();
        CollectSecrets();
    }

    public bool Has(string path) => Find(path) != null;

    public JsonNode? Find(string path)
    {
        JsonNode? node = root;
        foreach (var part in path.Split('.'))
        {
            if (node is not JsonObject obj || !obj.TryGetPropertyValue(part, out node)) return null;
        }
        return node;
    }

    public string GetString(string path, string defaultValue = "")
    {
        var node = Find(path);
        if (node is JsonValue v)
        {
            if (v.TryGetValue<string>(out var s)) return s;
            return v.ToJsonString();
        }
        return node == null ? defaultValue : node.ToJsonString();
    }

    public int GetInt(string path, int defaultValue = 0)
    {
        var node = Find(path) as JsonValue;
        if (node == null) return defaultValue;
        if (node.TryGetValue<int>(out var i)) return i;
        if (node.TryGetValue<double>(out var d)) return (int)d;
        if (node.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        return defaultValue;
    }

    public long GetLong(string path, long defaultValue = 0)
    {
        var node = Find(path) as JsonValue;
        if (node == null) return defaultValue;
        if (node.TryGetValue<long>(out var l)) return l;
        if (node.TryGetValue<double>(out var d)) return (long)d;
        if (node.TryGetValue<string>(out var s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out l)) return l;
        return defaultValue;
    }

    public double GetDouble(string path, double defaultValue = 0)
    {
        var node = Find(path) as JsonValue;
        if (node == null) return defaultValue;
        if (node.TryGetValue<double>(out var d)) return d;
        if (node.TryGetValue<string>(out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return d;
        return defaultValue;
    }

    public bool GetBool(string path, bool defaultValue = false)
    {
        var node = Find(path) as JsonValue;
        if (node == null) return defaultValue;
        if (node.TryGetValue<bool>(out var b)) return b;
        if (node.TryGetValue<string>(out var s) && bool.TryParse(s, out b)) return b;
        return defaultValue;
    }

    public IReadOnlyList<string> GetStrings(string path)
    {
        if (Find(path) is not JsonArray array) return [];
        return array.Select(n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : n?.ToJsonString() ?? "").ToArray();
    }

    public T? Get<T>(string path, JsonSerializerOptions? options = null)
    {
        var node = Find(path);
        return node == null ? default : node.Deserialize<T>(options ?? new JsonSerializerOptions { IncludeFields = true, PropertyNameCaseInsensitive = true });
    }

    /// <summary>
    /// A secret is a value whose path is listed under "secrets", or whose last name says it is one
    /// (password, secret, token, private key). Its value never appears in <see cref="Describe"/>.
    /// </summary>
    public bool IsSecret(string path) => secretPaths.Contains(path) || SecretName().IsMatch(path.Split('.')[^1]);

    /// <summary>The settings as indented JSON with every secret masked, for logs and diagnostics.</summary>
    public string Describe()
    {
        var copy = (JsonObject)root.DeepClone();
        Mask(copy, "");
        return copy.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private void Mask(JsonObject obj, string prefix)
    {
        foreach (var key in obj.Select(p => p.Key).ToList())
        {
            var path = prefix.Length == 0 ? key : prefix + "." + key;
            if (obj[key] is JsonObject child) Mask(child, path);
            else if (IsSecret(path) && path != "secrets") obj[key] = "***";
        }
    }

    private void CollectSecrets()
    {
        secretPaths.Clear();
        if (root["secrets"] is JsonArray list)
            foreach (var item in list)
                if (item is JsonValue v && v.TryGetValue<string>(out var s)) secretPaths.Add(s);
    }

    /// <summary>Lays every value of <paramref name="source"/> over <paramref name="target"/>: objects merge key by key, anything else replaces.</summary>
    public static void MergeInto(JsonObject target, JsonObject source)
    {
        foreach (var (key, value) in source)
        {
            if (value is JsonObject sourceChild && target[key] is JsonObject targetChild)
                MergeInto(targetChild, sourceChild);
            else
                target[key] = value?.DeepClone();
        }
    }

    [GeneratedRegex("(password|secret|token|privatekey|signkey)", RegexOptions.IgnoreCase)]
    private static partial Regex SecretName();
}
