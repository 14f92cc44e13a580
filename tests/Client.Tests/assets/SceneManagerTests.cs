/*
 * Checks when and in what order the scene manager loads, unloads and calls back, one host frame at
 * a time. SlowScenes stands behind it as a resource provider whose scenes take a chosen number of
 * frames, so a test can catch a load halfway or force it to finish. Callbacks made by Done write
 * the frame, a name and the outcome to a shared journal, and the tests compare those lines.
 * Counters on the AssetSystem show whether a request really started a load or an unload.
 */
using System.Text.Json;
using QV.UIFramework;
using Stage;
using SceneManager = QV.UIFramework.SceneManager;

namespace Client.Tests.Assets;

public sealed class SceneManagerTests : IDisposable
{
    /// <summary>
    /// A power of two, so the step is exact in a float and does not drift when it is added up.
    /// </summary>
    private const float Tick = 1f / 64;
    private readonly TemporaryHost test = new();
    private readonly SlowScenes scenes;
    private readonly List<string> journal = new();

    public SceneManagerTests()
    {
        scenes = new SlowScenes(test.Host, "menu", "battle", "overlay");
    }

    public void Dispose() => test.Dispose();

    private static SceneManager Manager => SceneManager.Instance!;

    private long Frame => test.Host.Time.FrameCount;

    /// <summary>
    /// The frame is read when the callback runs, not when Done is called. A load answered with
    /// failure in frame 1 gives the line "1 missing False".
    /// </summary>
    private Action<bool> Done(string name) => ok => journal.Add($"{Frame} {name} {ok}");

    private void Step(int frames = 1) => test.Host.RunFrames(frames, Tick);

    [Fact]
    public void Two_loads_of_one_address_make_one_load_calling_back_in_one_pass_newest_first_with_progress_every_second_frame()
    {
        var progress = new List<long>();
        scenes.Frames = 6;
        Manager.LoadScene("menu", LoadSceneMode.Single, Done("first"), _ => progress.Add(Frame), true);
        // The second caller's progress callback records -1, and -1 % 2 is -1 in C#, so a single
        // call to it would break the check for even frames below. Only the first caller's progress
        // callback may run.
        Manager.LoadScene("menu", LoadSceneMode.Single, Done("second"), _ => progress.Add(-1), true);
        Assert.Equal(1, scenes.System.SceneLoadsStarted);
        Assert.Equal(default, Manager.GetSceneInstance("menu"));

        Assert.True(test.Host.RunUntil(() => journal.Count == 2, TimeSpan.FromSeconds(5), Tick));

        // The leading number is the frame, so equal numbers mean that both callbacks ran in the
        // same one.
        Assert.Equal(journal[0].Split(' ')[0], journal[1].Split(' ')[0]);
        Assert.EndsWith("second True", journal[0], StringComparison.Ordinal);
        Assert.EndsWith("first True", journal[1], StringComparison.Ordinal);
        Assert.NotEmpty(progress);
        Assert.All(progress, f => Assert.Equal(0, f % 2));
        // No frame appears twice, so progress is reported at most once per frame.
        Assert.Equal(progress.Count, progress.Distinct().Count());
        Assert.True(Manager.GetSceneInstance("menu").IsValid);
        Assert.NotNull(test.Host.Scenes.FindObject("menu-root"));

        journal.Clear();
        // The scene is already loaded, so the answer comes inside the call, even for an async
        // request, and no new load starts.
        Manager.LoadScene("menu", LoadSceneMode.Single, Done("loaded"), null, true);
        Assert.Equal(new[] { $"{Frame} loaded True" }, journal);
        Assert.Equal(1, scenes.System.SceneLoadsStarted);
    }

    [Fact]
    public void A_failed_load_answers_false_and_the_next_load_starts_anew()
    {
        // No locator knows this address. The failure is reported in frame 1 of the two stepped,
        // and the second attempt, made in frame 2, in frame 3; a count of 2 loads shows that the
        // failure was not remembered.
        Manager.LoadScene("nowhere", LoadSceneMode.Single, Done("missing"), null, true);
        Step(2);
        Assert.Equal(new[] { "1 missing False" }, journal);
        Manager.LoadScene("nowhere", LoadSceneMode.Single, Done("again"), null, true);
        Step();
        Assert.Equal(2, scenes.System.SceneLoadsStarted);
        Assert.Equal("3 again False", journal[^1]);
    }

