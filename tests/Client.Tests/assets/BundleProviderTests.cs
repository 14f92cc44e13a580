/*
 * Checks how assets and scenes are loaded from bundles through AssetsManager, using real bundle
 * files and catalogs on a temporary host. Each test writes its content first, initialises the
 * manager and steps host frames, then judges the result by the loaded assets, the captured log
 * lines and the counters and leak report of the host's AssetSystem. The cases cover the choice
 * between the two roots, checksum and manifest failures, sub-assets, async loads and their
 * release, the callbacks of initialisation, web catalogs and bundled scenes. The host and its
 * content are made anew for each case, since xUnit constructs the class once per case.
 */
using System.IO.Compression;
using QV.Asset;
using QVFramework;
using Stage;

namespace Client.Tests.Assets;

public sealed class BundleProviderTests : IDisposable
{
    private readonly TemporaryHost test = new();
    private readonly BundleContent content;

    public BundleProviderTests()
    {
        content = new BundleContent(test.Host);
        Assert.NotNull(GameFramework.Instance);
    }

    public void Dispose() => test.Dispose();

    private AssetSystem System => AssetSystem.For(test.Host);

    /// <summary>
    /// The columns are: a copy exists in the read-write root, the first-pack preference is set, and
    /// the text expected. Both conditions must hold for v2; with either one missing the load falls
    /// back to the v1 bundle in the read-only root.
    /// </summary>
    public static TheoryData<bool, bool, string> Mapping => new()
    {
        { true, true, "v2" },
        { false, true, "v1" },
        { true, false, "v1" },
    };

    [Theory]
    [MemberData(nameof(Mapping))]
    public void A_bundle_is_read_from_its_downloaded_copy_only_when_the_first_pack_belongs_to_this_version(bool copyInReadWrite, bool preference, string expected)
    {
        BundleContent.Bundle(content.ReadOnly + "/text.bundle", BundleContent.Text("hello", "v1"));
        if (copyInReadWrite) BundleContent.Bundle(content.ReadWrite + "/text.bundle", BundleContent.Text("hello", "v2"));
        if (preference) test.Host.Preferences.SetString("UDownloadFirstPackVersion", "1.0.7");
        // The bundle key stands in both catalogs, but the asset key only in the binary one, so the
        // load below also depends on the binary catalog having been read.
        content.Catalogs(new[] { content.BundleEntry("text.bundle", "text.bundle") }, new() { content.BundleEntry("text.bundle", "text.bundle"), BundleContent.AssetEntry("hello", typeof(TextAsset), "text.bundle") });

        BundleContent.InitAndWait(test.Host);

        Assert.Equal(expected, AssetsManager.LoadAssetSync<TextAsset>("hello")!.Text);
        // One open in all: the duplicate catalog entry does not open the bundle twice, and a
        // synchronous load does not go through the async path.
        Assert.Equal(1, System.SyncBundleOpens);
        Assert.Equal(0, System.AsyncBundleOpens);
    }

    [Fact]
    public void The_strict_check_wants_the_file_and_the_plain_check_only_the_key()
    {
        BundleContent.Bundle(content.ReadOnly + "/present.bundle", BundleContent.Text("x", "x"));
        // gone.bundle has a catalog entry but no file, which is the one case where the two checks
        // differ. The key binary-only is listed solely in the binary catalog, so the plain check
        // must look beyond the JSON one.
        content.Catalogs(
            new[] { content.BundleEntry("present.bundle", "present.bundle"), content.BundleEntry("gone.bundle", "gone.bundle") },
            new() { content.BundleEntry("present.bundle", "present.bundle"), BundleContent.AssetEntry("binary-only", typeof(TextAsset), "present.bundle") });
        BundleContent.InitAndWait(test.Host);

        Assert.True(AssetsManager.CheckAssetsValid("gone.bundle"));
        Assert.False(AssetsManager.CheckAssetsValidStrict("gone.bundle"));
        Assert.True(AssetsManager.CheckAssetsValidStrict("present.bundle"));
        Assert.True(AssetsManager.CheckAssetsValid("binary-only"));
        Assert.False(AssetsManager.CheckAssetsValid("nothing"));
        Assert.False(AssetsManager.CheckAssetsValidStrict("nothing"));
    }

