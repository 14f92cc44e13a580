/*
 * Keeps one multicast delegate per event name and calls its listeners in the order they were
 * registered. Adding goes through OnListenerAdding, which checks the type and creates the entry
 * before the delegates are combined; removing the last listener drops the name too. Both
 * TriggerEvent overloads ignore a name without listeners and turn a type mismatch or a listener's
 * exception into an EventException.
 */
using QVFramework;

namespace QV.Foundations.Event;

/// <summary>Maps an event name to one combined listener; all listeners of a name share one delegate type. Main thread only.</summary>
public class EventInternal
{
    private readonly Dictionary<string, Delegate?> _eventRouter = new(StringComparer.Ordinal);

    public bool ContainsEvent(string eventType)
    {
        return _eventRouter.ContainsKey(eventType);
    }

    public void RegEventListener(string eventType, Delegate handler)
    {
        OnListenerAdding(eventType, handler);
        // Reading the entry relies on OnListenerAdding having put the name in; combining with a
        // null entry just yields the handler. Registering the same handler twice makes it run
        // twice.
        _eventRouter[eventType] = Delegate.Combine(_eventRouter[eventType], handler);
    }

    public void RegEventListener(string eventType, Action handler)
    {
        // The cast selects the Delegate overload; without it the call would bind to this method
        // again and recurse without end.
        RegEventListener(eventType, (Delegate)handler);
    }

    public void RegEventListener<T>(string eventType, Action<T> handler)
    {
        RegEventListener(eventType, (Delegate)handler);
    }

    public void UnRegEventListener(string eventType, Action handler)
    {
        RemoveListener(eventType, handler);
    }

    public void UnRegEventListener<T>(string eventType, Action<T> handler)
    {
        RemoveListener(eventType, handler);
    }

    public void TriggerEvent<T>(string eventType, T arg1)
    {
        if (!_eventRouter.TryGetValue(eventType, out Delegate? entry) || entry == null)
        {
            return;
        }

        // The invocation list is a snapshot, so a listener that adds or removes others while it
        // runs affects only later triggers.
        foreach (Delegate listener in entry.GetInvocationList())
        {
            if (listener is not Action<T> action)
            {
                throw new EventException(QVUtility.Format("TriggerEvent {0} error: types of parameters are not match.", eventType));
            }

            try
            {
                action(arg1);
            }
            catch (Exception exception)
            {
                // The first failure ends the loop: if the second of three listeners throws, the
                // third is not called.
                throw new EventException(QVUtility.Format("TriggerEvent<T> ex->{0},T->{1}", exception, Describe(arg1)));
            }
        }
    }

    public void TriggerEvent<T, U>(string eventType, T arg1, U arg2)
    {
        if (!_eventRouter.TryGetValue(eventType, out Delegate? entry) || entry == null)
        {
            return;
        }

        foreach (Delegate listener in entry.GetInvocationList())
        {
            if (listener is not Action<T, U> action)
            {
                throw new EventException(QVUtility.Format("TriggerEvent {0} error: types of parameters are not match.", eventType));
            }

            try
            {
                action(arg1, arg2);
            }
            catch (Exception exception)
            {
                throw new EventException(QVUtility.Format("TriggerEvent<T> ex->{0},T->{1},U->{2}", exception, Describe(arg1), Describe(arg2)));
            }
        }
    }

    /// <summary>Removes a listener whatever its delegate type (the registry's release).</summary>
    internal void RemoveListener(string eventType, Delegate handler)
    {
        if (!_eventRouter.TryGetValue(eventType, out Delegate? entry))
        {
            return;
        }

        // Removing under an unknown name is silently ignored, but removing with another delegate
        // type than the registered one is an error.
        if (entry != null && handler != null && entry.GetType() != handler.GetType())
        {
            throw new EventException(QVUtility.Format("Remove listener {0}\" failed, Current type is {1}, adding type is {2}.", eventType, entry.GetType().FullName, handler.GetType().FullName));
        }

        // Takes out the last match only: with A, B, A registered, removing A leaves A, B. A
        // handler that is not in the list leaves the entry as it was.
        Delegate? rest = Delegate.Remove(entry, handler);
        if (rest == null)
        {
            _eventRouter.Remove(eventType);
        }
        else
        {
            _eventRouter[eventType] = rest;
        }
    }

    // Event arguments carry native answers (login tokens, receipts): error texts name their type and size, never their content.
    private static string Describe<TArg>(TArg value)
    {
        // For example, "abc" gives "System.String(length 3)" and an int array of four gives
        // "System.Int32[](count 4)".
        return value switch
        {
            null => "null",
            string text => "System.String(length " + text.Length + ")",
            System.Collections.ICollection collection => value.GetType().FullName + "(count " + collection.Count + ")",
            _ => value.GetType().FullName ?? value.GetType().Name,
        };
    }

    private void OnListenerAdding(string eventType, Delegate handler)
    {
        if (!_eventRouter.TryGetValue(eventType, out Delegate? entry))
        {
            // The null placeholder lets the caller read the entry by index without a
            // KeyNotFoundException.
            _eventRouter.Add(eventType, null);
            return;
        }

        if (entry != null && handler != null && entry.GetType() != handler.GetType())
        {
            throw new EventException(QVUtility.Format("Try to add not correct event {0}. Current type is {1}, adding type is {2}", eventType, entry.GetType().Name, handler.GetType().Name));
        }
    }
}
