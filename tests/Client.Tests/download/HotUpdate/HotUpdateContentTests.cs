/*
 * Checks what HotUpdateContent.Build writes for a content folder whose first-level folders are
 * priority numbers. One test feeds it folder layouts it must refuse. The other builds a shipped
 * version and then a newer one against it, and compares the two lists, the files on the CDN and
 * the catalog entry of the changed bundle. Files on the CDN are named by the MD5 of their content,
 * which is also how the list refers to them.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using ContentBuilder;
using QV.Asset;
using Stage;

namespace Client.Tests.Download;

public sealed class HotUpdateContentTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("qv-hotcontent-");

    public void Dispose() => folder.Delete(true);

    /// <summary>
    /// The first path segment is the group and the rest is the file's name. So 1/a.ab and 3/a.ab
    /// both name a.ab and collide, while "first" and "-1" fail as group numbers.
    /// </summary>
    [Theory]
    [InlineData("first/a.ab", "2/b.ab", "is not a priority number")]
    [InlineData("-1/a.ab", "2/b.ab", "is not a priority number")]
    [InlineData("1/a.ab", "3/a.ab", "is in more than one group")]
    public void Content_that_does_not_name_groups_plainly_is_refused(string first, string second, string message)
    {
        string content = Path.Combine(folder.FullName, "content");
        foreach (string name in new[] { first, second })
        {
            string path = Path.Combine(content, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, name);
        }

        var error = Assert.Throws<FormatException>(() => HotUpdateContent.Build(content, Path.Combine(folder.FullName, "cdn"), Path.Combine(folder.FullName, "ro"), "1"));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_newer_version_lists_every_asset_file_in_the_first_pack_and_puts_only_the_changed_ones_on_the_cdn()
    {
        string root = folder.FullName;
        string assets = Write(Path.Combine(root, "assets"), new()
        {
            ["bundles.json"] = """
                { "bundles": [
                  { "name": "a.bundle", "catalog": "json", "assets": [ { "name": "a", "type": "Text", "file": "a.txt" } ] },
                  { "name": "b.bundle", "catalog": "binary", "assets": [ { "name": "b", "type": "Text", "file": "b.txt" } ] } ] }
                """,
            ["a.txt"] = "a v1",
            ["b.txt"] = "b v1",
        });
        // The overlay replaces a.txt alone, so a.bundle is rebuilt with new text while b.bundle
        // should come out byte for byte the same.
        string overlay = Write(Path.Combine(root, "overlay"), new() { ["a.txt"] = "a v2" });
        string shippedGroups = Write(Path.Combine(root, "shipped"), new() { ["2/first.txt"] = "first 1" });
        string nextGroups = Write(Path.Combine(root, "next"), new() { ["2/first.txt"] = "first 2" });
        string readOnly = Path.Combine(root, "ro");
        string oldCdn = Path.Combine(root, "old-cdn");
        string cdn = Path.Combine(root, "cdn");
        string[] assetFiles = ["a.bundle", "b.bundle", AssetsManager.CatalogLocation, AssetsManager.CatalogBinaryLocation];

        // The first build fills the read-only folder with the shipped files and their list. The
        // second build is given that folder as its last argument, to find out what has changed
        // since.
        HotUpdateContent.Build(shippedGroups, oldCdn, readOnly, "1.0.0", assets);
        var shipped = Manifest(Path.Combine(readOnly, HotUpdateContent.BuiltInListName));
        foreach (string name in assetFiles)
        {
            Assert.Equal((Md5(Path.Combine(readOnly, name)), HotUpdateContent.FirstPackPriority), shipped[name]);
            Assert.True(File.Exists(Path.Combine(oldCdn, shipped[name].Md5)), name + " is not on the first version's CDN");
        }

        // Build returns the MD5 that names the new list on the CDN, which is how the next line
        // finds it. The new read-only output goes to another folder, so the shipped one stays as
        // the reference.
        string listMd5 = HotUpdateContent.Build(nextGroups, cdn, Path.Combine(root, "next-ro"), "1.0.1", assets, overlay, readOnly);
        var remote = Manifest(Path.Combine(cdn, listMd5));
        // Unchanged files must still be listed, although their content is not uploaded again.
        Assert.Equal(assetFiles.Append("first.txt").Order(StringComparer.Ordinal), remote.Keys.Order(StringComparer.Ordinal));
        Assert.All(remote.Values, e => Assert.Equal(HotUpdateContent.FirstPackPriority, e.Priority));

        // The text bundle and the JSON catalog naming it changed; the other bundle and the binary catalog did not.
        var changed = assetFiles.Where(n => remote[n].Md5 != shipped[n].Md5).ToArray();
        // The order is that of assetFiles, because Where keeps it.
        Assert.Equal(["a.bundle", AssetsManager.CatalogLocation], changed);
        foreach (string name in assetFiles)
        {
            // Tested in both directions: a changed file must be on the new CDN, and an unchanged
            // one must be absent from it.
            Assert.Equal(changed.Contains(name), File.Exists(Path.Combine(cdn, remote[name].Md5)));
        }

        byte[] bundle = File.ReadAllBytes(Path.Combine(cdn, remote["a.bundle"].Md5));
        using (var zip = new ZipArchive(new MemoryStream(bundle)))
        using (var text = new StreamReader(zip.GetEntry("a.txt")!.Open()))
        {
            Assert.Equal("a v2", text.ReadToEnd());
        }

        var entries = ContentCatalogData.ReadEntries(File.ReadAllText(Path.Combine(cdn, remote[AssetsManager.CatalogLocation].Md5)), out _);
        var options = Assert.IsType<BundleRequestOptions>(entries.Single(e => e.InternalId == "{RuntimePath}a.bundle").Data);
        // The catalog has to describe the rebuilt bundle. Stale CRC or size values from the
        // shipped build would not match the bytes just read.
        Assert.Equal((AssetBundle.ComputeCrc(bundle), (long)bundle.Length), (options.Crc, options.BundleSize));
    }

    /// <summary>
    /// Keys may contain folders, which are created as needed. The directory is returned so that a
    /// call can double as the path's initialiser.
    /// </summary>
    private static string Write(string dir, Dictionary<string, string> files)
    {
        foreach (var (name, text) in files)
        {
            string path = Path.Combine(dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        return dir;
    }

    /// <summary>
    /// Reads a list into path, MD5 and priority. The key is spelled "manifiest" in the list itself,
    /// so it must stay that way here. ToDictionary throws on a repeated path, so a list naming a
    /// file twice fails the test.
    /// </summary>
    private static Dictionary<string, (string Md5, int Priority)> Manifest(string list) =>
        JsonNode.Parse(File.ReadAllText(list))!["manifiest"]!.AsArray()
            .ToDictionary(e => (string)e!["path"]!, e => ((string)e!["md5"]!, (int)e["priority"]!));

    /// <summary>
    /// Lower-case hex, to match the names on the CDN, which are compared and looked up as exact
    /// strings.
    /// </summary>
    private static string Md5(string file) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));
}
