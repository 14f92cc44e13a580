using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;

namespace QV.Log;

/// <summary>
/// A UTF-8 buffer kept by its owner (one per thread) that JSON values are written into as the JSON helper's
/// encoder writes them, so that texts the helper would make can be built in one pass with the final
/// text as the only allocation. A string's surrogates are written as \u escapes of their code units (a pair
/// as the helper writes it; a lone one kept where the helper would put U+FFFD). UTF-8 input beyond the
/// basic plane is not written: it sets <see cref="surrogate"/>, and the caller then leaves the text to the helper.
/// </summary>
internal abstract class JsonTextBuffer
{
    protected const string Hex = "0123456789ABCDEF";

    // One bit per character of the basic plane: whether the helper's encoder escapes it.
    private static readonly ulong[] s_Escaped = BuildEscaped();

    // The same for ASCII, one flag each, true where the character is kept as it is: most values are ASCII.
    private static readonly bool[] s_AsciiKept = [.. Enumerable.Range(0, 128).Select(c => !IsEscaped(c))];

    protected byte[] buffer = new byte[512];
    protected int length;
    protected bool surrogate;

    /// <summary>Whether the helper's encoder escapes the character; for the basic plane outside surrogates.</summary>
    internal static bool IsEscaped(int c) => (s_Escaped[c >> 6] & (1UL << (c & 63))) != 0;

    /// <summary>
    /// The character whose UTF-8 form starts at <paramref name="text"/>[<paramref name="at"/>] and its byte
    /// count; -1 for a form beyond the basic plane, for a surrogate's own form and for a broken one.
    /// </summary>
    internal static int Decode(ReadOnlySpan<byte> text, int at, out int bytes)
    {
        int b = text[at];
        if (b < 0x80)
        {
            bytes = 1;
            return b;
        }

        if ((b & 0xE0) == 0xC0 && at + 1 < text.Length)
        {
            bytes = 2;
            return ((b & 0x1F) << 6) | (text[at + 1] & 0x3F);
        }

        if ((b & 0xF0) == 0xE0 && at + 2 < text.Length)
        {
            bytes = 3;
            var c = ((b & 0x0F) << 12) | ((text[at + 1] & 0x3F) << 6) | (text[at + 2] & 0x3F);
            return c is >= 0xD800 and <= 0xDFFF ? -1 : c;
        }

        bytes = 1;
        return -1;
    }

    protected void Value(string? value)
    {
        if (value == null)
        {
            Append("null"u8);
            return;
        }

        // The quotes written in place: a call each would cost more than the short values they enclose.
        Reserve(value.Length * 7 + 2);
        buffer[length++] = (byte)'"';
        Escape(value, twice: false);
        buffer[length++] = (byte)'"';
    }

    // A value of the inner text: its quotes and escapes are escaped again by the outer string.
    protected void InnerValue(string? value)
    {
        if (value == null)
        {
            Append("null"u8);
            return;
        }

        Reserve(value.Length * 7 + 4);
        buffer[length++] = (byte)'\\';
        buffer[length++] = (byte)'"';
        Escape(value, twice: true);
        buffer[length++] = (byte)'\\';
        buffer[length++] = (byte)'"';
    }

    protected void Append(ReadOnlySpan<byte> text)
    {
        Reserve(text.Length);
        text.CopyTo(buffer.AsSpan(length));
        length += text.Length;
    }

    /// <summary>Appends a text that room was reserved for: inlined, so a literal's copy is a few moves.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void Put(ReadOnlySpan<byte> text)
    {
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
    // twice, each backslash and quote of that form is escaped once more. Values are short and broken by many
    // escapes, so characters are written in place rather than runs handed to an encoder; the inner loop over
    // plain ASCII holds so few values that they all stay in registers.
    protected void Escape(ReadOnlySpan<char> text, bool twice)
    {
        Reserve(text.Length * 7);
        var to = buffer;
        var at = length;
        var i = 0;
        while (true)
        {
            char c;
            while (i < text.Length && (c = text[i]) < 0x80 && s_AsciiKept[c])
            {
                to[at++] = (byte)c;
                i++;
            }

            if (i >= text.Length)
            {
                break;
            }

            c = text[i++];
            if (IsEscaped(c))
            {
                at = WriteEscape(to, at, c, twice);
            }
            else if (c < 0x800)
            {
                to[at++] = (byte)(0xC0 | (c >> 6));
                to[at++] = (byte)(0x80 | (c & 0x3F));
            }
            else
            {
                // Not a surrogate: those are escaped characters.
                to[at++] = (byte)(0xE0 | (c >> 12));
                to[at++] = (byte)(0x80 | ((c >> 6) & 0x3F));
                to[at++] = (byte)(0x80 | (c & 0x3F));
            }
        }

        length = at;
    }

    /// <summary>The same escaping, once, of a text given as UTF-8.</summary>
    protected void Escape(ReadOnlySpan<byte> text)
    {
        Reserve(text.Length * 6);
        var to = buffer;
        var at = length;
        var i = 0;
        while (true)
        {
            byte b;
            while (i < text.Length && (b = text[i]) < 0x80 && s_AsciiKept[b])
            {
                to[at++] = b;
                i++;
            }

            if (i >= text.Length)
            {
                break;
            }

            var c = Decode(text, i, out var bytes);
            if (c < 0)
            {
                surrogate = true;
            }
            else if (IsEscaped(c))
            {
                at = WriteEscape(to, at, c, twice: false);
            }
            else
            {
                text.Slice(i, bytes).CopyTo(to.AsSpan(at));
                at += bytes;
            }

            i += bytes;
        }

        length = at;
    }

    private static int WriteEscape(byte[] to, int at, int c, bool twice)
    {
        if (twice)
        {
            to[at++] = (byte)'\\';
        }

        to[at++] = (byte)'\\';
        switch (c)
        {
            case '"':
                if (twice)
                {
                    to[at++] = (byte)'\\';
                }

                to[at++] = (byte)'"';
                break;
            case '\\':
                if (twice)
                {
                    to[at++] = (byte)'\\';
                    to[at++] = (byte)'\\';
                }
                else
                {
                    to[at++] = (byte)'\\';
                }

                break;
            case '\b': to[at++] = (byte)'b'; break;
            case '\t': to[at++] = (byte)'t'; break;
            case '\n': to[at++] = (byte)'n'; break;
            case '\f': to[at++] = (byte)'f'; break;
            case '\r': to[at++] = (byte)'r'; break;
            default:
                // Surrogates too: a pair as the helper writes it, a lone one kept as its code unit, not replaced.
                to[at++] = (byte)'u';
                to[at++] = (byte)Hex[c >> 12];
                to[at++] = (byte)Hex[(c >> 8) & 0xF];
                to[at++] = (byte)Hex[(c >> 4) & 0xF];
                to[at++] = (byte)Hex[c & 0xF];
                break;
        }

        return at;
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
