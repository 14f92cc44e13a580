/*
 * Keeps one Chain for each enumeration value, looked up by the value's 32 bits as an int. The
 * AddListener and RemoveListener overloads funnel into Add and Remove, which edit the list and
 * drop its cached copy; the TriggerEvent overloads fetch that copy from Snapshot, cast each
 * listener to the callback type of the call and run it in list order. The first listener in a
 * chain fixes its delegate type until the chain is empty again.
 */
using System.Runtime.CompilerServices;

namespace ZN.Base;

/// <summary>
/// Events keyed by the values of one enumeration. Each event keeps an ordered chain of listeners of one
/// callback type; a trigger calls a snapshot of the chain, and a listener that fails is logged without
/// stopping the others. Main thread only.
/// </summary>
public sealed class EventContainer<TEventType> where TEventType : struct, Enum
{
    private readonly Dictionary<int, Chain> handlers = new();

    public EventContainer()
    {
        // Key reads exactly four bytes of the value, so an enumeration over byte or long is
        // refused here, while one over uint passes.
        if (Unsafe.SizeOf<TEventType>() != sizeof(int))
        {
            throw new ArgumentException(typeof(TEventType).Name + " is not an enumeration of 32-bit values");
        }

        EnterAll();
    }

    public void AddListener(TEventType type, Action action) => Add(type, action);

    public void AddListener<T>(TEventType type, Action<T> action) => Add(type, action);

    public void AddListener<T1, T2>(TEventType type, Action<T1, T2> action) => Add(type, action);

    public void AddListener<T1, T2, T3>(TEventType type, Action<T1, T2, T3> action) => Add(type, action);

    /// <summary>
    /// The explicit type argument is needed: without it the call would pick this overload again and
    /// recurse without end. The same holds for the other EventArgs overloads.
    /// </summary>
    public void AddListener(TEventType type, Action<EventArgs> action) => AddListener<EventArgs>(type, action);

    public void RemoveListener(TEventType type, Action action) => Remove(type, action);

    public void RemoveListener<T>(TEventType type, Action<T> action) => Remove(type, action);

    public void RemoveListener<T1, T2>(TEventType type, Action<T1, T2> action) => Remove(type, action);

    public void RemoveListener<T1, T2, T3>(TEventType type, Action<T1, T2, T3> action) => Remove(type, action);

    public void RemoveListener(TEventType type, Action<EventArgs> action) => RemoveListener<EventArgs>(type, action);

    public void TriggerEvent(TEventType type)
    {
        if (Snapshot(type) is not { } listeners) return;
        foreach (var listener in listeners)
        {
            // The cast stands outside the try, so a trigger with the wrong argument types throws
            // to the caller instead of being logged, and the listeners after it don't run.
            var call = Cast<Action>(listener);
            try { call(); }
            catch (Exception e) { LogFailure(e); }
        }
    }

    public void TriggerEvent<T>(TEventType type, T t)
    {
        if (Snapshot(type) is not { } listeners) return;
        foreach (var listener in listeners)
        {
            // T normally comes from the argument's static type: an int passed to an event whose
            // listeners take long throws, while a string reaches listeners that take object,
            // because Action is contravariant in its parameter.
            var call = Cast<Action<T>>(listener);
            try { call(t); }
            catch (Exception e) { LogFailure(e); }
        }
    }

    public void TriggerEvent<T1, T2>(TEventType type, T1 t1, T2 t2)
    {
        if (Snapshot(type) is not { } listeners) return;
        foreach (var listener in listeners)
        {
            var call = Cast<Action<T1, T2>>(listener);
            try { call(t1, t2); }
            catch (Exception e) { LogFailure(e); }
        }
    }

    public void TriggerEvent<T1, T2, T3>(TEventType type, T1 t1, T2 t2, T3 t3)
    {
        if (Snapshot(type) is not { } listeners) return;
        foreach (var listener in listeners)
        {
            var call = Cast<Action<T1, T2, T3>>(listener);
            try { call(t1, t2, t3); }
            catch (Exception e) { LogFailure(e); }
        }
    }

    public void TriggerEvent(TEventType type, EventArgs args) => TriggerEvent<EventArgs>(type, args);

    public void RemoveAllListeners()
    {
        // Fresh chains replace the old ones, so events remain usable; a trigger already running
        // finishes its own copy.
        handlers.Clear();
        EnterAll();
    }

    private static int Key(TEventType type) => Unsafe.As<TEventType, int>(ref type);

    private void EnterAll()
    {
        // Two names of one number fail here with the map's duplicate-key error.
        foreach (var value in Enum.GetValues<TEventType>())
        {
            handlers.Add(Key(value), new Chain());
        }
    }

    private void Add(TEventType type, Delegate action)
    {
        // A value the enumeration doesn't name has no chain: adding throws KeyNotFoundException,
        // whereas removing and triggering do nothing.
        var chain = handlers[Key(type)];
        if (chain.Listeners.Count > 0 && chain.Listeners[0].GetType() != action.GetType())
        {
            throw new InvalidCastException($"event {type} holds listeners of type {chain.Listeners[0].GetType()}, not {action.GetType()}");
        }

        chain.Listeners.Add(action);
        chain.Copy = null;
    }

    private void Remove(TEventType type, Delegate action)
    {
        if (!handlers.TryGetValue(Key(type), out var chain) || chain.Listeners.Count == 0) return;
        if (chain.Listeners[0].GetType() != action.GetType())
        {
            throw new InvalidCastException($"event {type} holds listeners of type {chain.Listeners[0].GetType()}, not {action.GetType()}");
        }

        // Searching from the end takes off the latest of equal listeners, one per call: A, B, A
        // becomes A, B.
        int at = chain.Listeners.FindLastIndex(d => d.Equals(action));
        if (at < 0) return;
        chain.Listeners.RemoveAt(at);
        chain.Copy = null;
    }

    // The copy is kept until the chain changes, so a trigger allocates nothing while listeners stay put,
    // and listeners added or removed during a trigger count from the next one.
    private Delegate[]? Snapshot(TEventType type)
    {
        if (!handlers.TryGetValue(Key(type), out var chain) || chain.Listeners.Count == 0) return null;
        return chain.Copy ??= chain.Listeners.ToArray();
    }

    private static TDelegate Cast<TDelegate>(Delegate listener) where TDelegate : Delegate =>
        listener as TDelegate ?? throw new InvalidCastException($"listener of type {listener.GetType()} is not {typeof(TDelegate)}");

    /// <summary>
    /// Logs the stack trace, or the type name for an exception without one.
    /// </summary>
    private static void LogFailure(Exception e) => ZNLog.LogError(e.StackTrace ?? e.GetType().FullName ?? "error");

    private sealed class Chain
    {
        public readonly List<Delegate> Listeners = new();
        public Delegate[]? Copy;
    }
}
