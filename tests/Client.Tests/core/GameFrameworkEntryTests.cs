/*
 * Checks the module registry behind GameFrameworkEntry: creation on demand, priority order,
 * removal, shutdown, and changes made while the update walk is running. Nested module classes
 * append lines such as "update Five" or "shutdown Five" to the static Journal, and the tests
 * compare it with an expected sequence. Creator and Remover alter the registry from inside their
 * own Update. The Journal is emptied before each test, and the modules are shut down before their
 * host is disposed.
 */
using QVFramework;

namespace Client.Tests.Core;

public sealed class GameFrameworkEntryTests : IDisposable
{
    private static readonly List<string> Journal = new();

    // The module registry is the host's: each test has its own.
    private readonly TemporaryHost test = new();

    public GameFrameworkEntryTests()
    {
        Journal.Clear();
    }

    public void Dispose()
    {
        // Must come first: the registry belongs to the host, so it has to be emptied while the
        // host is still there.
        GameFrameworkEntry.Shutdown();
        test.Dispose();
    }

    /// <summary>
    /// Writes the runtime type's name, so derived classes need no code of their own to be told
    /// apart. Those that do not override Priority keep the inherited one, which ranks between Five
    /// (5) and Low (-1).
    /// </summary>
    public abstract class Recorded : GameFrameworkModule
    {
        public int Shutdowns;

        public override void Update(float elapseSeconds, float realElapseSeconds) => Journal.Add("update " + GetType().Name);

        public override void Shutdown()
        {
            Shutdowns++;
            Journal.Add("shutdown " + GetType().Name);
        }
    }

    public sealed class Low : Recorded
    {
        public override int Priority => -1;
    }

    public sealed class ZeroA : Recorded
    {
    }

    public sealed class ZeroB : Recorded
    {
    }

    public sealed class ZeroC : Recorded
    {
    }

    public sealed class Five : Recorded
    {
        public override int Priority => 5;
    }

    public sealed class FiveB : Recorded
    {
        public override int Priority => 5;
    }

    /// <summary>
    /// Priority 10 puts it ahead of Five (5), so its Update inserts Five behind the position the
    /// walk has reached. From the second frame on, GetModule finds the existing Five.
    /// </summary>
    public sealed class Creator : GameFrameworkModule
    {
        public override int Priority => 10;

        public override void Update(float elapseSeconds, float realElapseSeconds)
        {
            Journal.Add("update Creator");
            GameFrameworkEntry.GetModule<Five>();
        }

        public override void Shutdown()
        {
        }
    }

    /// <summary>
    /// Runs ahead of ZeroA and removes it before the walk gets there. GetModule would create a
    /// ZeroA if none existed, so the test creates one first and steps a single frame.
    /// </summary>
    public sealed class Remover : GameFrameworkModule
    {
        public override int Priority => 10;

        public override void Update(float elapseSeconds, float realElapseSeconds)
        {
            Journal.Add("update Remover");
            GameFrameworkEntry.RemoveModule(GameFrameworkEntry.GetModule<ZeroA>());
        }

        public override void Shutdown()
        {
        }
    }

    /// <summary>
    /// Its sole constructor needs an argument, so it cannot be created by type alone.
    /// </summary>
    public sealed class NoDefaultConstructor : GameFrameworkModule
    {
        public NoDefaultConstructor(int value) => _ = value;

        public override void Update(float elapseSeconds, float realElapseSeconds)
        {
        }

        public override void Shutdown()
        {
        }
    }

    private static void Create(Type type)
    {
        // The type is known just at run time, so the generic method is closed through reflection.
        // Lookup by name alone needs GetModule to have a single public overload; a second one
        // would make it ambiguous.
        typeof(GameFrameworkEntry).GetMethod(nameof(GameFrameworkEntry.GetModule))!.MakeGenericMethod(type).Invoke(null, null);
    }

