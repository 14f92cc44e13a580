using System.Globalization;
using System.Text;

namespace QV.Log;

/// <summary>
/// Writes the stored text of a spool row, the percent-escaped JSON of the whole row, in one buffer kept per
/// thread: the same characters as the JSON helper's text of the row escaped by
/// <see cref="DatabaseManager.EscapeString"/>, with the final string as the only allocation, or as bytes to
/// be bound without any. Percent escaping leaves only ASCII, so the text's characters are its UTF-8 bytes.
/// Rows holding surrogates are left to the helper.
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
    public static string? TryWrite(TableEntity row) => (t_Writer ??= new RowTextWriter()).Write(row, null, default);

    /// <summary>
    /// The stored text of the row whose event_value is <paramref name="escapedPrefix"/>'s text followed by
    /// <paramref name="eventInfo"/> and "}", without that event_value being built: the prefix, the same for
    /// every row of a tick, comes already escaped from <see cref="TryEscapeFragment"/>. Null when the row
    /// must go through the helper.
    /// </summary>
    public static string? TryWrite(TableEntity row, string escapedPrefix, ReadOnlySpan<char> eventInfo) =>
        (t_Writer ??= new RowTextWriter()).Write(row, escapedPrefix, eventInfo);

    /// <summary>
    /// The same text as <see cref="TryWrite(TableEntity, string, ReadOnlySpan{char})"/> as UTF-8 bytes in this
    /// thread's buffer, valid until the thread's next write; false when the row must go through the helper.
    /// </summary>
    public static bool TryWriteUtf8(TableEntity row, string escapedPrefix, ReadOnlySpan<char> eventInfo, out ReadOnlySpan<byte> text)
    {
        var writer = t_Writer ??= new RowTextWriter();
        writer.WriteBytes(row, escapedPrefix, eventInfo);
        text = writer.surrogate ? default : writer.escaped.AsSpan(0, writer.written);
        return !writer.surrogate;
    }

    /// <summary>A text as it appears inside a stored JSON string value, escaped for JSON then by percent; null for surrogates.</summary>
    public static string? TryEscapeFragment(string text)
    {
        var writer = t_Writer ??= new RowTextWriter();
        writer.Begin();
        writer.Escape(text, twice: false);
        return writer.End();
    }

    private string? Write(TableEntity row, string? escapedPrefix, ReadOnlySpan<char> eventInfo)
    {
        WriteBytes(row, escapedPrefix, eventInfo);
        return surrogate ? null : Encoding.ASCII.GetString(escaped, 0, written);
    }

    private void WriteBytes(TableEntity row, string? escapedPrefix, ReadOnlySpan<char> eventInfo)
    {
        Begin();
        Append("{\"event_code\":");
        Value(row.event_code);
        Append(",\"event_type\":");
        Value(row.event_type);
        Append(",\"event_name\":");
        Value(row.event_name);
        Append(",\"game_cd\":");
        Value(row.game_cd);
        Append(",\"create_ts\":");
        Value(row.create_ts);
        Append(",\"event_value\":");
        if (escapedPrefix == null)
        {
            Value(row.event_value);
        }
        else
        {
            Append("\"");
            PercentEscape();
            Emit(escapedPrefix);
            Escape(eventInfo, twice: false);
            Append("}\"");
        }

        Append(",\"client_session_id\":");
        Value(row.client_session_id);
        Append(",\"ID\":");
        Span<char> id = stackalloc char[24];
        row.ID.TryFormat(id, out var idLength, default, CultureInfo.InvariantCulture);
        Append(id[..idLength]);
        Append("}");
        PercentEscape();
    }

    private void Begin()
    {
        length = 0;
        written = 0;
        surrogate = false;
    }

    private string? End()
    {
        PercentEscape();
        return surrogate ? null : Encoding.ASCII.GetString(escaped, 0, written);
    }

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
    // "-._~" stay, every other character becomes %XX per byte of its UTF-8 form. The text holds no
    // surrogates (they stop the fast path), so each character is one to three bytes.
    private void PercentEscape()
    {
        Room(length * 9);
        var to = escaped;
        var at = written;
        for (var i = 0; i < length; i++)
        {
            var c = buffer[i];
            if (c < 128 && ((Unreserved[c >> 6] >> (c & 63)) & 1) != 0)
            {
                to[at++] = (byte)c;
            }
            else if (c < 0x80)
            {
                at = Byte(to, at, c);
            }
            else if (c < 0x800)
            {
                at = Byte(to, at, 0xC0 | (c >> 6));
                at = Byte(to, at, 0x80 | (c & 0x3F));
            }
            else
            {
                at = Byte(to, at, 0xE0 | (c >> 12));
                at = Byte(to, at, 0x80 | ((c >> 6) & 0x3F));
                at = Byte(to, at, 0x80 | (c & 0x3F));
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

    private static int Byte(byte[] to, int at, int value)
    {
        to[at] = (byte)'%';
        to[at + 1] = (byte)Hex[value >> 4];
        to[at + 2] = (byte)Hex[value & 0xF];
        return at + 3;
    }
}
