using System.Globalization;

namespace QV.Log;

/// <summary>
/// Writes the pending-log text of a level report (info, warning, error, fatal) in one pass into a buffer kept
/// per thread as UTF-8: the same text the JSON helper gives for the record with its event_value serialised
/// inside (so escaped twice), and the only allocation is the final text's bytes. Values holding surrogates
/// (characters beyond the basic plane, or broken pairs) are left to the helper.
/// </summary>
internal sealed class LevelRecordWriter : JsonTextBuffer
{
    [ThreadStatic]
    private static LevelRecordWriter? t_Writer;

    /// <summary>The record's text; false when a value must go through the helper.</summary>
    public static bool TryWrite(string eventType, string eventName, string eventCode, long createTs, string? gameCd, string? type, string? name, string? extra, out PendingText text)
    {
        var writer = t_Writer ??= new LevelRecordWriter();
        writer.surrogate = false;
        writer.Write(eventType, eventName, eventCode, createTs, gameCd, type, name, extra);
        text = writer.surrogate ? default : new PendingText(writer.buffer.AsSpan(0, writer.length).ToArray());
        return !writer.surrogate;
    }

    private void Write(string eventType, string eventName, string eventCode, long createTs, string? gameCd, string? type, string? name, string? extra)
    {
        length = 0;
        Append("{\"event_type\":"u8);
        Value(eventType);
        Append(",\"event_name\":"u8);
        Value(eventName);
        Append(",\"event_code\":"u8);
        Value(eventCode);
        Append(",\"create_ts\":\""u8);
        Reserve(24);
        createTs.TryFormat(buffer.AsSpan(length), out var stampLength, default, CultureInfo.InvariantCulture);
        length += stampLength;
        Append("\",\"game_cd\":"u8);
        Value(gameCd);

        // event_value is the text {"event_info":{"type":..,"name":..,"extra":..}} as a JSON string.
        Append(",\"event_value\":\"{\\\"event_info\\\":{\\\"type\\\":"u8);
        InnerValue(type);
        Append(",\\\"name\\\":"u8);
        InnerValue(name);
        Append(",\\\"extra\\\":"u8);
        InnerValue(extra);
        Append("}}\"}"u8);
    }
}
