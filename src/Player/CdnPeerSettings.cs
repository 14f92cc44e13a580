/*
 * Turns the settings list of extra CDN peers into the options the embedded services start with.
 * Problem walks the list and returns a message for the first fault it meets, while Parse builds
 * one options object per entry and reports nothing. Both are handed to the setting key, and Read
 * fetches the result through that key into a new list. LocalServicesRunner passes that list on
 * when it starts the peers.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using LocalServices.Cdn;
using LocalServices.Peers;
using Stage;

namespace Player;

/// <summary>
/// "services.cdnPeers": the embedded CDN peers after the first, each an object with its port and what it does
/// wrong on every answer ("delayMs", "throttle" in bytes/s, "status", "stallAfterBytes", "dropAfterBytes";
/// 0 or absent: nothing).
/// </summary>
internal static class CdnPeerSettings
{
    public const string Key = "services.cdnPeers";

    internal static readonly SettingKey<List<CdnPeerOptions>> PeersSetting = SettingKey.Shaped(Key, new List<CdnPeerOptions>(), Problem, Parse);

    /// <summary>
    /// Both the list of accepted names and their upper limits. Parse looks values up by the same
    /// names, so a new field needs a row here and a line there.
    /// </summary>
    private static readonly (string Name, long Max)[] Fields =
    [
        ("port", 65535), ("delayMs", 3_600_000), ("throttle", long.MaxValue), ("status", 599), ("stallAfterBytes", long.MaxValue), ("dropAfterBytes", long.MaxValue),
    ];

    /// <summary>What is wrong with the list as given; none when every entry can be used.</summary>
    public static string? Problem(JsonNode node)
    {
        if (node is not JsonArray list) return "must be a list of CDN peers, e.g. [{\"port\":0,\"delayMs\":800}]";
        for (int i = 0; i < list.Count; i++)
        {
            // Entries are counted from 1 in messages: a fault in list[0] is reported as entry 1.
            if (list[i] is not JsonObject entry) return $"entry {i + 1} must be a group of settings";
            foreach (var (name, value) in entry)
            {
                int field = Array.FindIndex(Fields, f => f.Name == name);
                if (field < 0) return $"entry {i + 1}: there is no setting {name}; known: {string.Join(", ", Fields.Select(f => f.Name))}";
                long max = Fields[field].Max;
                // Reading as double lets 800 and 800.0 pass alike; 0.5 fails the Floor comparison,
                // and a string or null is no number at all.
                if (value is not JsonValue number || !number.TryGetValue<double>(out var d) || d != Math.Floor(d) || d < 0 || d > max)
                {
                    return $"entry {i + 1}: {name} must be a whole number from 0 to {max.ToString(CultureInfo.InvariantCulture)}";
                }
                // The table's range of 0 to 599 would let 1 to 99 through, so they are refused
                // here.
                if (name == "status" && d is > 0 and < 100) return $"entry {i + 1}: status must be 0 (the CDN's own answer) or from 100 to 599";
            }
        }
        return null;
    }

    /// <summary>The peers the settings ask for, in order.</summary>
    public static List<CdnPeerOptions> Read(Settings settings) => [.. PeersSetting.Read(settings)];

    private static List<CdnPeerOptions> Parse(JsonNode node)
    {
        var peers = new List<CdnPeerOptions>();
        if (node is not JsonArray list) return peers;
        foreach (var entry in list.OfType<JsonObject>())
        {
            // An absent or non-numeric value reads as 0, which the plan turns into null or no
            // delay: {"port":0,"delayMs":800} gives an 800 ms delay and no other fault. Ranges are
            // not checked again, so the int casts rely on the limits Problem enforces.
            long Value(string name) => entry[name] is JsonValue v && v.TryGetValue<double>(out var d) ? (long)d : 0;
            var plan = new FaultPlan
            {
                Delay = TimeSpan.FromMilliseconds(Value("delayMs")),
                ThrottleBytesPerSecond = Value("throttle") is > 0 and var t ? t : null,
                Status = Value("status") is > 0 and var s ? (int)s : null,
                StallAfterBytes = Value("stallAfterBytes") is > 0 and var stall ? stall : null,
                DropAfterBytes = Value("dropAfterBytes") is > 0 and var drop ? drop : null,
            };
            peers.Add(new CdnPeerOptions((int)Value("port"), plan == new FaultPlan() ? null : plan));
        }
        return peers;
    }
}
