/*
 * Tests ReferencePool, which keeps a queue of free records and a set of counters per record type.
 * Small private IReference classes act as the records, each shaped for one question such as
 * clearing, failing construction or sharing between threads. Tests acquire and release records,
 * then read the counters through Info. Most start with ClearAll, since their counts are absolute,
 * and those that change a static switch put it back in a finally block.
 */
using QVFramework;

namespace Client.Tests.Core;

public sealed class ReferencePoolTests : IDisposable
{
    // The record pools are the host's: each test's records come from a host of its own.
    private readonly TemporaryHost rig = new();

    public void Dispose() => rig.Dispose();

    private sealed class Note : IReference
    {
        /// <summary>
        /// Set by a test while it holds the record; back at 0 after release, it shows that Clear
        /// ran.
        /// </summary>
        public int Value;
        public int Clears;

        public void Clear()
        {
            Value = 0;
            Clears++;
        }
    }

    private sealed class CountedNote : IReference
    {
        public void Clear()
        {
        }
    }

    private sealed class StressNote : IReference
    {
        /// <summary>
        /// 1 while a worker holds the record, otherwise 0. Clear leaves it alone, so only the
        /// workers change it.
        /// </summary>
        public int InUse;

        public void Clear()
        {
        }
    }

    private sealed class StrictNote : IReference
    {
        /// <summary>
        /// Counts the calls, which shows whether a refused release still cleared the record.
        /// </summary>
        public int Clears;

        public void Clear() => Clears++;
    }

    private sealed class FlakyNote : IReference
    {
        /// <summary>
        /// Static, so it counts over all instances and must be reset before a test relies on it.
        /// </summary>
        public static int Constructions;
        /// <summary>
        /// The construction number that throws; -1 is not reached, because the count only goes up
        /// from 0.
        /// </summary>
        public static int FailAt = -1;

        public FlakyNote()
        {
            // Counted before the comparison, so FailAt = 3 makes the third construction throw.
            if (++Constructions == FailAt)
            {
                throw new InvalidOperationException("construction failed");
            }
        }

        public void Clear()
        {
        }
    }

    /// <summary>
    /// Implements the interface, so being abstract is the one thing that can make it unfit.
    /// </summary>
    private abstract class AbstractNote : IReference
    {
        public void Clear()
        {
        }
    }

    private sealed class NotAReference
    {
    }

    private static ReferencePoolInfo Info<T>()
    {
        // Single throws when T has no pool yet, so a test must have used the type before asking.
        return ReferencePool.GetAllReferencePoolInfos().Single(info => info.Type == typeof(T));
    }

    [Fact]
    public void Counters_follow_acquire_and_release_and_the_released_record_comes_back_cleared()
    {
        ReferencePool.RemoveAll<Note>();
        ReferencePool.ClearAll();

        Note note = ReferencePool.Acquire<Note>();
        ReferencePoolInfo afterAcquire = Info<Note>();
        // The pool was empty, so the record had to be made: one in use, one acquired, one added
        // and none free.
        Assert.Equal((1, 1, 1, 0), (afterAcquire.UsingReferenceCount, afterAcquire.AcquireReferenceCount, afterAcquire.AddReferenceCount, afterAcquire.UnusedReferenceCount));

        note.Value = 42;
        ReferencePool.Release(note);
        ReferencePoolInfo afterRelease = Info<Note>();
        Assert.Equal((0, 1, 1), (afterRelease.UsingReferenceCount, afterRelease.ReleaseReferenceCount, afterRelease.UnusedReferenceCount));

        Note again = ReferencePool.Acquire<Note>();
        Assert.Same(note, again);
        Assert.Equal(0, again.Value);
        // Still 1, because the free record was reused and none was constructed.
        Assert.Equal(1, Info<Note>().AddReferenceCount);
        ReferencePool.Release(again);
    }

