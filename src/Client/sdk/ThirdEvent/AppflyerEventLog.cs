/*
 * Forwards event calls to Oskel.ThirdEvent with Appsflyer as the only target, turning a dictionary
 * of values into JSON text on the way.
 */
namespace QV.NativeCore;

[Obsolete("Use Oskel.ThirdEvent.")]
public static class AppflyerEventLog
{
    public const int ThirdPlatformId = 10003;

    public static void TrackEvent(string eventName) => Oskel.ThirdEvent.TrackEvent(eventName, [Oskel.ThirdEvent.Appsflyer]);

    public static void TrackEvent(string eventName, Dictionary<string, object> eventValue) =>
        Oskel.ThirdEvent.TrackEvent(eventName, QVFramework.QVUtility.Json.ToJson(eventValue), [Oskel.ThirdEvent.Appsflyer]);
}
