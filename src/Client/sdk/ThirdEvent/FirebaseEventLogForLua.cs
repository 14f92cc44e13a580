/*
 * Forwards event calls to Oskel.ThirdEvent for Firebase alone, taking event values as JSON text
 * the caller has already built.
 */
namespace QV.NativeCore;

[Obsolete("Use Oskel.ThirdEvent.")]
public static class FirebaseEventLogForLua
{
    public static void TrackEvent(string eventName) => Oskel.ThirdEvent.TrackEvent(eventName, [Oskel.ThirdEvent.Firebase]);

    public static void TrackEvent(string eventName, string eventValueJson) =>
        Oskel.ThirdEvent.TrackEvent(eventName, eventValueJson, [Oskel.ThirdEvent.Firebase]);
}
