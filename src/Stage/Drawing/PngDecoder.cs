/*
 * Walks the PNG's chunks once, taking the size and channel count from the header and joining the
 * compressed pieces, then inflates one row at a time, undoes its filter and writes it out as
 * four-byte pixels. Decode drives this; Unfilter rebuilds a row and asks Paeth for the prediction
 * of filter 4. Rows go top to bottom because a filter may read the finished row above. The buffers
 * are local to a call, so calls share no state.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Stage;

/// <summary>
/// Decodes an 8-bit, non-interlaced RGB or RGBA PNG (what the browser's frames are) into RGBA pixels, off
/// the main thread, so that drawing a new frame is only its upload.
/// </summary>
internal static class PngDecoder
{
    /// <summary>The image as RGBA pixels; an image of another kind raises <see cref="InvalidDataException"/>.</summary>
    public static ImageAsset Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            throw new InvalidDataException("not a PNG image");
        }
        int pos = 8, width = 0, height = 0, channels = 0;
        using var data = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte kind, the body and a 4-byte checksum, so 12 bytes
        // is the least one can take.
        while (pos + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            if (length < 0 || pos + 12 + length > png.Length) throw new InvalidDataException("a PNG chunk runs past the end");
            var kind = png.Slice(pos + 4, 4);
            var body = png.Slice(pos + 8, length);
            if (kind.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNG images are read");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("PNG colour type " + body[9] + " is not read") };
                // The product is taken as a long so that it cannot wrap. At the limit, 2^28 pixels
                // of four bytes make 2^30, which the int arithmetic below still holds.
                if (width <= 0 || height <= 0 || (long)width * height > 16_384L * 16_384) throw new InvalidDataException("PNG size out of range");
            }
            else if (kind.SequenceEqual("IDAT"u8))
            {
                // The chunks cut one zlib stream at arbitrary places, so they are joined before
                // inflating.
                data.Write(body);
            }
            pos += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("a PNG image without a header");
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        int stride = width * channels;
        var rows = new byte[2][];
        rows[0] = new byte[stride];
        rows[1] = new byte[stride];
        // One byte more than the pixels: each row starts with its filter number.
        var line = new byte[stride + 1];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            try
            {
                z.ReadExactly(line);
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException("the PNG image's data ends early");
            }
            // Two buffers swap roles by parity: row 5 is built in rows[1] while rows[0] still
            // holds row 4.
            var current = rows[y & 1];
            var previous = rows[(y + 1) & 1];
            if (y == 0) Array.Clear(previous);
            Unfilter(line[0], line.AsSpan(1), current, previous, channels);
            var target = rgba.AsSpan(y * width * 4, width * 4);
            if (channels == 4)
            {
                current.CopyTo(target);
                continue;
            }
            for (int x = 0, i = 0; x < width; x++, i += 3)
            {
                target[x * 4] = current[i];
                target[x * 4 + 1] = current[i + 1];
                target[x * 4 + 2] = current[i + 2];
                target[x * 4 + 3] = 255;
            }
        }
        return new ImageAsset(width, height, rgba);
    }

    /// <summary>
    /// Runs left to right because filters 1, 3 and 4 read bytes of current already rebuilt. Sums
    /// wrap at 256: raw 200 plus 100 gives 44.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> raw, Span<byte> current, ReadOnlySpan<byte> previous, int channels)
    {
        for (int i = 0; i < raw.Length; i++)
        {
            int a = i >= channels ? current[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
            current[i] = (byte)(filter switch
            {
                0 => raw[i],
                1 => raw[i] + a,
                2 => raw[i] + b,
                3 => raw[i] + (a + b) / 2,
                4 => raw[i] + Paeth(a, b, c),
                _ => throw new InvalidDataException("PNG filter " + filter + " is not known"),
            });
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances 8, 2, 6, and the result 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
