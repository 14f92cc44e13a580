using System.Globalization;

namespace QV.Log;

/// <summary>
/// Writes the pending-log text of a level report (info, warning, error, fatal) in one pass into a buffer kept
/// per thread: the same text the JSON helper gives for the record with its event_value serialised inside (so
/// escaped twice), and the only allocation is the final text. Values holding surrogates (characters beyond
/// the basic plane, or broken pairs) are left to the helper.
/// </summary>
internal sealed class LevelRecordWriter : JsonTextBuffer
{
    [ThreadStatic]
    private static LevelRecordWriter? t_Writer;

    /// <summary>The record's text, or null when a value must go through the helper.</summary>
    public static string? TryWrite(string eventType, string eventName, string eventCode, long createTs, string? gameCd, string? type, string? name, string? extra)
    {
        var writer = t_Writer ??= new LevelRecordWriter();
        writer.surrogate = false;
        var text = writer.Write(eventType, eventName, eventCode, createTs, gameCd, type, name, extra);
        return writer.surrogate ? null : text;
    }

    private string Write(string eventType, string eventName, string eventCode, long createTs, string? gameCd, string? type, string? name, string? extra)
    {
        length = 0;
        Append("{\"event_type\":");
        Value(eventType);
        Append(",\"event_name\":");
        Value(eventName);
        Append(",\"event_code\":");
        Value(eventCode);
        Append(",\"create_ts\":\"");
        Span<char> stamp = stackalloc char[24];
        createTs.TryFormat(stamp, out var stampLength, default, CultureInfo.InvariantCulture);
        Append(stamp[..stampLength]);
        Append("\",\"game_cd\":");
        Value(gameCd);

        // event_value is the text {"event_info":{"type":..,"name":..,"extra":..}} as a JSON string.
        Append(",\"event_value\":\"{\\\"event_info\\\":{\\\"type\\\":");
        InnerValue(type);
        Append(",\\\"name\\\":");
        InnerValue(name);
        Append(",\\\"extra\\\":");
        InnerValue(extra);
        Append("}}\"}");
        return surrogate ? string.Empty : new string(buffer, 0, length);
    }
}
