/*
 * Builds font files in memory that hold a single cmap table, and finds the folder of the shipped
 * fonts. WithCmap takes a subtable from Format4 or Format12, puts a cmap header with one encoding
 * record before it, then a font header with one table record before that. With one table and one
 * subtable the offsets are constants. Numbers are big-endian, as the font format demands, and
 * fields not written stay zero.
 */
using System.Buffers.Binary;

namespace Stage.Tests.Desktop;

/// <summary>Builds minimal font files that hold nothing but a character map.</summary>
internal static class FontFixtures
{
    /// <summary>A font whose map says the given inclusive ranges have glyphs, as format 4 or format 12.</summary>
    public static byte[] WithCmap(int format, params (int Start, int End)[] ranges)
    {
        byte[] subtable = format switch
        {
            4 => Format4(ranges),
            12 => Format12(ranges),
            _ => throw new ArgumentOutOfRangeException(nameof(format)),
        };
        (int platform, int encoding) = format == 12 ? (3, 10) : (3, 1);
        // The 4-byte header and one 8-byte encoding record explain the subtable offset of 12.
        // Encoding 10 stands for full Unicode, encoding 1 for the basic plane that format 4 is
        // limited to.
        var cmap = new byte[4 + 8 + subtable.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), (ushort)platform);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), (ushort)encoding);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        subtable.CopyTo(cmap, 12);

        // A 12-byte header and one 16-byte table record put the cmap at byte 28. The record holds
        // the tag at 12, the checksum at 16 (left zero), the offset at 20 and the length at 24.
        var font = new byte[12 + 16 + cmap.Length];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 1);
        "cmap"u8.CopyTo(font.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(20), 28);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(24), (uint)cmap.Length);
        cmap.CopyTo(font, 28);
        return font;
    }

    // Each range maps by delta to consecutive glyphs from 1 on; the closing 0xFFFF segment is required.
    private static byte[] Format4((int Start, int End)[] ranges)
    {
        int segments = ranges.Length + 1;
        // One range makes 2 segments and 32 bytes: ends at 14, two padding bytes, starts at 20,
        // deltas at 24 and range offsets at 28. Those offsets stay zero, which selects mapping by
        // delta. Ranges are written as given, so callers must pass them in ascending order.
        var table = new byte[16 + 8 * segments];
        BinaryPrimitives.WriteUInt16BigEndian(table, 4);
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(2), (ushort)table.Length);
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(6), (ushort)(2 * segments));
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments;
        int glyph = 1;
        for (int s = 0; s < segments; s++)
        {
            var (start, end) = s < ranges.Length ? ranges[s] : (0xFFFF, 0xFFFF);
            BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(ends + 2 * s), (ushort)end);
            BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(starts + 2 * s), (ushort)start);
            // A glyph is the code plus delta, modulo 65536. If 'A' (65) to 'Z' comes first, its
            // delta is -64 and the next range starts at glyph 27. The closing segment's 1 wraps
            // 0xFFFF to glyph 0, the missing glyph.
            short delta = s < ranges.Length ? (short)(glyph - start) : (short)1;
            BinaryPrimitives.WriteInt16BigEndian(table.AsSpan(deltas + 2 * s), delta);
            if (s < ranges.Length) glyph += end - start + 1;
        }
        return table;
    }

    /// <summary>
    /// Each 12-byte group holds start, end and first glyph as 32-bit numbers, so codes above 0xFFFF
    /// fit. Glyphs count up from 1 as in Format4, but no closing group is needed.
    /// </summary>
    private static byte[] Format12((int Start, int End)[] ranges)
    {
        var table = new byte[16 + 12 * ranges.Length];
        BinaryPrimitives.WriteUInt16BigEndian(table, 12);
        BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(4), (uint)table.Length);
        BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(12), (uint)ranges.Length);
        int glyph = 1;
        for (int g = 0; g < ranges.Length; g++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(16 + 12 * g), (uint)ranges[g].Start);
            BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(20 + 12 * g), (uint)ranges[g].End);
            BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(24 + 12 * g), (uint)glyph);
            glyph += ranges[g].End - ranges[g].Start + 1;
        }
        return table;
    }

    /// <summary>The repository's content/fonts folder, found upwards from the test output.</summary>
    public static string ShippedFontsFolder()
    {
        // The nearest match wins; the walk ends at the file system root, where Parent is null.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var fonts = Path.Combine(dir.FullName, "content", "fonts");
            if (Directory.Exists(fonts)) return fonts;
        }
        throw new DirectoryNotFoundException("content/fonts not found above " + AppContext.BaseDirectory);
    }
}
