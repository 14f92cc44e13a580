namespace QV.Foundations.Event;

/// <summary>
/// The router of string-keyed events, one per engine host (one for code that runs in no host), like the
/// registry that binds the marked methods to it. Main thread only.
/// </summary>
public static class EventDispatcher
{
    private static readonly EventInternal s_HostLess = new();

    public static EventInternal EventInternal =>
        Stage.Engine.CurrentOrNull is { } host ? QVFramework.HostSlot.Get(host.Services, static () => new EventInternal()) : s_HostLess;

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
