using System.Collections.Concurrent;

namespace Stage;

/// <summary>
/// What one host holds once for everything that runs in it (the client's state, its worker, its spool
/// database, its transport helper), one object per type. The modules of the host register what they
/// provide while the host is built (<see cref="IHostModule"/>); an entry is created on first use; when
/// the host ends, the disposable ones are disposed, last created first. Asking for a type nothing
/// registered is an error that names the type.
/// </summary>
public sealed class HostServices
{
    private readonly ConcurrentDictionary<Type, Entry> items = new();
    private readonly List<object> created = new();
    private volatile bool building = true;
    private bool closed;

    /// <summary>
    /// Registers <typeparamref name="T"/>, made by <paramref name="create"/> on first use; only while the
    /// host is being built, once per type.
    /// </summary>
    public void Add<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        AddEntry(typeof(T), new Entry(() => create()));
    }

    /// <summary>
    /// Registers <typeparamref name="T"/> as a slot that holds nothing until something is set into it
    /// (<see cref="Set{T}"/>): a component that installs itself, a sink a caller supplies.
    /// </summary>
    public void AddSlot<T>() where T : class => AddEntry(typeof(T), new Entry(null));

    /// <summary>True when <typeparamref name="T"/> is registered in this host.</summary>
    public bool Has<T>() where T : class => items.ContainsKey(typeof(T));

    /// <summary>
    /// The object of type <typeparamref name="T"/>, created on first use. Fails, naming the type, when
    /// no module of this host registered it, or when it is a slot nothing was set into.
    /// </summary>
    public T Get<T>() where T : class
    {
        if (!items.TryGetValue(typeof(T), out var entry)) throw NotRegistered(typeof(T));
        return (T)(entry.Value(this) ?? throw new InvalidOperationException($"nothing is set into the host's slot {typeof(T).FullName}"));
    }

    /// <summary>The object of type <typeparamref name="T"/> when it was made or set; null otherwise.</summary>
    public T? Find<T>() where T : class =>
        items.TryGetValue(typeof(T), out var entry) ? entry.Current as T : null;

    /// <summary>Sets (or, with null, empties) the object of registered type <typeparamref name="T"/>.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (!items.TryGetValue(typeof(T), out var entry))
        {
            if (value == null) return;
            // A type set without a module (a test's stand-in) is registered by the setting.
            entry = items.GetOrAdd(typeof(T), static _ => new Entry(null));
        }
        entry.Put(value);
    }

    /// <summary>Ends registration: what the host's modules did not register is not there.</summary>
    internal void EndBuild() => building = false;

    internal void Remember(object value)
    {
        lock (created) created.Add(value);
    }

    private void AddEntry(Type type, Entry entry)
    {
        if (!building)
            throw new InvalidOperationException($"{type.FullName} is registered after the host was built: register it in a module of the host's options");
        if (!items.TryAdd(type, entry))
            throw new InvalidOperationException($"{type.FullName} is registered twice in one host");
    }

    private static InvalidOperationException NotRegistered(Type type) =>
        new($"{type.FullName} is not registered in this host: add the module that provides it to the host's options (HostOptions.Modules)");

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
        // The entries stay: code still finishing for the ending host finds what it registered.
    }

    /// <summary>One registered type: its factory (none for a slot) and the object once made or set.</summary>
    private sealed class Entry(Func<object>? create)
    {
        private readonly object gate = new();
        private object? value;

        public object? Current => Volatile.Read(ref value);

        public object? Value(HostServices owner)
        {
            // Read every frame by the facades: an object that exists is found without a lock.
            var v = Volatile.Read(ref value);
            if (v != null || create == null) return v;
            lock (gate)
            {
                if (value != null) return value;
                // A failed creation is not remembered: the next use tries again.
                v = create();
                owner.Remember(v);
                Volatile.Write(ref value, v);
                return v;
            }
        }

        public void Put(object? v) => Volatile.Write(ref value, v);
    }
}
