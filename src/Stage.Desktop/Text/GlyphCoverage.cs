/*
 * Parses a font's cmap table into sorted code ranges that can be searched quickly. Read finds the
 * table, picks the best-ranked subtable it understands and hands it to the format 4 or format 12
 * reader. Both readers feed a RangeBuilder, whose ToArray sorts and merges what they added into
 * the flat array that Contains searches. The array is not changed after construction, so lookups
 * need no further access to the font bytes.
 */
using System.Buffers.Binary;

namespace Stage.Desktop.Text;

/// <summary>
/// The set of codepoints a TrueType font has glyphs for, read from its character map.
/// Text is drawn through a chain of fonts; this decides which font of the chain draws a codepoint.
/// </summary>
public sealed class GlyphCoverage
{
    // Sorted, non-overlapping inclusive ranges: [start0, end0, start1, end1, ...].
    private readonly int[] m_ranges;

    /// <summary>
    /// Takes the array as it is, without checking it: Contains gives right answers only for sorted,
    /// separate start and end pairs, as ToArray produces.
    /// </summary>
    private GlyphCoverage(int[] ranges) => m_ranges = ranges;

    public static GlyphCoverage Empty { get; } = new([]);

    public int RangeCount => m_ranges.Length / 2;

    public bool Contains(int codepoint)
    {
        // Binary search over pairs, not array elements. With [32, 126, 160, 255], looking up 200
        // tries pair 0, finds 200 above 126, moves to pair 1 and succeeds. With no ranges hi
        // starts at -1, so the loop is skipped and the result is false.
        int lo = 0, hi = m_ranges.Length / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (codepoint < m_ranges[2 * mid]) hi = mid - 1;
            else if (codepoint > m_ranges[2 * mid + 1]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Reads the character map of a TrueType/OpenType font file (not a collection).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a font with a usable character map.</exception>
    public static GlyphCoverage Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new InvalidDataException("font file too short");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version == 0x74746366) throw new InvalidDataException("font collections (.ttc) are not supported; name a single .ttf or .otf");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            var record = Slice(font, 12 + 16 * i, 16);
            if (record[0] == 'c' && record[1] == 'm' && record[2] == 'a' && record[3] == 'p')
            {
                // The offset counts from the start of the font file, whereas the subtable offsets
                // read further down count from the start of this table.
                cmap = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
                break;
            }
        }
        if (cmap < 0) throw new InvalidDataException("font has no character map");

        var table = font[cmap..];
        int encodings = BinaryPrimitives.ReadUInt16BigEndian(Slice(table, 2, 2));
        int best = -1, bestRank = int.MaxValue;
        for (int i = 0; i < encodings; i++)
        {
            var record = Slice(table, 4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]));
            int format = BinaryPrimitives.ReadUInt16BigEndian(Slice(table, offset, 2));
            // Full-repertoire maps first, then the basic-plane ones.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            // The strict comparison keeps the first of equally ranked subtables and never accepts
            // an unranked one, so best stays -1 when no listed combination is present.
            if (rank < bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");

        var sub = table[best..];
        var ranges = new RangeBuilder();
        // Ranking admits only formats 12 and 4, so anything that is not 12 here is 4.
        if (BinaryPrimitives.ReadUInt16BigEndian(sub) == 12) ReadFormat12(sub, ranges);
        else ReadFormat4(sub, ranges);
        return new GlyphCoverage(ranges.ToArray());
    }

    private static void ReadFormat4(ReadOnlySpan<byte> sub, RangeBuilder ranges)
    {
        // The field holds twice the segment count. Four parallel arrays of two-byte entries
        // follow, with two bytes of padding after the end codes, hence the extra 2 in startCodes.
        int segCount = BinaryPrimitives.ReadUInt16BigEndian(Slice(sub, 6, 2)) / 2;
        int endCodes = 14, startCodes = endCodes + 2 * segCount + 2;
        int deltas = startCodes + 2 * segCount, rangeOffsets = deltas + 2 * segCount;
        for (int s = 0; s < segCount; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(Slice(sub, endCodes + 2 * s, 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(Slice(sub, startCodes + 2 * s, 2));
            int delta = BinaryPrimitives.ReadInt16BigEndian(Slice(sub, deltas + 2 * s, 2));
            int rangeOffsetAt = rangeOffsets + 2 * s;
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(Slice(sub, rangeOffsetAt, 2));
            // 0xFFFF is left out because format 4 uses it to close the segment list, not as a
            // character. An int counter can step past 0xFFFF without wrapping.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Glyph numbers wrap at 65536: code 65 with delta -29 gives 36, and a negative sum
                // comes back into range through the mask.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset is relative to the position of its own entry, not to the
                    // subtable. An entry at 100 holding 20 puts the glyph of the fourth code at
                    // 100 + 20 + 6 = 126.
                    int at = rangeOffsetAt + rangeOffset + 2 * (c - start);
                    // Ends this segment only: its remaining codes count as not covered, and the
                    // next segment is still read.
                    if (at + 2 > sub.Length) break;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                    // Zero means no glyph and must be tested before delta is added, or a missing
                    // character would seem to have one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) ranges.Add(c, c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> sub, RangeBuilder ranges)
    {
        int groups = checked((int)BinaryPrimitives.ReadUInt32BigEndian(Slice(sub, 12, 4)));
        for (int g = 0; g < groups; g++)
        {
            var group = Slice(sub, 16 + 12 * g, 12);
            int start = checked((int)BinaryPrimitives.ReadUInt32BigEndian(group));
            int end = checked((int)BinaryPrimitives.ReadUInt32BigEndian(group[4..]));
            // A group whose end lies before its start is skipped, since a reversed pair would
            // break the order Contains relies on.
            if (end >= start) ranges.Add(start, end);
        }
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> span, int offset, int length)
    {
        // Subtracting from the span's length, rather than adding offset and length, keeps a huge
        // offset from overflowing and passing the test.
        if (offset < 0 || length < 0 || offset > span.Length - length)
            throw new InvalidDataException("font table runs past the end of the file");
        return span.Slice(offset, length);
    }

    private sealed class RangeBuilder
    {
        private readonly List<(int Start, int End)> m_items = [];

        public void Add(int start, int end) => m_items.Add((start, end));

        public int[] ToArray()
        {
            // Tuples sort by start, then end, so each range needs comparing only with the last
            // merged one.
            m_items.Sort();
            var merged = new List<int>(m_items.Count * 2);
            foreach (var (start, end) in m_items)
            {
                int n = merged.Count;
                // The + 1 joins neighbours as well as overlaps: the single codes 65, 66 and 67
                // become one range 65 to 67. Math.Max keeps the longer end when a range lies
                // inside the previous one, as 20 to 30 does in 10 to 50.
                if (n > 0 && start <= merged[n - 1] + 1) merged[n - 1] = Math.Max(merged[n - 1], end);
                else { merged.Add(start); merged.Add(end); }
            }
            return [.. merged];
        }
    }
}
