/*
 * Builds start file bytes one layer at a time, so that a test can damage exactly one of them.
 * TableWriter lays out the table, Container compresses it behind a 13-byte LZMA header, and
 * Envelope enciphers the result; File chains the last two. WithRecordedSize and Patched change a
 * copy, so one valid container can serve many cases.
 */
using System.Buffers.Binary;
using System.Text;
using ContentBuilder;
using QVBootstrap.Utils;
using SharpCompress.Compressors.LZMA;

namespace Client.Tests.Startup;

/// <summary>Hand-made tables and containers, including the broken ones a packer would never write.</summary>
internal static class StartFileFixture
{
    public const string Password = "fixturepassword";

    /// <summary>A table writer that writes exactly what it is told: any count, any length.</summary>
    public sealed class TableWriter
    {
        private readonly MemoryStream stream = new();

        public TableWriter Int32(int value)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, value);
            stream.Write(b);
            return this;
        }

        public TableWriter Name(string name)
        {
            byte[] utf8 = Encoding.UTF8.GetBytes(name);
            uint length = (uint)utf8.Length;
            // The length goes out seven bits at a time, lowest first, with the high bit set while
            // more follow. A name of 300 bytes gets the prefix AC 02: 300 leaves 0x2C in the low
            // seven bits, then 2.
            while (length >= 0x80)
            {
                stream.WriteByte((byte)(length | 0x80));
                length >>= 7;
            }
            stream.WriteByte((byte)length);
            stream.Write(utf8);
            return this;
        }

        public TableWriter Raw(params byte[] bytes)
        {
            stream.Write(bytes);
            return this;
        }

        public TableWriter Block(string name, byte[] bytes) => Name(name).Int32(bytes.Length).Raw(bytes);

        public byte[] ToArray() => stream.ToArray();
    }

    public static TableWriter Table(int count) => new TableWriter().Int32(count);

    /// <summary>
    /// The same seed gives the same bytes within a run, so a test can rebuild its expected data
    /// instead of keeping it.
    /// </summary>
    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The LZMA-alone container of <paramref name="plain"/>, as <c>Compress</c> writes it.</summary>
    public static byte[] Container(byte[] plain)
    {
        using var output = new MemoryStream();
        // Compress returns false for an empty stream, so plain needs at least one byte.
        Assert.True(Utility.Compress(new MemoryStream(plain), output));
        return output.ToArray();
    }

    /// <summary>A container whose stream ends with an end marker, with the given size recorded.</summary>
    public static byte[] ContainerWithEndMarker(byte[] plain, long recordedSize)
    {
        var body = new MemoryStream();
        byte[] properties;
        // The encoder must be disposed before body is measured, because closing it flushes the
        // last bytes and the end marker.
        using (var encoder = LzmaStream.Create(new LzmaEncoderProperties(true), false, body))
        {
            properties = encoder.Properties;
            encoder.Write(plain);
        }
        // The header takes 13 bytes: five of properties, then the size as eight little-endian
        // bytes from offset 5.
        var result = new byte[13 + body.Length];
        properties.AsSpan(0, 5).CopyTo(result);
        BinaryPrimitives.WriteInt64LittleEndian(result.AsSpan(5), recordedSize);
        body.ToArray().CopyTo(result, 13);
        return result;
    }

    public static byte[] WithRecordedSize(byte[] container, long size)
    {
        var copy = (byte[])container.Clone();
        BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(5), size);
        return copy;
    }

    public static byte[] Patched(byte[] bytes, int index, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[index] = value;
        return copy;
    }

    public static byte[] Envelope(byte[] plain, string password = Password) => StartFilePacker.Encipher(plain, password);

    public static byte[] File(byte[] table, string password = Password) => Envelope(Container(table), password);
}
