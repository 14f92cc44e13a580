/*
 * Checks the per-host singletons and the concurrent set. A TemporaryHost is opened for each test
 * with a module that registers the two nested singleton types, and Instance then resolves against
 * whichever host is current. Counted records how it was built, so the racing test can tell one
 * construction from several. DisposeProbe counts its Release calls, which separates a direct
 * Dispose from the end of a host. The host of the test itself ends only in Dispose, after the
 * assertions have run.
 */
using QVFramework;
using Stage;

namespace Client.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    private readonly TemporaryHost rig = new(o => o.Modules.Add(new TestTypes()));

    public void Dispose() => rig.Dispose();

    /// <summary>Registers the test's types as a folder's module registers its own.</summary>
    private sealed class TestTypes : IHostModule
    {
        public void Register(FrameHost host)
        {
            Singleton<Counted>.AddTo(host.Services);
            Singleton<DisposeProbe>.AddTo(host.Services);
        }
    }

    public sealed class Counted : Singleton<Counted>
    {
        /// <summary>
        /// Static and never reset, so the expected count of 1 holds only while a single test reads
        /// Counted.Instance.
        /// </summary>
        public static int Constructions;
        public int Initializations;
        public bool ConstructedBeforeInitialization;
        private readonly bool constructed;

        public Counted()
        {
            Interlocked.Increment(ref Constructions);

            // Slow the constructor down so that racing first readers overlap.
            Thread.Sleep(20);
            // Set as the last statement: an Initialization called from the base constructor, or
            // while this one still sleeps, would read false.
            constructed = true;
        }

        protected override void Initialization()
        {
            Initializations++;
            ConstructedBeforeInitialization = constructed;
        }
    }

    public sealed class DisposeProbe : Singleton<DisposeProbe>
    {
        public int Releases;

        protected override void Release() => Releases++;
    }

    [Fact]
    public void Racing_first_readers_get_one_instance_initialised_once_after_its_constructor()
    {
        // Each reader writes only its own slot, so the array needs no lock; the joins below make
        // the writes visible to the asserts.
        Counted[] seen = new Counted[8];
        using Barrier start = new(8);
        Thread[] readers = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = Counted.Instance;
        })).ToArray();
        foreach (Thread reader in readers)
        {
            reader.Start();
        }

        foreach (Thread reader in readers)
        {
            reader.Join();
        }

        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, Counted.Constructions);
        Assert.Equal(1, seen[0].Initializations);
        Assert.True(seen[0].ConstructedBeforeInitialization);
    }

    public static TheoryData<Type> LazyHolders => new()
    {
        typeof(QVUtility.Assembly),
    };

    // Without an explicit static constructor the runtime may run a type initialiser before the first use
    // (for instance while compiling a caller that only might touch Instance); with one it runs at the first use.
    [Theory]
    [MemberData(nameof(LazyHolders))]
    public void The_once_only_holders_are_initialised_at_their_first_use_and_not_before(Type holder)
    {
        Assert.False(holder.Attributes.HasFlag(System.Reflection.TypeAttributes.BeforeFieldInit));
    }

    [Fact]
    public void Dispose_calls_Release_and_leaves_the_instance_in_place()
    {
        DisposeProbe instance = DisposeProbe.Instance;
        int before = instance.Releases;
        instance.Dispose();
        Assert.Equal(before + 1, instance.Releases);
        Assert.Same(instance, DisposeProbe.Instance);
    }

    [Fact]
    public void Each_host_has_its_own_instance_released_when_that_host_ends()
    {
        DisposeProbe first = DisposeProbe.Instance;
        DisposeProbe second;
        using (TemporaryHost other = new(o => o.Modules.Add(new TestTypes())))
        {
            second = DisposeProbe.Instance;
            Assert.NotSame(first, second);
            // Opening the second host made it the current one, so Instance answered with second.
            // Entering the first host again must bring back the first instance, not build a third.
            Engine.Enter(rig.Host);
            Assert.Same(first, DisposeProbe.Instance);
        }

        // Leaving the using block ended the second host and released its probe once. The first
        // host is still open, so its probe stays at 0.
        Assert.Equal(1, second.Releases);
        Assert.Equal(0, first.Releases);
    }

    [Fact]
    public void ConcurrentHashSet_adds_and_removes_once_also_from_many_threads()
    {
        using ConcurrentHashSet<string> set = new();
        Assert.True(set.Add("a"));
        Assert.False(set.Add("a"));
        Assert.Equal(1, set.Count);
        Assert.False(set.Remove("b"));
        Assert.True(set.Contains("a"));
        Assert.True(set.Remove("a"));
        Assert.Equal(0, set.Count);
        set.Add("x");
        set.Clear();
        Assert.False(set.Contains("x"));

        // The 1000 adds use only the keys k0 to k99, ten times each, so exactly 100 may remain
        // however the threads interleave.
        Parallel.For(0, 1000, i => set.Add("k" + (i % 100)));
        Assert.Equal(100, set.Count);
    }
}
