using System.Collections.Concurrent;

namespace QVFramework;

/// <summary>
/// Pools of short-lived records, one per concrete type, one set per engine host (one for code that runs in
/// no host). Thread-safe: the table lock guards creating a pool, each pool's own lock guards its queue, and
/// the order is always table, then pool.
/// </summary>
public static partial class ReferencePool
{
    private static readonly PoolTable s_HostLess = new();

    public static bool EnableStrictCheck
    {
        get => Current.StrictCheck;
        set => Current.StrictCheck = value;
    }

    public static int Count => Current.Collections.Count;

    // The current host's pools; the lookup is one thread-static read and one dictionary hit.
    private static PoolTable Current =>
        Stage.Engine.CurrentOrNull is { } host ? host.Services.GetOrAdd(static () => new PoolTable()) : s_HostLess;

    public static ReferencePoolInfo[] GetAllReferencePoolInfos()
    {
        Dictionary<Type, ReferenceCollection> collections = Current.Collections;
        lock (collections)
        {
            ReferencePoolInfo[] results = new ReferencePoolInfo[collections.Count];
            int index = 0;
            foreach (KeyValuePair<Type, ReferenceCollection> pair in collections)
            {
                ReferenceCollection collection = pair.Value;
                results[index++] = new ReferencePoolInfo(pair.Key, collection.UnusedReferenceCount, collection.UsingReferenceCount, collection.AcquireReferenceCount, collection.ReleaseReferenceCount, collection.AddReferenceCount, collection.RemoveReferenceCount);
            }

            return results;
        }
    }

    public static void ClearAll()
    {
        PoolTable table = Current;
        lock (table.Collections)
        {
            foreach (KeyValuePair<Type, ReferenceCollection> pair in table.Collections)
            {
                pair.Value.RemoveAll();
            }

            table.Collections.Clear();
            table.Lookup.Clear();
        }
    }

    public static T Acquire<T>()
        where T : class, IReference, new()
    {
        return GetReferenceCollection(typeof(T)).Acquire<T>();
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

        Type referenceType = reference.GetType();
        InternalCheckReferenceType(referenceType);
        GetReferenceCollection(referenceType).Release(reference);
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

    private static void InternalCheckReferenceType(Type referenceType)
    {
        if (!Current.StrictCheck)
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

        PoolTable table = Current;
        if (table.Lookup.TryGetValue(referenceType, out ReferenceCollection? found))
        {
            return found;
        }

        lock (table.Collections)
        {
            if (!table.Collections.TryGetValue(referenceType, out ReferenceCollection? referenceCollection))
            {
                referenceCollection = new ReferenceCollection(referenceType, table);
                table.Collections.Add(referenceType, referenceCollection);
                table.Lookup[referenceType] = referenceCollection;
            }

            return referenceCollection;
        }
    }

    // One host's pools.
    private sealed class PoolTable
    {
        public readonly Dictionary<Type, ReferenceCollection> Collections = new();

        // Lock-free lookups of pools that exist; creation, snapshots and ClearAll still go through the table lock.
        public readonly ConcurrentDictionary<Type, ReferenceCollection> Lookup = new();

        public volatile bool StrictCheck;
    }
}