    [Fact]
    public void A_bundle_with_its_independent_crc_loads_and_one_off_by_one_fails_with_the_path()
    {
        var crc = BundleContent.Bundle(content.ReadOnly + "/good.bundle", BundleContent.Text("good", "fine"));
        var badCrc = BundleContent.Bundle(content.ReadOnly + "/bad.bundle", BundleContent.Text("bad", "never"));
        // Both expected checksums start from the value Python computed, not from one the loader
        // produced, so the good load compares two separate calculations. Adding 1 to the other
        // makes a mismatch while the file itself stays well formed.
        content.Catalogs(
            new[]
            {
                content.BundleEntry("good.bundle", "good.bundle", crc),
                content.BundleEntry("bad.bundle", "bad.bundle", badCrc + 1),
                BundleContent.AssetEntry("good", typeof(TextAsset), "good.bundle"),
                BundleContent.AssetEntry("bad", typeof(TextAsset), "bad.bundle"),
            },
            new());
        BundleContent.InitAndWait(test.Host);
        using var log = new CaptureSink();

        Assert.Equal("fine", AssetsManager.LoadAssetSync<TextAsset>("good")!.Text);
        Assert.Null(AssetsManager.LoadAssetSync<TextAsset>("bad"));

        // One bad bundle leaves three traces in the log: the provider reports the path, the asset
        // that depends on the bundle reports its own location, and the release of the null bundle
        // gives a warning.
        Assert.True(log.Contains($"Invalid path in AssetBundleProvider: '{content.ReadOnly}/bad.bundle'.", LogLevel.Error));
        Assert.True(log.Contains("Unable to load dependent bundle from location bad", LogLevel.Error));
        Assert.True(log.Contains($"Releasing null asset bundle from location {content.ReadOnly}/bad.bundle.  This is an indication that the bundle failed to load.", LogLevel.Warning));
        // The count of 1 is good.bundle, whose asset has not been released; the rejected bundle
        // must not stay open.
        Assert.Equal(1, System.GetLeakReport().OpenBundles);
    }

