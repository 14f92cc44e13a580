/*
 * Forwards string-keyed event calls to the EventInternal that the current host holds, and keeps no
 * listeners itself. A listener is registered, triggered and removed under the same name, and the
 * rules on delegate types and failing listeners come from EventInternal.
 */
namespace QV.Foundations.Event;

/// <summary>
/// The router of string-keyed events of the caller's engine host, like the registry that binds the marked
/// methods to it. Main thread only.
/// </summary>
public static class EventDispatcher
{
    /// <summary>
    /// Looked up on each access, so a call acts on the host that is current at that moment; a
    /// listener registered under one host is unknown to the router of another.
    /// </summary>
    public static EventInternal EventInternal => Stage.Engine.Host.Get<EventInternal>();

    public static void RegEventListener(string eventType, Delegate handler)
    {
        EventInternal.RegEventListener(eventType, handler);
    }

    public static void RegEventListener(string eventType, Action handler)
    {
        EventInternal.RegEventListener(eventType, handler);
    }

    public static void RegEventListener<T>(string eventType, Action<T> handler)
    {
        EventInternal.RegEventListener(eventType, handler);
    }

    public static void UnRegEventListener(string eventType, Action handler)
    {
        EventInternal.UnRegEventListener(eventType, handler);
    }

    public static void UnRegEventListener<T>(string eventType, Action<T> handler)
    {
        EventInternal.UnRegEventListener(eventType, handler);
    }

    public static void TriggerEvent<T>(string eventType, T arg1)
    {
        EventInternal.TriggerEvent(eventType, arg1);
    }

    public static void TriggerEvent<T, U>(string eventType, T arg1, U arg2)
    {
        EventInternal.TriggerEvent(eventType, arg1, arg2);
    }

    public static bool ContainsEvent(string eventType)
    {
        return EventInternal.ContainsEvent(eventType);
    }
}
