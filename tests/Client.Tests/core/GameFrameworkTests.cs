/*
 * Tests the GameFramework scene component, which runs the frame, by stepping a temporary host.
 * Tests ask it for nested component, module or late-updater types, step the host, and compare the
 * static Journal with the expected order. They cover the phases of a frame, release and
 * registration during the walk, an update that throws, teardown, and a second framework object.
 * Components belong to one framework object, while modules sit in a registry shared through
 * GameFrameworkEntry. Static state is reset before each host is created.
 */
using Stage;
using QV.NativeCore.ComponentSingleton;
using QVFramework;

namespace Client.Tests.Core;

public sealed class GameFrameworkTests : IDisposable
{
    private static readonly List<string> Journal = new();
    private readonly TemporaryHost test;

    public GameFrameworkTests()
    {
        Journal.Clear();
        ErrorOnce.Armed = false;
        test = new TemporaryHost(o => o.Modules.Add(new TestTypes()));
    }

    /// <summary>Registers the test's singleton types as a folder's module registers its own.</summary>
    private sealed class TestTypes : IHostModule
    {
        public void Register(FrameHost host)
        {
            Singleton<Plain>.AddTo(host.Services);
            ComponentSingleton<Placed>.AddTo(host.Services);
            ComponentSingleton<PlacedComponent>.AddTo(host.Services);
        }
    }

    private FrameHost Host => test.Host;

    /// <summary>
    /// Looked up on each use, because Instance turns null once the object is destroyed. Tests that
    /// destroy it keep their own reference or read Instance directly.
    /// </summary>
    private static GameFramework Framework => GameFramework.Instance!;

    public void Dispose()
    {
        test.Dispose();
    }

    /// <summary>
    /// Counts per object and writes to the shared Journal, so a test can tell a released component
    /// from its replacement. Overrides call the base first, which puts the "update" line ahead of
    /// whatever they cause.
    /// </summary>
    public class Recorded : IGameFrameworkComponent
    {
        public int Updates;
        public int Shutdowns;

        public virtual void Update(float elapseSeconds, float realElapseSeconds)
        {
            Updates++;
            Journal.Add("update " + GetType().Name);
        }

        public void Shutdown()
        {
            Shutdowns++;
            Journal.Add("shutdown " + GetType().Name);
        }
    }

    public sealed class First : Recorded
    {
    }

    public sealed class Second : Recorded
    {
    }

    public sealed class Third : Recorded
    {
    }

    /// <summary>
    /// Shutdown runs inside the Release call, so its line follows directly on "update
    /// SelfReleasing".
    /// </summary>
    public sealed class SelfReleasing : Recorded
    {
        public override void Update(float elapseSeconds, float realElapseSeconds)
        {
            base.Update(elapseSeconds, realElapseSeconds);
            Framework.Release<SelfReleasing>();
        }
    }

    /// <summary>
    /// Has to be registered before Second, so that the release happens while Second is still
    /// waiting for its turn in the walk.
    /// </summary>
    public sealed class ReleasingSecond : Recorded
    {
        public override void Update(float elapseSeconds, float realElapseSeconds)
        {
            base.Update(elapseSeconds, realElapseSeconds);
            Framework.Release<Second>();
        }
    }

    /// <summary>
    /// Asks for Third in each frame; the first request registers it and later ones find it.
    /// </summary>
    public sealed class Registering : Recorded
    {
        public override void Update(float elapseSeconds, float realElapseSeconds)
        {
            base.Update(elapseSeconds, realElapseSeconds);
            Framework.GetModule<Third>();
        }
    }

    /// <summary>
    /// Each type argument makes a distinct type, so Filler&lt;byte&gt; and Filler&lt;short&gt; are
    /// registered separately.
    /// </summary>
    public sealed class Filler<T> : Recorded
    {
    }

    // Registers enough components to move the tables to new arrays, then releases Second, which comes after it.
    public sealed class GrowingThenReleasing : Recorded
    {
        public override void Update(float elapseSeconds, float realElapseSeconds)
        {
            base.Update(elapseSeconds, realElapseSeconds);
            // Seven new types join the two registered by the test. They are added before the
            // release, so Second has to be marked as released in the tables as they stand after
            // growing.
            Framework.GetModule<Filler<byte>>();
            Framework.GetModule<Filler<short>>();
            Framework.GetModule<Filler<int>>();
            Framework.GetModule<Filler<long>>();
            Framework.GetModule<Filler<float>>();
            Framework.GetModule<Filler<double>>();
            Framework.GetModule<Filler<char>>();
            Framework.Release<Second>();
        }
    }

