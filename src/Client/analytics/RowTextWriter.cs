using System.Buffers.Text;
using System.Text;

namespace QV.Log;

/// <summary>
/// Writes the stored text of a spool row, the percent-escaped JSON of the whole row, in one buffer kept per
/// thread: the same characters as the JSON helper's text of the row escaped by
/// <see cref="DatabaseManager.EscapeString"/>, with the final string as the only allocation, or as bytes to
/// be bound without any. The JSON is written as UTF-8 and percent escaping leaves only ASCII, so the
/// text's characters are its bytes. A lone surrogate is kept as the escape of its code unit, as the pending
/// text kept it; UTF-8 beyond the basic plane (a caller's raw text) is left to the helper.
/// </summary>
internal sealed class RowTextWriter : JsonTextBuffer
{
    [ThreadStatic]
    private static RowTextWriter? t_Writer;

    // The characters that percent escaping leaves as they are, one bit each.
    private static readonly ulong[] Unreserved = BuildUnreserved();

    private byte[] escaped = new byte[2048];
    private int written;

    /// <summary>The row's stored text, or null when it must go through the helper.</summary>
    public static string? TryWrite(TableEntity row)
    {
        var writer = t_Writer ??= new RowTextWriter();
        writer.WriteBytes(row, null, default);
        return writer.End();
    }

    /// <summary>
    /// The stored text, as bytes in this thread's buffer valid until the thread's next write, of the row whose
    /// event_value is <paramref name="escapedPrefix"/>'s text followed by <paramref name="eventInfo"/> (UTF-8)
    /// and "}", without that event_value being built: the prefix, the same for every row of a tick, comes
    /// already escaped from <see cref="TryEscapeFragment"/>. False when the row must go through the helper.
    /// </summary>
    public static bool TryWriteUtf8(TableEntity row, string escapedPrefix, ReadOnlySpan<byte> eventInfo, out ReadOnlySpan<byte> text)
    {
        var writer = t_Writer ??= new RowTextWriter();
        writer.WriteBytes(row, escapedPrefix, eventInfo);
        text = writer.surrogate ? default : writer.escaped.AsSpan(0, writer.written);
        return !writer.surrogate;
    }

    /// <summary>A text as it appears inside a stored JSON string value, escaped for JSON then by percent.</summary>
    public static string? TryEscapeFragment(string text)
    {
        var writer = t_Writer ??= new RowTextWriter();
        writer.Begin();
        writer.Escape(text, twice: false);
        writer.PercentEscape();
        return writer.End();
    }

    private void WriteBytes(TableEntity row, string? escapedPrefix, ReadOnlySpan<byte> eventInfo)
    {
        Begin();
        Append("{\"event_code\":"u8);
        Value(row.event_code);
        Append(",\"event_type\":"u8);
        Value(row.event_type);
        Append(",\"event_name\":"u8);
        Value(row.event_name);
        Append(",\"game_cd\":"u8);
        Value(row.game_cd);
        Append(",\"create_ts\":"u8);
        Value(row.create_ts);
        Append(",\"event_value\":"u8);
        if (escapedPrefix == null)
        {
            Value(row.event_value);
        }
        else
        {
            Append("\""u8);
            PercentEscape();
            Emit(escapedPrefix);
            Escape(eventInfo);
            Append("}\""u8);
        }

        Append(",\"client_session_id\":"u8);
        Value(row.client_session_id);
        Append(",\"ID\":"u8);
        Reserve(24);
        Utf8Formatter.TryFormat(row.ID, buffer.AsSpan(length), out var idLength);
        length += idLength;
        Append("}"u8);
        PercentEscape();
    }

    private void Begin()
    {
        length = 0;
        written = 0;
        surrogate = false;
    }

    private string? End() => surrogate ? null : Encoding.ASCII.GetString(escaped, 0, written);

    private void Emit(string text)
    {
        Room(text.Length);
        Ascii.FromUtf16(text, escaped.AsSpan(written), out var copied);
        written += copied;
    }

    private void Room(int more)
    {
        if (written + more > escaped.Length)
        {
            Array.Resize(ref escaped, Math.Max(escaped.Length * 2, written + more));
        }
    }

    // RFC 3986 data escaping of the JSON written so far, appended to the escaped text: letters, digits and
    // "-._~" stay, every other byte of the UTF-8 becomes %XX.
    private void PercentEscape()
    {
        Room(length * 3);
        var to = escaped;
        var at = written;
        for (var i = 0; i < length; i++)
        {
            var b = buffer[i];
            if (b < 128 && ((Unreserved[b >> 6] >> (b & 63)) & 1) != 0)
            {
                to[at++] = b;
            }
            else
            {
                to[at] = (byte)'%';
                to[at + 1] = (byte)Hex[b >> 4];
                to[at + 2] = (byte)Hex[b & 0xF];
                at += 3;
            }
        }

        written = at;
        length = 0;
    }

    private static ulong[] BuildUnreserved()
    {
        var bits = new ulong[2];
        foreach (var c in "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~")
        {
            bits[c >> 6] |= 1UL << (c & 63);
        }

        return bits;
    }
}
