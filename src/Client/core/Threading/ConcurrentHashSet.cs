/*
 * Wraps a HashSet so that each call takes the lock, does one operation and releases it in a
 * finally block. Only single calls are atomic: after Contains or Count returns, another thread may
 * already have changed the set, so use Add's result instead of checking first.
 */
namespace QVFramework;

/// <summary>A hash set behind a recursive reader-writer lock: many readers at once, one writer alone.</summary>
public sealed class ConcurrentHashSet<T> : IDisposable
{
    /// <summary>
    /// Recursion lets a thread re-enter, for example from T's own Equals, but going from a read
    /// lock to a write lock still throws.
    /// </summary>
    private readonly ReaderWriterLockSlim _lock = new(LockRecursionPolicy.SupportsRecursion);
    private readonly HashSet<T> _hashSet = new();

    public int Count
    {
        get
        {
            _lock.EnterReadLock();
            try
            {
                return _hashSet.Count;
            }
            finally
            {
                if (_lock.IsReadLockHeld)
                {
                    _lock.ExitReadLock();
                }
            }
        }
    }

    /// <summary>
    /// False means an equal item was already present and the set is unchanged.
    /// </summary>
    public bool Add(T item)
    {
        _lock.EnterWriteLock();
        try
        {
            return _hashSet.Add(item);
        }
        finally
        {
            ExitWrite();
        }
    }

    public bool Remove(T item)
    {
        _lock.EnterWriteLock();
        try
        {
            return _hashSet.Remove(item);
        }
        finally
        {
            ExitWrite();
        }
    }

    public void Clear()
    {
        _lock.EnterWriteLock();
        try
        {
            _hashSet.Clear();
        }
        finally
        {
            ExitWrite();
        }
    }

    public bool Contains(T item)
    {
        _lock.EnterReadLock();
        try
        {
            return _hashSet.Contains(item);
        }
        finally
        {
            if (_lock.IsReadLockHeld)
            {
                _lock.ExitReadLock();
            }
        }
    }

    /// <summary>
    /// Disposes the lock only, not the items; later calls then fail on entering it.
    /// </summary>
    public void Dispose()
    {
        _lock.Dispose();
    }

    private void ExitWrite()
    {
        if (_lock.IsWriteLockHeld)
        {
            _lock.ExitWriteLock();
        }
    }
}
