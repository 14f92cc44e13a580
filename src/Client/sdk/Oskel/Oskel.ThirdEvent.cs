using System.Globalization;
using QV.Foundations.Event;
using QVFramework;

namespace QV;

public static partial class Oskel
{
    /// <summary>Attribution and marketing events, handed to the native SDK for the plug-ins they name.</summary>
    public static class ThirdEvent
    {
        public const string Facebook = "facebook";
        public const string Appsflyer = "appsflyer";
        public const string Firebase = "firebase";
        public const string FunctionName = "Event_dataUpload";
        public const int UploadKey = 201;
        public const int UploadSum = 202;
        public const int UploadKeySum = 203;
        public const int UploadKeyNoValue = 204;

        /// <summary>An event without value.</summary>
        public static void TrackEvent(string eventName, List<string>? providers)
        {
            Send(new EventData { plugins = providers ?? new List<string>(), type = UploadKeyNoValue, event_key = eventName });
        }

        /// <summary>An event with a value map; a map that does not read is logged and sent empty.</summary>
        public static void TrackEvent(string eventName, string? argsJson, List<string>? providers)
        {
            Dictionary<string, object?> values = new();
            if (!string.IsNullOrEmpty(argsJson))
            {
                try
                {
                    values = QVUtility.Json.ToObject<Dictionary<string, object?>>(argsJson) ?? new Dictionary<string, object?>();
                }
                catch (Exception exception)
                {
                    QVLog.Error("Invalid format of argsJson current json is " + argsJson);
                    QVLog.Error(exception.ToString());
                    values = new Dictionary<string, object?>();
                }
            }

            Send(new EventData { plugins = providers ?? new List<string>(), type = UploadKey, event_key = eventName, event_value = values });
        }

        /// <summary>An event with an amount (an invariant-culture number); "params" carries <paramref name="argsJson"/> as text when given.</summary>
        public static void TrackEvent(string eventName, string amountStr, string? argsJson)
        {
            if (!TryReadDecimal(amountStr, out decimal amount))
            {
                QVLog.Error("FacebookEventLogForLua, LogEvent, amountStr error, amountStr = " + amountStr);
                return;
            }

            Dictionary<string, object?> values = new() { ["amount"] = amount };
            if (argsJson != null)
            {
                values["params"] = argsJson;
            }

            Send(new EventData { plugins = new List<string> { Facebook }, type = UploadKeySum, event_key = eventName, event_value = values });
        }

        /// <summary>A purchase: the price (an invariant-culture number) times 100, keeping the digits of the text.</summary>
        public static void TrackPurchase(string priceStr, string? currency, string? argsJson)
        {
            if (!TryReadDecimal(priceStr, out decimal price))
            {
                QVLog.Error("ThirdEvent, TrackPurchase, priceStr error, priceStr = " + priceStr);
                return;
            }

            if (string.IsNullOrEmpty(currency))
            {
                QVLog.Error("ThirdEvent, TrackPurchase, currency error, currency = " + currency);
                return;
            }

            Dictionary<string, object?> values = new() { ["price"] = price * 100m, ["currency"] = currency };
            if (argsJson != null)
            {
                values["params"] = argsJson;
            }

            Send(new EventData { plugins = new List<string> { Facebook }, type = UploadSum, event_key = string.Empty, event_value = values });
        }

        // Amounts are written by machines, not typed by players: one number format whatever the device's culture,
        // and no group separators, so "4,99" is refused instead of becoming 499.
        internal static bool TryReadDecimal(string? text, out decimal value) =>
            decimal.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint,
                CultureInfo.InvariantCulture, out value);

        private static void Send(EventData data)
        {
            try
            {
                EventServiceCall.NativeCallFuncWithCallback(FunctionName, QVUtility.Json.ToJson(data));
            }
            catch (Exception exception)
            {
                QVLog.Error("Track purchase failed");
                QVLog.Error(exception.ToString());
            }
        }

        /// <summary>The record sent as the argument of "Event_dataUpload".</summary>
        public class EventData
        {
            public List<string> plugins = new();
            public int type;
            public string event_key = string.Empty;
            public Dictionary<string, object?> event_value = new();
        }
    }
}
