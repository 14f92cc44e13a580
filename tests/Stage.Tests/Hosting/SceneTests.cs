/*
 * Tests the life of scene objects: which ones a scene change or Quit destroys and in what order,
 * how lookups treat parents and inactive objects, and what happens when components come and go
 * during a frame. Marker components write their names to one static list as they are destroyed,
 * which gives the order across objects.
 */
using Stage;

namespace Stage.Tests.Hosting;

public class SceneTests
{
    private sealed class Marker : SceneComponent
    {
        /// <summary>
        /// Static, so it outlives a test; the test that reads it clears it first.
        /// </summary>
        public static readonly List<string> Destroyed = new();

        protected override void OnDestroy() => Destroyed.Add(Name);
    }

    [Fact]
    public void A_scene_change_destroys_the_objects_not_kept_and_quit_destroys_the_rest_in_order()
    {
        using var t = new TemporaryHost();
        Marker.Destroyed.Clear();
        t.Host.Scenes.Register("Start", _ =>
        {
            new SceneObject("a").AddComponent<Marker>();
            var kept = new SceneObject("kept");
            kept.AddComponent<Marker>();
            var child = new SceneObject("child");
            child.AddComponent<Marker>();
            child.SetParent(kept);
            // Only the parent is marked as kept; the child survives the change through it.
            kept.KeepAcrossScenes();
            new SceneObject("b").AddComponent<Marker>();
        });
        t.Host.Scenes.Register("Next", _ => new SceneObject("c").AddComponent<Marker>());
        t.Host.Scenes.LoadNow("Start");
        // Load only asks for the change, which happens in the next Step, while LoadNow has built
        // its scene on return.
        var load = t.Host.Scenes.Load("Next");
        Assert.False(load.IsDone);
        t.Host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(["a", "b"], Marker.Destroyed);
        Assert.NotNull(SceneObject.Find("kept"));
        Assert.NotNull(SceneObject.Find("child"));
        Assert.Null(SceneObject.Find("a"));
        t.Host.Quit();
        // "c" goes before the older "kept" and "child", so the current scene's objects are
        // destroyed ahead of the kept ones.
        Assert.Equal(["a", "b", "c", "kept", "child"], Marker.Destroyed);
        Assert.True(t.Host.HasQuit);
    }

    [Fact]
    public void Objects_have_ids_tags_children_and_an_active_flag()
    {
        using var t = new TemporaryHost();
        var root = new SceneObject("root") { Tag = "UI" };
        var child = new SceneObject("panel");
        child.SetParent(root);
        var leaf = new SceneObject("label");
        leaf.SetParent(child);
        var marker = leaf.AddComponent<Marker>();
        Assert.NotEqual(root.InstanceId, child.InstanceId);
        Assert.Same(leaf, root.FindChild("panel/label"));
        // The path starts at direct children, so a grandchild's bare name finds nothing.
        Assert.Null(root.FindChild("label"));
        Assert.Same(marker, SceneObject.FindFirst<Marker>());
        // The leaf's own flag is untouched; its inactive ancestor is enough to hide it from Find
        // and FindFirst.
        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.Null(SceneObject.FindFirst<Marker>());
        Assert.Null(SceneObject.Find("label"));
        root.SetActive(true);
        leaf.Destroy();
        // Destroy takes effect at once, with no frame run in between.
        Assert.True(leaf.IsDestroyed);
        Assert.True(marker.IsDestroyed);
        Assert.Empty(child.Children);
        Assert.Null(SceneObject.FindFirst<Marker>());
    }

    private sealed class SelfDestroyer : SceneComponent
    {
        public int Updates;

        protected override void Update()
        {
            Updates++;
            Owner.Destroy();
            new SceneObject("spawned").AddComponent<Marker>();
        }
    }

    [Fact]
    public void Components_destroyed_or_created_during_the_frame_walk_leave_it_intact()
    {
        using var t = new TemporaryHost();
        var first = new SceneObject("x").AddComponent<SelfDestroyer>();
        var second = new SceneObject("y").AddComponent<SelfDestroyer>();
        t.Host.RunFrames(3);
        Assert.Equal(1, first.Updates);
        Assert.Equal(1, second.Updates);
        // The two spawned markers are what is left; both destroyed components have gone from the
        // count.
        Assert.Equal(2, t.Host.ComponentCount);
    }
}
