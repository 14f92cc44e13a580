/*
 * Forwards to Oskel.ThirdEvent with amounts, prices and arguments already given as text; only the
 * name-only LogEvent names Facebook as the target.
 */
namespace QV.NativeCore;

[Obsolete("Use Oskel.ThirdEvent.")]
public static class FacebookEventLogForLua
{
    public static void LogEvent(string eventName) => Oskel.ThirdEvent.TrackEvent(eventName, [Oskel.ThirdEvent.Facebook]);

    public static void LogEvent(string eventName, string amountStr, string argsJson) => Oskel.ThirdEvent.TrackEvent(eventName, amountStr, argsJson);

    public static void LogPurchase(string priceStr, string currency, string argsJson) => Oskel.ThirdEvent.TrackPurchase(priceStr, currency, argsJson);
}
