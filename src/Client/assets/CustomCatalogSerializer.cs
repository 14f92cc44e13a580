using System.Text;
using Stage;

namespace QV.Asset;

/// <summary>
/// The binary content catalog: seven tables (prefixes, providers, types, internal ids, keys, locations,
/// key to locations) read into a location map and written from catalog entries. Reading bounds every
/// count by the bytes left and checks every index: a damaged file gives one
/// <see cref="InvalidDataException"/> and no map. Writing is deterministic: the same entries always
/// give the same bytes.
/// </summary>
public static class CustomCatalogSerializer
{
    /// <summary>
    /// Reads one catalog from a little-endian reader at its start; internal ids are resolved by the asset
    /// system of the caller's host, and left as they are by a caller that works for no host.
    /// </summary>
    public static ResourceLocationMap CustomDeserializeStream(BinaryReader reader) =>
        CustomDeserializeStream(reader, Engine.CurrentOrNull is { } host ? AssetSystem.For(host) : null);

    /// <summary>Reads one catalog, resolving internal ids with <paramref name="system"/> (none: as they are).</summary>
    internal static ResourceLocationMap CustomDeserializeStream(BinaryReader reader, AssetSystem? system)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (reader.BaseStream is not MemoryStream memory || !memory.TryGetBuffer(out _))
        {
            // Read into memory once: the bounds checks then cost a subtraction instead of a length query
            // of the file per string, and texts are decoded from the buffer where they lie.
            byte[]? pooled = null;
            try
            {
                return CustomDeserializeStream(new BinaryReader(InMemory(reader.BaseStream, ref pooled), Encoding.UTF8), system);
            }
            finally
            {
                // Every text was copied out of the buffer, so it goes back to the pool.
                if (pooled != null) System.Buffers.ArrayPool<byte>.Shared.Return(pooled);
            }
        }
        try
        {
            return Read(reader, system);
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or OverflowException or ArgumentException or IOException)
        {
            throw new InvalidDataException("malformed binary catalog: " + e.Message, e);
        }
    }

    private static MemoryStream InMemory(Stream source, ref byte[]? pooled)
    {
        if (source.CanSeek)
        {
            long left = source.Length - source.Position;
            if (left > Array.MaxLength) throw new InvalidDataException("binary catalog too large");
            var bytes = pooled = System.Buffers.ArrayPool<byte>.Shared.Rent((int)Math.Max(0, left));
            int read = 0, n;
            while (read < left && (n = source.Read(bytes, read, (int)left - read)) > 0) read += n;
            return new MemoryStream(bytes, 0, read, writable: false, publiclyVisible: true);
        }
        var copy = new MemoryStream();
        source.CopyTo(copy);
        copy.Position = 0;
        return copy;
    }

    private static ResourceLocationMap Read(BinaryReader reader, AssetSystem? system)
    {
        var prefixes = BinaryExtension.ReadArray(reader, null);
        var providers = BinaryExtension.ReadArray(reader, null);
        var types = BinaryExtension.ReadTypeArray(reader);
        var ids = BinaryExtension.ReadArray(reader, prefixes);

        var keyCount = BinaryExtension.ReadCount(reader, 2);
        var keys = new object?[keyCount];
        for (var i = 0; i < keyCount; i++)
            keys[i] = reader.ReadByte() != 0 ? BinaryExtension.ReadPrefixed(reader, prefixes) : BinaryExtension.ReadObjectFromByteArray(reader);

        var map = new ResourceLocationMap(string.Empty, keyCount);
        var locationCount = BinaryExtension.ReadCount(reader, 13);
        var locations = new CompactLocation[locationCount];
        for (var i = 0; i < locationCount; i++)
        {
            var id = At(ids, reader.ReadInt32(), "internal id");
            var provider = At(providers, reader.ReadUInt16(), "provider");
            var type = At(types, reader.ReadUInt16(), "type");
            var primary = At(keys, reader.ReadInt32(), "primary key");
            object? dependency = null;
            var dependencyHash = 0;
            if (reader.ReadByte() != 0)
            {
                dependencyHash = reader.ReadInt32();
                dependency = At(keys, reader.ReadInt32(), "dependency key") ?? throw new InvalidDataException("empty dependency key");
            }
            locations[i] = new CompactLocation(map, system?.ResolveInternalId(id) ?? id, provider, dependency, null, dependencyHash,
                primary?.ToString() ?? string.Empty, type ?? typeof(object));
        }

        for (var k = 0; k < keyCount; k++)
        {
            var count = reader.ReadUInt16();
            if (count * 4L > BinaryExtension.Remaining(reader)) throw new InvalidDataException($"location count {count} does not fit the catalog");
            var list = new List<IResourceLocation>(count);
            for (var j = 0; j < count; j++) list.Add(At(locations, reader.ReadInt32(), "location"));
            map.Add(keys[k] ?? throw new InvalidDataException($"key {k} could not be decoded"), list);
        }
        return map;
    }

    private static T At<T>(T[] table, int index, string what)
    {
        if ((uint)index >= (uint)table.Length) throw new InvalidDataException($"{what} index {index} out of range");
        return table[index];
    }

    /// <summary>Writes one catalog of the entries; multi-key dependency lists are replaced in place by one set key.</summary>
    public static void CustomSerializeToStream(List<ContentCatalogEntry> entries, BinaryWriter writer)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(writer);
        var n = entries.Count;
        var providers = new KeyIndexer<string>(entries.Select(e => e.Provider), 10);
        var types = new KeyIndexer<Type>(entries.Select(e => e.ResourceType), 50);
        var keys = new KeyIndexer<object>(entries.SelectMany(e => e.Keys), n * 3);
        keys.Add(entries.SelectMany(e => e.Dependencies));
        var keyToEntries = new KeyIndexer<object, List<int>>(keys.values, _ => new List<int>(), n * 3);
        var internalIds = new KeyIndexer<string>(entries.Select(e => e.InternalId), n);

        for (var i = 0; i < n; i++)
            foreach (var key in entries[i].Keys) keyToEntries[key].Add(i);

        CollapseDependencySets(entries, keys, keyToEntries);

        var prefixes = new KeyIndexer<string>(Array.Empty<string>(), 16);
        var idParts = internalIds.values.Select(id => Split(id, prefixes, '/', '_')).ToList();
        var keyParts = keys.values.Select(k => k is string s ? Split(s, prefixes, '_', '/') : default).ToList();

        BinaryExtension.WriteArray(writer, prefixes.values);
        BinaryExtension.WriteArray(writer, providers.values);
        BinaryExtension.WriteArray(writer, types.values);
        writer.Write(idParts.Count);
        foreach (var (prefix, rest) in idParts)
        {
            writer.Write(prefix);
            writer.Write(rest);
        }

        writer.Write(keys.values.Count);
        for (var i = 0; i < keys.values.Count; i++)
        {
            if (keys.values[i] is string)
            {
                writer.Write((byte)1);
                writer.Write(keyParts[i].Prefix);
                writer.Write(keyParts[i].Tail);
            }
            else
            {
                writer.Write((byte)0);
                BinaryExtension.WriteObjectToByteList(writer, keys.values[i]);
            }
        }

        writer.Write(n);
        foreach (var e in entries)
        {
            if (e.Keys.Count == 0) throw new InvalidDataException($"catalog entry '{e.InternalId}' has no key");
            writer.Write(internalIds.map[e.InternalId]);
            writer.Write(Index16(providers.map[e.Provider], "provider ids"));
            writer.Write(Index16(types.map[e.ResourceType], "resource types"));
            writer.Write(keys.map[e.Keys[0]]);
            if (e.Dependencies.Count == 0)
            {
                writer.Write((byte)0);
                continue;
            }
            writer.Write((byte)1);
            writer.Write(SetHash(e.Dependencies));
            writer.Write(keys.map[e.Dependencies[0]]);
        }

        foreach (var list in keyToEntries.values)
        {
            writer.Write(Index16(list.Count, "locations under one key"));
            foreach (var i in list) writer.Write(i);
        }
    }

    private static void CollapseDependencySets(List<ContentCatalogEntry> entries, KeyIndexer<object> keys, KeyIndexer<object, List<int>> keyToEntries)
    {
        var sets = new Dictionary<int, HashSet<object>>();
        foreach (var e in entries)
        {
            if (e.Dependencies.Count <= 1) continue;
            var set = new HashSet<object>(e.Dependencies);
            var hash = SetHash(e.Dependencies);
            // A clash with another set, or with a key of the catalog's own, moves the set to the next free value.
            while (sets.TryGetValue(hash, out var known) ? !known.SetEquals(set) : keys.map.ContainsKey(hash))
                hash = unchecked(hash + 1);
            if (sets.TryAdd(hash, set))
            {
                keys.Add(hash, out bool _);
                var list = new List<int>(e.Dependencies.Count);
                foreach (var dep in e.Dependencies)
                {
                    var listed = keyToEntries.map.TryGetValue(dep, out var slot) ? keyToEntries.values[slot] : null;
                    if (listed is not { Count: > 0 }) throw new InvalidDataException($"dependency key '{dep}' of '{e.InternalId}' names no entry");
                    list.Add(listed[0]);
                    entries[listed[0]].Keys.Add(hash);
                }
                keyToEntries.Add(hash, list);
            }
            e.Dependencies = new List<object> { hash };
        }
    }

    /// <summary>h = h × 31 + hash(key) over the keys without repeats, in first-occurrence order.</summary>
    internal static int SetHash(IEnumerable<object> keys)
    {
        var h = 0;
        var seen = new HashSet<object>();
        foreach (var k in keys)
            if (seen.Add(k)) h = unchecked(h * 31 + StableHash(k));
        return h;
    }

    /// <summary>A hash that is the same in every process: integers are their own value, anything else FNV-1a of its UTF-8 text.</summary>
    internal static int StableHash(object key) => key switch
    {
        int i => i,
        uint u => unchecked((int)u),
        ushort s => s,
        string t => Fnv1a(t),
        _ => Fnv1a(key.ToString() ?? string.Empty),
    };

    private static int Fnv1a(string text)
    {
        var h = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(text)) h = unchecked((h ^ b) * 16777619u);
        return unchecked((int)h);
    }

    private static (int Prefix, string Tail) Split(string text, KeyIndexer<string> prefixes, char first, char second)
    {
        var at = Position(text, first);
        if (at <= 0) at = Position(text, second);
        if (at <= 0) return (-1, text);
        prefixes.Add(text[..at], out int index);
        return (index, text[at..]);
    }

    // A slash splits at its last occurrence, an underscore at its first.
    private static int Position(string text, char c) => c == '/' ? text.LastIndexOf('/') : text.IndexOf('_');

    private static ushort Index16(int value, string what)
    {
        if (value > ushort.MaxValue) throw new InvalidDataException($"too many {what} for the catalog format ({value})");
        return (ushort)value;
    }

    /// <summary>One location of the binary catalog; its dependencies are what its map gives for its dependency key.</summary>
    public sealed class CompactLocation : IResourceLocation
    {
        private readonly ResourceLocationMap m_Locator;
        private readonly string m_InternalId;
        private readonly string m_ProviderId;
        private readonly object? m_Dependency;
        private readonly object? m_Data;
        private int m_HashCode;
        private readonly int m_DependencyHashCode;
        private readonly string m_PrimaryKey;
        private readonly Type m_Type;

        public CompactLocation(ResourceLocationMap locator, string internalId, string providerId, object? dependencyKey, object? data, int depHash, string primaryKey, Type type)
        {
            m_Locator = locator;
            m_InternalId = internalId;
            m_ProviderId = providerId;
            m_Dependency = dependencyKey;
            m_Data = data;
            m_DependencyHashCode = depHash;
            m_PrimaryKey = primaryKey;
            m_Type = type;
        }

        public override string ToString() => m_InternalId;

        public string InternalId => m_InternalId;

        public string ProviderId => m_ProviderId;

        public IList<IResourceLocation> Dependencies =>
            m_Dependency != null && m_Locator.Locate(m_Dependency, null, out var list) ? list : Array.Empty<IResourceLocation>();

        public int Hash(Type resultType)
        {
            if (m_HashCode == 0) m_HashCode = unchecked(m_InternalId.GetHashCode() * 31 + m_ProviderId.GetHashCode());
            return unchecked(m_HashCode * 961 + resultType.GetHashCode() * 31 + m_DependencyHashCode);
        }

        public int DependencyHashCode => m_DependencyHashCode;

        public bool HasDependencies => m_Dependency != null;

        public object? Data => m_Data;

        public string PrimaryKey => m_PrimaryKey;

        public Type ResourceType => m_Type;

        /// <summary>The dependency key as read (a set key for several bundles).</summary>
        public object? DependencyKey => m_Dependency;
    }
}
