using System.Text.Encodings.Web;

namespace QV.Log;

/// <summary>
/// A text buffer kept by its owner (one per thread) that JSON values are written into as the JSON helper's
/// encoder writes them, so that texts the helper would make can be built in one pass with the final
/// string as the only allocation. Characters beyond the basic plane (surrogates) are not written: they set
/// <see cref="surrogate"/>, and the caller then leaves the text to the helper.
/// </summary>
internal abstract class JsonTextBuffer
{
    protected const string Hex = "0123456789ABCDEF";

    // One bit per character of the basic plane: whether the helper's encoder escapes it.
    private static readonly ulong[] s_Escaped = BuildEscaped();

    protected char[] buffer = new char[512];
    protected int length;
    protected bool surrogate;

    /// <summary>Whether the helper's encoder escapes the character; for the basic plane outside surrogates.</summary>
    internal static bool IsEscaped(char c) => (s_Escaped[c >> 6] & (1UL << (c & 63))) != 0;

    protected void Value(string? value)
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
    protected void InnerValue(string? value)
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

    protected void Append(ReadOnlySpan<char> text)
    {
        Reserve(text.Length);
        text.CopyTo(buffer.AsSpan(length));
        length += text.Length;
    }

    protected void Reserve(int more)
    {
        if (length + more > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
        }
    }

    // The encoder's forms: two-character escapes where JSON has them, otherwise \u with upper-case hex. Escaped
    // twice, each backslash and quote of that form is escaped once more.
    protected void Escape(ReadOnlySpan<char> text, bool twice)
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

            text[start..i].CopyTo(to.AsSpan(at));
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

        text[start..].CopyTo(to.AsSpan(at));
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
