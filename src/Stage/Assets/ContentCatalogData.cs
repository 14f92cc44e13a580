/*
 * Converts content catalogs between JSON and entry lists, and turns entries into a locator.
 * Reading walks the UTF-8 bytes with a forward-only reader that the helpers share by reference,
 * each leaving it on the last token of the value it consumed. Unknown properties are skipped, and
 * malformed input surfaces as InvalidDataException, which the catalog loader turns into a failed
 * handle. CreateLocator then builds the locations and links their dependencies.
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
    /// Checked before each entry is added, so a catalog of exactly this many is accepted and one
    /// more is rejected.
    /// </summary>
    public const int MaxEntries = 1_000_000;

    /// <summary>
    /// Only bundle request options survive as entry data; data of another kind is not written.
    /// Types go out by full name, so reading them back depends on their assembly being loaded.
    /// </summary>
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
            if (e.Dependencies.Count > 0) o["dependencies"] = new JsonArray(e.Dependencies.Select(KeyNode).ToArray());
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
    public static List<ContentCatalogEntry> ReadEntries(string json, out string locatorId) =>
        ReadEntries(System.Text.Encoding.UTF8.GetBytes(json), out locatorId);

    /// <summary>The same from the file's UTF-8 bytes, read in one pass without a document tree.</summary>
    public static List<ContentCatalogEntry> ReadEntries(ReadOnlySpan<byte> utf8, out string locatorId)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            Expect(ref reader, JsonTokenType.StartObject);
            locatorId = string.Empty;
            var result = new List<ContentCatalogEntry>();
            // Inside an object the reader yields either a property name or the closing brace, so
            // leaving the loop means the object has ended.
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("locatorId"u8))
                {
                    Next(ref reader);
                    locatorId = reader.TokenType == JsonTokenType.String ? reader.GetString()! : string.Empty;
                    // Skip jumps to the end of a nested object or array and does nothing on a
                    // plain value, so a value of the wrong kind cannot derail the loop.
                    reader.Skip();
                }
                else if (reader.ValueTextEquals("entries"u8))
                {
                    // A later "entries" replaces an earlier one, as the last duplicate of a property counts.
                    result.Clear();
                    if (Next(ref reader) != JsonTokenType.StartArray)
                    {
                        reader.Skip();
                        continue;
                    }
                    var repeated = new RepeatedTexts();
                    while (Next(ref reader) != JsonTokenType.EndArray)
                    {
                        if (result.Count >= MaxEntries) throw new InvalidDataException("catalog has too many entries");
                        result.Add(ReadEntry(ref reader, repeated));
                    }
                }
                else
                {
                    Next(ref reader);
                    reader.Skip();
                }
            }
            // Nothing may follow the catalog object.
            if (reader.Read()) throw new InvalidDataException("malformed content catalog: data after the catalog");
            return result;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new InvalidDataException("malformed content catalog: " + e.Message, e);
        }
    }

    // Providers and types repeat from entry to entry: the text of the previous one is reused when it matches.
    private sealed class RepeatedTexts
    {
        /// <summary>
        /// Type must stay the resolved form of TypeName, and each byte array the UTF-8 form of its
        /// text. The starting values agree: no type name means object.
        /// </summary>
        public string Provider = string.Empty, TypeName = string.Empty;
        public byte[] ProviderUtf8 = [], TypeUtf8 = [];
        public Type Type = typeof(object);
    }

    /// <summary>
    /// Returns the same string instance when the text repeats, which ReadEntry relies on to detect
    /// a change by reference. A value that is not a string gives an empty text and leaves the
    /// remembered one alone.
    /// </summary>
    private static string Repeated(ref Utf8JsonReader reader, ref string last, ref byte[] lastUtf8)
    {
        if (Next(ref reader) != JsonTokenType.String)
        {
            reader.Skip();
            return string.Empty;
        }
        if (lastUtf8.Length > 0 && reader.ValueTextEquals(lastUtf8)) return last;
        last = reader.GetString()!;
        lastUtf8 = System.Text.Encoding.UTF8.GetBytes(last);
        return last;
    }

    private static ContentCatalogEntry ReadEntry(ref Utf8JsonReader reader, RepeatedTexts repeated)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new InvalidDataException("a catalog entry must be an object");
        string id = string.Empty, provider = string.Empty, typeName = string.Empty;
        List<object>? keys = null, deps = null;
        bool options = false;
        uint crc = 0;
        long size = 0;
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("id"u8)) id = TextValue(ref reader);
            else if (reader.ValueTextEquals("provider"u8)) provider = Repeated(ref reader, ref repeated.Provider, ref repeated.ProviderUtf8);
            else if (reader.ValueTextEquals("type"u8))
            {
                var before = repeated.TypeName;
                typeName = Repeated(ref reader, ref repeated.TypeName, ref repeated.TypeUtf8);
                // Resolves a type only when the text differs from the previous one: entries typed
                // A, A, B, A cause three lookups. A type that is not found becomes object.
                if (!ReferenceEquals(before, repeated.TypeName)) repeated.Type = AssetTypes.Find(repeated.TypeName) ?? typeof(object);
            }
            else if (reader.ValueTextEquals("keys"u8)) keys = KeyList(ref reader);
            else if (reader.ValueTextEquals("dependencies"u8)) deps = KeyList(ref reader);
            else if (reader.ValueTextEquals("crc"u8))
            {
                // Either property alone creates the options, with 0 for the other. A value that is
                // not a number also counts as 0, while one outside the range, such as -1 for the
                // CRC, makes the catalog malformed.
                options = true;
                crc = Next(ref reader) == JsonTokenType.Number ? reader.GetUInt32() : 0;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("size"u8))
            {
                options = true;
                size = Next(ref reader) == JsonTokenType.Number ? reader.GetInt64() : 0;
                reader.Skip();
            }
            else
            {
                Next(ref reader);
                reader.Skip();
            }
        }
        // Without a usable type in this entry, typeName is empty and must not inherit the previous
        // entry's type, hence the comparison before the remembered one is used.
        var type = ReferenceEquals(typeName, repeated.TypeName) ? repeated.Type : AssetTypes.Find(typeName) ?? typeof(object);
        object? data = options ? new BundleRequestOptions { Crc = crc, BundleSize = size } : null;
        // The lists were made for this entry alone, so it takes them without copying.
        return new ContentCatalogEntry(type, id, provider, keys ?? [], deps ?? [], data, owned: true);
    }

    /// <summary>
    /// Null stands for a value that is not an array; the caller turns it into an empty list.
    /// </summary>
    private static List<object>? KeyList(ref Utf8JsonReader reader)
    {
        if (Next(ref reader) != JsonTokenType.StartArray)
        {
            reader.Skip();
            return null;
        }
        var list = new List<object>(1);
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            // Integers must fit in 32 bits: 7 is kept as an int, while 1.5 or 3000000000 raises
            // the exception.
            list.Add(reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString()!,
                JsonTokenType.Number when reader.TryGetInt32(out var i) => i,
                _ => throw new InvalidDataException("a catalog key must be a text or an integer"),
            });
        }
        return list;
    }

    /// <summary>
    /// A missing string is not an error here: null or a nested object reads as empty text.
    /// </summary>
    private static string TextValue(ref Utf8JsonReader reader)
    {
        var text = Next(ref reader) == JsonTokenType.String ? reader.GetString()! : string.Empty;
        reader.Skip();
        return text;
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new InvalidDataException("malformed content catalog: unexpected end");
        return reader.TokenType;
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (Next(ref reader) != type) throw new InvalidDataException("malformed content catalog: the catalog must be an object");
    }

    /// <summary>A locator over the entries; internal ids pass through the system's variable substitution.</summary>
    public static ResourceLocationMap CreateLocator(AssetSystem system, string locatorId, IReadOnlyList<ContentCatalogEntry> entries)
    {
        var map = new ResourceLocationMap(locatorId, entries.Count);
        var locations = new ResourceLocation[entries.Count];
        // The first pass creates every location and the second links them, so an entry may depend
        // on one that comes later in the catalog.
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Keys.Count == 0) throw new InvalidDataException($"catalog entry '{e.InternalId}' has no key");
            // The first key, as text, becomes the primary key: keys 7 and "door" give "7".
            // Variables are substituted now, so changing them later does not alter this location.
            var location = locations[i] = new ResourceLocation(system.ResolveInternalId(e.InternalId), e.Provider, e.ResourceType, e.Keys[0].ToString()!, e.Data);
            // The map's own lists, filled in entry order; a key's first location is its dependency target.
            foreach (var key in e.Keys) map.Append(key, location);
        }
        // A dependency key that several entries share links to the earliest of them; a key that no
        // entry has adds nothing.
        for (var i = 0; i < entries.Count; i++)
            foreach (var dep in entries[i].Dependencies)
                if (map.Locations.TryGetValue(dep, out var list)) locations[i].DependencyList.Add(list[0]);
        return map;
    }

    /// <summary>
    /// Only an int stays a number. Other keys are written as text, so a long 5 comes back as the
    /// string "5".
    /// </summary>
    private static JsonNode KeyNode(object key) => key switch
    {
        int i => JsonValue.Create(i),
        _ => JsonValue.Create(key.ToString()!),
    };

}
