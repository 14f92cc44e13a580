/*
 * Turns the JSON catalog into a locator, flattens that into catalog entries, writes them through
 * CustomCatalogSerializer and parses the written file again. The steps run in order, each on the
 * output of the one before, and the stopwatch restarts for the write and for the reread. A
 * malformed result surfaces as the reader's exception; the map it returns is not kept.
 */
using System.Text;
using Stage;

namespace QV.Asset.CatalogUtility;

/// <summary>Developer tool: converts "catalog_server.json" into "custom_catalog.bytes" and reads the result back, timing each step.</summary>
public sealed class CatalogLoaderTester : SceneComponent
{
    /// <summary>Folder of both files; empty: the working directory.</summary>
    public string Folder { get; set; } = string.Empty;

    public void DoSerializeTest()
    {
        var folder = string.IsNullOrEmpty(Folder) ? Directory.GetCurrentDirectory() : Folder;
        long watch = Engine.TimeProvider.GetTimestamp();
        var system = AssetSystem.For(Host);
        var source = ContentCatalogData.ReadEntries(File.ReadAllText(Path.Combine(folder, "catalog_server.json")), out var locatorId);
        var locator = ContentCatalogData.CreateLocator(system, locatorId, source);

        var entries = new List<ContentCatalogEntry>();
        foreach (var key in locator.Keys)
        {
            if (!locator.Locate(key, null, out var locations)) continue;
            foreach (var l in locations)
            {
                // Dependencies become primary keys because the binary format refers to keys, not
                // locations; null stands for none.
                var deps = l.HasDependencies ? l.Dependencies.Select(d => (object)d.PrimaryKey).ToList() : null;
                // Keyed by PrimaryKey alone, so a location found under two locator keys gives two
                // entries with the same key.
                entries.Add(new ContentCatalogEntry(l.ResourceType, l.InternalId, l.ProviderId, new object[] { l.PrimaryKey }, deps, l.Data));
            }
        }
        StageLog.Info($"Read original used time {(long)Engine.TimeProvider.GetElapsedTime(watch).TotalMilliseconds} ms");

        var path = Path.Combine(folder, "custom_catalog.bytes");
        // FileMode.CreateNew below throws if the file is still there.
        if (File.Exists(path)) File.Delete(path);
        watch = Engine.TimeProvider.GetTimestamp();
        using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
        using (var writer = new BinaryWriter(stream, Encoding.UTF8))
        {
            // Changes entries in place: an entry with several dependencies ends up with one set
            // key, which is also added to the keys of the entries it depends on.
            CustomCatalogSerializer.CustomSerializeToStream(entries, writer);
        }
        StageLog.Info($"Write file used time {(long)Engine.TimeProvider.GetElapsedTime(watch).TotalMilliseconds} ms");

        watch = Engine.TimeProvider.GetTimestamp();
        using (var stream = File.OpenRead(path))
        using (var reader = new BinaryReader(stream, Encoding.UTF8))
        {
            CustomCatalogSerializer.CustomDeserializeStream(reader);
        }
        StageLog.Info($"Read file used time {(long)Engine.TimeProvider.GetElapsedTime(watch).TotalMilliseconds} ms");
    }
}
