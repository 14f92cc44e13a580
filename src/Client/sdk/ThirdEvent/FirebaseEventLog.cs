/*
 * Forwards event calls to Oskel.ThirdEvent with Firebase as the only target, turning a dictionary
 * of values into JSON text on the way.
 */
namespace QV.NativeCore;

[Obsolete("Use Oskel.ThirdEvent.")]
public static class FirebaseEventLog
{
    public const int ThirdPlatformId = 10004;

    public static void TrackEvent(string eventName) => Oskel.ThirdEvent.TrackEvent(eventName, [Oskel.ThirdEvent.Firebase]);

    public static void TrackEvent(string eventName, Dictionary<string, object> eventValue) =>
        Oskel.ThirdEvent.TrackEvent(eventName, QVFramework.QVUtility.Json.ToJson(eventValue), [Oskel.ThirdEvent.Firebase]);
}
