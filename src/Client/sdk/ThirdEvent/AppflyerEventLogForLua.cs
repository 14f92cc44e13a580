/*
 * Forwards event calls to Oskel.ThirdEvent for Appsflyer alone, taking event values as JSON text
 * the caller has already built.
 */
namespace QV.NativeCore;

[Obsolete("Use Oskel.ThirdEvent.")]
public static class AppflyerEventLogForLua
{
    public static void TrackEvent(string eventName) => Oskel.ThirdEvent.TrackEvent(eventName, [Oskel.ThirdEvent.Appsflyer]);

    public static void TrackEvent(string eventName, string eventValueJson) =>
        Oskel.ThirdEvent.TrackEvent(eventName, eventValueJson, [Oskel.ThirdEvent.Appsflyer]);
}
