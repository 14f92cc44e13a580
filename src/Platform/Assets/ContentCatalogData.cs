/*
 * Writes catalog entries to JSON, reads them back, and links them into a locator that finds
 * resource locations by key. ToJson and ReadEntries mirror each other's property names and key
 * forms, so a change to one needs the same change in the other. ReadEntries leaves dependencies as
 * plain keys; CreateLocator turns them into references between locations once every entry has one.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stage;

/// <summary>
/// The JSON content catalog: {"locatorId", "entries": [{"id", "provider", "type", "keys", "dependencies",
/// "crc", "size"}]}. Keys are texts or integers; a dependency names the key of another entry; "crc" and
/// "size" become the bundle request options of the entry.
/// </summary>
public static class ContentCatalogData
{
    /// <summary>
    /// Limit applied while reading; the entry after the last allowed one raises
    /// InvalidDataException.
    /// </summary>
    public const int MaxEntries = 1_000_000;

    public static string ToJson(string locatorId, IEnumerable<ContentCatalogEntry> entries)
    {
        var list = new JsonArray();
        foreach (var e in entries)
        {
            var o = new JsonObject
            {
                ["id"] = e.InternalId,
                ["provider"] = e.Provider,
                ["type"] = e.ResourceType.FullName,
                ["keys"] = new JsonArray(e.Keys.Select(KeyNode).ToArray()),
            };
            // Left out when empty; the reader takes a missing list as no dependencies.
            if (e.Dependencies.Count > 0) o["dependencies"] = new JsonArray(e.Dependencies.Select(KeyNode).ToArray());
            // Only bundle options are written; an entry with any other kind of data is read back
            // with none.
            if (e.Data is BundleRequestOptions b)
            {
                o["crc"] = b.Crc;
                o["size"] = b.BundleSize;
            }
            list.Add(o);
        }
        return new JsonObject { ["locatorId"] = locatorId, ["entries"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads the entries; a malformed catalog raises <see cref="InvalidDataException"/>.</summary>
    public static List<ContentCatalogEntry> ReadEntries(string json, out string locatorId)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            locatorId = root.TryGetProperty("locatorId", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString()! : string.Empty;
            var result = new List<ContentCatalogEntry>();
            // A catalog without an "entries" array counts as empty, not malformed.
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array) return result;
            foreach (var e in entries.EnumerateArray())
            {
                if (result.Count >= MaxEntries) throw new InvalidDataException("catalog has too many entries");
                var typeName = Text(e, "type");
                // A type name that is not found becomes object, so the entry is kept instead of
                // failing the whole catalog.
                var type = AssetTypes.Find(typeName) ?? typeof(object);
                var keys = e.TryGetProperty("keys", out var k) && k.ValueKind == JsonValueKind.Array ? k.EnumerateArray().Select(ReadKey).ToList() : new List<object>();
                var deps = e.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Array ? d.EnumerateArray().Select(ReadKey).ToList() : new List<object>();
                object? data = null;
                // Either property is enough to create the options. If "crc" is missing, the crc
                // element is left undefined and its value becomes 0, and a missing "size" likewise
                // gives 0.
                if (e.TryGetProperty("crc", out var crc) || e.TryGetProperty("size", out _))
                {
                    data = new BundleRequestOptions
                    {
                        Crc = crc.ValueKind == JsonValueKind.Number ? crc.GetUInt32() : 0,
                        BundleSize = e.TryGetProperty("size", out var size) && size.ValueKind == JsonValueKind.Number ? size.GetInt64() : 0,
                    };
                }
                result.Add(new ContentCatalogEntry(type, Text(e, "id"), Text(e, "provider"), keys, deps, data));
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Wrong JSON shapes and out-of-range numbers, such as a negative "crc", surface here
            // as the one exception type callers must handle. An InvalidDataException thrown above
            // passes through unchanged.
            throw new InvalidDataException("malformed content catalog: " + e.Message, e);
        }
    }

    /// <summary>A locator over the entries; internal ids pass through the system's variable substitution.</summary>
    public static ResourceLocationMap CreateLocator(AssetSystem system, string locatorId, IReadOnlyList<ContentCatalogEntry> entries)
    {
        var map = new ResourceLocationMap(locatorId, entries.Count);
        var locations = new ResourceLocation[entries.Count];
        var byKey = new Dictionary<object, List<IResourceLocation>>();
        // The first pass creates every location and indexes it by key, so the second can resolve
        // dependencies on entries that come later in the list.
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Keys.Count == 0) throw new InvalidDataException($"catalog entry '{e.InternalId}' has no key");
            // The first key, as text, becomes the location's primary key, which is why an entry
            // without keys is refused.
            locations[i] = new ResourceLocation(system.ResolveInternalId(e.InternalId), e.Provider, e.ResourceType, e.Keys[0].ToString()!, e.Data);
            foreach (var key in e.Keys)
            {
                // Entries may share a key; its list keeps them in catalog order.
                if (!byKey.TryGetValue(key, out var list)) byKey[key] = list = new List<IResourceLocation>();
                list.Add(locations[i]);
            }
        }
        // A dependency links to the first entry that has the key, and a key found nowhere is
        // skipped without an error. With "a" on entries 2 and 5, a dependency on "a" links to
        // entry 2.
        for (var i = 0; i < entries.Count; i++)
            foreach (var dep in entries[i].Dependencies)
                if (byKey.TryGetValue(dep, out var list)) locations[i].DependencyList.Add(list[0]);
        foreach (var (key, list) in byKey) map.Add(key, list);
        return map;
    }

    /// <summary>
    /// Integers stay JSON numbers, so the keys 7 and "7" remain distinct after a round trip; other
    /// key types are written as their text.
    /// </summary>
    private static JsonNode KeyNode(object key) => key switch
    {
        int i => JsonValue.Create(i),
        _ => JsonValue.Create(key.ToString()!),
    };

    /// <summary>
    /// Gives a string or a boxed int, which compare by value as dictionary keys. A number such as
    /// 7.5, or one beyond the int range, is rejected.
    /// </summary>
    private static object ReadKey(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString()!,
        JsonValueKind.Number when e.TryGetInt32(out var i) => i,
        _ => throw new InvalidDataException("a catalog key must be a text or an integer"),
    };

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;
}
