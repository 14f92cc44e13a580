/*
 * Builds small 8-bit RGBA PNG files in memory, so image tests can make their input from sizes and
 * colours alone. Halves lays out the raw rows, compresses them and wraps header, data and end
 * marker with Chunk, which adds length and checksum; Solid is Halves with equal colours.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Stage.Tests.Desktop;

/// <summary>Writes small RGBA PNG files for image tests.</summary>
internal static class PngFixtures
{
    public static byte[] Solid(int width, int height, Color color) => Halves(width, height, color, color);

    /// <summary>The left half of the columns in one colour, the right half in the other.</summary>
    public static byte[] Halves(int width, int height, Color left, Color right)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++)
            {
                // Integer division gives an odd middle column to the right: width 5 has columns 0
                // and 1 left, 2 to 4 right.
                var color = x < width / 2 ? left : right;
                raw.Write([color.R, color.G, color.B, color.A]);
            }
        }
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this must finish before
        // the bytes are taken below.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        png.Write(word);
        // The checksum covers type and body but not the length, so those two are joined first.
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