    public sealed class ErrorOnce : Recorded
    {
        /// <summary>
        /// Static, so a test can set it without holding the component. It is cleared before the
        /// throw, so the next frame's update succeeds.
        /// </summary>
        public static bool Armed;

        public override void Update(float elapseSeconds, float realElapseSeconds)
        {
            base.Update(elapseSeconds, realElapseSeconds);
            if (Armed)
            {
                Armed = false;
                throw new InvalidOperationException("update failed");
            }
        }
    }

    public sealed class Plain : Singleton<Plain>, IGameFrameworkComponent
    {
        public void Update(float elapseSeconds, float realElapseSeconds) => Journal.Add("update Plain");

        public void Shutdown() => Journal.Add("shutdown Plain");
    }

    public sealed class TimedModule : GameFrameworkModule
    {
        /// <summary>
        /// The times passed to the latest Update, kept so that a test can check which one was
        /// scaled.
        /// </summary>
        public (float Scaled, float Unscaled) Last;

        public override void Update(float elapseSeconds, float realElapseSeconds)
        {
            Last = (elapseSeconds, realElapseSeconds);
            Journal.Add("update TimedModule");
        }

        public override void Shutdown() => Journal.Add("shutdown TimedModule");
    }

    public sealed class HighModule : GameFrameworkModule
    {
        /// <summary>
        /// Higher than TimedModule's inherited priority, so this module is shut down after it.
        /// </summary>
        public override int Priority => 5;

        public override void Update(float elapseSeconds, float realElapseSeconds)
        {
        }

        public override void Shutdown() => Journal.Add("shutdown HighModule");
    }

    public sealed class Late : IGameModuleLateUpdater
    {
        public void LateUpdate() => Journal.Add("late");
    }

    [Fact]
    public void The_framework_object_lives_on_its_own_kept_scene_object()
    {
        GameFramework framework = Framework;
        Assert.Same(framework, GameFramework.Instance);
        Assert.Equal("@GameFramework", framework.Owner.Name);
        Assert.True(framework.Owner.KeptAcrossScenes);

        Host.Scenes.Register("next", _ => { });
        // A scene change would take away an object that is not marked as kept.
        Host.Scenes.LoadNow("next");
        Assert.False(framework.IsDestroyed);
        Assert.Same(framework, GameFramework.Instance);
    }

    [Fact]
    public void A_frame_updates_modules_then_components_then_drains_the_queue_then_late_updaters()
    {
        TimedModule module = GameFrameworkEntry.GetModule<TimedModule>();
        Framework.GetModule<First>();
        Framework.GetModule<Second>();
        Framework.GetLateUpdateModule<Late>();
        Framework.ThreadModule.RunOnNextFrame(() => Journal.Add("queued"));
        // Scales game time alone: a step of 0.2 arrives as 0.1 scaled and 0.2 real.
        Host.Time.TimeScale = 0.5f;

        Host.Step(0.2f);

        // The registration calls above do not follow this order for the late updater and the
        // queued action; the phases of the frame decide it.
        Assert.Equal(["update TimedModule", "update First", "update Second", "queued", "late"], Journal);
        Assert.Equal((0.1f, 0.2f), module.Last);
    }

    [Fact]
    public void Release_twice_in_one_frame_shuts_down_once_and_the_object_stays_until_the_next_frame()
    {
        First first = Framework.GetModule<First>()!;
        Framework.Release<First>();
        // The first call already ran Shutdown, so this one must leave the count at 1.
        Framework.Release<First>();
        Assert.Equal(1, first.Shutdowns);
        // A released component keeps its place until the next frame, so asking for it now gives
        // back the same object and not a fresh one.
        Assert.Same(first, Framework.GetModule<First>());

        // Drops the released object without updating it, after which a new one can be registered.
        Host.Step();
        Assert.Equal(0, first.Updates);
        First again = Framework.GetModule<First>()!;
        Assert.NotSame(first, again);
        Host.Step();
        Assert.Equal(1, again.Updates);
    }

    [Fact]
    public void A_singleton_component_is_registered_as_its_instance_again_after_release()
    {
        Assert.Same(Plain.Instance, Framework.GetModule<Plain>());
        Framework.Release<Plain>();
        // The release is completed here, before Plain is asked for again; no update is recorded
        // because Plain was already shut down.
        Host.Step();
        Assert.Same(Plain.Instance, Framework.GetModule<Plain>());
        Host.Step();
        Assert.Equal(["shutdown Plain", "update Plain"], Journal);
    }

