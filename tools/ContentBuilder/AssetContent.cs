using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using QV.Asset;
using Stage;

namespace ContentBuilder;

/// <summary>
/// Builds the sample game's assets ("bundles.json" and the files it names, "file" or else "source") into bundles under the
/// read-only asset root, with "catalog.json" and "customCatalog.bytes" listing them. Bundle ids name
/// the root as "{RuntimePath}", which the asset manager fills in at run time. A newer content version is the same
/// content with an overlay folder whose files replace those of the same relative name.
/// </summary>
public static class AssetContent
{
    public const string ListFileName = "bundles.json";

    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal)
    {
        ["Text"] = typeof(TextAsset),
        ["Texture"] = typeof(Texture),
        ["Sprite"] = typeof(Sprite),
        ["Font"] = typeof(FontAsset),
        ["Material"] = typeof(Material),
        ["Settings"] = typeof(SettingsAsset),
        ["Template"] = typeof(TemplateObject),
        ["Scene"] = typeof(SceneAsset),
    };

    /// <summary>Writes the bundles and both catalogs into <paramref name="assetRoot"/>; gives the bundle files written.</summary>
    public static List<string> Build(string contentFolder, string assetRoot, string? overlay = null)
    {
        var source = new ContentFiles(contentFolder, overlay);
        var list = JsonNode.Parse(File.ReadAllText(source.Find(ListFileName)))!.AsObject();
        Directory.CreateDirectory(assetRoot);
        var json = new List<ContentCatalogEntry>();
        var binary = new List<ContentCatalogEntry>();
        var written = new List<string>();
        foreach (var bundle in list["bundles"]!.AsArray())
        {
            var name = (string)bundle!["name"]!;
            var assets = bundle["assets"]!.AsArray();
            var path = Path.Combine(assetRoot, name);
            WriteBundle(path, name, assets, source);
            written.Add(path);
            var target = (string?)bundle["catalog"] == "binary" ? binary : json;
            target.Add(new ContentCatalogEntry(typeof(IAssetBundleResource), "{RuntimePath}" + name, typeof(QVAssetBundleProvider).FullName!,
                new object[] { name }, null, new BundleRequestOptions { Crc = AssetBundle.ComputeCrc(File.ReadAllBytes(path)), BundleSize = new FileInfo(path).Length }));
            foreach (var asset in assets)
            {
                var kind = (string)asset!["type"]!;
                var type = Types.TryGetValue(kind, out var t) ? t : throw new FormatException($"unknown asset type \"{kind}\" in {name}");
                var assetName = (string)asset["name"]!;
                target.Add(new ContentCatalogEntry(type, assetName, typeof(QVBundledAssetProvider).FullName!, new object[] { assetName }, new object[] { name }));
            }
        }

        File.WriteAllText(Path.Combine(assetRoot, AssetsManager.CatalogLocation), ContentCatalogData.ToJson("content", json));
        using var stream = File.Create(Path.Combine(assetRoot, AssetsManager.CatalogBinaryLocation));
        using var writer = new BinaryWriter(stream, Encoding.UTF8);
        CustomCatalogSerializer.CustomSerializeToStream(binary, writer);
        return written;
    }

    private static void WriteBundle(string path, string name, JsonArray assets, ContentFiles content)
    {
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        var manifest = new JsonArray();
        foreach (var asset in assets)
        {
            var entry = asset!.DeepClone().AsObject();
            // "source" reads the payload from another file of the content (fonts kept once for every use); it stays out of the manifest.
            var source = (string?)entry["source"];
            entry.Remove("source");
            if ((string?)entry["file"] is { } payload)
            {
                var z = zip.CreateEntry(payload, CompressionLevel.Optimal);
                // Fixed time stamps: the same content gives the same bundle bytes and CRC.
                z.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = z.Open();
                s.Write(File.ReadAllBytes(content.Find(source ?? payload)));
            }
            manifest.Add(entry);
        }

        var m = zip.CreateEntry(AssetBundle.ManifestName, CompressionLevel.Optimal);
        m.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var ms = m.Open();
        ms.Write(Encoding.UTF8.GetBytes(new JsonObject { ["name"] = name, ["assets"] = manifest }.ToJsonString()));
    }

    private sealed class ContentFiles(string content, string? overlay)
    {
        /// <summary>The overlay's copy of a content file when it has one, else the content's.</summary>
        public string Find(string name)
        {
            if (overlay != null && File.Exists(Path.Combine(overlay, name))) return Path.Combine(overlay, name);
            return Path.Combine(content, name);
        }
    }
}
