/*
 * Runs ByteRange.Parse over a table of Range headers and body lengths and checks the kind, the
 * clamped ends and the length. Rows of the unsatisfiable kind carry 0 and -1 only as fillers,
 * which the test does not compare.
 */
using LocalServices.Cdn;

namespace LocalServices.Tests.Cdn;

public sealed class ByteRangeTests
{
    /// <summary>header, total length, expected kind, first, last.</summary>
    public static TheoryData<string, long, RangeKind, long, long> Cases => new()
    {
        { "bytes=0-0", 10, RangeKind.Partial, 0, 0 },
        { "bytes=2-", 10, RangeKind.Partial, 2, 9 },
        { "bytes=2-5", 10, RangeKind.Partial, 2, 5 },
        { "bytes=2-50", 10, RangeKind.Partial, 2, 9 },
        { "bytes=-3", 10, RangeKind.Partial, 7, 9 },
        { "bytes=-30", 10, RangeKind.Partial, 0, 9 },
        { "Bytes=1-2 ", 10, RangeKind.Partial, 1, 2 },
        { "bytes=3-99999999999999999999999", 10, RangeKind.Partial, 3, 9 },
        { "bytes=10-", 10, RangeKind.Unsatisfiable, 0, -1 },
        { "bytes=99999999999999999999999-", 10, RangeKind.Unsatisfiable, 0, -1 },
        { "bytes=-0", 10, RangeKind.Unsatisfiable, 0, -1 },
        { "bytes=0-", 0, RangeKind.Unsatisfiable, 0, -1 },
        { "bytes=-5", 0, RangeKind.Unsatisfiable, 0, -1 },
        // Not a single byte range: ignored, the whole body is the answer.
        { "bytes=5-3", 10, RangeKind.Whole, 0, 9 },
        { "bytes=0-1,4-5", 10, RangeKind.Whole, 0, 9 },
        { "items=0-1", 10, RangeKind.Whole, 0, 9 },
        { "bytes=a-b", 10, RangeKind.Whole, 0, 9 },
        { "bytes=-", 10, RangeKind.Whole, 0, 9 },
        { "bytes=+1-2", 10, RangeKind.Whole, 0, 9 },
        { "", 10, RangeKind.Whole, 0, 9 },
    };

    /// <summary>
    /// A suffix counts back from the end: "bytes=-3" of 10 starts at 10 - 3 = 7 and ends at 9,
    /// while "bytes=-30" is cut to start at 0. Numbers too large for a long must not fail: as an
    /// end they clamp to 9, as a start they are unsatisfiable.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Parses_and_clamps(string header, long total, RangeKind kind, long first, long last)
    {
        var range = ByteRange.Parse(header, total);
        Assert.Equal(kind, range.Kind);
        Assert.Equal(total, range.Total);
        // Both ends are inclusive, so 2 to 5 has length 5 - 2 + 1 = 4.
        if (kind != RangeKind.Unsatisfiable)
        {
            Assert.Equal(first, range.First);
            Assert.Equal(last, range.Last);
            Assert.Equal(last - first + 1, range.Length);
        }
        else
        {
            Assert.Equal(0, range.Length);
            Assert.Equal($"bytes */{total}", range.ContentRange);
        }
    }
}
