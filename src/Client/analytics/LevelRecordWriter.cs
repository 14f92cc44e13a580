using System.Buffers.Text;

namespace QV.Log;

/// <summary>
/// Writes the pending-log text of a level report (info, warning, error, fatal) in one pass into a buffer kept
/// per thread as UTF-8: the same text the JSON helper gives for the record with its event_value serialised
/// inside (so escaped twice), and the only allocation is the final text's bytes. A lone surrogate is kept
/// as the escape of its code unit, as a pending text keeps it, where the helper would write U+FFFD.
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
        text = writer.surrogate ? default : new PendingText(writer.Copy());
        return !writer.surrogate;
    }

    private byte[] Copy()
    {
        var copy = GC.AllocateUninitializedArray<byte>(length);
        Buffer.BlockCopy(buffer, 0, copy, 0, length);
        return copy;
    }

    private void Write(string eventType, string eventName, string eventCode, long createTs, string? gameCd, string? type, string? name, string? extra)
    {
        // Room for everything at once: the literals, the stamp, and each value's character at most seven bytes.
        length = 0;
        Reserve(256 + 7 * (eventType.Length + eventName.Length + eventCode.Length + (gameCd?.Length ?? 0) + (type?.Length ?? 0) + (name?.Length ?? 0) + (extra?.Length ?? 0)));
        Put("{\"event_type\":"u8);
        Value(eventType);
        Put(",\"event_name\":"u8);
        Value(eventName);
        Put(",\"event_code\":"u8);
        Value(eventCode);
        Put(",\"create_ts\":\""u8);
        Utf8Formatter.TryFormat(createTs, buffer.AsSpan(length), out var stampLength);
        length += stampLength;
        Put("\",\"game_cd\":"u8);
        Value(gameCd);

        // event_value is the text {"event_info":{"type":..,"name":..,"extra":..}} as a JSON string.
        Put(",\"event_value\":\"{\\\"event_info\\\":{\\\"type\\\":"u8);
        InnerValue(type);
        Put(",\\\"name\\\":"u8);
        InnerValue(name);
        Put(",\\\"extra\\\":"u8);
        InnerValue(extra);
        Put("}}\"}"u8);
    }
}