    [Fact]
    public void A_component_released_in_its_own_update_finishes_it_and_is_gone_next_frame()
    {
        SelfReleasing component = Framework.GetModule<SelfReleasing>()!;
        Framework.GetModule<Second>();

        Host.Step();
        // The shutdown line falls in the middle of the component's own update, and the walk still
        // goes on to Second.
        Assert.Equal(["update SelfReleasing", "shutdown SelfReleasing", "update Second"], Journal);

        Host.Step();
        // Still 1 after two frames: the second step removed the component instead of updating it.
        Assert.Equal(1, component.Updates);
        Assert.NotSame(component, Framework.GetModule<SelfReleasing>());
    }

    [Fact]
    public void A_component_released_by_an_earlier_one_is_not_updated_after_its_shutdown()
    {
        Framework.GetModule<ReleasingSecond>();
        Framework.GetModule<Second>();

        Host.Step();

        // Second was registered and is shut down here, yet has no "update" line.
        Assert.Equal(["update ReleasingSecond", "shutdown Second"], Journal);
    }

    [Fact]
    public void A_component_released_after_the_tables_grew_during_the_walk_is_not_updated_after_its_shutdown()
    {
        Framework.GetModule<GrowingThenReleasing>();
        Second second = Framework.GetModule<Second>()!;

        Host.Step();
        // The seven components added during the walk are missing too, since they wait for the next
        // frame.
        Assert.Equal(["update GrowingThenReleasing", "shutdown Second"], Journal);

        Journal.Clear();
        Host.Step();
        Assert.Equal(0, second.Updates);
        // GrowingThenReleasing and its seven fillers make 8.
        Assert.Equal(8, Journal.Count(line => line.StartsWith("update ", StringComparison.Ordinal)));
        Assert.DoesNotContain("update Second", Journal);
    }

    [Fact]
    public void A_component_registered_during_the_walk_is_updated_from_the_next_frame()
    {
        Framework.GetModule<Registering>();

        Host.Step();
        Assert.Equal(["update Registering"], Journal);

        Host.Step();
        // The first line is left from the earlier frame. Third follows Registering because it was
        // registered later.
        Assert.Equal(["update Registering", "update Registering", "update Third"], Journal);
    }

    [Fact]
    public void An_error_in_the_first_component_defers_the_rest_of_the_frame_and_the_queued_actions()
    {
        using CaptureSink capture = new();
        Framework.GetModule<ErrorOnce>();
        Framework.GetModule<Second>();
        Framework.GetLateUpdateModule<Late>();
        Framework.ThreadModule.RunOnNextFrame(() => Journal.Add("queued"));
        ErrorOnce.Armed = true;

        Host.Step();
        // The exception ends the update phase, so Second and the queued action are skipped, while
        // late updaters still run. The error is logged and does not reach the caller of Step.
        Assert.Equal(["update ErrorOnce", "late"], Journal);
        Assert.True(capture.Contains("update failed", LogLevel.Exception));

        Journal.Clear();
        Host.Step();
        // The queued action was kept, not lost, and runs once the components get through their
        // updates.
        Assert.Equal(["update ErrorOnce", "update Second", "queued", "late"], Journal);
    }

    [Fact]
    public void A_late_updater_released_during_the_frame_is_dropped_at_that_frames_late_update()
    {
        Framework.GetLateUpdateModule<Late>();
        // The queue is drained before the late updaters run, so the release takes effect within
        // the same frame and "late" is not written even once.
        Framework.ThreadModule.RunOnNextFrame(() => Framework.Release<Late>());

        Host.Step();
        Host.Step();

        Assert.Empty(Journal);
    }

    [Fact]
    public void Tear_down_shuts_components_then_modules_lowest_first_once_each_and_clears_the_pools()
    {
        GameFrameworkEntry.GetModule<HighModule>();
        GameFrameworkEntry.GetModule<TimedModule>();
        Framework.GetModule<First>();
        Framework.GetModule<Second>();
        // Its shutdown line is written here and cleared below, so a second shutdown during
        // teardown would show up in the Journal.
        Framework.Release<First>();
        Journal.Clear();

        Framework.Owner.Destroy();

        // Components go first, then modules from lowest priority to highest, whatever order they
        // were created in.
        Assert.Equal(["shutdown Second", "shutdown TimedModule", "shutdown HighModule"], Journal);
        Assert.Equal(0, ReferencePool.Count);
        Assert.Null(GameFramework.Instance);
    }

