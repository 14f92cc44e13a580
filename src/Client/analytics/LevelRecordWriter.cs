using System.Globalization;
using System.Text.Encodings.Web;

namespace QV.Log;

/// <summary>
/// Writes the pending-log text of a level report (info, warning, error, fatal) in one pass into a buffer kept
/// per thread: the same text the JSON helper gives for the record with its event_value serialised inside (so
/// escaped twice), and the only allocation is the final text. Values holding surrogates (characters beyond
/// the basic plane, or broken pairs) are left to the helper.
/// </summary>
internal sealed class LevelRecordWriter
{
    private const string Hex = "0123456789ABCDEF";

    // One bit per character of the basic plane: whether the helper's encoder escapes it.
    private static readonly ulong[] s_Escaped = BuildEscaped();

    [ThreadStatic]
    private static LevelRecordWriter? t_Writer;

    private char[] buffer = new char[512];
    private int length;
    private bool surrogate;

    /// <summary>The record's text, or null when a value must go through the helper.</summary>
    public static string? TryWrite(string eventType, string eventName, string eventCode, long createTs, string? gameCd, string? type, string? name, string? extra)
    {
        var writer = t_Writer ??= new LevelRecordWriter();
        writer.surrogate = false;
        var text = writer.Write(eventType, eventName, eventCode, createTs, gameCd, type, name, extra);
        return writer.surrogate ? null : text;
    }

    /// <summary>Whether the helper's encoder escapes the character; for the basic plane outside surrogates.</summary>
    internal static bool IsEscaped(char c) => (s_Escaped[c >> 6] & (1UL << (c & 63))) != 0;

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

    private void Value(string? value)
    {
        if (value == null)
        {
            Append("null");
            return;
        }

        Append("\"");
        Escape(value, twice: false);
        Append("\"");
    }

    // A value of the inner text: its quotes and escapes are escaped again by the outer string.
    private void InnerValue(string? value)
    {
        if (value == null)
        {
            Append("null");
            return;
        }

        Append("\\\"");
        Escape(value, twice: true);
        Append("\\\"");
    }

    private void Append(ReadOnlySpan<char> text)
    {
        Reserve(text.Length);
        text.CopyTo(buffer.AsSpan(length));
        length += text.Length;
    }

    private void Reserve(int more)
    {
        if (length + more > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
        }
    }

    // The encoder's forms: two-character escapes where JSON has them, otherwise \u with upper-case hex. Escaped
    // twice, each backslash and quote of that form is escaped once more.
    private void Escape(string text, bool twice)
    {
        Reserve(text.Length * 7);
        var to = buffer;
        var at = length;
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!IsEscaped(c))
            {
                continue;
            }

            text.AsSpan(start, i - start).CopyTo(to.AsSpan(at));
            at += i - start;
            start = i + 1;
            if (twice)
            {
                to[at++] = '\\';
            }

            to[at++] = '\\';
            switch (c)
            {
                case '"':
                    if (twice)
                    {
                        to[at++] = '\\';
                    }

                    to[at++] = '"';
                    break;
                case '\\':
                    if (twice)
                    {
                        to[at++] = '\\';
                        to[at++] = '\\';
                    }
                    else
                    {
                        to[at++] = '\\';
                    }

                    break;
                case '\b': to[at++] = 'b'; break;
                case '\t': to[at++] = 't'; break;
                case '\n': to[at++] = 'n'; break;
                case '\f': to[at++] = 'f'; break;
                case '\r': to[at++] = 'r'; break;
                case >= '\uD800' and <= '\uDFFF':
                    surrogate = true;
                    break;
                default:
                    to[at++] = 'u';
                    to[at++] = Hex[c >> 12];
                    to[at++] = Hex[(c >> 8) & 0xF];
                    to[at++] = Hex[(c >> 4) & 0xF];
                    to[at++] = Hex[c & 0xF];
                    break;
            }
        }

        text.AsSpan(start).CopyTo(to.AsSpan(at));
        length = at + text.Length - start;
    }

    private static ulong[] BuildEscaped()
    {
        var bits = new ulong[65536 / 64];
        var encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
        for (var c = 0; c < 65536; c++)
        {
            if (c is >= 0xD800 and <= 0xDFFF || encoder.WillEncode(c))
            {
                bits[c >> 6] |= 1UL << (c & 63);
            }
        }

        return bits;
    }
}
