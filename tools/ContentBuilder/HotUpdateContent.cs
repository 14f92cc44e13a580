using System.Security.Cryptography;
using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// The hot update's content from a folder whose sub-folders are priority groups ("1", "2", "3", ...): the
/// CDN folder (every file under its MD5, the remote list under its own MD5, the probe file) and the
/// read-only root (the first pack, groups 2 and below, with its built-in list).
/// </summary>
public static class HotUpdateContent
{
    public const string ProbeFileName = "test10k";
    public const int FirstPackPriority = 2;

    /// <summary>Writes both trees; returns the remote list's MD5, the name it has on the CDN.</summary>
    public static string Build(string content, string cdn, string readOnlyRoot, string version)
    {
        var entries = new List<Entry>();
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
                entries.Add(new Entry(name, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length, priority, file));
            }
        }

        Directory.CreateDirectory(cdn);
        Directory.CreateDirectory(readOnlyRoot);
        foreach (Entry entry in entries)
        {
            File.Copy(entry.source, Path.Combine(cdn, entry.md5), overwrite: true);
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
        File.WriteAllBytes(Path.Combine(readOnlyRoot, "AssetBundle.json"), JsonSerializer.SerializeToUtf8Bytes(new
        {
            version,
            manifiest = entries.Where(e => e.priority <= FirstPackPriority).Select(Json),
        }));
        return listMd5;
    }

    private static object Json(Entry e) => new { zipPath = "", e.path, assetsPath = (string[]?)null, e.md5, e.size, e.priority };

    private sealed record Entry(string path, string md5, int size, int priority, string source);
}
