/*
 * Opens a zip bundle held wholly in memory and builds typed asset objects from its manifest
 * entries on demand. Open checks size, CRC and manifest, and the constructor indexes the entries
 * by name. Both load methods go through Objects, which returns the cached array for a name or has
 * Build read the payload and create it. In each array the main asset comes first and its
 * sub-assets follow, an order that LoadAsset depends on. Unload closes the archive, after which
 * loading throws.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;

namespace Stage;

/// <summary>
/// An open bundle file: a zip archive with "manifest.json" and the payloads it names, read from memory
/// and never extracted to disk. Objects are built on first load and kept until the bundle is unloaded.
/// The manifest: {"name", "assets": [{"name", "type", "file", ...}]} with the types "Text", "Texture" or
/// "Sprite" (a PNG, with "sprites": [{"name", "x", "y", "w", "h"}] as sub-assets), "Material"
/// ("parameters": {name: value}), "Font" ("face", and "material" as a material object), "Settings"
/// (JSON), "Template" (a scene-object tree) and "Scene" ({"objects": [...]}).
/// </summary>
public sealed class AssetBundle
{
    public const string ManifestName = "manifest.json";

    /// <summary>Largest bundle file read.</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    /// <summary>Largest single payload or manifest.</summary>
    public const long MaxEntryBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Most zip entries an archive may hold, payloads and manifest together; Open refuses a bundle
    /// with more.
    /// </summary>
    public const int MaxEntries = 65_536;

    private readonly ZipArchive archive;
    /// <summary>
    /// Manifest entries by asset name, cloned so that they outlive the JsonDocument that Open
    /// disposes. When a name is listed twice, the later entry wins.
    /// </summary>
    private readonly Dictionary<string, JsonElement> assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Built arrays by asset name, main asset first. Repeated loads return the same instances, so
    /// callers share them.
    /// </summary>
    private readonly Dictionary<string, AssetObject[]> loaded = new(StringComparer.Ordinal);
    private readonly AssetSystem system;

    private AssetBundle(AssetSystem system, string path, ZipArchive archive, JsonElement manifest)
    {
        this.system = system;
        Path = path;
        this.archive = archive;
        // Without a text "name" the file name stands in, so "data/ui.bundle" is named "ui.bundle".
        Name = manifest.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : System.IO.Path.GetFileName(path);
        if (manifest.TryGetProperty("assets", out var list) && list.ValueKind == JsonValueKind.Array)
            foreach (var a in list.EnumerateArray())
                if (a.TryGetProperty("name", out var an) && an.ValueKind == JsonValueKind.String)
                    assets[an.GetString()!] = a.Clone();
    }

    public string Name { get; }

    public string Path { get; }

    public bool IsOpen { get; private set; } = true;

    public IEnumerable<string> AssetNames => assets.Keys;

    /// <summary>CRC-32 (the zip polynomial) of a whole file, as catalogs give it.</summary>
    public static uint ComputeCrc(ReadOnlySpan<byte> bytes) => Crc32.HashToUInt32(bytes);

    /// <summary>
    /// Returns null rather than throwing when the file is missing, too large, has too many entries,
    /// lacks a manifest, fails its CRC or raises one of the exceptions caught below. Only the last
    /// two log a warning.
    /// </summary>
    internal static AssetBundle? Open(AssetSystem system, string path, uint crc)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return null;
            var bytes = File.ReadAllBytes(path);
            // A crc of 0 means none was given, and the check is skipped.
            if (crc != 0 && ComputeCrc(bytes) != crc)
            {
                StageLog.Warning($"bundle '{path}' fails its CRC check");
                return null;
            }
            // The archive reads from the byte array, so the file on disk is not held open while
            // the bundle is in use.
            var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (archive.Entries.Count > MaxEntries) return null;
            var manifestEntry = archive.GetEntry(ManifestName);
            if (manifestEntry == null) return null;
            using var doc = JsonDocument.Parse(ReadEntry(manifestEntry));
            return new AssetBundle(system, path, archive, doc.RootElement);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
        {
            StageLog.Warning($"bundle '{path}' cannot be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>The asset of that name when it is of type T or derived from it; none otherwise.</summary>
    public AssetObject? LoadAsset(string name, Type type)
    {
        var objects = Objects(name);
        if (objects.Length == 0) return null;
        // The main asset is tried first, so a request for a base type such as AssetObject gets it
        // and not a sub-asset.
        if (type.IsInstanceOfType(objects[0])) return objects[0];
        // A texture asked for as a sprite gives its whole-image sprite.
        foreach (var o in objects)
            if (type.IsInstanceOfType(o)) return o;
        return null;
    }

    /// <summary>The asset of that name and its sub-assets that are of type T.</summary>
    public AssetObject[] LoadAssetWithSubAssets(string name, Type type) => Objects(name).Where(type.IsInstanceOfType).ToArray();

    public BundleAssetRequest LoadAssetAsync(string name, Type type, bool withSubAssets) => system.Queue(new BundleAssetRequest(system, this, name, type, withSubAssets));

    /// <summary>Closes the bundle; with <paramref name="unloadAllObjects"/> every object it built is marked unloaded.</summary>
    public void Unload(bool unloadAllObjects)
    {
        // A second call does nothing, so the archive is disposed and the system told just once.
        if (!IsOpen) return;
        IsOpen = false;
        if (unloadAllObjects)
            foreach (var list in loaded.Values)
                foreach (var o in list) o.IsUnloaded = true;
        // Objects are marked before this, because the cache is the bundle's only list of what it
        // built. Without unloadAllObjects, callers keep their objects unmarked.
        loaded.Clear();
        archive.Dispose();
        system.BundleClosed(this);
    }

    /// <summary>
    /// Throws once the bundle is unloaded, even for names loaded earlier, and gives an empty array
    /// for a name the manifest lacks. An empty result for an unknown type is cached too, so its
    /// warning appears once; a Build that throws caches nothing and is tried again on the next
    /// load.
    /// </summary>
    private AssetObject[] Objects(string name)
    {
        if (!IsOpen) throw new InvalidOperationException($"bundle '{Name}' is unloaded");
        if (loaded.TryGetValue(name, out var cached)) return cached;
        if (!assets.TryGetValue(name, out var entry)) return Array.Empty<AssetObject>();
        var built = Build(name, entry);
        loaded[name] = built;
        return built;
    }

    /// <summary>
    /// Creates the main asset and its sub-assets from one manifest entry. A missing or damaged
    /// payload throws InvalidDataException to whoever asked for the asset.
    /// </summary>
    private AssetObject[] Build(string name, JsonElement a)
    {
        var kind = Text(a, "type");
        switch (kind)
        {
            case "Text":
                return new AssetObject[] { new TextAsset(name, Encoding.UTF8.GetString(Payload(a))) };
            case "Texture":
            case "Sprite":
            {
                var texture = new Texture(name, new ImageAsset(Payload(a)));
                // The whole-image sprite sits ahead of the named ones, so asking for a "Texture"
                // entry as a Sprite finds it first.
                var list = new List<AssetObject> { texture, new Sprite(name, texture, 0, 0, texture.Width, texture.Height) };
                if (a.TryGetProperty("sprites", out var sprites) && sprites.ValueKind == JsonValueKind.Array)
                    foreach (var s in sprites.EnumerateArray())
                        list.Add(new Sprite(Text(s, "name"), texture, Int(s, "x"), Int(s, "y"), Int(s, "w"), Int(s, "h")));
                // Both types build the same objects and differ only in which is the main asset:
                // "Texture" gives texture, sprite, then named sprites; "Sprite" gives sprite,
                // texture, then named sprites.
                if (kind == "Sprite") (list[0], list[1]) = (list[1], list[0]);
                return list.ToArray();
            }
            case "Material":
                return new AssetObject[] { Material(name, a) };
            case "Font":
            {
                // A font always gets a material: the one described in its entry, or an empty one
                // named after the font. It is returned as a sub-asset, so it can be loaded through
                // the font's name.
                var material = a.TryGetProperty("material", out var m) && m.ValueKind == JsonValueKind.Object
                    ? Material(Text(m, "name"), m)
                    : new MaterialAsset(name + " Material", new Dictionary<string, string>());
                // With no "face" given, the asset name serves as the face name.
                var face = Text(a, "face");
                return new AssetObject[] { new FontAsset(name, face.Length == 0 ? name : face, material), material };
            }
            case "Settings":
                return new AssetObject[] { new SettingsAsset(name, Encoding.UTF8.GetString(Payload(a))) };
            case "Template":
            {
                using var doc = JsonDocument.Parse(Payload(a));
                return new AssetObject[] { new TemplateObject(name, doc.RootElement) };
            }
            case "Scene":
            {
                using var doc = JsonDocument.Parse(Payload(a));
                return new AssetObject[] { new SceneAsset(name, doc.RootElement) };
            }
            default:
                StageLog.Warning($"bundle '{Name}': asset '{name}' has an unknown type '{kind}'");
                return Array.Empty<AssetObject>();
        }
    }

    private static MaterialAsset Material(string name, JsonElement a)
    {
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        // Values are kept as text: a string gives its content and anything else its raw JSON, so
        // 0.5 becomes "0.5" and true becomes "true".
        if (a.TryGetProperty("parameters", out var p) && p.ValueKind == JsonValueKind.Object)
            foreach (var kv in p.EnumerateObject())
                parameters[kv.Name] = kv.Value.ValueKind == JsonValueKind.String ? kv.Value.GetString()! : kv.Value.GetRawText();
        return new MaterialAsset(name, parameters);
    }

    private byte[] Payload(JsonElement a)
    {
        var file = Text(a, "file");
        var entry = archive.GetEntry(file) ?? throw new InvalidDataException($"bundle '{Name}' has no payload '{file}'");
        return ReadEntry(entry);
    }

    /// <summary>
    /// Returns exactly the uncompressed length the archive states for the entry, or throws
    /// InvalidDataException. The length is checked against the limit before the buffer is
    /// allocated.
    /// </summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryBytes) throw new InvalidDataException($"payload '{entry.FullName}' is too large");
        using var s = entry.Open();
        var buffer = new byte[entry.Length];
        var read = 0;
        while (read < buffer.Length)
        {
            // A decompressing stream may return fewer bytes than asked for, so reading goes on
            // until the buffer is full; 0 means the data ended early.
            var n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0) throw new InvalidDataException($"payload '{entry.FullName}' is short");
            read += n;
        }
        // A payload that inflates beyond its stated length is corrupt.
        if (s.ReadByte() != -1) throw new InvalidDataException($"payload '{entry.FullName}' is longer than stated");
        return buffer;
    }

    /// <summary>
    /// A missing or non-text property reads as an empty string, so callers need no null check.
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;

    /// <summary>
    /// A missing property, a fraction such as 1.5 or a number beyond the int range reads as 0.
    /// </summary>
    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;
}
