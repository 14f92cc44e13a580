/*
 * Prepares on disk what the asset manager reads in a test: a read-only and a read-write bundle
 * folder under the host's two data paths, bundle files made by a Python script, and one JSON and
 * one binary catalog. A test constructs it on a host, writes bundles, writes the catalogs and only
 * then calls InitAndWait, because initialisation reads what is on disk by then. Catalog entries
 * chain together: an asset entry names a bundle key, and the bundle entry for that key names the
 * file.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Client.Tests.Startup;
using QV.Asset;
using Stage;

namespace Client.Tests.Assets;

/// <summary>The two asset roots of a test host, filled with bundles built by Python and the two catalogs.</summary>
internal sealed class BundleContent
{
    public BundleContent(FrameHost host)
    {
        ReadOnly = host.App.ReadOnlyDataPath + "/assetsBundle";
        ReadWrite = host.App.PersistentDataPath + "/assetsBundle";
        Directory.CreateDirectory(ReadOnly);
        Directory.CreateDirectory(ReadWrite);
    }

    public string ReadOnly { get; }

    public string ReadWrite { get; }

    /// <summary>Writes a bundle of the assets under the folder; gives the CRC-32 that Python computed over the file.</summary>
    public static uint Bundle(string path, params object[] assets)
    {
        var spec = JsonSerializer.SerializeToUtf8Bytes(new { name = Path.GetFileName(path), assets });
        var output = ExternalTool.Run("python3", new[] { ExternalTool.SourceFile("tests/Client.Tests/assets/make_bundle.py"), path }, spec);
        // The script's output must be one decimal number; anything else but surrounding whitespace
        // makes the parse throw, and the test fails here rather than at a later load.
        return uint.Parse(Encoding.ASCII.GetString(output).Trim(), CultureInfo.InvariantCulture);
    }

    public static object Text(string name, string text) => new { name, type = "Text", file = name + ".txt", text };

    public static object Icons(string name, int w, int h, params (string Name, int X, int Y, int W, int H)[] sprites) =>
        new { name, type = "Texture", file = name + ".png", png = new[] { w, h }, sprites = sprites.Select(s => new { name = s.Name, x = s.X, y = s.Y, w = s.W, h = s.H }) };

    /// <summary>
    /// The path lies in the read-only root even when a test also puts a copy in the read-write one.
    /// A crc of 0 leaves the request options null, so the entry then carries no expected checksum.
    /// </summary>
    public ContentCatalogEntry BundleEntry(string key, string file, uint crc = 0) =>
        new(typeof(IAssetBundleResource), ReadOnly + "/" + file, typeof(QVAssetBundleProvider).FullName!, new object[] { key }, null,
            crc == 0 ? null : new BundleRequestOptions { Crc = crc });

    /// <summary>
    /// The key doubles as the asset's name inside the bundle unless a name is given.
    /// </summary>
    public static ContentCatalogEntry AssetEntry(string key, Type type, string bundleKey, string? name = null) =>
        new(type, name ?? key, typeof(QVBundledAssetProvider).FullName!, new object[] { key }, new object[] { bundleKey });

    public void Catalogs(IEnumerable<ContentCatalogEntry> json, List<ContentCatalogEntry> binary)
    {
        File.WriteAllText(ReadOnly + "/" + AssetsManager.CatalogLocation, ContentCatalogData.ToJson("json", json));
        using var stream = File.Create(ReadOnly + "/" + AssetsManager.CatalogBinaryLocation);
        using var writer = new BinaryWriter(stream, Encoding.UTF8);
        CustomCatalogSerializer.CustomSerializeToStream(binary, writer);
    }

    /// <summary>Initialises the manager and steps frames until it reports ready.</summary>
    public static void InitAndWait(FrameHost host)
    {
        var ready = false;
        AssetsManager.Instance!.Init(() => ready = true);
        Assert.True(host.RunUntil(() => ready, TimeSpan.FromSeconds(10)), "the asset manager did not become ready");
    }
}
