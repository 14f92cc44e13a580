/*
 * Forwards event and purchase calls to Oskel.ThirdEvent, turning numbers and dictionaries into
 * text first.
 */
using System.Globalization;

namespace QV.NativeCore;

[Obsolete("Use Oskel.ThirdEvent.")]
public static class FacebookEventLog
{
    public const int ThirdPlatformId = 10002;

    public static void LogEvent(string eventName) => Oskel.ThirdEvent.TrackEvent(eventName, [Oskel.ThirdEvent.Facebook]);

    /// <summary>
    /// Unlike the name-only overload, this passes no target list. The invariant culture keeps 1.5
    /// as "1.5" on systems whose own culture would write "1,5".
    /// </summary>
    public static void LogEvent(string eventName, double amount, Dictionary<string, object> args) =>
        Oskel.ThirdEvent.TrackEvent(eventName, amount.ToString(CultureInfo.InvariantCulture), QVFramework.QVUtility.Json.ToJson(args));

    public static void LogPurchase(double price, string currency, Dictionary<string, object> args) =>
        Oskel.ThirdEvent.TrackPurchase(price.ToString(CultureInfo.InvariantCulture), currency, QVFramework.QVUtility.Json.ToJson(args));

    public static void LogPurchase(double price, string currency) =>
        Oskel.ThirdEvent.TrackPurchase(price.ToString(CultureInfo.InvariantCulture), currency, null);
}
