using System.Globalization;

namespace QV.Log;

/// <summary>
/// Writes the stored text of a spool row, the percent-escaped JSON of the whole row, in one buffer kept per
/// thread: the same characters as the JSON helper's text of the row escaped by
/// <see cref="DatabaseManager.EscapeString"/>, with the final string as the only allocation. Rows holding
/// surrogates are left to the helper.
/// </summary>
internal sealed class RowTextWriter : JsonTextBuffer
{
    [ThreadStatic]
    private static RowTextWriter? t_Writer;

    private char[] escaped = new char[2048];

    /// <summary>The row's stored text, or null when it must go through the helper.</summary>
    public static string? TryWrite(TableEntity row)
    {
        var writer = t_Writer ??= new RowTextWriter();
        return writer.Write(row);
    }

    private string? Write(TableEntity row)
    {
        length = 0;
        surrogate = false;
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
        Value(row.event_value);
        Append(",\"client_session_id\":");
        Value(row.client_session_id);
        Append(",\"ID\":");
        Span<char> id = stackalloc char[24];
        row.ID.TryFormat(id, out var idLength, default, CultureInfo.InvariantCulture);
        Append(id[..idLength]);
        Append("}");
        return surrogate ? null : PercentEscaped();
    }

    // RFC 3986 data escaping: letters, digits and "-._~" stay, every other character becomes %XX per byte
    // of its UTF-8 form. The text holds no surrogates, so each character is one to three bytes.
    private string PercentEscaped()
    {
        if (escaped.Length < length * 9)
        {
            escaped = new char[Math.Max(escaped.Length * 2, length * 9)];
        }

        var to = escaped;
        var at = 0;
        for (var i = 0; i < length; i++)
        {
            var c = buffer[i];
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '.' or '_' or '~')
            {
                to[at++] = c;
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

        return new string(to, 0, at);
    }

    private static int Byte(char[] to, int at, int value)
    {
        to[at] = '%';
        to[at + 1] = Hex[value >> 4];
        to[at + 2] = Hex[value & 0xF];
        return at + 3;
    }
}