    [Fact]
    public void A_waited_load_finishes_inside_the_call_but_calls_back_in_the_late_pass()
    {
        // Left to itself the load would need 50 ticks; waiting makes the provider finish at once.
        // The scene's object exists when the call returns, but the callback has to wait for the
        // next frame.
        scenes.Frames = 50;
        Manager.LoadScene("battle", LoadSceneMode.Single, Done("battle"), null, false);
        Assert.Empty(journal);
        Assert.NotNull(test.Host.Scenes.FindObject("battle-root"));
        Step();
        Assert.Equal(new[] { "1 battle True" }, journal);
    }

    [Fact]
    public void A_single_scene_unloads_in_the_next_pass_without_the_engine_and_an_additive_one_through_it()
    {
        Manager.LoadScene("menu", LoadSceneMode.Single, null, null, false);
        Manager.LoadScene("overlay", LoadSceneMode.Additive, null, null, false);
        Step();

        // Both requests for menu are answered in frame 2, newest first, as one unload. Only the
        // additive overlay reaches the asset system, hence the single unload started.
        Manager.UnloadScene("menu", Done("menu"));
        Manager.UnloadScene("menu", Done("menu again"));
        Manager.UnloadScene("overlay", Done("overlay"));
        Assert.Empty(journal);
        Assert.True(test.Host.RunUntil(() => journal.Count == 3, TimeSpan.FromSeconds(5), Tick));

        Assert.Equal(new[] { "2 menu again True", "2 menu True" }, journal.Take(2));
        Assert.EndsWith("overlay True", journal[2], StringComparison.Ordinal);
        Assert.Equal(1, scenes.System.SceneUnloadsStarted);
        Assert.Null(test.Host.Scenes.FindObject("overlay-root"));
        Assert.Equal(default, Manager.GetSceneInstance("menu"));
        Manager.LoadScene("overlay", LoadSceneMode.Additive, Done("overlay anew"), null, false);
        // The three loads are menu, overlay and overlay again, so the unload really cleared
        // overlay's record.
        Assert.Equal(3, scenes.System.SceneLoadsStarted);
    }

    [Fact]
    public void A_single_load_drops_the_records_of_the_scenes_it_replaced()
    {
        Manager.LoadScene("menu", LoadSceneMode.Single, null, null, false);
        Step();
        Manager.LoadScene("battle", LoadSceneMode.Single, null, null, false);
        Step();

        Assert.False(Manager.GetSceneInstance("menu").IsValid);
        // Had the old record survived, this call would have answered at once; instead the journal
        // stays empty and a third load starts.
        Manager.LoadScene("menu", LoadSceneMode.Single, Done("menu"), null, true);
        Assert.Empty(journal);
        Assert.Equal(3, scenes.System.SceneLoadsStarted);
    }

    [Fact]
    public void A_failed_unload_answers_false_and_leaves_the_scene_counted_as_loaded()
    {
        Manager.LoadScene("overlay", LoadSceneMode.Additive, null, null, false);
        Step();
        Manager.UnloadScene("overlay", Done("unload"));
        // Something else took the scene away before the asset system got to it.
        test.Host.Scenes.Unload("overlay");
        Assert.True(test.Host.RunUntil(() => journal.Count == 1, TimeSpan.FromSeconds(5), Tick));

        Assert.EndsWith("unload False", journal[0], StringComparison.Ordinal);
        // The scene still counts as loaded, so this load answers True inside the call, and a
        // further unload is accepted and answered as well.
        Manager.LoadScene("overlay", LoadSceneMode.Additive, Done("load"), null, true);
        Assert.EndsWith("load True", journal[^1], StringComparison.Ordinal);
        Manager.UnloadScene("overlay", Done("unload again"));
        Assert.True(test.Host.RunUntil(() => journal.Count == 3, TimeSpan.FromSeconds(5), Tick));
    }

