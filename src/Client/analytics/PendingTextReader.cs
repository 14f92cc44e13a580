namespace QV.Log;

/// <summary>
/// Reads a pending-log text into a spool row without the JSON helper when the text is a flat object of the
/// row's text columns written as the helper writes them (no spaces, each key once, every value a string or
/// null): the row is then the same the helper would read. Anything else gives null and goes to the helper.
/// </summary>
internal static class PendingTextReader
{
    [ThreadStatic]
    private static char[]? t_Buffer;

    public static TableEntity? TryRead(string text)
    {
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

            string? value;
            if (string.CompareOrdinal(text, at, "null", 0, 4) == 0)
            {
                value = null;
                at += 4;
            }
            else if (!ReadString(text, ref at, out value))
            {
                return null;
            }

            Set(row, column, value);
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
    private static bool ReadKey(string text, ref int at, out int column)
    {
        column = -1;
        if (at >= text.Length || text[at] != '"')
        {
            return false;
        }

        var end = text.IndexOf('"', at + 1);
        if (end < 0)
        {
            return false;
        }

        var key = text.AsSpan(at + 1, end - at - 1);
        column = key switch
        {
            "event_code" => 0,
            "event_type" => 1,
            "event_name" => 2,
            "game_cd" => 3,
            "create_ts" => 4,
            "event_value" => 5,
            "client_session_id" => 6,
            _ => -1,
        };
        at = end + 1;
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

    // A JSON string with its escapes undone; false for control characters, surrogates (raw or escaped) and
    // anything that is not valid JSON, which the helper then reads or rejects itself.
    private static bool ReadString(string text, ref int at, out string? value)
    {
        value = null;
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

            if (c < 0x20 || char.IsSurrogate(c))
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
            value = text.Substring(start, end - start);
            return true;
        }

        var buffer = t_Buffer ??= new char[512];
        if (buffer.Length < end - start)
        {
            buffer = t_Buffer = new char[Math.Max(end - start, buffer.Length * 2)];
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
                case '"' or '\\' or '/': buffer[length++] = c; break;
                case 'b': buffer[length++] = '\b'; break;
                case 'f': buffer[length++] = '\f'; break;
                case 'n': buffer[length++] = '\n'; break;
                case 'r': buffer[length++] = '\r'; break;
                case 't': buffer[length++] = '\t'; break;
                case 'u':
                    if (i + 4 >= end || !ushort.TryParse(text.AsSpan(i + 1, 4), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var unit)
                        || char.IsSurrogate((char)unit))
                    {
                        return false;
                    }

                    buffer[length++] = (char)unit;
                    i += 4;
                    break;
                default:
                    return false;
            }
        }

        value = new string(buffer, 0, length);
        return true;
    }
}
