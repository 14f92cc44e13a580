/*
 * Checks how the asset system opens zip bundles, builds assets from their manifest and gives them
 * up again. The bundles are written into the temporary host's folder, opened through the
 * AssetSystem of that host and read by name and type. Bundles that cannot be opened and assets
 * that cannot be found come back as null, while use after unloading and instantiating a faulty
 * template throw. Asynchronous work moves on only when the host is stepped or its result is asked
 * for.
 */
using System.IO.Hashing;
using Stage;

namespace Stage.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    private readonly TemporaryHost test = new();
    /// <summary>
    /// Belongs to the host in test, so the open-bundle counts come from this test's bundles alone.
    /// </summary>
    private readonly AssetSystem assets;

    public AssetBundleTests() => assets = AssetSystem.For(test.Host);

    public void Dispose() => test.Dispose();

    public static TheoryData<int, bool> CrcCases => new()
    {
        { 0, true },  // the file's own CRC
        { 1, false }, // off by one
        { 2, true },  // no CRC given: not checked
    };

    [Theory]
    [MemberData(nameof(CrcCases))]
    public void A_bundle_opens_only_when_its_crc_matches_or_none_is_given(int variant, bool opens)
    {
        var path = AssetFixtures.WriteTextBundle(Path.Combine(test.Root, "t.bundle"), ("hello", "v1"));
        var crc = Crc32.HashToUInt32(File.ReadAllBytes(path));
        // The CRC is taken over the bytes of the whole bundle file. Zero means that none is given,
        // so variant 2 opens without a check.
        var given = variant switch { 0 => crc, 1 => crc + 1, _ => 0u };

        var bundle = assets.OpenBundle(path, given);

        Assert.Equal(opens, bundle != null);
        if (bundle == null) return;
        Assert.Equal("v1", Assert.IsType<TextAsset>(bundle.LoadAsset("hello", typeof(TextAsset))).Text);
        // A name that exists under another type gives null, just like a name that is absent.
        Assert.Null(bundle.LoadAsset("hello", typeof(Sprite)));
        Assert.Null(bundle.LoadAsset("absent", typeof(TextAsset)));
        // The bundle counts as open from OpenBundle until Unload.
        Assert.Equal(1, assets.GetLeakReport().OpenBundles);
        bundle.Unload(true);
        Assert.Equal(0, assets.GetLeakReport().OpenBundles);
    }

    /// <summary>
    /// The manifests go from missing, through unreadable, to valid JSON of the wrong shape. In the
    /// null-entry case the entry before it is complete and its file exists, so one bad entry is
    /// enough to refuse the whole bundle.
    /// </summary>
    public static TheoryData<string, (string, string)[]> Broken => new()
    {
        { "no manifest", new[] { ("other.json", "{}") } },
        { "bad manifest", new[] { (AssetBundle.ManifestName, "{not json") } },
        { "manifest a number", new[] { (AssetBundle.ManifestName, "1") } },
        { "manifest an array", new[] { (AssetBundle.ManifestName, "[{\"name\": \"a\"}]") } },
        { "asset entry a number", new[] { (AssetBundle.ManifestName, "{\"assets\": [1]}") } },
        { "asset entry null", new[] { (AssetBundle.ManifestName, "{\"assets\": [{\"name\": \"t\", \"type\": \"Text\", \"file\": \"t.txt\"}, null]}"), ("t.txt", "x") } },
        { "sprite entry a number", new[] { (AssetBundle.ManifestName, "{\"assets\": [{\"name\": \"s\", \"type\": \"Sprite\", \"file\": \"s.png\", \"sprites\": [{\"name\": \"a\"}, 1]}]}") } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_bundle_does_not_open(string why, (string, string)[] entries)
    {
        var path = AssetFixtures.WriteRawZip(Path.Combine(test.Root, why.Replace(' ', '-') + ".bundle"), entries);
        Assert.Null(assets.OpenBundle(path, 0));
        // Overwriting the same path also needs the failed open to have let go of the file.
        File.WriteAllText(path, "not a zip at all");
        Assert.Null(assets.OpenBundle(path, 0));
        Assert.Null(assets.OpenBundle(Path.Combine(test.Root, "absent.bundle"), 0));
    }

    [Fact]
    public void An_async_open_finishes_next_frame_or_when_its_bundle_is_asked_for_and_nothing_is_extracted()
    {
        var dir = Path.Combine(test.Root, "bundles");
        Directory.CreateDirectory(dir);
        var path = AssetFixtures.WriteTextBundle(Path.Combine(dir, "t.bundle"), ("a", "1"), ("b", "2"));

        // Two opens of one path give separate bundles, each with its own state and its own unload.
        var later = assets.OpenBundleAsync(path, 0);
        var now = assets.OpenBundleAsync(path, 0);
        Assert.False(later.IsDone);
        // Asking for Bundle completes this open on the spot, while the other one waits for the
        // next frame.
        Assert.NotNull(now.Bundle);
        Assert.True(now.IsDone);
        test.Host.Step();
        Assert.True(later.IsDone);

        var read = later.Bundle!.LoadAssetAsync("b", typeof(TextAsset), false);
        test.Host.Step();
        var asset = Assert.IsType<TextAsset>(read.Asset);
        Assert.Equal("2", asset.Text);

        // With true the assets loaded from the bundle are unloaded too, so the text asset read
        // through it is dead afterwards.
        later.Bundle.Unload(true);
        now.Bundle!.Unload(false);
        Assert.True(asset.IsUnloaded);
        // The bundle file is still the only one in its folder: the contents were read without
        // unpacking them beside it.
        Assert.Equal(new[] { path }, Directory.GetFiles(dir, "*", SearchOption.AllDirectories));
        // Loading from an unloaded bundle is an error, unlike the null for a missing asset.
        Assert.Throws<InvalidOperationException>(() => later.Bundle.LoadAsset("a", typeof(TextAsset)));
    }

    [Fact]
    public void Every_kind_of_asset_is_built_from_its_manifest_entry()
    {
        var path = Path.Combine(test.Root, "kinds.bundle");
        // Both usings end before the bundle is opened, because a zip archive writes its directory
        // only on dispose.
        using (var file = File.Create(path))
        using (var zip = new System.IO.Compression.ZipArchive(file, System.IO.Compression.ZipArchiveMode.Create))
        {
            // The entry stream is closed before Put returns; an archive in create mode allows just
            // one open entry at a time.
            void Put(string name, string text)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }

            Put("s.json", "{\"Speed\": 3}");
            Put("f.ttf", "font bytes");
            Put("t.json", "{\"name\":\"crate\",\"children\":[{\"name\":\"lid\"}]}");
            Put("bad.json", "{\"name\":\"x\",\"components\":[{\"type\":\"No.Such.Component\"}]}");
            Put(AssetBundle.ManifestName, """
                {"name": "kinds", "assets": [
                  {"name": "glow", "type": "Material", "parameters": {"faceColor": "#ff000080", "outlineColor": "#00ff00", "outlineWidth": 2, "sizeScale": 1.5}},
                  {"name": "body", "type": "Font", "file": "f.ttf", "material": {"name": "body outline", "parameters": {"outlineWidth": 1, "faceColor": "nonsense"}}},
                  {"name": "tuning", "type": "Settings", "file": "s.json"},
                  {"name": "crate", "type": "Template", "file": "t.json"},
                  {"name": "broken", "type": "Template", "file": "bad.json"},
                  {"name": "odd", "type": "Hologram"}
                ]}
                """);
        }

        var bundle = assets.OpenBundle(path, 0)!;

        var glow = Assert.IsType<Material>(bundle.LoadAsset("glow", typeof(Material)));
        // Eight hex digits end in the alpha, here 80 = 128; six digits mean opaque.
        Assert.Equal((new Color(255, 0, 0, 128), new Color(0, 255, 0), 2f, 1.5f), (glow.FaceColor, glow.OutlineColor, glow.OutlineWidth, glow.SizeScale));
        var font = Assert.IsType<FontAsset>(bundle.LoadAsset("body", typeof(FontAsset)));
        Assert.Equal("font bytes", System.Text.Encoding.UTF8.GetString(font.Data));
        // The unreadable faceColor falls back to white and does not stop the font from loading.
        Assert.Equal(("body outline", 1f, Color.White), (font.DefaultMaterial.Name, font.DefaultMaterial.OutlineWidth, font.DefaultMaterial.FaceColor));
        // The font's material is found under the font's own name when asked for by type, and it is
        // the same object, not a second one.
        Assert.Same(font.DefaultMaterial, bundle.LoadAsset("body", typeof(Material)));
        Assert.Equal(3, Assert.IsType<SettingsAsset>(bundle.LoadAsset("tuning", typeof(SettingsAsset))).As<Tuning>()!.Speed);
        var crate = Assert.IsType<TemplateObject>(bundle.LoadAsset("crate", typeof(TemplateObject))).Instantiate(test.Host, null);
        Assert.Equal("lid", Assert.Single(crate.Children).Name);
        // The template loads, since its JSON is valid; the unknown component type only shows when
        // it is instantiated.
        var broken = Assert.IsType<TemplateObject>(bundle.LoadAsset("broken", typeof(TemplateObject)));
        Assert.Throws<InvalidDataException>(() => broken.Instantiate(test.Host, null));
        // The failed instantiation must not leave the half-built object x alive in the scene.
        Assert.DoesNotContain(test.Host.Scenes.Active.RootObjects, o => o.Name == "x" && !o.IsDestroyed);
        using var log = new CaptureSink();
        // An unknown type costs a warning and a null for this asset only; the bundle around it
        // opened and its other assets loaded.
        Assert.Null(bundle.LoadAsset("odd", typeof(AssetObject)));
        Assert.True(log.Contains("unknown type 'Hologram'", LogLevel.Warning));
        bundle.Unload(true);
        Assert.False(font.IsAlive);
        Assert.False(glow.IsAlive);
    }

    /// <summary>
    /// Target type for As: the key Speed in s.json fills the field of the same name.
    /// </summary>
    public sealed class Tuning
    {
        public int Speed;
    }
}