    /// <summary>
    /// Each row pairs a creation order with the expected update order. In the last row Low (-1)
    /// comes first, ZeroA goes before it, Five before ZeroA, and FiveB after Five because equal
    /// priorities keep creation order.
    /// </summary>
    public static TheoryData<Type[], string[]> Orders => new()
    {
        // Equal priorities update in creation order and shut down in reverse.
        { [typeof(ZeroA), typeof(ZeroB), typeof(ZeroC)], ["ZeroA", "ZeroB", "ZeroC"] },
        // The download module (5) updates before the resource module (0) whatever the creation order.
        { [typeof(ZeroA), typeof(Five)], ["Five", "ZeroA"] },
        // A newcomer lands after the last of higher or equal priority and before the first of lower.
        { [typeof(Five), typeof(ZeroA), typeof(Low), typeof(ZeroB)], ["Five", "ZeroA", "ZeroB", "Low"] },
        { [typeof(Low), typeof(ZeroA), typeof(Five), typeof(FiveB)], ["Five", "FiveB", "ZeroA", "Low"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Modules_update_by_descending_priority_then_creation_and_shut_down_in_reverse(Type[] created, string[] order)
    {
        foreach (Type type in created)
        {
            Create(type);
        }

        GameFrameworkEntry.Update(0.1f, 0.1f);
        Assert.Equal(order.Select(n => "update " + n), Journal);

        Journal.Clear();
        GameFrameworkEntry.Shutdown();
        // The expected shutdown order is the update order reversed: "Five", "ZeroA" becomes
        // "ZeroA", "Five".
        Assert.Equal(order.Reverse().Select(n => "shutdown " + n), Journal);

        Journal.Clear();
        // Shutdown also empties the registry, so a further frame finds nothing to update.
        GameFrameworkEntry.Update(0.1f, 0.1f);
        Assert.Empty(Journal);
    }

    [Fact]
    public void GetModule_returns_the_one_module_of_exactly_that_type()
    {
        ZeroA first = GameFrameworkEntry.GetModule<ZeroA>();
        Assert.Same(first, GameFrameworkEntry.GetModule<ZeroA>());
        Assert.IsType<ZeroB>(GameFrameworkEntry.GetModule<ZeroB>());
    }

    [Fact]
    public void RemoveModule_shuts_down_and_removes_at_once()
    {
        ZeroA module = GameFrameworkEntry.GetModule<ZeroA>();
        GameFrameworkEntry.RemoveModule(module);
        // Null is accepted and leaves no trace in the Journal.
        GameFrameworkEntry.RemoveModule(null!);
        GameFrameworkEntry.Update(0, 0);

        Assert.Equal(["shutdown ZeroA"], Journal);
        // The old module is gone from the registry, so this call creates a new one.
        Assert.NotSame(module, GameFrameworkEntry.GetModule<ZeroA>());
    }

    [Fact]
    public void A_module_created_during_the_walk_is_updated_from_the_next_frame()
    {
        GameFrameworkEntry.GetModule<Creator>();
        GameFrameworkEntry.Update(0, 0);
        Assert.Equal(["update Creator"], Journal);

        Journal.Clear();
        GameFrameworkEntry.Update(0, 0);
        Assert.Equal(["update Creator", "update Five"], Journal);
    }

    [Fact]
    public void A_module_removed_during_the_walk_is_not_updated_again()
    {
        GameFrameworkEntry.GetModule<Remover>();
        GameFrameworkEntry.GetModule<ZeroA>();
        GameFrameworkEntry.GetModule<ZeroB>();

        GameFrameworkEntry.Update(0, 0);

        // ZeroB still runs although the module just before it was removed in mid-walk.
        Assert.Equal(["update Remover", "shutdown ZeroA", "update ZeroB"], Journal);
    }

    [Fact]
    public void Creating_a_module_that_cannot_be_made_inserts_nothing()
    {
        // ThrowsAny accepts any exception and IsType then pins the exact type, so a wrapping
        // exception would fail the test.
        Assert.IsType<MissingMethodException>(Assert.ThrowsAny<Exception>(() => GameFrameworkEntry.GetModule<NoDefaultConstructor>()));
        // A list can be constructed without arguments, so this request fails on the cast to a
        // module instead.
        Assert.Throws<InvalidCastException>(() => GameFrameworkEntry.GetModule<List<int>>());
        GameFrameworkEntry.Update(0, 0);
        Assert.Empty(Journal);
    }

    private sealed class PooledNote : IReference
    {
        public void Clear()
        {
        }
    }

    [Fact]
    public void Shutdown_with_no_modules_only_clears_the_record_pools()
    {
        // Acquiring a record and giving it back leaves something in the pools, so the zero
        // expected below is a real change.
        ReferencePool.Release(ReferencePool.Acquire<PooledNote>());
        Assert.NotEqual(0, ReferencePool.Count);

        GameFrameworkEntry.Shutdown();

        Assert.Equal(0, ReferencePool.Count);
        Assert.Empty(Journal);
    }
}
