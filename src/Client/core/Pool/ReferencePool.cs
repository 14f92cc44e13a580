using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace QVFramework;

/// <summary>
/// Process-wide pools of short-lived records, one per concrete type. Thread-safe: the table lock guards
/// creating a pool, each pool's own locks guard its free records, and the order is always table, then pool.
/// The hot calls find their pool without the table: a static field per record type for the generic
/// acquire, and a one-entry cache per thread for release by run-time type.
/// </summary>
public static partial class ReferencePool
{
    private static readonly Dictionary<Type, ReferenceCollection> s_ReferenceCollections = new();

    // Lock-free lookups of pools that exist; creation, snapshots and ClearAll still go through the table lock.
    private static readonly ConcurrentDictionary<Type, ReferenceCollection> s_Lookup = new();
    private static bool m_EnableStrictCheck;

    // What the hot calls need of the calling thread, behind one thread-local read.
    [ThreadStatic]
    private static ThreadState? t_State;
    private static int s_NextSlot;

    public static bool EnableStrictCheck
    {
        get => m_EnableStrictCheck;
        set => m_EnableStrictCheck = value;
    }

    public static int Count => s_ReferenceCollections.Count;

    public static ReferencePoolInfo[] GetAllReferencePoolInfos()
    {
        lock (s_ReferenceCollections)
        {
            ReferencePoolInfo[] results = new ReferencePoolInfo[s_ReferenceCollections.Count];
            int index = 0;
            foreach (KeyValuePair<Type, ReferenceCollection> pair in s_ReferenceCollections)
            {
                ReferenceCollection collection = pair.Value;
                results[index++] = new ReferencePoolInfo(pair.Key, collection.UnusedReferenceCount, collection.UsingReferenceCount, collection.AcquireReferenceCount, collection.ReleaseReferenceCount, collection.AddReferenceCount, collection.RemoveReferenceCount);
            }

            return results;
        }
    }

    public static void ClearAll()
    {
        lock (s_ReferenceCollections)
        {
            foreach (KeyValuePair<Type, ReferenceCollection> pair in s_ReferenceCollections)
            {
                pair.Value.Retire();
                pair.Value.RemoveAll();
            }

            s_ReferenceCollections.Clear();
            s_Lookup.Clear();
        }
    }

    public static T Acquire<T>()
        where T : class, IReference, new()
    {
        ReferenceCollection? collection = Cached<T>.Collection;
        if (collection == null || collection.IsRetired)
        {
            collection = GetReferenceCollection(typeof(T));
            Cached<T>.Collection = collection;
        }

        // The cached pool is the one of typeof(T), so the record it hands out is a T.
        IReference? free = collection.TakeFree(CurrentThread());
        return free != null ? Unsafe.As<T>(free) : collection.Create<T>();
    }

    public static IReference Acquire(Type referenceType)
    {
        InternalCheckReferenceType(referenceType);
        return GetReferenceCollection(referenceType).Acquire();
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

        Type referenceType = reference.GetType();
        InternalCheckReferenceType(referenceType);
        ReferenceCollection? collection = state.LastReleased;
        if (collection == null || collection.ReferenceType != referenceType || collection.IsRetired)
        {
            collection = GetReferenceCollection(referenceType);
            state.LastReleased = collection;
        }

        collection.Release(reference, state);
    }

    public static void Add<T>(int count)
        where T : class, IReference, new()
    {
        GetReferenceCollection(typeof(T)).Add<T>(count);
    }

    public static void Add(Type referenceType, int count)
    {
        InternalCheckReferenceType(referenceType);
        GetReferenceCollection(referenceType).Add(count);
    }

    public static void Remove<T>(int count)
        where T : class, IReference
    {
        GetReferenceCollection(typeof(T)).Remove(count);
    }

    public static void Remove(Type referenceType, int count)
    {
        InternalCheckReferenceType(referenceType);
        GetReferenceCollection(referenceType).Remove(count);
    }

    public static void RemoveAll<T>()
        where T : class, IReference
    {
        GetReferenceCollection(typeof(T)).RemoveAll();
    }

    public static void RemoveAll(Type referenceType)
    {
        InternalCheckReferenceType(referenceType);
        GetReferenceCollection(referenceType).RemoveAll();
    }

    private static ThreadState CurrentThread() => t_State ?? NewThreadState();

    private static ThreadState NewThreadState()
    {
        t_State = new ThreadState(Interlocked.Increment(ref s_NextSlot) & int.MaxValue);
        return t_State;
    }

    /// <summary>
    /// One thread's lane number (threads numbered in the order they first use a pool), the pool it last
    /// handed a record back to, and the record it last took with its node: the usual pattern, take one,
    /// use it, hand it back, then finds the node and its pool without a lookup.
    /// </summary>
    private sealed class ThreadState(int slot)
    {
        public readonly int Slot = slot;
        public ReferenceCollection? LastReleased;
        public IReference? LastTaken;
        public Node? LastTakenNode;
    }

    private static void InternalCheckReferenceType(Type referenceType)
    {
        if (!m_EnableStrictCheck)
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

    private static ReferenceCollection GetReferenceCollection(Type referenceType)
    {
        if (referenceType == null)
        {
            throw new GameFrameworkException("ReferenceType is invalid.");
        }

        if (s_Lookup.TryGetValue(referenceType, out ReferenceCollection? found))
        {
            return found;
        }

        lock (s_ReferenceCollections)
        {
            if (!s_ReferenceCollections.TryGetValue(referenceType, out ReferenceCollection? referenceCollection))
            {
                referenceCollection = new ReferenceCollection(referenceType);
                s_ReferenceCollections.Add(referenceType, referenceCollection);
                s_Lookup[referenceType] = referenceCollection;
            }

            return referenceCollection;
        }
    }

    /// <summary>The pool of one record type, once looked up; replaced when ClearAll retires it.</summary>
    private static class Cached<T>
    {
        public static ReferenceCollection? Collection;
    }
}