    /// <summary>
    /// Each row is valid JSON of the wrong shape at a different depth: a number instead of the top
    /// object, a number instead of an asset, and a number instead of a sprite. The flag selects a
    /// synchronous or an async load, and the sprite case runs both ways.
    /// </summary>
    public static TheoryData<string, bool> WrongShapes => new()
    {
        { "1", true },
        { "{\"assets\": [1]}", false },
        { "{\"assets\": [{\"name\": \"icons\", \"type\": \"Texture\", \"file\": \"icons.png\", \"sprites\": [7]}]}", true },
        { "{\"assets\": [{\"name\": \"icons\", \"type\": \"Texture\", \"file\": \"icons.png\", \"sprites\": [7]}]}", false },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void A_bundle_whose_manifest_has_the_wrong_shape_fails_its_loads_with_the_path(string manifest, bool sync)
    {
        // The archive is well formed and holds nothing but the manifest, so the failure can only
        // come from the manifest's content. The entry's writer closes at the end of the inner
        // block, before the archive is disposed and its directory written.
        using (var zip = new ZipArchive(File.Create(content.ReadOnly + "/odd.bundle"), ZipArchiveMode.Create))
        {
            using var s = new StreamWriter(zip.CreateEntry(AssetBundle.ManifestName).Open());
            s.Write(manifest);
        }

        content.Catalogs(new[] { content.BundleEntry("odd.bundle", "odd.bundle"), BundleContent.AssetEntry("icons", typeof(Texture), "odd.bundle") }, new());
        BundleContent.InitAndWait(test.Host);
        using var log = new CaptureSink();

        Sprite[]? sprites = null;
        if (sync)
        {
            sprites = AssetsManager.LoadAssetSync<Sprite[]>("icons");
        }
        else
        {
            // sprites is null from the start, so the null check further down means something only
            // once done shows that the callback ran.
            var done = false;
            AssetsManager.LoadAssetAsync<Sprite[]>("icons", r => (sprites, done) = (r, true));
            Assert.True(test.Host.RunUntil(() => done, TimeSpan.FromSeconds(5)));
            // A few more frames pass before the log and the leak report are read, so that a
            // release coming after the callback is counted too.
            test.Host.RunFrames(3);
        }

        Assert.Null(sprites);
        Assert.True(log.Contains($"Releasing null asset bundle from location {content.ReadOnly}/odd.bundle.", LogLevel.Warning));
        // The provider's path error is required of the synchronous load only; for an async load
        // this assertion passes whatever was logged.
        Assert.True(!sync || log.Contains($"Invalid path in AssetBundleProvider: '{content.ReadOnly}/odd.bundle'.", LogLevel.Error));
        Assert.Equal(0, System.GetLeakReport().OpenBundles);
    }

    [Fact]
    public void Sub_assets_arrays_and_lists_come_out_of_one_texture()
    {
        // The texture is 4 by 2 pixels, with the sword in its left 2 by 2 half and the shield,
        // from x = 2, in its right half. The text asset's name contains brackets without being a
        // sub-asset reference.
        BundleContent.Bundle(content.ReadOnly + "/ui.bundle", BundleContent.Icons("icons", 4, 2, ("sword", 0, 0, 2, 2), ("shield", 2, 0, 2, 2)),
            BundleContent.Text("[x]y", "bracketed"));
        content.Catalogs(
            new[]
            {
                content.BundleEntry("ui.bundle", "ui.bundle"),
                BundleContent.AssetEntry("icons", typeof(Texture), "ui.bundle"),
                BundleContent.AssetEntry("[x]y", typeof(TextAsset), "ui.bundle"),
            },
            new());
        BundleContent.InitAndWait(test.Host);

        // The brackets pick a sprite inside the texture: the sprite is 2 wide while the texture
        // behind it keeps its full width of 4. An unknown sprite name gives null instead of the
        // whole texture.
        var sword = AssetsManager.LoadAssetSync<Sprite>("icons[sword]")!;
        Assert.Equal(("sword", 2, 2), (sword.Name, sword.Width, sword.Height));
        Assert.Equal(4, sword.Texture.Width);
        Assert.Null(AssetsManager.LoadAssetSync<Sprite>("icons[axe]"));
        // The collection starts with a sprite named after the texture itself, followed by the two
        // from the manifest in their order, which is why the list below counts 3.
        Assert.Equal(new[] { "icons", "sword", "shield" }, AssetsManager.LoadAssetSync<Sprite[]>("icons")!.Select(s => s.Name));
        Assert.Equal(3, AssetsManager.LoadAssetSync<IList<Sprite>>("icons")!.Count);
        // The full key is in the catalog, so it must load as it stands and not be split at its
        // brackets.
        Assert.Equal("bracketed", AssetsManager.LoadAssetSync<TextAsset>("[x]y")!.Text);
        Assert.Equal(4, AssetsManager.LoadAssetSync<Texture>("icons")!.Width);
    }

    [Fact]
    public void An_async_load_opens_its_bundle_in_a_later_frame_and_everything_given_back_leaves_nothing_open()
    {
        BundleContent.Bundle(content.ReadOnly + "/ui.bundle", BundleContent.Text("a", "1"), BundleContent.Text("b", "2"));
        // The two assets share one bundle but are listed in different catalogs, a in the JSON one
        // and b in the binary one.
        content.Catalogs(
            new[] { content.BundleEntry("ui.bundle", "ui.bundle"), BundleContent.AssetEntry("a", typeof(TextAsset), "ui.bundle") },
            new() { content.BundleEntry("ui.bundle", "ui.bundle"), BundleContent.AssetEntry("b", typeof(TextAsset), "ui.bundle") });
        BundleContent.InitAndWait(test.Host);

        TextAsset? a = null;
        AssetsManager.LoadAssetAsync<TextAsset>("a", t => a = t);
        // This callback fails the test if it ever runs, which proves the cancellation. The second
        // load of b has such a callback too, because CompleteAsyncLoad hands the asset back as its
        // return value instead of calling back.
        var cancelled = AssetsManager.LoadAssetAsync<TextAsset>("b", _ => Assert.Fail("cancelled"));
        AssetsManager.CancelLoad(cancelled);
        var now = AssetsManager.LoadAssetAsync<TextAsset>("b", _ => Assert.Fail("completed now"));
        var b = Assert.IsType<TextAsset>(AssetsManager.CompleteAsyncLoad(now));
        Assert.True(test.Host.RunUntil(() => a != null, TimeSpan.FromSeconds(5)));
        // One frame more gives a callback that should have been dropped the chance to run and fail
        // the test.
        test.Host.Step();

        Assert.Equal(("1", "2"), (a!.Text, b.Text));
        // Two live assets, yet one open bundle: both loads share it, and it has to stay open until
        // the second is released.
        Assert.Equal(1, System.GetLeakReport().OpenBundles);
        AssetsManager.Release(a);
        AssetsManager.Release(b);
        // No frame is stepped between the releases and this report, so the bundle must be closed
        // by the time the last Release returns.
        var report = System.GetLeakReport();
        Assert.True(report.IsClean, report.ToString());
        Assert.True(a.IsUnloaded);
    }

    [Fact]
    public void A_mapped_path_outside_the_asset_roots_fails_but_without_bundles_ids_are_used_as_given()
    {
        // The file exists and is a proper bundle, so the first load can fail only because of where
        // it lies, directly in the test's root folder and not in an assetsBundle folder.
        var outside = Path.Combine(test.Root, "elsewhere.bundle");
        BundleContent.Bundle(outside, BundleContent.Text("t", "outside"));
        var entries = new List<ContentCatalogEntry>
        {
            new(typeof(IAssetBundleResource), outside, typeof(QVAssetBundleProvider).FullName!, new object[] { "elsewhere" }),
            BundleContent.AssetEntry("t", typeof(TextAsset), "elsewhere"),
        };
        content.Catalogs(entries, new());
        BundleContent.InitAndWait(test.Host);
        using var log = new CaptureSink();

        Assert.Null(AssetsManager.LoadAssetSync<TextAsset>("t"));
        Assert.True(log.Contains($"Invalid path in AssetBundleProvider: '{outside}'."));

        // With bundle mapping switched off and the locations updated, the same key and the same
        // path load. The update calls back before it returns, so no frame has to be stepped.
        AssetsManager.InternalUseAssetBundle = false;
        var called = false;
        AssetsManager.UpdateLocationData(() => called = true);
        Assert.True(called);
        Assert.Equal("outside", AssetsManager.LoadAssetSync<TextAsset>("t")!.Text);
    }

    [Fact]
    public void Init_reports_once_to_the_latest_callback_and_at_once_after_readiness()
    {
        content.Catalogs(new[] { content.BundleEntry("x.bundle", "x.bundle") }, new());
        var calls = new List<string>();
        // Both calls come before any frame is stepped, so the manager is not ready yet and the
        // second callback replaces the first instead of joining it.
        AssetsManager.Instance!.Init(() => calls.Add("first"));
        AssetsManager.Instance!.Init(() => calls.Add("second"));
        Assert.True(test.Host.RunUntil(() => calls.Count > 0, TimeSpan.FromSeconds(5)));
        // Further frames show that the first callback is dropped and not merely late, and that the
        // second is not called again.
        test.Host.RunFrames(3);
        Assert.Equal(new[] { "second" }, calls);
        Assert.True(AssetsManager.Instance.SetupSucceeded);

        // Once the manager is ready, Init calls back before returning; the list is compared
        // without stepping a frame.
        AssetsManager.Instance.Init(() => calls.Add("third"));
        Assert.Equal(new[] { "second", "third" }, calls);
    }

    [Fact]
    public void A_corrupt_binary_catalog_reaches_the_caller_through_the_error_path()
    {
        content.Catalogs(new[] { content.BundleEntry("x.bundle", "x.bundle") }, new());
        // Overwriting only the binary catalog after both were written leaves the JSON one valid,
        // so the failure has to come from the binary read.
        File.WriteAllBytes(content.ReadOnly + "/" + AssetsManager.CatalogBinaryLocation, new byte[] { 5, 0, 0, 0, 1 });
        using var log = new CaptureSink();
        var ready = false;
        Exception? failure = null;

        AssetsManager.Instance!.Init(() => ready = true, e => failure = e);

        Assert.True(test.Host.RunUntil(() => failure != null, TimeSpan.FromSeconds(5)));
        // After the failure, frames go on running to show that the ready callback does not follow
        // the error callback.
        test.Host.RunFrames(3);
        Assert.False(ready);
        Assert.IsType<InvalidDataException>(failure);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("InvalidDataException", StringComparison.Ordinal));
    }

