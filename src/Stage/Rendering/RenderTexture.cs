/*
 * Holds an image as one row-major array of float colours, which callers read and write by pixel,
 * as a span or through filtered sampling. Width and Height come from the description, so the array
 * and the description must change together; Reshape does that. ToPng quantises the pixels to
 * bytes, compresses them and frames the result through WriteChunk, which relies on Crc32 and its
 * table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Stage;

/// <summary>An image a render device draws into: RGBA colours of 0..1, rows from the top.</summary>
public sealed class RenderTexture
{
    private Vector4[] pixels;

    public RenderTexture(string name, TargetDescription description, FilterMode filter)
    {
        if (description.Width <= 0 || description.Height <= 0) throw new ArgumentOutOfRangeException(nameof(description), "a target needs a size");
        Name = name;
        Description = description;
        Filter = filter;
        pixels = new Vector4[description.Width * description.Height];
    }

    public string Name { get; }

    public TargetDescription Description { get; private set; }

    public FilterMode Filter { get; set; }

    public int Width => Description.Width;

    public int Height => Description.Height;

    /// <summary>
    /// A span taken here keeps pointing at the old array once Reshape changes the size, so fetch it
    /// again afterwards.
    /// </summary>
    internal Span<Vector4> Pixels => pixels;

    public Vector4 this[int x, int y]
    {
        get => pixels[y * Width + x];
        set => pixels[y * Width + x] = value;
    }

    /// <summary>Takes a new size and format; the content is cleared when the size changes.</summary>
    internal void Reshape(TargetDescription description, FilterMode filter)
    {
        Filter = filter;
        // Compare before Description is assigned, because Width and Height read from it. With an
        // unchanged size the pixels survive, even if the format differs.
        if (description.Width != Width || description.Height != Height) pixels = new Vector4[description.Width * description.Height];
        Description = description;
    }

    public void Fill(Vector4 color) => pixels.AsSpan().Fill(color);

    /// <summary>The colour at <paramref name="uv"/> (clamped to the edges), by the texture's filter.</summary>
    public Vector4 Sample(Vector2 uv)
    {
        // Pixel centres lie at half steps, hence the 0.5: with width 4, u = 0.5 gives fx = 1.5,
        // halfway between columns 1 and 2.
        float fx = Math.Clamp(uv.X, 0f, 1f) * Width - 0.5f;
        float fy = Math.Clamp(uv.Y, 0f, 1f) * Height - 0.5f;
        if (Filter == FilterMode.Point)
        {
            return this[Math.Clamp((int)MathF.Round(fx), 0, Width - 1), Math.Clamp((int)MathF.Round(fy), 0, Height - 1)];
        }

        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        // At u = 0, fx is -0.5 and x0 is -1; both columns clamp to 0, so the blend yields the
        // plain edge colour.
        int xa = Math.Clamp(x0, 0, Width - 1), xb = Math.Clamp(x0 + 1, 0, Width - 1);
        int ya = Math.Clamp(y0, 0, Height - 1), yb = Math.Clamp(y0 + 1, 0, Height - 1);
        var top = Vector4.Lerp(this[xa, ya], this[xb, ya], tx);
        var bottom = Vector4.Lerp(this[xa, yb], this[xb, yb], tx);
        return Vector4.Lerp(top, bottom, ty);
    }

    /// <summary>The image as an 8-bit RGBA PNG.</summary>
    public byte[] ToPng()
    {
        var raw = new byte[Height * (Width * 4 + 1)];
        int at = 0;
        for (int y = 0; y < Height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the bytes are stored unfiltered.
            raw[at++] = 0;
            for (int x = 0; x < Width; x++)
            {
                // Adding 0.5 makes the truncating cast round: 0.5 becomes 128, and 1 becomes
                // 255.5, which still fits as 255.
                var c = Vector4.Clamp(this[x, y], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
                raw[at++] = (byte)c.X;
                raw[at++] = (byte)c.Y;
                raw[at++] = (byte)c.Z;
                raw[at++] = (byte)c.W;
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        // Bit depth 8 and colour type 6 (RGBA); the three bytes left at zero select the standard
        // compression and filtering, without interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // Disposing the stream writes the last compressed data and the checksum, so it must
            // end before packed is read.
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
            WriteChunk(png, "IDAT", packed.ToArray());
        }

        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers the type and the data, so those
    /// two are joined first.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        output.Write(word);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        // Eight shifts per byte value, using the bit-reversed CRC-32 polynomial.
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