    [Fact]
    public void After_destruction_no_new_framework_object_can_be_initialised_in_the_same_run()
    {
        using CaptureSink capture = new();
        GameFramework first = Framework;
        first.Owner.Destroy();
        Assert.Null(GameFramework.Instance);

        // AddComponent returns normally; the refusal shows up as a logged exception and Instance
        // stays null.
        new SceneObject("again").AddComponent<GameFramework>();

        Assert.True(capture.Contains("Already created GameFramework Manager,Please confirm use this correct", LogLevel.Exception));
        Assert.Null(GameFramework.Instance);
    }

    [Fact]
    public void The_next_engine_run_creates_its_own_framework_object()
    {
        GameFramework first = Framework;
        // Destroying the object bars a new one within this host's run; the host created next
        // starts a run of its own, where Instance works again.
        first.Owner.Destroy();
        using TemporaryHost next = new(o => o.Modules.Add(new TestTypes()));

        GameFramework? second = GameFramework.Instance;

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(next.Host, second.Host);
    }

    [Fact]
    public void A_second_framework_object_is_refused_and_the_first_stays_in_charge()
    {
        using CaptureSink capture = new();
        GameFramework first = Framework;
        First component = first.GetModule<First>()!;
        SceneObject stray = new("stray");
        stray.AddComponent<GameFramework>();
        Assert.True(capture.Contains("Already created GameFramework Manager", LogLevel.Exception));

        // Tearing down the refused object must neither clear Instance nor shut down the components
        // of the one in charge.
        stray.Destroy();

        Assert.Same(first, GameFramework.Instance);
        Assert.Equal(0, component.Shutdowns);
    }

    [Fact]
    public void A_refused_framework_object_does_not_drive_the_frame()
    {
        using CaptureSink capture = new();
        GameFrameworkEntry.GetModule<TimedModule>();
        Framework.GetModule<First>();
        Framework.GetLateUpdateModule<Late>();
        SceneObject stray = new("stray");
        GameFramework refused = stray.AddComponent<GameFramework>();
        // Goes into the refused object's own tables, which the frame never walks. The same holds
        // for its late updater and its queued action, so "late" appears once below.
        refused.GetModule<Second>();
        refused.GetLateUpdateModule<Late>();
        refused.ThreadModule.RunOnNextFrame(() => Journal.Add("stray queued"));

        Host.Step();

        // The module registry is shared: one frame updates every module once, from the object in charge.
        Assert.Equal(["update TimedModule", "update First", "late"], Journal);
    }

    [Fact]
    public void A_destroyed_component_singleton_gives_none_without_creating_another()
    {
        // Placed in the scene by hand, so Instance has to find this one and not create its own.
        Placed placed = new SceneObject("placed").AddComponent<Placed>();
        Assert.Same(placed, Placed.Instance);
        placed.Owner.Destroy();

        Assert.Null(Placed.Instance);
        // Reading Instance after the destruction returned null; this confirms that it did not put
        // a new object in the scene either.
        Assert.Null(SceneObject.FindFirst<Placed>());

        // Reading Instance creates the singleton, which is then destroyed. Asking the framework
        // for it afterwards gives null, and the frame that follows must cope with nothing having
        // been registered.
        PlacedComponent.Instance!.Owner.Destroy();
        Assert.Null(Framework.GetModule<PlacedComponent>());
        Host.Step();
    }

    public sealed class Placed : ComponentSingleton<Placed>
    {
    }

    public sealed class PlacedComponent : ComponentSingleton<PlacedComponent>, IGameFrameworkComponent
    {
        /// <summary>
        /// Static, so it counts across all instances and tests; a test that reads it has to set it
        /// to zero first.
        /// </summary>
        public static int Inits;

        public void Update(float elapseSeconds, float realElapseSeconds)
        {
        }

        public void Shutdown()
        {
        }

        protected override void Init() => Inits++;
    }

    [Fact]
    public void A_component_singleton_is_created_on_first_access_and_registered_as_that_instance()
    {
        PlacedComponent.Inits = 0;
        PlacedComponent? component = Framework.GetModule<PlacedComponent>();
        Assert.NotNull(component);
        // Reading Instance after GetModule gives the same object, and the count of 1 below shows
        // that Init did not run a second time.
        Assert.Same(PlacedComponent.Instance, component);
        // A singleton created on demand gets a scene object named "@" plus its type name.
        Assert.Equal("@PlacedComponent", component.Owner.Name);
        Assert.Equal(1, PlacedComponent.Inits);
    }
}
