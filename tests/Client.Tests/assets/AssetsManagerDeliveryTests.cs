/*
 * Pins down when and in which order AssetsManager hands results to its callers, and who owns them
 * afterwards. Loads go to scripted assets in a temporary host, and time moves only when a test
 * steps that host or runs it until a condition holds. Callbacks write the frame number and outcome
 * to a shared journal, so one comparison checks both order and timing. AssetsManager is used
 * through static members, so the host is set up in the constructor before a test touches it and
 * disposed after the test.
 */
using QV.Asset;
using Stage;

namespace Client.Tests.Assets;

public sealed class AssetsManagerDeliveryTests : IDisposable
{
    private readonly TemporaryHost test = new();
    private readonly ScriptedAssets assets;
    private readonly List<string> journal = new();

    public AssetsManagerDeliveryTests()
    {
        assets = new ScriptedAssets(test.Host, "a", "b", "c", "sprite1", "prefab1");
        Assert.NotNull(AssetsManager.Instance);
    }

    public void Dispose() => test.Dispose();

    private long Frame => test.Host.Time.FrameCount;

    /// <summary>
    /// Builds a callback that reads the frame when it runs, not when it is made: a load requested
    /// in frame 0 and delivered after one step is noted as "1 a ok". A null result is noted as
    /// "none".
    /// </summary>
    private Action<T?> Record<T>(string name) where T : class => r => journal.Add($"{Frame} {name} {(r == null ? "none" : "ok")}");

    [Fact]
    public void Results_are_handed_over_in_the_late_pass_type_by_type_newest_first_and_loads_from_callbacks_wait_a_frame()
    {
        // Frame 0 (before any step): three text loads and a sprite between them.
        Assert.Equal(0, AssetsManager.LoadAssetAsync<TextAsset>("a", Record<TextAsset>("a")));
        Assert.Equal(1, AssetsManager.LoadAssetAsync<Sprite>("sprite1", Record<Sprite>("sprite1")));
        Assert.Equal(2, AssetsManager.LoadAssetAsync<TextAsset>("b", Record<TextAsset>("b")));
        AssetsManager.LoadAssetAsync<TextAsset>("c", t =>
        {
            Record<TextAsset>("c")(t);
            // Already loaded: it completes at once but is handed over only in the next pass.
            AssetsManager.LoadAssetAsync<TextAsset>("a", Record<TextAsset>("a-again"));
        });
        // Four loads have taken the ids 0 to 3, so the counter stands at the next free one.
        Assert.Equal(4, AssetsManager.LoadingHandlerId);
        Assert.Empty(journal);

        test.Host.Step();
        // The requests were a, sprite1, b, c. The text loads come out together as c, b, a, and the
        // sprite follows although it was requested second.
        Assert.Equal(new[] { "1 c ok", "1 b ok", "1 a ok", "1 sprite1 ok" }, journal);

        test.Host.Step();
        // Requested inside c's callback in frame 1 and delivered in frame 2, so a pass does not
        // pick up what its own callbacks add.
        Assert.Equal("2 a-again ok", journal[^1]);
        Assert.Equal(5, journal.Count);
        Assert.Empty(AssetsManager.LoadingAssetHandle);
        Assert.Empty(AssetsManager.LoadingHandleDic);
    }

    [Fact]
    public void An_already_loaded_asset_calls_back_in_the_late_pass_but_a_sprite_inside_the_call()
    {
        // The synchronous loads come first, so that both asynchronous calls below find their asset
        // already loaded.
        var text = AssetsManager.LoadAssetSync<TextAsset>("a");
        var sprite = AssetsManager.LoadSpriteSync("sprite1");
        Assert.NotNull(text);
        Assert.NotNull(sprite);

        AssetsManager.LoadAssetAsync<TextAsset>("a", Record<TextAsset>("text"));
        AssetsManager.LoadSpriteAsync("sprite1", Record<Sprite>("sprite"));

        Assert.Equal(new[] { "0 sprite ok" }, journal);
        test.Host.Step();
        Assert.Equal(new[] { "0 sprite ok", "1 text ok" }, journal);
    }

    [Fact]
    public void Cancel_and_complete_now_leave_nothing_held_once_the_caller_gives_back_what_it_owns()
    {
        var cancelledEarly = AssetsManager.LoadAssetAsync<TextAsset>("a", Record<TextAsset>("cancelled early"));
        var cancelledQueued = AssetsManager.InstantiateAsync("prefab1", Record<SceneObject>("cancelled instance"));
        var completedNow = AssetsManager.LoadAssetAsync<TextAsset>("b", Record<TextAsset>("completed now"));
        // Filled in before the host is stepped; the callback below reads the variable when it runs
        // and so sees the real id, not -1.
        long cancelInCallback = -1;
        var delivered = AssetsManager.InstantiateAsync("prefab1", o =>
        {
            Record<SceneObject>("instance")(o);
            // Finished and queued behind this one, then cancelled: the instance is destroyed at its delivery.
            AssetsManager.CancelLoad(cancelInCallback);
        });
        cancelInCallback = cancelledQueued;
        Sprite? gotSprite = null;
        var sprite = AssetsManager.LoadSpriteAsync("sprite1", s =>
        {
            gotSprite = s;
            Record<Sprite>("sprite")(s);
        });
        AssetsManager.CancelLoad(cancelledEarly);

        // Hands the asset to the caller directly: "completed now" never reaches the journal, and a
        // second call with the same id gives null.
        var now = Assert.IsType<TextAsset>(AssetsManager.CompleteAsyncLoad(completedNow));
        Assert.Null(AssetsManager.CompleteAsyncLoad(completedNow));
        // The sprite was delivered while the line above waited, so its id no longer names a load;
        // 999 was not given out here.
        Assert.Null(AssetsManager.CompleteAsyncLoad(sprite));
        Assert.Null(AssetsManager.CompleteAsyncLoad(999));

        using var log = new CaptureSink();
        test.Host.Step();

        // Waiting for one load drove the others too: the sprite called back inside that wait.
        Assert.Equal(new[] { "0 sprite ok", "1 instance ok" }, journal);
        // This id was cancelled before the step, so a second cancel finds no handle and leaves a
        // warning instead of throwing.
        AssetsManager.CancelLoad(cancelledEarly);
        Assert.True(log.Contains("Try to cancel a non exist handle " + cancelledEarly, LogLevel.Warning));

        var instance = test.Host.Scenes.FindObject("prefab1")!;
        // Two instances were requested and one was cancelled from the other's callback, so exactly
        // one live object may remain.
        Assert.Single(AllObjects("prefab1"));
        // The caller owns three results here: the text completed by hand, the delivered instance
        // and the sprite. The leak report is clean only once each has been given back.
        AssetsManager.Release(now);
        AssetsManager.ReleaseInstance(instance);
        AssetsManager.Release(gotSprite!);
        Assert.True(assets.System.GetLeakReport().IsClean, assets.System.GetLeakReport().ToString());
        Assert.Empty(AllObjects("prefab1"));
    }

