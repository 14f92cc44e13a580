using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Stage;

namespace QVFramework;

/// <summary>
/// Pools of short-lived records, one per concrete type, held by each engine host (<see cref="HostPools"/>):
/// the calls work on the pools of the caller's host. Thread-safe: a host's table lock guards creating a
/// pool, each pool's own locks guard its free records, and the order is always table, then pool. The hot
/// calls find their pool without the table: a host's array indexed by record type for the generic acquire,
/// the caller thread's last host and its pools behind one thread-local read, and a one-entry cache per
/// thread for release by run-time type.
/// </summary>
public static partial class ReferencePool
{
    // What the hot calls need of the calling thread, behind one thread-local read.
    [ThreadStatic]
    private static ThreadState? t_State;

    // Lane numbers of threads and array places of record types: both belong to the process, not to a host.
    private static int s_NextSlot;
    private static int s_NextTypeIndex;

    public static bool EnableStrictCheck
    {
        get => CallerPools().StrictCheck;
        set => CallerPools().StrictCheck = value;
    }

    public static int Count => CallerPools().Count;

    public static ReferencePoolInfo[] GetAllReferencePoolInfos() => CallerPools().Infos();

    public static void ClearAll() => CallerPools().ClearAll();

    public static T Acquire<T>()
        where T : class, IReference, new()
    {
        ThreadState state = CurrentThread();
        ReferenceCollection collection = state.PoolsOf(Engine.Host).Of<T>();

        // The pool is the one of typeof(T), so the record it hands out is a T.
        IReference? free = collection.TakeFree(state);
        return free != null ? Unsafe.As<T>(free) : collection.Create<T>();
    }

    public static IReference Acquire(Type referenceType)
    {
        HostPools pools = CallerPools();
        pools.Check(referenceType);
        return pools.Get(referenceType).Acquire();
    }

    public static void Release(IReference reference)
    {
        if (reference == null)
        {
            throw new GameFrameworkException("Reference is invalid.");
        }

        // The record this thread took last: its node names its pool, and a record the pool handed out
        // passes the type check by construction.
        ThreadState state = CurrentThread();
        Node? taken = state.LastTakenNode;
        if (taken != null && ReferenceEquals(state.LastTaken, reference) && !taken.Owner.IsRetired)
        {
            state.LastTaken = null;
            taken.Owner.Release(reference, taken, state);
            return;
        }

        HostPools pools = state.PoolsOf(Engine.Host);
        Type referenceType = reference.GetType();
        pools.Check(referenceType);
        ReferenceCollection? collection = state.LastReleased;
        if (collection == null || collection.ReferenceType != referenceType || collection.IsRetired || collection.Pools != pools)
        {
            collection = pools.Get(referenceType);
            state.LastReleased = collection;
        }

        collection.Release(reference, state);
    }

    public static void Add<T>(int count)
        where T : class, IReference, new()
    {
        CallerPools().Get(typeof(T)).Add<T>(count);
    }

    public static void Add(Type referenceType, int count)
    {
        HostPools pools = CallerPools();
        pools.Check(referenceType);
        pools.Get(referenceType).Add(count);
    }

    public static void Remove<T>(int count)
        where T : class, IReference
    {
        CallerPools().Get(typeof(T)).Remove(count);
    }

    public static void Remove(Type referenceType, int count)
    {
        HostPools pools = CallerPools();
        pools.Check(referenceType);
        pools.Get(referenceType).Remove(count);
    }

    public static void RemoveAll<T>()
        where T : class, IReference
    {
        CallerPools().Get(typeof(T)).RemoveAll();
    }

    public static void RemoveAll(Type referenceType)
    {
        HostPools pools = CallerPools();
        pools.Check(referenceType);
        pools.Get(referenceType).RemoveAll();
    }

    /// <summary>Registers a host's pools in a host being built.</summary>
    internal static void AddTo(HostServices services) => services.Add(static () => new HostPools());

    private static HostPools CallerPools() => CurrentThread().PoolsOf(Engine.Host);

    private static ThreadState CurrentThread() => t_State ?? NewThreadState();

    private static ThreadState NewThreadState()
    {
        t_State = new ThreadState(Interlocked.Increment(ref s_NextSlot) & int.MaxValue);
        return t_State;
    }

    /// <summary>
    /// One thread's lane number (threads numbered in the order they first use a pool), the host it last
    /// worked for with that host's pools, the pool it last handed a record back to, and the record it last
    /// took with its node: the usual pattern, take one, use it, hand it back, then finds the node and its
    /// pool without a lookup.
    /// </summary>
    private sealed class ThreadState(int slot)
    {
        public readonly int Slot = slot;
        public ReferenceCollection? LastReleased;
        public IReference? LastTaken;
        public Node? LastTakenNode;
        private FrameHost? m_Host;
        private HostPools? m_Pools;

