using Microsoft.Extensions.Primitives;

namespace LocalServices.Cdn;

/// <summary>What a Range header asks of a representation of a known length.</summary>
public enum RangeKind
{
    /// <summary>No usable Range header: answer 200 with the whole body.</summary>
    Whole,
    /// <summary>One satisfiable range: answer 206 with <see cref="ByteRange.First"/>..<see cref="ByteRange.Last"/>.</summary>
    Partial,
    /// <summary>No byte of the representation is asked for: answer 416 with "bytes */length".</summary>
    Unsatisfiable,
}

/// <summary>
/// A parsed single byte range, clamped to the representation's length. Syntax that is not a
/// byte range at all is ignored, as HTTP asks, and yields <see cref="RangeKind.Whole"/>.
/// </summary>
public readonly record struct ByteRange(RangeKind Kind, long First, long Last, long Total)
{
    public long Length => Kind switch
    {
        RangeKind.Partial => Last - First + 1,
        RangeKind.Whole => Total,
        _ => 0,
    };

    /// <summary>The Content-Range value of a 206 or 416 answer.</summary>
    public string ContentRange => Kind == RangeKind.Unsatisfiable ? $"bytes */{Total}" : $"bytes {First}-{Last}/{Total}";

    public static ByteRange Whole(long total) => new(RangeKind.Whole, 0, total - 1, total);

    public static ByteRange Parse(StringValues header, long total)
    {
        if (header.Count != 1) return Whole(total);
        return Parse(header[0].AsSpan(), total);
    }

    public static ByteRange Parse(ReadOnlySpan<char> header, long total)
    {
        var value = header.Trim();
        const string unit = "bytes=";
        if (!value.StartsWith(unit, StringComparison.OrdinalIgnoreCase)) return Whole(total);
        var spec = value[unit.Length..].Trim();

        // Several ranges would need a multipart/byteranges answer; no client of ours asks for one,
        // and answering 200 with the whole body is a valid answer to any Range request.
        if (spec.Contains(',')) return Whole(total);

        int dash = spec.IndexOf('-');
        if (dash < 0) return Whole(total);
        var firstText = spec[..dash].Trim();
        var lastText = spec[(dash + 1)..].Trim();

        if (firstText.IsEmpty)
        {
            // Suffix: the last n bytes; asking for more than there is gives the whole body as a range.
            if (!TryParseCount(lastText, out long suffix)) return Whole(total);
            if (suffix == 0 || total == 0) return Unsatisfiable(total);
            long first = Math.Max(0, total - suffix);
            return new ByteRange(RangeKind.Partial, first, total - 1, total);
        }

        if (!TryParseCount(firstText, out long from)) return Whole(total);
        long to;
        if (lastText.IsEmpty)
        {
            to = long.MaxValue;
        }
        else
        {
            if (!TryParseCount(lastText, out to)) return Whole(total);
            // "a-b" with b < a is not a range at all.
            if (to < from) return Whole(total);
        }
        if (from >= total) return Unsatisfiable(total);
        return new ByteRange(RangeKind.Partial, from, Math.Min(to, total - 1), total);
    }

    private static ByteRange Unsatisfiable(long total) => new(RangeKind.Unsatisfiable, 0, -1, total);

    /// <summary>Digits only; a count too large for 64 bits reads as the largest one, which clamps the same way.</summary>
    private static bool TryParseCount(ReadOnlySpan<char> text, out long value)
    {
        value = 0;
        if (text.IsEmpty) return false;
        foreach (char c in text)
        {
            if (c is < '0' or > '9') return false;
            int digit = c - '0';
            value = value > (long.MaxValue - digit) / 10 ? long.MaxValue : value * 10 + digit;
        }
        return true;
    }
}