    /// <summary>
    /// Each row holds a label, the misuse and the error expected in the log. The callbacks throw an
    /// exception whose type name the test then looks for in the log, so a callback that should have
    /// been dropped would show up there.
    /// </summary>
    public static TheoryData<string, Action<SceneManager>, string> Misuse => new()
    {
        { "unload unknown", m => m.UnloadScene("menu", _ => throw new InvalidOperationException()), "Try to unload a scene(menu) that is not loaded" },
        { "unload loading", m =>
            {
                m.LoadScene("menu", LoadSceneMode.Single, null, null, true);
                m.UnloadScene("menu", _ => throw new InvalidOperationException());
            }, "try to unload a scene(menu) that is loading" },
        { "load unloading", m =>
            {
                m.LoadScene("menu", LoadSceneMode.Single, null, null, false);
                // A frame has to pass after the waited load, so that its completion is handled
                // before the unload is asked for.
                Engine.Host.Step();
                m.UnloadScene("menu", null);
                m.LoadScene("menu", LoadSceneMode.Single, _ => throw new InvalidOperationException(), null, true);
            }, "try to load a scene(menu) that is unloading" },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_is_an_engine_error_and_the_callback_is_dropped(string why, Action<SceneManager> misuse, string error)
    {
        using var log = new CaptureSink();
        misuse(Manager);
        // Three frames give a callback that was only postponed time to run before the log is
        // searched for its exception.
        Step(3);
        Assert.True(log.Contains(error, LogLevel.Error), why);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(nameof(InvalidOperationException), StringComparison.Ordinal));
    }

    /// <summary>Scene assets that take <see cref="Frames"/> frames to provide, with progress along the way.</summary>
    private sealed class SlowScenes : ResourceProvider
    {
        /// <summary>
        /// Registers itself as provider and adds a locator in which each name is both the address
        /// and the internal id. Any other address has no location and fails to load.
        /// </summary>
        public SlowScenes(FrameHost host, params string[] names)
        {
            System = AssetSystem.For(host);
            System.AddProvider(this);
            var map = new ResourceLocationMap("scenes");
            foreach (var n in names) map.Add(n, new List<IResourceLocation> { new ResourceLocation(n, ProviderId, typeof(SceneAsset), n) });
            System.AddResourceLocator(map);
        }

        public override string ProviderId => "slow-scenes";

        public AssetSystem System { get; }

        public int Frames { get; set; } = 1;

        public override void Provide(ProvideHandle provideHandle)
        {
            var name = provideHandle.Location.InternalId;
            using var doc = JsonDocument.Parse($"{{\"objects\":[{{\"name\":\"{name}-root\"}}]}}");
            var asset = new SceneAsset(name, doc.RootElement);
            var left = Frames;
            var done = false;
            // Both the tick and the wait callback can get here; the done flag makes sure the
            // handle is completed only once.
            void Finish()
            {
                if (done) return;
                done = true;
                provideHandle.Complete(asset, true, null);
            }

            // A caller that is already waiting gets the scene within this call, and no tick is
            // posted.
            if (provideHandle.IsWaitingForCompletion)
            {
                Finish();
                return;
            }

            // Progress is the share of ticks gone by: with Frames at 6 and 4 left it is 1 - 4/6,
            // about 0.33.
            provideHandle.SetProgressCallback(() => 1f - (float)left / Frames);
            // Serves a caller that begins to wait after the load has started; it completes the
            // handle at once, whatever number of ticks is left.
            provideHandle.SetWaitForCompletionCallback(() =>
            {
                Finish();
                return true;
            });
            void Tick()
            {
                // A tick may still be queued when a wait has finished the load; it must neither
                // complete the handle again nor post another.
                if (done) return;
                // Each tick posts the next until the count runs out: with Frames at 1 the first
                // tick finishes the load, with 6 the sixth.
                if (--left <= 0) Finish();
                else provideHandle.ResourceManager.Host.Post(Tick);
            }

            provideHandle.ResourceManager.Host.Post(Tick);
        }
    }
}
