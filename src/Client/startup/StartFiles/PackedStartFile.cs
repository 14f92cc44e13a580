using System.Buffers.Binary;
using System.Text;

namespace QVBootstrap.Utils;

/// <summary>
/// Reads a packed start file: an XXTEA envelope whose last word is the plain length, around an
/// LZMA-alone container, around a table of named byte blocks.
/// </summary>
internal static class PackedStartFile
{
    /// <summary>Default cap on the uncompressed table size.</summary>
    public const long DefaultMaxUnpackedSize = 256L * 1024 * 1024;

    /// <summary>
    /// Decodes a packed start file. Null when the deciphered data is empty; an error for every
    /// other failure. The table keeps the block order of the file.
    /// </summary>
    public static OrderedDictionary<string, byte[]>? Decode(ReadOnlySpan<byte> file, string password,
        long maxUnpackedSize = DefaultMaxUnpackedSize)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (file.IsEmpty)
        {
            throw new ArgumentException("A packed start file has at least one byte.", nameof(file));
        }
        byte[] words = Decipher(file, password, out int plainLength);
        if (plainLength == 0)
        {
            return null;
        }
        using var input = new MemoryStream(words, 0, plainLength, writable: false, publiclyVisible: true);
        using var output = new MemoryStream(plainLength);
        Utility.Decompress(input, output, maxUnpackedSize);
        return ReadTable(output.GetBuffer().AsSpan(0, (int)output.Length));
    }

    /// <summary>
    /// Deciphers into a new word-padded buffer and checks the plain length carried in the last word.
    /// </summary>
    internal static byte[] Decipher(ReadOnlySpan<byte> file, string password, out int plainLength)
    {
        int n = (file.Length + 3) / 4;
        var buffer = new byte[n * 4];
        file.CopyTo(buffer);
        Span<uint> v = Xxtea.AsWords(buffer);
        if (n >= 2)
        {
            uint[] key = Xxtea.KeyFromPassword(password);
            Xxtea.Decrypt(v, key);
            Array.Clear(key);
        }
        int m = (int)v[n - 1];
        Xxtea.ToLittleEndian(v);
        long max = 4L * n - 4;
        if (m < 0 || m < max - 3 || m > max)
        {
            throw new PackedStartFileException(PackedStartFileError.LengthCheckFailed,
                "The deciphered length does not fit the file: wrong password, or a damaged or cut file.");
        }
        plainLength = m;
        return buffer;
    }

    /// <summary>Reads the count, then each block's 7-bit encoded name length, UTF-8 name, 32-bit length and bytes.</summary>
    public static OrderedDictionary<string, byte[]> ReadTable(ReadOnlySpan<byte> data)
    {
        var table = new OrderedDictionary<string, byte[]>(StringComparer.Ordinal);
        int pos = 0;
        int count = ReadInt32(data, ref pos, "the block count");
        for (int i = 0; i < count; i++)
        {
            int nameLength = Read7BitLength(data, ref pos);
            if (data.Length - pos < nameLength)
            {
                throw EndOfData("a block name");
            }
            string name = Encoding.UTF8.GetString(data.Slice(pos, nameLength));
            pos += nameLength;
            int length = ReadInt32(data, ref pos, "a block length");
            if (length < 0)
            {
                throw new PackedStartFileException(PackedStartFileError.NegativeBlockLength,
                    $"The block \"{name}\" has the negative length {length}.");
            }
            if (data.Length - pos < length)
            {
                throw new PackedStartFileException(PackedStartFileError.BlockPastEnd,
                    $"The block \"{name}\" of {length} bytes runs past the end of the table.");
            }
            if (!table.TryAdd(name, data.Slice(pos, length).ToArray()))
            {
                throw new PackedStartFileException(PackedStartFileError.DuplicateName,
                    $"Two blocks are named \"{name}\".");
            }
            pos += length;
        }
        return table;
    }

    private static int ReadInt32(ReadOnlySpan<byte> data, ref int pos, string what)
    {
        if (data.Length - pos < 4)
        {
            throw EndOfData(what);
        }
        int value = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos, 4));
        pos += 4;
        return value;
    }

    private static int Read7BitLength(ReadOnlySpan<byte> data, ref int pos)
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (pos >= data.Length)
            {
                throw EndOfData("a name length");
            }
            byte b = data[pos++];
            if (shift == 28 && b > 0x0F)
            {
                break;
            }
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (value > int.MaxValue)
                {
                    break;
                }
                return (int)value;
            }
        }
        throw new PackedStartFileException(PackedStartFileError.BadNameLength, "A block name length is not a valid 7-bit encoded length.");
    }

    private static PackedStartFileException EndOfData(string what) =>
        new(PackedStartFileError.EndOfData, $"The table ends inside {what}.");
}
