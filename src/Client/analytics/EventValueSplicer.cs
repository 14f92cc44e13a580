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
        string.Concat(EnvelopePrefix(deviceJson, userJson), eventValue.AsSpan(Prefix.Length, eventValue.Length - Prefix.Length - 1), "}");

    /// <summary>The envelope's text up to its event_info: {"device_info":..,"user_info":..,"event_info":</summary>
    public static string EnvelopePrefix(string deviceJson, string userJson) =>
        string.Concat("{\"device_info\":", deviceJson, ",\"user_info\":", userJson, ",\"event_info\":");

    /// <summary>The event_info object's UTF-8 inside a canonical event_value.</summary>
    public static ReadOnlySpan<byte> EventInfo(ReadOnlySpan<byte> eventValue) => eventValue[Prefix.Length..^1];

    /// <summary>True when the text is {"event_info":{..}} whose members are texts or nulls in the helper's own form.</summary>
    public static bool IsCanonical(string text) => IsCanonical(PendingText.Encode(text));

    /// <summary>The same test of a text given as UTF-8.</summary>
    public static bool IsCanonical(ReadOnlySpan<byte> text)
    {
        if (!text.StartsWith("{\"event_info\":"u8) || text.Length < Prefix.Length + 3 || text[^1] != '}')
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

            var key = text[keyStart..at];
            for (var k = 0; k < count; k++)
            {
                if (key.SequenceEqual(text.Slice(keys[k].Start, keys[k].Length)))
                {
                    return false;
                }
            }

            keys[count++] = (keyStart, at - keyStart);
            if (at >= text.Length || text[at++] != ':')
            {
                return false;
            }

            if (text[at..].StartsWith("null"u8))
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
    private static bool String(ReadOnlySpan<byte> text, ref int at)
    {
        if (at >= text.Length || text[at] != '"')
        {
            return false;
        }

        at++;
        while (at < text.Length)
        {
            var c = JsonTextBuffer.Decode(text, at, out var bytes);
            at += bytes;
            if (c == '"')
            {
                return true;
            }

            if (c != '\\')
            {
                // Surrogates (-1 here) are escaped characters.
                if (c < 0 || JsonTextBuffer.IsEscaped(c))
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
                case (byte)'"' or (byte)'\\' or (byte)'b' or (byte)'t' or (byte)'n' or (byte)'f' or (byte)'r':
                    continue;
                case (byte)'u':
                    if (at + 4 > text.Length || !Hex(text.Slice(at, 4), out var unit))
                    {
                        return false;
                    }

                    at += 4;
                    // A surrogate's escape is kept as it is: a pair reads back to the same escapes, and a lone
                    // one keeps its code unit, which the map round trip cannot.
                    if (unit is '"' or '\\' or '\b' or '\t' or '\n' or '\f' or '\r' || !JsonTextBuffer.IsEscaped(unit))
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

    private static bool Hex(ReadOnlySpan<byte> digits, out char unit)
    {
        var value = 0;
        foreach (var d in digits)
        {
            int v = d switch
            {
                >= (byte)'0' and <= (byte)'9' => d - '0',
                >= (byte)'A' and <= (byte)'F' => d - 'A' + 10,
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
