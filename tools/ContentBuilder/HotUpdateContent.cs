using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using QV.Asset;

namespace ContentBuilder;

/// <summary>
/// The hot update's content from a folder whose sub-folders are priority groups ("1", "2", "3", ...): the
/// CDN folder (every file under its MD5, the remote list under its own MD5, the probe file) and the
/// read-only root (the first pack, groups 2 and below, with its built-in list). The sample game's asset bundles and
/// their two catalogs, when given, belong to the first pack: they are shipped in the read-only root, so a newer
/// version's CDN needs only those whose bytes differ from the shipped list's.
/// </summary>
public static class HotUpdateContent
{
    public const string ProbeFileName = "test10k";
    public const int FirstPackPriority = 2;
    public const string BuiltInListName = "AssetBundle.json";

    /// <summary>
    /// Writes both trees; returns the remote list's MD5, the name it has on the CDN. <paramref name="assets"/> is an asset
    /// content folder (with <paramref name="assetsOverlay"/> over it) built into the first pack; <paramref name="shippedRoot"/>
    /// is the read-only root of the shipped version, whose built-in list tells which of those files are unchanged.
    /// </summary>
    public static string Build(string content, string cdn, string readOnlyRoot, string version,
        string? assets = null, string? assetsOverlay = null, string? shippedRoot = null)
    {
        var entries = new List<Entry>();
        string? scratch = null;
        try
        {
            if (assets != null)
            {
                scratch = Directory.CreateTempSubdirectory("qv-content-assets-").FullName;
                AddAssets(entries, assets, assetsOverlay, scratch, shippedRoot == null ? null : ShippedMd5s(shippedRoot));
            }

            return Write(entries, content, cdn, readOnlyRoot, version);
        }
        finally
        {
            if (scratch != null) Directory.Delete(scratch, true);
        }
    }

    private static string Write(List<Entry> entries, string content, string cdn, string readOnlyRoot, string version)
    {
        foreach (string group in Directory.GetDirectories(content).Order(StringComparer.Ordinal))
        {
            if (!int.TryParse(Path.GetFileName(group), out int priority) || priority < 0)
            {
                throw new FormatException($"Group folder \"{Path.GetFileName(group)}\" is not a priority number.");
            }

            foreach (string file in Directory.GetFiles(group, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string name = Path.GetRelativePath(group, file).Replace('\\', '/');
                if (entries.Any(e => e.path == name))
                {
                    throw new FormatException($"\"{name}\" is in more than one group.");
                }

                byte[] bytes = File.ReadAllBytes(file);
                entries.Add(new Entry(name, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length, priority, file, onCdn: true));
            }
        }

        Directory.CreateDirectory(cdn);
        Directory.CreateDirectory(readOnlyRoot);
        foreach (Entry entry in entries)
        {
            if (entry.onCdn)
            {
                File.Copy(entry.source, Path.Combine(cdn, entry.md5), overwrite: true);
            }
            if (entry.priority <= FirstPackPriority)
            {
                string shipped = Path.Combine(readOnlyRoot, entry.path);
                Directory.CreateDirectory(Path.GetDirectoryName(shipped)!);
                File.Copy(entry.source, shipped, overwrite: true);
            }
        }

        byte[] list = JsonSerializer.SerializeToUtf8Bytes(new
        {
            IsValid = true,
            version,
            createDate = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss"),
            manifiest = entries.Select(Json),
        });
        string listMd5 = Convert.ToHexStringLower(MD5.HashData(list));
        File.WriteAllBytes(Path.Combine(cdn, listMd5), list);
        File.WriteAllBytes(Path.Combine(cdn, ProbeFileName), new byte[10 * 1024]);
        File.WriteAllBytes(Path.Combine(readOnlyRoot, BuiltInListName), JsonSerializer.SerializeToUtf8Bytes(new
        {
            version,
            manifiest = entries.Where(e => e.priority <= FirstPackPriority).Select(Json),
        }));
        return listMd5;
    }

    // The bundles and both catalogs, named as the asset manager asks for them under the asset root.
    private static void AddAssets(List<Entry> entries, string assets, string? overlay, string scratch, Dictionary<string, string>? shipped)
    {
        var files = AssetContent.Build(assets, scratch, overlay);
        files.Add(Path.Combine(scratch, AssetsManager.CatalogLocation));
        files.Add(Path.Combine(scratch, AssetsManager.CatalogBinaryLocation));
        foreach (string file in files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            string name = Path.GetFileName(file);
            bool unchanged = shipped != null && shipped.TryGetValue(name, out var old) && old == md5;
            entries.Add(new Entry(name, md5, bytes.Length, FirstPackPriority, file, onCdn: !unchanged));
        }
    }

    private static Dictionary<string, string> ShippedMd5s(string shippedRoot)
    {
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(shippedRoot, BuiltInListName)))?["manifiest"] as JsonArray
            ?? throw new FormatException($"{Path.Combine(shippedRoot, BuiltInListName)} has no \"manifiest\" list.");
        var md5s = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in list)
        {
            if (item?["path"]?.GetValue<string>() is { } path && item["md5"]?.GetValue<string>() is { } md5)
            {
                md5s[path] = md5;
            }
        }
        return md5s;
    }

    private static object Json(Entry e) => new { zipPath = "", e.path, assetsPath = (string[]?)null, e.md5, e.size, e.priority };

    private sealed record Entry(string path, string md5, int size, int priority, string source, bool onCdn);
}
