using System.Text;
using BenchmarkDotNet.Attributes;
using QV.Asset;
using Stage;

namespace Bench;

/// <summary>Start-up read of 100k locations: the binary catalog against the JSON catalog of the same content.</summary>
[MemoryDiagnoser]
public class AssetCatalogBenchmarks
{
    private byte[] binary = Array.Empty<byte>();
    private string json = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var entries = new List<ContentCatalogEntry>();
        for (var b = 0; b < 100; b++)
            entries.Add(new(typeof(IAssetBundleResource), $"assetsBundle/bundles/b{b}.bundle", typeof(QVAssetBundleProvider).FullName!, new object[] { $"b{b}.bundle" }));
        for (var i = entries.Count; i < 100_000; i++)
            entries.Add(new(typeof(TextAsset), $"Assets/ui/icons/i{i}.png", typeof(QVBundledAssetProvider).FullName!, new object[] { $"ui_icon_{i}" },
                new object[] { $"b{i % 100}.bundle" }));
        json = ContentCatalogData.ToJson("bench", entries);
        var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true)) CustomCatalogSerializer.CustomSerializeToStream(entries, writer);
        binary = stream.ToArray();
        Console.WriteLine($"// catalog sizes: binary {binary.Length} bytes, JSON {Encoding.UTF8.GetByteCount(json)} bytes, ratio {(double)binary.Length / Encoding.UTF8.GetByteCount(json):F3}");
    }

    [Benchmark(Baseline = true)]
    public int JsonCatalog() => ContentCatalogData.ReadEntries(json, out _).Count;

    [Benchmark]
    public int BinaryCatalog() => CustomCatalogSerializer.CustomDeserializeStream(new BinaryReader(new MemoryStream(binary, false), Encoding.UTF8)).Count;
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
        host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = root, PersistentDataPath = Path.Combine(root, "rw") });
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