    /// <summary>
    /// Looks at root objects of loaded scenes and leaves out destroyed ones, so an instance that
    /// was released does not count.
    /// </summary>
    private IEnumerable<SceneObject> AllObjects(string name) =>
        test.Host.Scenes.Loaded.SelectMany(s => s.RootObjects).Where(o => o.Name == name && !o.IsDestroyed);

    [Fact]
    public void A_callback_that_throws_loses_no_other_result()
    {
        using var log = new CaptureSink();
        AssetsManager.LoadAssetAsync<TextAsset>("a", Record<TextAsset>("a"));
        AssetsManager.LoadAssetAsync<TextAsset>("b", _ => throw new InvalidOperationException("boom"));
        AssetsManager.LoadAssetAsync<TextAsset>("c", Record<TextAsset>("c"));

        test.Host.Step();

        // Delivery runs c, b, a, so the throwing callback sits in the middle: c shows the results
        // before it and a the ones after it.
        Assert.Equal(new[] { "1 c ok", "1 a ok" }, journal);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[AssetsManager] boom\n", StringComparison.Ordinal));
        Assert.Empty(AssetsManager.LoadingAssetHandle);
    }

    /// <summary>
    /// Task&lt;T&gt; is not covariant, so each lambda awaits its own form and returns the result as
    /// object, giving the theory one common signature.
    /// </summary>
    public static TheoryData<string, Func<string, Task<object?>>> Awaitables => new()
    {
        { "load", async k => await AssetsManager.LoadAssetAsync(k) },
        { "typed load", async k => await AssetsManager.LoadAssetAsync<TextAsset>(k) },
        { "instantiate", async k => await AssetsManager.InstantiateAsync(k) },
    };

    [Theory]
    [MemberData(nameof(Awaitables))]
    public void An_awaitable_form_never_faults_and_a_missing_key_gives_none_with_an_error_line(string why, Func<string, Task<object?>> form)
    {
        using var log = new CaptureSink();
        var missing = form("nowhere");
        // Checked without stepping the host: a missing key has to be settled by the time the call
        // returns, as a successful task holding null.
        Assert.True(missing.IsCompletedSuccessfully, why);
        Assert.Null(Value(missing));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("nowhere", StringComparison.Ordinal));

        var found = form(why == "instantiate" ? "prefab1" : "a");
        // An existing key needs the host to run first, unlike the missing one above.
        Assert.False(found.IsCompleted);
        Assert.True(test.Host.RunUntil(() => found.IsCompleted, TimeSpan.FromSeconds(5)));
        Assert.NotNull(Value(found));
    }

    /// <summary>
    /// Result would block on an unfinished task, so both callers assert completion first.
    /// </summary>
    private static T Value<T>(Task<T> task) => task.Result;

    [Fact]
    public void A_callback_form_calls_back_and_keeps_a_throwing_callback_out_of_the_caller()
    {
        object? got = null;
        AssetsManager.LoadAssetAsyncWithCallback<TextAsset>("a", t => got = t);
        using var log = new CaptureSink();
        var wrap = AssetsManager.LoadAssetAsyncWrap<TextAsset>("b", _ => throw new InvalidOperationException("callback broke"));
        Assert.True(test.Host.RunUntil(() => got != null && wrap.IsCompleted, TimeSpan.FromSeconds(5)));
        // The callback's exception goes to the log, and the task returned to the caller still ends
        // successfully.
        Assert.True(wrap.IsCompletedSuccessfully);
        Assert.True(log.Contains("callback broke"));
    }

    [Fact]
    public void Keys_split_into_main_and_sub_key()
    {
        // The main key ends at the first opening bracket and the sub key at the closing bracket
        // that ends the text, so "a[b]c]" gives "a" and "b]c". A refused key leaves both outputs
        // empty.
        var cases = new (string Key, bool Ok, string Main, string Sub)[]
        {
            ("icons[sword]", true, "icons", "sword"),
            ("a[b]c]", true, "a", "b]c"),
            ("[x]y", false, "", ""),
            ("a[b", false, "", ""),
            ("", false, "", ""),
        };
        foreach (var (key, ok, main, sub) in cases)
        {
            Assert.Equal(ok, AssetsManager.ExtractKeyAndSubKey(key, out var m, out var s));
            Assert.Equal((main, sub), (m, s));
        }
    }
}
