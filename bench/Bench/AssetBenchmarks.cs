using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using QV.Asset;
using QVFramework;
using Stage;

namespace Bench;

/// <summary>
/// Start-up read of 100k locations as the product reads them, each from its file with the asset system
/// running: the binary catalog (<c>CustomDeserializeStream</c> over a file stream) and the JSON catalog
/// (<c>ReadEntries</c> + <c>CreateLocator</c>, as the asset system's catalog load does), against
/// System.Text.Json's typed parse of the same JSON file into plain records (the baseline). Targets: binary
/// Ratio ≤ 0.33 (3× faster than the typed parse), JSON Ratio ≤ 1.2.
/// </summary>
[MemoryDiagnoser]
public class AssetCatalogBenchmarks
{
    private string root = string.Empty;
    private string jsonPath = string.Empty;
    private string binaryPath = string.Empty;
    private FrameHost? host;
    private AssetSystem? system;

    [GlobalSetup]
    public void Setup()
    {
        var entries = new List<ContentCatalogEntry>();
        for (var b = 0; b < 100; b++)
            entries.Add(new(typeof(IAssetBundleResource), $"assetsBundle/bundles/b{b}.bundle", typeof(QVAssetBundleProvider).FullName!, new object[] { $"b{b}.bundle" }));
        for (var i = entries.Count; i < 100_000; i++)
            entries.Add(new(typeof(TextAsset), $"Assets/ui/icons/i{i}.png", typeof(QVBundledAssetProvider).FullName!, new object[] { $"ui_icon_{i}" },
                new object[] { $"b{i % 100}.bundle" }));
        root = Directory.CreateTempSubdirectory("qv-bench-catalog-").FullName;
        jsonPath = Path.Combine(root, "catalog.json");
        binaryPath = Path.Combine(root, "customCatalog.bytes");
        File.WriteAllText(jsonPath, ContentCatalogData.ToJson("bench", entries));
        using (var file = File.Create(binaryPath))
        using (var writer = new BinaryWriter(file, Encoding.UTF8)) CustomCatalogSerializer.CustomSerializeToStream(entries, writer);
        Console.WriteLine($"// catalog sizes: binary {new FileInfo(binaryPath).Length} bytes, JSON {new FileInfo(jsonPath).Length} bytes");
        host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = root, PersistentDataPath = Path.Combine(root, "rw") }.WithClient());
        system = AssetSystem.For(host);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(root, true);
    }

    [Benchmark(Baseline = true)]
    public int TypedJsonParse() => JsonSerializer.Deserialize<CatalogFile>(File.ReadAllBytes(jsonPath))!.entries.Count;

    [Benchmark]
    public int JsonCatalog()
    {
        var entries = ContentCatalogData.ReadEntries(File.ReadAllBytes(jsonPath), out var id);
        return ContentCatalogData.CreateLocator(system!, id, entries).Count;
    }

    [Benchmark]
    public int BinaryCatalog()
    {
        using var stream = File.OpenRead(binaryPath);
        using var reader = new BinaryReader(stream, Encoding.UTF8);
        return CustomCatalogSerializer.CustomDeserializeStream(reader).Count;
    }

    // The JSON catalog's shape as plain records: what a typed parse makes of the same bytes.
    public sealed record CatalogFile(string locatorId, List<CatalogRecord> entries);

    public sealed record CatalogRecord(string id, string provider, string type, List<string> keys, List<string>? dependencies, uint? crc, long? size);
}

/// <summary>10k handle-id loads of an asset already loaded, delivered in one pass, against the asset system's own load and release.</summary>
[MemoryDiagnoser]
public class AssetManagerBenchmarks
{
    private const int Loads = 10_000;
    private readonly Action<TextAsset?> onLoaded = static t => { };
    private FrameHost? host;
    private AssetSystem? assets;
    private string root = string.Empty;
    private TextAsset? asset;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "qv-bench-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = root, PersistentDataPath = Path.Combine(root, "rw") }.WithClient());
        assets = AssetSystem.For(host);
        assets.AddProvider(new Immediate());
        var map = new ResourceLocationMap("bench");
        map.Add("text", new List<IResourceLocation> { new ResourceLocation("text", "immediate", typeof(TextAsset), "text") });
        assets.AddResourceLocator(map);
        asset = assets.LoadAssetAsync<TextAsset>("text").Result;
        _ = AssetsManager.Instance;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(root, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Loads)]
    public void AssetSystemLoadRelease()
    {
        for (var i = 0; i < Loads; i++) assets!.Release(assets.LoadAssetAsync<TextAsset>("text"));
    }

    [Benchmark(OperationsPerInvoke = Loads)]
    public void ManagerHandleIdLoadDeliverRelease()
    {
        for (var i = 0; i < Loads; i++) AssetsManager.LoadAssetAsync("text", onLoaded);
        host!.Step();
        for (var i = 0; i < Loads; i++) AssetsManager.Release(asset!);
    }

    private sealed class Immediate : ResourceProvider
    {
        public override string ProviderId => "immediate";

        public override void Provide(ProvideHandle provideHandle) => provideHandle.Complete(new TextAsset("text", "t"), true, null);
    }
}
