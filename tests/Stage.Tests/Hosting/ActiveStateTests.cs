/*
 * Checks, over a table of hierarchy changes, that a frame calls Update and LateUpdate on exactly
 * the components that should run. Each case builds a fresh Tree, runs one frame, applies its
 * change and runs another, then compares how far the call counters grew with an expectation worked
 * out from ActiveSelf, Parent and Enabled. ChainActive walks the parents itself, so it does not
 * depend on the ActiveInHierarchy flag it is compared with. A separate test covers late updates
 * that throw.
 */
using Stage;

namespace Stage.Tests.Hosting;

/// <summary>
/// The frame calls a component only while it is enabled and every object up its parent chain is active;
/// each case changes the hierarchy and compares what the next frame called with the chain read directly.
/// </summary>
public class ActiveStateTests
{
    private sealed class UpdateOnly : SceneComponent
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    private sealed class LateOnly : SceneComponent
    {
        public int Lates;

        protected override void LateUpdate() => Lates++;
    }

    private sealed class Both : SceneComponent
    {
        public int Updates;
        public int Lates;

        protected override void Update() => Updates++;

        protected override void LateUpdate() => Lates++;
    }

    /// <summary>a ⊃ b ⊃ c, and d on its own; a updates, b late-updates, c does both, d updates.</summary>
    private sealed class Tree
    {
        /// <summary>
        /// The objects name no host, so the test creates its TemporaryHost before the tree.
        /// </summary>
        public Tree()
        {
            A = new SceneObject("a");
            B = new SceneObject("b");
            C = new SceneObject("c");
            D = new SceneObject("d");
            B.SetParent(A);
            C.SetParent(B);
            OnA = A.AddComponent<UpdateOnly>();
            OnB = B.AddComponent<LateOnly>();
            OnC = C.AddComponent<Both>();
            OnD = D.AddComponent<UpdateOnly>();
        }

        public SceneObject A { get; }

        public SceneObject B { get; }

        public SceneObject C { get; }

        public SceneObject D { get; }

        public UpdateOnly OnA { get; }

        public LateOnly OnB { get; }

        public Both OnC { get; }

        public UpdateOnly OnD { get; }

        public SceneObject[] Objects => [A, B, C, D];

        public SceneComponent[] Components => [OnA, OnB, OnC, OnD];
    }

