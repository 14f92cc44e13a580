using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace QV.Log;

/// <summary>
/// One pending-log text as its UTF-8 bytes, exactly as long as the text: half the size of the string for the
/// usual ASCII records, and read and bound by the spool without transcoding. A caller's string may hold lone
/// surrogates, which UTF-8 has no form for: they are kept in the three-byte form their code unit would have,
/// so that the text decodes back to the very string given and the JSON helper sees what it always saw.
/// </summary>
public readonly struct PendingText
{
    private readonly byte[]? bytes;

    internal PendingText(byte[] bytes) => this.bytes = bytes;

    public ReadOnlySpan<byte> Bytes => bytes;

    public static PendingText From(string text) => new(Encode(text));

    /// <summary>The text as a string, decoded on each call.</summary>
    public override string ToString() => Decode(bytes);

    internal static byte[] Encode(ReadOnlySpan<char> text)
    {
        // The replacement the count assumes for a lone surrogate is three bytes, as its own form is.
        var bytes = new byte[Encoding.UTF8.GetByteCount(text)];
        var from = 0;
        var at = 0;
        while (Utf8.FromUtf16(text[from..], bytes.AsSpan(at), out var read, out var written, replaceInvalidSequences: false) == OperationStatus.InvalidData)
        {
            from += read;
            at += written;
            int unit = text[from++];
            bytes[at++] = (byte)(0xE0 | (unit >> 12));
            bytes[at++] = (byte)(0x80 | ((unit >> 6) & 0x3F));
            bytes[at++] = (byte)(0x80 | (unit & 0x3F));
        }

        return bytes;
    }

    internal static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (Utf8.IsValid(bytes))
        {
            return Encoding.UTF8.GetString(bytes);
        }

        var chars = new char[bytes.Length];
        var from = 0;
        var at = 0;
        while (true)
        {
            var status = Utf8.ToUtf16(bytes[from..], chars.AsSpan(at), out var read, out var written, replaceInvalidSequences: false);
            from += read;
            at += written;
            if (status != OperationStatus.InvalidData)
            {
                break;
            }

            if (from + 2 < bytes.Length && bytes[from] == 0xED && bytes[from + 1] >= 0xA0)
            {
                chars[at++] = (char)(0xD000 | ((bytes[from + 1] & 0x3F) << 6) | (bytes[from + 2] & 0x3F));
                from += 3;
            }
            else
            {
                // Not a form this type writes; decoded as any broken UTF-8 is.
                chars[at++] = '\uFFFD';
                from++;
            }
        }

        return new string(chars, 0, at);
    }
}