    [Fact]
    public void Free_records_are_handed_out_oldest_first()
    {
        ReferencePool.ClearAll();
        Note a = ReferencePool.Acquire<Note>();
        Note b = ReferencePool.Acquire<Note>();
        ReferencePool.Release(a);
        ReferencePool.Release(b);

        // First in, first out: a was released before b. A stack would return b here.
        Assert.Same(a, ReferencePool.Acquire<Note>());
        // The overload that takes a Type draws from the same queue as the generic one.
        Assert.Same(b, (Note)ReferencePool.Acquire(typeof(Note)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(1000)]
    public void Many_records_released_in_any_order_come_back_in_that_order_and_only_second_releases_are_ignored(int count)
    {
        ReferencePool.ClearAll();
        List<Note> taken = Enumerable.Range(0, count).Select(_ => ReferencePool.Acquire<Note>()).ToList();
        // A random sort key shuffles the records, so the release order is unrelated to the order
        // they were taken in.
        List<Note> order = taken.OrderBy(_ => Random.Shared.Next()).ToList();
        foreach (Note note in order)
        {
            ReferencePool.Release(note);
        }

        // All of these are second releases. They must change neither the queue nor the counters,
        // which the next check shows.
        foreach (Note note in taken)
        {
            ReferencePool.Release(note);
        }

        Assert.Equal((count, count), (Info<Note>().UnusedReferenceCount, Info<Note>().ReleaseReferenceCount));
        List<Note> back = Enumerable.Range(0, count).Select(_ => ReferencePool.Acquire<Note>()).ToList();
        // Note defines no equality of its own, so the lists match only if they hold the same
        // objects in the same order.
        Assert.Equal(order, back);

        // Taken out again, every record is accepted back once more.
        foreach (Note note in back)
        {
            ReferencePool.Release(note);
        }

        // With 17 records this reads 17 free, 34 releases and 17 added: the second round was
        // accepted and made no new ones.
        Assert.Equal((count, 2 * count, count), (Info<Note>().UnusedReferenceCount, Info<Note>().ReleaseReferenceCount, Info<Note>().AddReferenceCount));
    }

    /// <summary>
    /// The columns are free records, count asked for, records removed and records left. Asking for
    /// 5 of 2 removes 2, and a negative count removes none.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 2, 0)]
    [InlineData(2, 0, 0, 2)]
    [InlineData(3, 2, 2, 1)]
    [InlineData(2, -1, 0, 2)]
    public void Remove_drops_up_to_count_oldest_free_records(int free, int count, int removed, int left)
    {
        ReferencePool.ClearAll();
        ReferencePool.Add<CountedNote>(free);
        ReferencePool.Remove<CountedNote>(count);

        ReferencePoolInfo info = Info<CountedNote>();
        Assert.Equal((removed, left, free), (info.RemoveReferenceCount, info.UnusedReferenceCount, info.AddReferenceCount));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Add_whose_records_cannot_all_be_made_leaves_the_queue_and_counters_as_they_were(bool byType)
    {
        ReferencePool.ClearAll();
        // One good record first, so the test can tell "unchanged" from "emptied".
        ReferencePool.Add<FlakyNote>(1);
        FlakyNote.Constructions = 0;
        // The third of five constructions fails, so two finished records already exist and must
        // not reach the queue or the counters.
        FlakyNote.FailAt = 3;
        try
        {
            Action add = byType ? () => ReferencePool.Add(typeof(FlakyNote), 5) : () => ReferencePool.Add<FlakyNote>(5);
            Exception error = Assert.ThrowsAny<Exception>(add);
            // Creation through reflection may wrap the constructor's exception; ToString includes
            // inner exceptions, so the text is found either way.
            Assert.Contains("construction failed", error.ToString());
        }
        finally
        {
            // The field is static and would otherwise make a later construction fail.
            FlakyNote.FailAt = -1;
        }

        ReferencePoolInfo info = Info<FlakyNote>();
        Assert.Equal((1, 1), (info.UnusedReferenceCount, info.AddReferenceCount));
    }

    [Fact]
    public void Double_release_in_strict_mode_raises_after_clearing_again_and_keeps_one_copy()
    {
        ReferencePool.ClearAll();
        ReferencePool.EnableStrictCheck = true;
        try
        {
            StrictNote note = ReferencePool.Acquire<StrictNote>();
            ReferencePool.Release(note);
            GameFrameworkException error = Assert.Throws<GameFrameworkException>(() => ReferencePool.Release(note));
            Assert.Equal("The reference has been released.", error.Message);
            // The record is cleared before the duplicate is detected, hence two clears against one
            // counted release.
            Assert.Equal(2, note.Clears);
            ReferencePoolInfo info = Info<StrictNote>();
            Assert.Equal((1, 1, 0), (info.UnusedReferenceCount, info.ReleaseReferenceCount, info.UsingReferenceCount));
        }
        finally
        {
            ReferencePool.EnableStrictCheck = false;
        }
    }

    [Fact]
    public void Double_release_without_strict_mode_is_ignored_and_the_record_is_never_handed_out_twice()
    {
        ReferencePool.ClearAll();
        Note note = ReferencePool.Acquire<Note>();
        ReferencePool.Release(note);
        ReferencePool.Release(note);

        ReferencePoolInfo info = Info<Note>();
        Assert.Equal((1, 1, 0), (info.UnusedReferenceCount, info.ReleaseReferenceCount, info.UsingReferenceCount));
        Note first = ReferencePool.Acquire<Note>();
        Note second = ReferencePool.Acquire<Note>();
        // Only one record was free, so the second Acquire must make a new one. Had the duplicate
        // been queued, both calls would return the same object.
        Assert.NotSame(first, second);
    }

    /// <summary>
    /// The order of the checks shows here: int does not implement IReference either, yet it gets
    /// the class message, so that check comes first.
    /// </summary>
    public static TheoryData<Type?, string> StrictTypeErrors => new()
    {
        { null, "Reference type is invalid." },
        { typeof(AbstractNote), "Reference type is not a non-abstract class type." },
        { typeof(int), "Reference type is not a non-abstract class type." },
        { typeof(NotAReference), $"Reference type '{typeof(NotAReference).FullName}' is invalid." },
    };

    [Theory]
    [MemberData(nameof(StrictTypeErrors))]
    public void Strict_mode_checks_run_time_types(Type? type, string message)
    {
        ReferencePool.EnableStrictCheck = true;
        try
        {
            GameFrameworkException error = Assert.Throws<GameFrameworkException>(() => ReferencePool.Acquire(type!));
            Assert.Equal(message, error.Message);
        }
        finally
        {
            ReferencePool.EnableStrictCheck = false;
        }
    }

    [Fact]
    public void Without_strict_mode_an_abstract_type_fails_only_when_a_record_must_be_created()
    {
        // Adding zero records constructs nothing, so the abstract type passes unnoticed.
        ReferencePool.Add(typeof(AbstractNote), 0);
        // With no free record one must be constructed, and that fails. ThrowsAny also accepts
        // derived types such as MissingMethodException.
        Assert.ThrowsAny<MemberAccessException>(() => ReferencePool.Acquire(typeof(AbstractNote)));
        Assert.Equal("ReferenceType is invalid.", Assert.Throws<GameFrameworkException>(() => ReferencePool.Acquire(null!)).Message);
        Assert.Equal("Reference is invalid.", Assert.Throws<GameFrameworkException>(() => ReferencePool.Release(null!)).Message);
    }

    [Fact]
    public void ClearAll_with_records_out_starts_their_pool_again_from_zero()
    {
        ReferencePool.ClearAll();
        Note note = ReferencePool.Acquire<Note>();
        ReferencePool.ClearAll();
        // ClearAll drops the pools themselves, not just their free records.
        Assert.Empty(ReferencePool.GetAllReferencePoolInfos());

        ReferencePool.Release(note);
        ReferencePoolInfo info = Info<Note>();
        // The acquire was counted in the dropped pool, so the new one sees a release alone: in use
        // is 0 - 1 = -1, and one record is free though none was added.
        Assert.Equal((-1, 0, 1, 1, 0), (info.UsingReferenceCount, info.AcquireReferenceCount, info.ReleaseReferenceCount, info.UnusedReferenceCount, info.AddReferenceCount));
    }

    [Fact]
    public void Eight_threads_a_million_operations_never_share_a_record_and_the_counters_balance()
    {
        ReferencePool.ClearAll();
        const int threads = 8;
        // 8 threads times 125,000 rounds make the million.
        const int perThread = 125_000;
        int sharedRecords = 0;
        using Barrier start = new(threads);
        Thread[] workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            // Holds the workers until all have started, so that they really compete.
            start.SignalAndWait();
            StressNote?[] held = new StressNote?[3];
            for (int i = 0; i < perThread; i++)
            {
                // Hold up to three records at once so that releases and acquires interleave across threads.
                int slot = i % held.Length;
                // The first three rounds find empty slots; after that each round returns the
                // record taken three rounds earlier.
                if (held[slot] is StressNote old)
                {
                    // The mark must go before the release. Afterwards another thread may own the
                    // record, and a late 0 would wipe its mark.
                    Volatile.Write(ref old.InUse, 0);
                    ReferencePool.Release(old);
                }

                StressNote note = ReferencePool.Acquire<StressNote>();
                // Exchange sets the mark and returns the old value in one step; an old value of 1
                // means someone else still holds the record.
                if (Interlocked.Exchange(ref note.InUse, 1) != 0)
                {
                    // Counted and asserted later on the test's thread, since an exception on a raw
                    // thread would end the process.
                    Interlocked.Increment(ref sharedRecords);
                }

                held[slot] = note;
            }

            // Returns the last three records, without which the in-use count could not end at 0.
            foreach (StressNote? note in held)
            {
                if (note != null)
                {
                    Volatile.Write(ref note.InUse, 0);
                    ReferencePool.Release(note);
                }
            }
        })).ToArray();

        foreach (Thread worker in workers)
        {
            worker.Start();
        }

        foreach (Thread worker in workers)
        {
            // The counters are final only when all workers have ended.
            worker.Join();
        }

        Assert.Equal(0, sharedRecords);
        ReferencePoolInfo info = Info<StressNote>();
        Assert.Equal(threads * perThread, info.AcquireReferenceCount);
        Assert.Equal(threads * perThread, info.ReleaseReferenceCount);
        Assert.Equal(0, info.UsingReferenceCount);
        Assert.Equal(info.AddReferenceCount, info.UnusedReferenceCount);
        // A worker fills three slots before its first release, so at least 3 records are made. At
        // most 8 x 3 = 24 are out at once, below the limit of 32.
        Assert.InRange(info.AddReferenceCount, 3, threads * 4);
    }
}