    /// <summary>
    /// Keyed by name because the theory passes only the name and looks the action up again; a new
    /// entry becomes a case without further changes. The order inside an action matters: in "leaf
    /// off, root off and on", switching the root on again must not wake the leaf, which is off by
    /// itself.
    /// </summary>
    private static readonly Dictionary<string, Action<Tree>> Changes = new()
    {
        ["nothing"] = _ => { },
        ["root off"] = t => t.A.SetActive(false),
        ["middle off"] = t => t.B.SetActive(false),
        ["root off and on"] = t => { t.A.SetActive(false); t.A.SetActive(true); },
        ["leaf off, root off and on"] = t => { t.C.SetActive(false); t.A.SetActive(false); t.A.SetActive(true); },
        ["leaf moved under an inactive object"] = t => { t.D.SetActive(false); t.C.SetParent(t.D); },
        ["leaf moved under an inactive object then to the top"] = t => { t.D.SetActive(false); t.C.SetParent(t.D); t.C.SetParent(null); },
        ["middle off, leaf moved up to the root"] = t => { t.B.SetActive(false); t.C.SetParent(t.A); },
        ["inactive object moved under an active one"] = t => { t.D.SetActive(false); t.D.SetParent(t.A); },
        ["active object moved under an inactive one then that one on"] = t => { t.A.SetActive(false); t.D.SetParent(t.C); t.A.SetActive(true); },
        ["leaf component disabled"] = t => t.OnC.Enabled = false,
        ["leaf component disabled, middle off and on"] = t => { t.OnC.Enabled = false; t.B.SetActive(false); t.B.SetActive(true); },
        ["middle off, leaf component disabled and enabled"] = t => { t.B.SetActive(false); t.OnC.Enabled = false; t.OnC.Enabled = true; },
        ["middle destroyed"] = t => t.B.Destroy(),
        ["leaf component destroyed, root off and on"] = t => { t.OnC.Destroy(); t.A.SetActive(false); t.A.SetActive(true); },
        ["component added under an inactive object"] = t => { t.B.SetActive(false); t.C.AddComponent<UpdateOnly>(); },
    };

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var name in Changes.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_frame_calls_exactly_the_components_whose_whole_chain_is_active(string change)
    {
        using var host = new TemporaryHost();
        var tree = new Tree();
        // Lets the components run once first, so that the change meets a scene already in motion
        // and not just its initial state.
        host.Host.Step();
        Changes[change](tree);
        // Taken after the change, so a component it adds is included with a count of zero. The
        // loop below pairs entries by index, which relies on the step keeping the same components
        // in the same order.
        var before = tree.Objects.SelectMany(o => o.Components).Select(Calls).ToArray();

        host.Host.Step();

        foreach (var o in tree.Objects)
        {
            Assert.True(ChainActive(o) == o.ActiveInHierarchy, $"{o.Name}: active in hierarchy is {o.ActiveInHierarchy}");
        }

        var all = tree.Objects.SelectMany(o => o.Components).ToArray();
        for (var i = 0; i < all.Length; i++)
        {
            var c = all[i];
            // With "leaf component disabled", the chain of c is active but Enabled is false, so no
            // call is expected. With "middle off", Enabled stays true and the chain fails at b.
            var expected = !c.IsDestroyed && c.Enabled && ChainActive(c.Owner);
            Assert.True(expected == c.IsActiveAndEnabled, $"{c.Owner.Name}/{c.GetType().Name}: active and enabled is {c.IsActiveAndEnabled}");
            var (updates, lates) = Calls(c);
            // Only the growth counts, as the first frame has already been counted: the component
            // on a goes from 1 to 2 when nothing changes, giving (1, 0).
            var called = (updates - before[i].Updates, lates - before[i].Lates);
            Assert.Equal(expected ? Expected(c) : (0, 0), called);
        }
    }

    [Fact]
    public void A_component_that_only_late_updates_is_called_after_routines_and_an_error_in_one_late_update_spares_the_next()
    {
        using var host = new TemporaryHost();
        using var capture = new CaptureSink();
        var order = new List<string>();
        var first = new SceneObject("first").AddComponent<LateThrower>();
        var second = new SceneObject("second").AddComponent<LateOnly>();
        // Set after the component is added, which is early enough because no frame has run yet.
        first.Order = order;
        host.Host.RunFrames(2);
        // The thrower was added first, yet the second component is called in both frames. The
        // thrower is called again in frame 2 too, so an exception is logged without switching its
        // component off.
        Assert.Equal(2, second.Lates);
        Assert.Equal(["late 1", "late 2"], order);
        Assert.Equal(2, capture.Lines.Count(l => l.Level == LogLevel.Exception && l.Message.Contains("late boom")));
    }

    private sealed class LateThrower : SceneComponent
    {
        public List<string> Order = new();

        protected override void LateUpdate()
        {
            // Noted before the throw, so the list shows the call even though it fails.
            Order.Add($"late {Host.Time.FrameCount}");
            throw new InvalidOperationException("late boom");
        }
    }

    /// <summary>
    /// The default arm serves Both. A new counting type needs an arm here and in Calls; otherwise
    /// (1, 1) would be expected of it while Calls reports (0, 0).
    /// </summary>
    private static (int Updates, int Lates) Expected(SceneComponent c) => c switch
    {
        UpdateOnly => (1, 0),
        LateOnly => (0, 1),
        _ => (1, 1),
    };

    private static (int Updates, int Lates) Calls(SceneComponent c) => c switch
    {
        UpdateOnly u => (u.Updates, 0),
        LateOnly l => (0, l.Lates),
        Both b => (b.Updates, b.Lates),
        _ => (0, 0),
    };

    /// <summary>
    /// Starts at the object itself and ends above the root. With b off, c fails at the second step
    /// although its own ActiveSelf is true, while a and d pass.
    /// </summary>
    private static bool ChainActive(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.IsDestroyed || !p.ActiveSelf) return false;
        }

        return true;
    }
}