        public HostPools PoolsOf(FrameHost host)
        {
            if (ReferenceEquals(m_Host, host))
            {
                return m_Pools!;
            }

            HostPools pools = host.Get<HostPools>();
            m_Pools = pools;
            m_Host = host;
            return pools;
        }
    }

    /// <summary>The array place of one record type in every host's pools, given on first use.</summary>
    private static class TypeIndex<T>
    {
        public static readonly int Value = Interlocked.Increment(ref s_NextTypeIndex) - 1;
    }

    /// <summary>One host's record pools, by record type, and its strict-check switch.</summary>
    private sealed class HostPools
    {
        private readonly Dictionary<Type, ReferenceCollection> m_Collections = new();

        // Lock-free lookups of pools that exist; creation, snapshots and ClearAll still go through the table lock.
        private readonly ConcurrentDictionary<Type, ReferenceCollection> m_Lookup = new();

        // The generic acquire's pools by type place; replaced whole when ClearAll retires them.
        private ReferenceCollection?[] m_ByIndex = [];
        private volatile bool m_StrictCheck;

        public bool StrictCheck
        {
            get => m_StrictCheck;
            set => m_StrictCheck = value;
        }

        public int Count
        {
            get
            {
                lock (m_Collections)
                {
                    return m_Collections.Count;
                }
            }
        }

        public ReferenceCollection Of<T>()
            where T : class, IReference, new()
        {
            int index = TypeIndex<T>.Value;
            ReferenceCollection?[] byIndex = Volatile.Read(ref m_ByIndex);
            ReferenceCollection? collection = (uint)index < (uint)byIndex.Length ? Volatile.Read(ref byIndex[index]) : null;
            return collection == null || collection.IsRetired ? Remember(index, Get(typeof(T))) : collection;
        }

        public ReferencePoolInfo[] Infos()
        {
            lock (m_Collections)
            {
                ReferencePoolInfo[] results = new ReferencePoolInfo[m_Collections.Count];
                int index = 0;
                foreach (KeyValuePair<Type, ReferenceCollection> pair in m_Collections)
                {
                    ReferenceCollection collection = pair.Value;
                    results[index++] = new ReferencePoolInfo(pair.Key, collection.UnusedReferenceCount, collection.UsingReferenceCount, collection.AcquireReferenceCount, collection.ReleaseReferenceCount, collection.AddReferenceCount, collection.RemoveReferenceCount);
                }

                return results;
            }
        }

        public void ClearAll()
        {
            lock (m_Collections)
            {
                foreach (KeyValuePair<Type, ReferenceCollection> pair in m_Collections)
                {
                    pair.Value.Retire();
                    pair.Value.RemoveAll();
                }

                m_Collections.Clear();
                m_Lookup.Clear();
                Volatile.Write(ref m_ByIndex, []);
            }
        }

        public void Check(Type referenceType)
        {
            if (!m_StrictCheck)
            {
                return;
            }

            if (referenceType == null)
            {
                throw new GameFrameworkException("Reference type is invalid.");
            }

            if (!referenceType.IsClass || referenceType.IsAbstract)
            {
                throw new GameFrameworkException("Reference type is not a non-abstract class type.");
            }

            if (!typeof(IReference).IsAssignableFrom(referenceType))
            {
                throw new GameFrameworkException(QVUtility.Format("Reference type '{0}' is invalid.", referenceType.FullName));
            }
        }

        public ReferenceCollection Get(Type referenceType)
        {
            if (referenceType == null)
            {
                throw new GameFrameworkException("ReferenceType is invalid.");
            }

            if (m_Lookup.TryGetValue(referenceType, out ReferenceCollection? found))
            {
                return found;
            }

            lock (m_Collections)
            {
                if (!m_Collections.TryGetValue(referenceType, out ReferenceCollection? referenceCollection))
                {
                    referenceCollection = new ReferenceCollection(this, referenceType);
                    m_Collections.Add(referenceType, referenceCollection);
                    m_Lookup[referenceType] = referenceCollection;
                }

                return referenceCollection;
            }
        }

        // A pool retired since it was looked up is not remembered: the next acquire looks again.
        private ReferenceCollection Remember(int index, ReferenceCollection collection)
        {
            lock (m_Collections)
            {
                if (collection.IsRetired)
                {
                    return collection;
                }

                ReferenceCollection?[] byIndex = m_ByIndex;
                if (index >= byIndex.Length)
                {
                    Array.Resize(ref byIndex, Math.Max(index + 1, byIndex.Length * 2));
                    byIndex[index] = collection;
                    Volatile.Write(ref m_ByIndex, byIndex);
                }
                else
                {
                    Volatile.Write(ref byIndex[index], collection);
                }

                return collection;
            }
        }
    }
}
