/*
 * Opens a zip bundle from memory and turns its manifest entries into asset objects on request.
 * Open checks size, checksum, entry count and manifest shape before the private constructor
 * indexes the entries by name. LoadAsset and LoadAssetWithSubAssets go through Objects, which
 * returns the cached array for a name or has Build read the payload and make one. In that array
 * the main asset comes first and its sub-assets follow, and the load methods pick from it by type.
 * Unload clears the cache, closes the archive and tells the asset system; loading after that
 * throws.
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
/// ("parameters": {"faceColor", "outlineColor", "outlineWidth", "sizeScale"}), "Font" (a TTF/OTF file,
/// and "material" as a material object), "Settings" (JSON), "Template" (a scene-object tree) and
/// "Scene" ({"objects": [...]}).
/// </summary>
public sealed class AssetBundle
{
    public const string ManifestName = "manifest.json";

    /// <summary>Largest bundle file read.</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    /// <summary>Largest single payload or manifest.</summary>
    public const long MaxEntryBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Counts zip entries, not manifest assets; Open returns null for an archive with more.
    /// </summary>
    public const int MaxEntries = 65_536;

    /// <summary>
    /// Stays open until Unload, because payloads are read from it only when an asset is first
    /// built.
    /// </summary>
    private readonly ZipArchive archive;
    /// <summary>
    /// Manifest entries by asset name, compared ordinally, so names differing only in case are
    /// different assets.
    /// </summary>
    private readonly Dictionary<string, JsonElement> assets = new(StringComparer.Ordinal);
    /// <summary>
    /// What Build made for each name. Repeated loads return the same instances, and Unload walks
    /// these arrays to mark them.
    /// </summary>
    private readonly Dictionary<string, object[]> loaded = new(StringComparer.Ordinal);
    private readonly AssetSystem system;

    /// <summary>
    /// Expects a manifest that passed HasManifestShape. Without a string "name" the bundle is
    /// called after its file. Assets without a string name are skipped, and of two with the same
    /// name the later one wins. Each entry is cloned because Open disposes the JSON document as it
    /// returns, while Build reads the entries much later.
    /// </summary>
    private AssetBundle(AssetSystem system, string path, ZipArchive archive, JsonElement manifest)
    {
        this.system = system;
        Path = path;
        this.archive = archive;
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
    /// Returns null instead of throwing when the file is missing, too large, damaged or not a
    /// bundle. A crc of 0 means that no checksum is compared.
    /// </summary>
    internal static AssetBundle? Open(AssetSystem system, string path, uint crc)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return null;
            // The whole file is read before anything is parsed, so the checksum covers the same
            // bytes the archive then reads, and the file is not held open afterwards.
            var bytes = File.ReadAllBytes(path);
            if (crc != 0 && ComputeCrc(bytes) != crc)
            {
                StageLog.Warning($"bundle '{path}' fails its CRC check");
                return null;
            }
            var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (archive.Entries.Count > MaxEntries) return null;
            var manifestEntry = archive.GetEntry(ManifestName);
            if (manifestEntry == null) return null;
            // The manifest goes through ReadEntry, so the payload size limit applies to it too;
            // exceeding it ends in the catch below as InvalidDataException.
            using var doc = JsonDocument.Parse(ReadEntry(manifestEntry));
            if (!HasManifestShape(doc.RootElement))
            {
                StageLog.Warning($"bundle '{path}' cannot be opened: its manifest is not of the bundle manifest's shape");
                return null;
            }
            return new AssetBundle(system, path, archive, doc.RootElement);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
        {
            StageLog.Warning($"bundle '{path}' cannot be opened: {e.Message}");
            return null;
        }
    }

    // The manifest, its asset entries and their sprite entries are objects wherever they are read by name.
    private static bool HasManifestShape(JsonElement manifest)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, and the catch
        // in Open does not list that type, so the kinds are checked before properties are read.
        if (manifest.ValueKind != JsonValueKind.Object) return false;
        // A missing or non-array "assets" is accepted and gives a bundle with no assets.
        if (!manifest.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array) return true;
        foreach (var a in list.EnumerateArray())
        {
            if (a.ValueKind != JsonValueKind.Object) return false;
            // A "sprites" value that is not an array passes as well, since Build ignores it in
            // that case.
            if (a.TryGetProperty("sprites", out var sprites) && sprites.ValueKind == JsonValueKind.Array)
                foreach (var sprite in sprites.EnumerateArray())
                    if (sprite.ValueKind != JsonValueKind.Object) return false;
        }
        return true;
    }

    /// <summary>The asset of that name when it is of type T or derived from it; none otherwise.</summary>
    public object? LoadAsset(string name, Type type)
    {
        // An unknown name gives an empty array and so null, but an unloaded bundle throws. Asking
        // for a type that several objects match returns the first, so the order Build chooses
        // decides the result.
        var objects = Objects(name);
        if (objects.Length == 0) return null;
        if (type.IsInstanceOfType(objects[0])) return objects[0];
        // A texture asked for as a sprite gives its whole-image sprite.
        foreach (var o in objects)
            if (type.IsInstanceOfType(o)) return o;
        return null;
    }

    /// <summary>The asset of that name and its sub-assets that are of type T.</summary>
    public object[] LoadAssetWithSubAssets(string name, Type type) => Objects(name).Where(type.IsInstanceOfType).ToArray();

    /// <summary>The name an object of a bundle was built under.</summary>
    public static string NameOf(object asset) => asset switch
    {
        AssetObject a => a.Name,
        FontAsset f => f.Name,
        Material m => m.Name,
        _ => string.Empty,
    };

    public BundleAssetRequest LoadAssetAsync(string name, Type type, bool withSubAssets) => system.Queue(new BundleAssetRequest(system, this, name, type, withSubAssets));

    /// <summary>Closes the bundle; with <paramref name="unloadAllObjects"/> every object it built is marked unloaded.</summary>
    public void Unload(bool unloadAllObjects)
    {
        // A second call does nothing, so the asset system is told of the closing once.
        if (!IsOpen) return;
        IsOpen = false;
        // The objects must be marked before the cache is cleared, as it is the list of what was
        // built. Without the flag they are left unmarked and remain with whoever holds them.
        if (unloadAllObjects)
            foreach (var list in loaded.Values)
                foreach (var o in list)
                    switch (o)
                    {
                        case AssetObject a: a.IsUnloaded = true; break;
                        case FontAsset f: f.Unload(); break;
                        case Material m: m.Unload(); break;
                    }
        loaded.Clear();
        archive.Dispose();
        system.BundleClosed(this);
    }

    private object[] Objects(string name)
    {
        if (!IsOpen) throw new InvalidOperationException($"bundle '{Name}' is unloaded");
        // An asset of unknown type is cached as an empty array, so its warning is logged once. If
        // Build throws, nothing is stored and the next load tries again.
        if (loaded.TryGetValue(name, out var cached)) return cached;
        if (!assets.TryGetValue(name, out var entry)) return Array.Empty<object>();
        var built = Build(name, entry);
        loaded[name] = built;
        return built;
    }

    private object[] Build(string name, JsonElement a)
    {
        // A missing type reads as an empty string and ends in the default case with a warning.
        var kind = Text(a, "type");
        switch (kind)
        {
            case "Text":
                return new object[] { new TextAsset(name, Encoding.UTF8.GetString(Payload(a))) };
            case "Texture":
            case "Sprite":
            {
                var texture = new Texture(name, new ImageAsset(Payload(a)));
                // The whole-image sprite stands before the named ones, so a request for one Sprite
                // finds it first, whichever of the two kinds the entry has.
                var list = new List<object> { texture, new Sprite(name, texture, 0, 0, texture.Width, texture.Height) };
                if (a.TryGetProperty("sprites", out var sprites) && sprites.ValueKind == JsonValueKind.Array)
                    foreach (var s in sprites.EnumerateArray())
                        list.Add(new Sprite(Text(s, "name"), texture, Int(s, "x"), Int(s, "y"), Int(s, "w"), Int(s, "h")));
                // For the kind "Sprite" the first two change places, making the whole-image sprite
                // the main asset and the texture a sub-asset.
                if (kind == "Sprite") (list[0], list[1]) = (list[1], list[0]);
                return list.ToArray();
            }
            case "Material":
                return new object[] { Material(name, a) };
            case "Font":
            {
                // A font without a material object gets a default one named after it, for example
                // "Title Material" for "Title".
                var material = a.TryGetProperty("material", out var m) && m.ValueKind == JsonValueKind.Object
                    ? Material(Text(m, "name"), m)
                    : new Material(name + " Material");
                // The material is returned beside the font, so it can be loaded under the font's
                // name and is marked by Unload. An entry naming no file gives a font with zero
                // bytes instead of an error.
                return new object[] { new FontAsset(name, Text(a, "file").Length == 0 ? Array.Empty<byte>() : Payload(a), material), material };
            }
            case "Settings":
                return new object[] { new SettingsAsset(name, Encoding.UTF8.GetString(Payload(a))) };
            case "Template":
            {
                // The document is disposed when this case returns, so TemplateObject may not keep
                // an element of it unless it clones it. The same holds for SceneAsset below.
                using var doc = JsonDocument.Parse(Payload(a));
                return new object[] { new TemplateObject(name, doc.RootElement) };
            }
            case "Scene":
            {
                using var doc = JsonDocument.Parse(Payload(a));
                return new object[] { new SceneAsset(name, doc.RootElement) };
            }
            default:
                StageLog.Warning($"bundle '{Name}': asset '{name}' has an unknown type '{kind}'");
                return Array.Empty<object>();
        }
    }

    // {"faceColor": "#RRGGBB[AA]", "outlineColor": ..., "outlineWidth": n, "sizeScale": n}
    private static Material Material(string name, JsonElement a)
    {
        // Parameters that are absent or of the wrong kind leave the new material's own defaults in
        // place.
        var material = new Material(name.Length == 0 ? "Material" : name);
        if (!a.TryGetProperty("parameters", out var p) || p.ValueKind != JsonValueKind.Object) return material;
        if (p.TryGetProperty("faceColor", out var face)) material.FaceColor = ParseColor(face, material.FaceColor);
        if (p.TryGetProperty("outlineColor", out var outline)) material.OutlineColor = ParseColor(outline, material.OutlineColor);
        if (p.TryGetProperty("outlineWidth", out var width) && width.ValueKind == JsonValueKind.Number) material.OutlineWidth = width.GetSingle();
        if (p.TryGetProperty("sizeScale", out var scale) && scale.ValueKind == JsonValueKind.Number) material.SizeScale = scale.GetSingle();
        return material;
    }

    private static Color ParseColor(JsonElement e, Color fallback)
    {
        var text = e.ValueKind == JsonValueKind.String ? e.GetString()! : string.Empty;
        if (text.StartsWith('#')) text = text[1..];
        // Six or eight hex digits are accepted, with or without the leading "#"; any other text
        // gives the fallback.
        if ((text.Length != 6 && text.Length != 8) || !uint.TryParse(text, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var v))
            return fallback;
        // With eight digits the lowest byte is alpha: "#11223380" parses to 0x11223380, so the
        // colour is 0x112233 and alpha is 0x80, or 128.
        return text.Length == 6 ? Color.FromHex(v) : Color.FromHex(v >> 8, (byte)v);
    }

    private byte[] Payload(JsonElement a)
    {
        var file = Text(a, "file");
        // A payload the archive lacks throws to the caller of the load, unlike an unknown asset
        // name, which gives no objects.
        var entry = archive.GetEntry(file) ?? throw new InvalidDataException($"bundle '{Name}' has no payload '{file}'");
        return ReadEntry(entry);
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        // The stated length is checked before the buffer is allocated, so an oversized entry costs
        // no memory.
        if (entry.Length > MaxEntryBytes) throw new InvalidDataException($"payload '{entry.FullName}' is too large");
        using var s = entry.Open();
        var buffer = new byte[entry.Length];
        var read = 0;
        while (read < buffer.Length)
        {
            // One Read may return fewer bytes than asked, so the loop goes on until the buffer is
            // full; 0 means the data ended early.
            var n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0) throw new InvalidDataException($"payload '{entry.FullName}' is short");
            read += n;
        }
        // A payload that inflates beyond its stated length is corrupt.
        if (s.ReadByte() != -1) throw new InvalidDataException($"payload '{entry.FullName}' is longer than stated");
        return buffer;
    }

    /// <summary>
    /// Missing and non-string values both read as empty, so callers test the length and not null.
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;

    /// <summary>
    /// Missing values, fractions such as 2.5 and numbers outside the int range read as 0.
    /// </summary>
    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;
}
