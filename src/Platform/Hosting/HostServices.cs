using System.Collections.Concurrent;

namespace Stage;

/// <summary>
/// The objects one host holds once for everything that runs in it (the client's singletons, its worker,
/// its spool database, its transport helper), one per type. Created on first use; when the host ends,
/// the disposable ones are disposed, last created first.
/// </summary>
public sealed class HostServices
{
    private readonly ConcurrentDictionary<Type, Lazy<object>> items = new();
    private readonly List<object> created = new();
    private bool closed;

    /// <summary>The object of type <typeparamref name="T"/>, created by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        // Read every frame by the per-host statics: an entry that exists is found without building the factory.
        return (T)Value(items.TryGetValue(typeof(T), out var lazy) ? lazy : Add(create), typeof(T));
    }

    private Lazy<object> Add<T>(Func<T> create) where T : class =>
        items.GetOrAdd(typeof(T), _ => new Lazy<object>(() =>
        {
            var value = create();
            lock (created) created.Add(value);
            return value;
        }, LazyThreadSafetyMode.ExecutionAndPublication));

    private object Value(Lazy<object> lazy, Type type)
    {
        try
        {
            return lazy.Value;
        }
        catch
        {
            // A failed creation is not remembered: the next use tries again.
            items.TryRemove(new KeyValuePair<Type, Lazy<object>>(type, lazy));
            throw;
        }
    }

    /// <summary>The object of type <typeparamref name="T"/> when one was made or set; null otherwise.</summary>
    public T? Find<T>() where T : class =>
        items.TryGetValue(typeof(T), out var lazy) && lazy.IsValueCreated ? lazy.Value as T : null;

    /// <summary>Sets (or, with null, removes) the object of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value == null)
        {
            items.TryRemove(typeof(T), out _);
            return;
        }
        var lazy = new Lazy<object>(value);
        items[typeof(T)] = lazy;
    }

    /// <summary>Disposes what this host created, newest first; called once when the host ends.</summary>
    internal void Close()
    {
        object[] list;
        lock (created)
        {
            if (closed) return;
            closed = true;
            list = created.ToArray();
            created.Clear();
        }
        for (var i = list.Length - 1; i >= 0; i--)
        {
            try { (list[i] as IDisposable)?.Dispose(); }
            catch (Exception e) { StageLog.Exception(e); }
        }
        items.Clear();
    }
}
