/*
 * Checks how loads, releases, instances and catalogs behave through an asset system bound to a
 * temporary host. xUnit constructs the class anew for each test case, so the host, the provider's
 * table and the locators start fresh. The table provider completes inside the load call unless
 * deferred, which is why several tests read a result without stepping the host. Reference counting
 * is judged from two sides: the provider's record of what was released and the system's leak
 * report.
 */
using System.Text.Json;
using Stage;

namespace Stage.Tests.Assets;

public sealed class AssetSystemTests : IDisposable
{
    private readonly TemporaryHost test = new();
    private readonly AssetSystem assets;
    private readonly TableProvider table = new();

    public AssetSystemTests()
    {
        assets = AssetSystem.For(test.Host);
        assets.AddProvider(table);
        table.Table["a"] = "alpha";
        table.Table["b"] = "beta";
        var map = new ResourceLocationMap("test");
        foreach (var key in new[] { "a", "b", "missing" })
            map.Add(key, new List<IResourceLocation> { new ResourceLocation(key, "table", typeof(TextAsset), key) });
        assets.AddResourceLocator(map);
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Without a wait, the host's step runs the posted callback that supplies the result; with one,
    /// the provider's wait callback supplies it and no step is taken.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_completes_in_a_later_frame_or_at_once_when_waited_for(bool wait)
    {
        table.Deferred = true;
        var handle = assets.LoadAssetAsync<TextAsset>("a");
        Assert.False(handle.IsDone);

        if (wait) Assert.Equal("alpha", handle.WaitForCompletion()!.Text);
        else test.Host.Step();

        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        Assert.Equal("alpha", handle.Result!.Text);
        var late = 0;
        // A handler added after completion runs during the subscription itself, so the count is 1
        // with no further step.
        handle.Completed += _ => late++;
        Assert.Equal(1, late);
        Assert.True(handle.GetAwaiter().IsCompleted);
        assets.Release(handle);
        Assert.True(assets.GetLeakReport().IsClean, assets.GetLeakReport().ToString());
    }

    [Fact]
    public void Loads_of_one_location_share_one_provide_and_the_last_release_gives_it_back()
    {
        var first = assets.LoadAssetAsync<TextAsset>("a");
        var second = assets.LoadAssetAsync<TextAsset>("a");
        Assert.Same(first.Result, second.Result);
        Assert.Equal(1, table.Provides);

        // Releasing by result drops one of the two references: the first leaves one outstanding
        // handle and the asset in place, the second reaches the provider.
        assets.Release(first.Result!);
        Assert.Empty(table.Released);
        Assert.Equal(1, assets.GetLeakReport().OutstandingHandles);

        assets.Release(first.Result!);
        Assert.Single(table.Released);
        Assert.True(assets.GetLeakReport().IsClean);

        // Every reference given back: a further release changes nothing.
        assets.Release(first);
        assets.Release(second);
        Assert.Single(table.Released);
    }

    /// <summary>
    /// "nowhere" has no location, so the lookup itself fails; "missing" has one, but the provider
    /// finds no text for it.
    /// </summary>
    public static TheoryData<string, Type> Failures => new()
    {
        { "nowhere", typeof(KeyNotFoundException) },
        { "missing", typeof(ProviderException) },
    };

    /// <summary>
    /// Nothing releases the handle here: failure alone makes it invalid and leaves the report
    /// clean, yet its status, exception and awaiter still tell the error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_load_is_freed_and_its_awaiter_throws(string key, Type error)
    {
        var handle = assets.LoadAssetAsync<TextAsset>(key);
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.IsType(error, handle.OperationException);
        Assert.False(handle.IsValid);
        await Assert.ThrowsAsync(error, async () => await handle);
        Assert.True(assets.GetLeakReport().IsClean, assets.GetLeakReport().ToString());
    }

    [Fact]
    public void A_dependency_is_provided_first_and_released_with_its_dependent()
    {
        var seen = new List<object?>();
        // The text is built from the dependency's, "beta" and "+" giving "beta+", which works only
        // if b was loaded before this delegate runs.
        var outer = new DelegateProvider("outer", h =>
        {
            h.GetDependencies(seen);
            h.Complete(new TextAsset("outer", ((TextAsset)seen[0]!).Text + "+"), true, null);
        });
        assets.AddProvider(outer);
        var location = new ResourceLocation("outer", "outer", typeof(TextAsset), "outer", null,
            new[] { new ResourceLocation("b", "table", typeof(TextAsset), "b") });

        var handle = assets.LoadAssetAsync<TextAsset>(location);

        Assert.Equal("beta+", handle.Result!.Text);
        // Only the outer handle is released, so the table's single release shows that the
        // dependency's reference went with it.
        assets.Release(handle);
        Assert.Equal("beta", Assert.IsType<TextAsset>(Assert.Single(table.Released)).Text);
        Assert.True(assets.GetLeakReport().IsClean);
    }

    /// <summary>
    /// The provider succeeds with a TextAsset; the failure comes from asking for it as a Sprite.
    /// </summary>
    [Fact]
    public void A_result_of_another_type_fails_the_handle()
    {
        var handle = assets.LoadAssetAsync<Sprite>(new ResourceLocation("a", "table", typeof(TextAsset), "a"));
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.IsType<InvalidCastException>(handle.OperationException);
    }

    [Fact]
    public void An_instance_lives_until_released_and_holds_its_template()
    {
        const string json = """{"name":"crate","components":[{"type":"Stage.Placement"}],"children":[{"name":"lid"}]}""";
        using var doc = JsonDocument.Parse(json);
        var template = new TemplateObject("crate", doc.RootElement);
        assets.AddProvider(new DelegateProvider("templates", h => h.Complete(template, true, null)));
        var map = new ResourceLocationMap("templates");
        map.Add("crate", new List<IResourceLocation> { new ResourceLocation("crate", "templates", typeof(TemplateObject), "crate") });
        assets.AddResourceLocator(map);

        var handle = assets.InstantiateAsync("crate", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var obj = handle.Result!;

        Assert.Equal("crate", obj.Name);
        Assert.Equal("lid", Assert.Single(obj.Children).Name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), obj.GetComponent<Placement>()!.Position);
        Assert.Equal(1, assets.GetLeakReport().LiveInstances);
        // An object the system did not instantiate is refused with false, and the live instance
        // stays to be released below.
        Assert.False(assets.ReleaseInstance(new SceneObject(test.Host, "stranger")));

        Assert.True(assets.ReleaseInstance(obj));
        Assert.True(obj.IsDestroyed);
        Assert.True(assets.GetLeakReport().IsClean, assets.GetLeakReport().ToString());
    }

    [Fact]
    public void A_json_catalog_written_and_loaded_locates_keys_with_dependencies_and_variables()
    {
        // Substituted in internal ids: "{Root}/ui.bundle" comes out as "/data/ui.bundle".
        assets.Variables["Root"] = "/data";
        // The second entry names the first by its key "ui.bundle", which loading turns into a
        // dependency location. Its own two keys, a string and an integer, lead to one and the same
        // location.
        var entries = new List<ContentCatalogEntry>
        {
            new(typeof(IAssetBundleResource), "{Root}/ui.bundle", "bundles", new object[] { "ui.bundle" }, null, new BundleRequestOptions { Crc = 77, BundleSize = 5 }),
            new(typeof(TextAsset), "title", "texts", new object[] { "title", 7 }, new object[] { "ui.bundle" }),
        };
        var path = Path.Combine(test.Root, "catalog.json");
        File.WriteAllText(path, ContentCatalogData.ToJson("main", entries));
        // Drops the constructor's map, so that the lookups below are answered by the loaded
        // catalog alone.
        assets.ClearResourceLocators();

        var handle = assets.LoadContentCatalogAsync(path);
        test.Host.Step();

        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        Assert.True(assets.TryLocate(7, typeof(TextAsset), out var byInt));
        Assert.True(assets.TryLocate("title", typeof(TextAsset), out var location));
        Assert.Same(byInt, location);
        var bundle = Assert.Single(location.Dependencies);
        Assert.Equal("/data/ui.bundle", bundle.InternalId);
        Assert.Equal(77u, Assert.IsType<BundleRequestOptions>(bundle.Data).Crc);
    }

    /// <summary>
    /// An object is no valid key. The parse error arrives through the handle as a failed status and
    /// does not escape from the load call or the step.
    /// </summary>
    [Fact]
    public void A_malformed_json_catalog_fails_its_handle()
    {
        var path = Path.Combine(test.Root, "bad.json");
        File.WriteAllText(path, "{\"entries\": [ {\"keys\": [ {} ] } ]}");
        var handle = assets.LoadContentCatalogAsync(path);
        test.Host.Step();
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.IsType<InvalidDataException>(handle.OperationException);
    }

    /// <summary>
    /// Among the broken rules are a root that is no object, an entry that is a number, a fractional
    /// key, a negative crc, text after the end and an entry cut short.
    /// </summary>
    public static TheoryData<string> MalformedCatalogs => new()
    {
        "[]",
        "{\"entries\": [ 1 ]}",
        "{\"entries\": [ {\"keys\": [ 1.5 ] } ]}",
        "{\"entries\": [ {\"crc\": -1 } ]}",
        "{\"entries\": [ ] } trailing",
        "{\"entries\": [ {\"id\": \"a\" ",
        "",
    };

    [Theory]
    [MemberData(nameof(MalformedCatalogs))]
    public void A_malformed_json_catalog_text_is_invalid_data(string json)
    {
        Assert.Throws<InvalidDataException>(() => ContentCatalogData.ReadEntries(json, out _));
    }

    [Fact]
    public void Json_catalog_fields_of_other_kinds_read_as_their_defaults_and_unknown_fields_are_skipped()
    {
        // In the first entry an object as type falls back to typeof(object) and a null crc to 0;
        // in the second a string as keys gives an empty list. The numeric locatorId reads as an
        // empty id, and "extra" and "more" are passed over with all their nesting.
        const string json = """
            {"extra": {"a": [1, {"b": 2}]}, "locatorId": 5, "entries": [
              {"id": "x", "provider": "p", "type": {"no": 1}, "keys": ["k", 3], "crc": null, "more": [[]]},
              {"id": "y", "provider": "p", "type": "nothing.Known", "keys": "not a list", "dependencies": ["k"], "size": 9}
            ]}
            """;
        var entries = ContentCatalogData.ReadEntries(json, out var id);

        Assert.Equal(string.Empty, id);
        Assert.Equal(2, entries.Count);
        Assert.Equal(("x", "p", typeof(object)), (entries[0].InternalId, entries[0].Provider, entries[0].ResourceType));
        Assert.Equal(new object[] { "k", 3 }, entries[0].Keys);
        Assert.Equal(0u, Assert.IsType<BundleRequestOptions>(entries[0].Data).Crc);
        Assert.Empty(entries[1].Keys);
        Assert.Equal(new object[] { "k" }, entries[1].Dependencies);
        Assert.Equal(9L, Assert.IsType<BundleRequestOptions>(entries[1].Data).BundleSize);
        // An object in place of the entries list reads as no entries, whereas a number inside the
        // list is an error.
        Assert.Empty(ContentCatalogData.ReadEntries("{\"entries\": {}}", out _));
    }

    /// <summary>
    /// Runs the given delegate inside the provide call, so the delegate has to complete the handle
    /// itself for a load to finish.
    /// </summary>
    private sealed class DelegateProvider : ResourceProvider
    {
        private readonly string id;
        private readonly Action<ProvideHandle> provide;

        public DelegateProvider(string id, Action<ProvideHandle> provide)
        {
            this.id = id;
            this.provide = provide;
        }

        public override string ProviderId => id;

        public override void Provide(ProvideHandle provideHandle) => provide(provideHandle);
    }
}
