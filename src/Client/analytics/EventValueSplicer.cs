namespace QV.Log;

/// <summary>
/// Wraps a pending record's event_value {"event_info":{...}} with the device and user records without
/// reading it into a map and writing it again: when event_info is a flat object of texts and nulls written
/// exactly as the JSON helper writes them, reading and writing it again gives back the same characters, so
/// they are copied as they are.
/// </summary>
internal static class EventValueSplicer
{
    private const string Prefix = "{\"event_info\":";
    private const int MaxKeys = 32;

    /// <summary>{"device_info":..,"user_info":..,"event_info":..} from texts already written.</summary>
    public static string Splice(string eventValue, string deviceJson, string userJson) =>
        string.Concat(EnvelopePrefix(deviceJson, userJson), EventInfo(eventValue), "}");

    /// <summary>The envelope's text up to its event_info: {"device_info":..,"user_info":..,"event_info":</summary>
    public static string EnvelopePrefix(string deviceJson, string userJson) =>
        string.Concat("{\"device_info\":", deviceJson, ",\"user_info\":", userJson, ",\"event_info\":");

    /// <summary>The event_info object's text inside a canonical event_value.</summary>
    public static ReadOnlySpan<char> EventInfo(string eventValue) => eventValue.AsSpan(Prefix.Length, eventValue.Length - Prefix.Length - 1);

    /// <summary>True when the text is {"event_info":{..}} whose members are texts or nulls in the helper's own form.</summary>
    public static bool IsCanonical(string text)
    {
        if (!text.StartsWith(Prefix, StringComparison.Ordinal) || text.Length < Prefix.Length + 3 || text[^1] != '}')
        {
            return false;
        }

        var at = Prefix.Length;
        if (text[at++] != '{')
        {
            return false;
        }

        Span<(int Start, int Length)> keys = stackalloc (int, int)[MaxKeys];
        var count = 0;
        if (text[at] == '}')
        {
            return at + 2 == text.Length;
        }

        while (true)
        {
            var keyStart = at;
            if (!String(text, ref at) || count == MaxKeys)
            {
                return false;
            }

            var key = text.AsSpan(keyStart, at - keyStart);
            for (var k = 0; k < count; k++)
            {
                if (key.SequenceEqual(text.AsSpan(keys[k].Start, keys[k].Length)))
                {
                    return false;
                }
            }

            keys[count++] = (keyStart, at - keyStart);
            if (at >= text.Length || text[at++] != ':')
            {
                return false;
            }

            if (text.AsSpan(at).StartsWith("null", StringComparison.Ordinal))
            {
                at += 4;
            }
            else if (!String(text, ref at))
            {
                return false;
            }

            if (at >= text.Length)
            {
                return false;
            }

            var next = text[at++];
            if (next == '}')
            {
                return at + 1 == text.Length;
            }

            if (next != ',')
            {
                return false;
            }
        }
    }

    // A JSON string at text[at] in the helper's form: every character it escapes escaped, in its own short
    // or \u form, and nothing else escaped.
    private static bool String(string text, ref int at)
    {
        if (at >= text.Length || text[at] != '"')
        {
            return false;
        }

        at++;
        while (at < text.Length)
        {
            var c = text[at++];
            if (c == '"')
            {
                return true;
            }

            if (c != '\\')
            {
                if (JsonTextBuffer.IsEscaped(c))
                {
                    return false;
                }

                continue;
            }

            if (at >= text.Length)
            {
                return false;
            }

            switch (text[at++])
            {
                case '"' or '\\' or 'b' or 't' or 'n' or 'f' or 'r':
                    continue;
                case 'u':
                    if (at + 4 > text.Length || !Hex(text.AsSpan(at, 4), out var unit))
                    {
                        return false;
                    }

                    at += 4;
                    if (unit is '"' or '\\' or '\b' or '\t' or '\n' or '\f' or '\r' or >= '\uD800' and <= '\uDFFF' || !JsonTextBuffer.IsEscaped(unit))
                    {
                        return false;
                    }

                    continue;
                default:
                    return false;
            }
        }

        return false;
    }

    private static bool Hex(ReadOnlySpan<char> digits, out char unit)
    {
        var value = 0;
        foreach (var d in digits)
        {
            int v = d switch
            {
                >= '0' and <= '9' => d - '0',
                >= 'A' and <= 'F' => d - 'A' + 10,
                _ => -1,
            };
            if (v < 0)
            {
                unit = '\0';
                return false;
            }

            value = (value << 4) | v;
        }

        unit = (char)value;
        return true;
    }
}