    [Fact]
    public void A_catalog_fetched_by_web_request_adds_a_locator_and_a_failed_fetch_adds_none()
    {
        // The catalog is written to a local file and its path is given to the web request, so the
        // test needs no server.
        var path = Path.Combine(test.Root, "web.bytes");
        using (var stream = File.Create(path))
        using (var writer = new BinaryWriter(stream))
            CustomCatalogSerializer.CustomSerializeToStream(new() { new(typeof(TextAsset), "w", "P", new object[] { "web-key" }) }, writer);
        var called = false;

        var fetch = AssetsManager.LoadWebGLCatalog(path, () => called = true);
        Assert.True(test.Host.RunUntil(() => fetch.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.True(called);
        Assert.True(AssetsManager.CheckAssetsValid("web-key"));

        // Counted after the successful fetch, so the number already includes its locator and any
        // rise would come from the failed one.
        var locators = System.ResourceLocators.Count;
        var failed = AssetsManager.LoadWebGLCatalog(Path.Combine(test.Root, "missing.bytes"), () => Assert.Fail("called back"));
        Assert.True(test.Host.RunUntil(() => failed.IsCompleted, TimeSpan.FromSeconds(10)));
        // The failure shows in the returned task, which ends as faulted; the callback is for
        // success only and fails the test if it is called.
        Assert.True(failed.IsFaulted);
        Assert.Equal(locators, System.ResourceLocators.Count);
    }

    [Fact]
    public void A_scene_stored_in_a_bundle_loads_through_the_scene_manager_and_gives_its_bundle_back_when_replaced()
    {
        // Each scene holds one object with a name of its own, so finding that object tells which
        // scene is live. Both scenes sit in the same bundle.
        var scene = new { name = "arena", type = "Scene", file = "arena.json", text = "{\"objects\":[{\"name\":\"arena-floor\"}]}" };
        var next = new { name = "lobby", type = "Scene", file = "lobby.json", text = "{\"objects\":[{\"name\":\"lobby-door\"}]}" };
        BundleContent.Bundle(content.ReadOnly + "/scenes.bundle", scene, next);
        content.Catalogs(
            new[]
            {
                content.BundleEntry("scenes.bundle", "scenes.bundle"),
                BundleContent.AssetEntry("arena", typeof(SceneAsset), "scenes.bundle"),
                BundleContent.AssetEntry("lobby", typeof(SceneAsset), "scenes.bundle"),
            },
            new());
        BundleContent.InitAndWait(test.Host);
        var outcomes = new List<bool>();
        var scenes = QV.UIFramework.SceneManager.Instance!;

        // The last argument chooses an async load when true and one that finishes inside the call
        // when false. The first scene takes the async way and its replacement the waited one.
        scenes.LoadScene("arena", LoadSceneMode.Single, outcomes.Add, null, true);
        Assert.True(test.Host.RunUntil(() => outcomes.Count == 1, TimeSpan.FromSeconds(5)));
        Assert.True(outcomes[0]);
        Assert.NotNull(test.Host.Scenes.FindObject("arena-floor"));
        Assert.Equal(1, System.GetLeakReport().OpenBundles);

        scenes.LoadScene("lobby", LoadSceneMode.Single, outcomes.Add, null, false);
        // Checked straight after the call: the waited load has already swapped the scenes, while
        // its callback comes only with the next Step.
        Assert.Null(test.Host.Scenes.FindObject("arena-floor"));
        Assert.NotNull(test.Host.Scenes.FindObject("lobby-door"));
        test.Host.Step();
        Assert.Equal(new[] { true, true }, outcomes);
        // Only the lobby's handle is left, so the arena's was given back when its scene was
        // replaced. An open bundle would prove nothing here, as the lobby still needs the same
        // one.
        Assert.Equal(1, System.GetLeakReport().OutstandingHandles);
    }
}
