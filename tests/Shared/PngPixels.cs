/*
 * Decodes a PNG held in memory into one flat array of pixel bytes, so that a check can ask for the
 * colour at a point. Read walks the chunks, joins the compressed image data, inflates it and
 * undoes the filter of one line after another, using Paeth for filter 4. It then hands the
 * finished array to the private constructor, and At indexes into it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TestSupport;

/// <summary>Reads the pixels of an 8-bit, non-interlaced RGB or RGBA PNG (what the browser's frames are), for pixel checks.</summary>
internal sealed class PngPixels
{
    private readonly byte[] m_pixels;
    private readonly int m_channels;

    private PngPixels(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        m_channels = channels;
        m_pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Rows lie one after another without padding: at width 10 with 4 channels, pixel (2, 1) starts
    /// at (10 + 2) * 4 = 48. An alpha byte is skipped, not returned.
    /// </summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * Width + x) * m_channels;
        return (m_pixels[i], m_pixels[i + 1], m_pixels[i + 2]);
    }

    public static PngPixels Read(byte[] png)
    {
        // The first chunk follows the 8-byte signature.
        int pos = 8, width = 0, height = 0, channels = 0;
        using var data = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string kind = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, length);
            if (kind == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNG files are read");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type " + body[9]) };
            }
            else if (kind == "IDAT")
            {
                // The IDAT chunks together hold one zlib stream, cut at arbitrary points, so they
                // are joined before inflating.
                data.Write(body);
            }
            // 12 covers the length, the kind and the CRC behind the body.
            pos += 12 + length;
        }
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        int stride = width * channels;
        var pixels = new byte[stride * height];
        // One byte more than the pixels: each line starts with its filter number.
        var line = new byte[stride + 1];
        for (int y = 0; y < height; y++)
        {
            z.ReadExactly(line);
            var current = pixels.AsSpan(y * stride, stride);
            var previous = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // a is the same channel of the pixel to the left, b of the one above, c of the one
                // above left; outside the image they count as 0.
                int a = i >= channels ? current[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                int raw = line[i + 1];
                // The cast wraps modulo 256, as the filters require: raw 250 with a = 10 gives
                // 260, stored as 4.
                current[i] = (byte)(line[0] switch
                {
                    0 => raw,
                    1 => raw + a,
                    2 => raw + b,
                    3 => raw + (a + b) / 2,
                    4 => raw + Paeth(a, b, c),
                    _ => throw new InvalidDataException("filter " + line[0]),
                });
            }
        }
        return new PngPixels(width, height, channels, pixels);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For a = 10, b = 20, c =
    /// 15 the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
