using System.Globalization;
using System.Text;

namespace QV.Log;

/// <summary>
/// Reads a pending-log text, given as UTF-8, into a spool row without the JSON helper when the text is a flat
/// object of the row's text columns written as the helper writes them (no spaces, each key once, every value
/// a string or null): the row is then the same the helper would read. Anything else gives null and goes to
/// the helper.
/// </summary>
internal static class PendingTextReader
{
    private const int EventValueColumn = 5;

    // Unescaped column values on their way to a string, and the unescaped event_value handed to the caller:
    // two buffers, so that a column read after event_value does not overwrite it.
    [ThreadStatic]
    private static byte[]? t_Buffer;

    [ThreadStatic]
    private static byte[]? t_Value;

    /// <summary>The row with every column read, event_value as a string.</summary>
    public static TableEntity? TryRead(ReadOnlySpan<byte> text)
    {
        var row = TryRead(text, out var eventValue, out var valueIsText);
        if (row != null && valueIsText)
        {
            row.event_value = Encoding.UTF8.GetString(eventValue);
        }

        return row;
    }

    /// <summary>
    /// The row with every column read but a text event_value, which is given as its UTF-8 instead
    /// (<paramref name="valueIsText"/> then true): a slice of <paramref name="text"/> when it holds no escapes,
    /// otherwise this thread's buffer, valid until the thread's next read.
    /// </summary>
    public static TableEntity? TryRead(ReadOnlySpan<byte> text, out ReadOnlySpan<byte> eventValue, out bool valueIsText)
    {
        // A text refused after its event_value was read goes to the helper whole: nothing read here may stay.
        var row = Read(text, out eventValue, out valueIsText);
        if (row == null)
        {
            eventValue = default;
            valueIsText = false;
        }

        return row;
    }

    private static TableEntity? Read(ReadOnlySpan<byte> text, out ReadOnlySpan<byte> eventValue, out bool valueIsText)
    {
        eventValue = default;
        valueIsText = false;
        if (text.Length < 2 || text[0] != '{' || text[^1] != '}')
        {
            return null;
        }

        var row = new TableEntity();
        var seen = 0;
        var at = 1;
        if (text[at] == '}')
        {
            return at + 1 == text.Length ? row : null;
        }

        while (true)
        {
            if (!ReadKey(text, ref at, out var column) || (seen & (1 << column)) != 0)
            {
                return null;
            }

            seen |= 1 << column;
            if (at >= text.Length || text[at++] != ':')
            {
                return null;
            }

            if (text[at..].StartsWith("null"u8))
            {
                Set(row, column, null);
                at += 4;
            }
            else if (column == EventValueColumn)
            {
                if (!ReadString(text, ref at, ref t_Value, out eventValue))
                {
                    return null;
                }

                valueIsText = true;
            }
            else if (ReadString(text, ref at, ref t_Buffer, out var value))
            {
                Set(row, column, Encoding.UTF8.GetString(value));
            }
            else
            {
                return null;
            }

            if (at >= text.Length)
            {
                return null;
            }

            var next = text[at++];
            if (next == '}')
            {
                return at == text.Length ? row : null;
            }

            if (next != ',')
            {
                return null;
            }
        }
    }

    // The column a key names, by the row's text fields; a key with escapes or of another field is not read here.
    private static bool ReadKey(ReadOnlySpan<byte> text, ref int at, out int column)
    {
        column = -1;
        if (at >= text.Length || text[at] != '"')
        {
            return false;
        }

        var end = text[(at + 1)..].IndexOf((byte)'"');
        if (end < 0)
        {
            return false;
        }

        var key = text.Slice(at + 1, end);
        column = key switch
        {
            _ when key.SequenceEqual("event_code"u8) => 0,
            _ when key.SequenceEqual("event_type"u8) => 1,
            _ when key.SequenceEqual("event_name"u8) => 2,
            _ when key.SequenceEqual("game_cd"u8) => 3,
            _ when key.SequenceEqual("create_ts"u8) => 4,
            _ when key.SequenceEqual("event_value"u8) => EventValueColumn,
            _ when key.SequenceEqual("client_session_id"u8) => 6,
            _ => -1,
        };
        at += end + 2;
        return column >= 0;
    }

    private static void Set(TableEntity row, int column, string? value)
    {
        switch (column)
        {
            case 0: row.event_code = value!; break;
            case 1: row.event_type = value!; break;
            case 2: row.event_name = value!; break;
            case 3: row.game_cd = value!; break;
            case 4: row.create_ts = value!; break;
            case 5: row.event_value = value!; break;
            default: row.client_session_id = value!; break;
        }
    }

    // A JSON string with its escapes undone, as UTF-8; false for control characters, surrogates (raw or
    // escaped) and anything that is not valid JSON, which the helper then reads or rejects itself.
    private static bool ReadString(ReadOnlySpan<byte> text, scoped ref int at, scoped ref byte[]? scratch, out ReadOnlySpan<byte> value)
    {
        value = default;
        if (at >= text.Length || text[at] != '"')
        {
            return false;
        }

        var start = ++at;
        var plain = true;
        while (at < text.Length)
        {
            var c = text[at];
            if (c == '"')
            {
                break;
            }

            // Characters beyond the basic plane start with 0xF0 and up; a lone surrogate's form with 0xED 0xA0 and up.
            if (c < 0x20 || c >= 0xF0 || (c == 0xED && at + 1 < text.Length && text[at + 1] >= 0xA0))
            {
                return false;
            }

            if (c == '\\')
            {
                plain = false;
                at++;
            }

            at++;
        }

        if (at >= text.Length)
        {
            return false;
        }

        var end = at++;
        if (plain)
        {
            value = text[start..end];
            return true;
        }

        // Unescaped, a text is never longer than escaped.
        var buffer = scratch ??= new byte[512];
        if (buffer.Length < end - start)
        {
            buffer = scratch = new byte[Math.Max(end - start, buffer.Length * 2)];
        }

        var length = 0;
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            if (c != '\\')
            {
                buffer[length++] = c;
                continue;
            }

            c = text[++i];
            switch (c)
            {
                case (byte)'"' or (byte)'\\' or (byte)'/': buffer[length++] = c; break;
                case (byte)'b': buffer[length++] = (byte)'\b'; break;
                case (byte)'f': buffer[length++] = (byte)'\f'; break;
                case (byte)'n': buffer[length++] = (byte)'\n'; break;
                case (byte)'r': buffer[length++] = (byte)'\r'; break;
                case (byte)'t': buffer[length++] = (byte)'\t'; break;
                case (byte)'u':
                    if (i + 4 >= end || !ushort.TryParse(text.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit)
                        || char.IsSurrogate((char)unit))
                    {
                        return false;
                    }

                    // At most three bytes, in the room the six of the escape left.
                    var rune = new Rune(unit);
                    length += rune.EncodeToUtf8(buffer.AsSpan(length));
                    i += 4;
                    break;
                default:
                    return false;
            }
        }

        value = buffer.AsSpan(0, length);
        return true;
    }
}
