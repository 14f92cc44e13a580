using System.Buffers.Binary;
using Newtonsoft.Json;

namespace QV.Config;

/// <summary>
/// Walks a BSON document before it is read and refuses any length that claims more than the bytes that
/// remain where it stands. The reader allocates what a string or binary element claims before reading it,
/// so a few bytes of table could otherwise ask for a gibibyte.
/// </summary>
internal static class BsonLengths
{
    // Deeper than the mapper's own limit, so only a document the mapper would refuse anyway is cut short here.
    private const int MaxDepth = 128;

    public static void Check(ReadOnlySpan<byte> bytes)
    {
        Document(bytes, 0, bytes.Length, 0);
    }

    // The document at offset, which must end by limit; gives its end.
    private static int Document(ReadOnlySpan<byte> bytes, int offset, int limit, int depth)
    {
        if (depth > MaxDepth)
        {
            throw Refuse("documents nested too deep", offset);
        }

        int size = ReadLength(bytes, offset, limit);
        if (size < 5 || size > limit - offset)
        {
            throw Refuse("document length beyond the data", offset);
        }

        int end = offset + size;
        if (bytes[end - 1] != 0)
        {
            throw Refuse("document not terminated", end - 1);
        }

        int p = offset + 4;
        while (true)
        {
            byte type = bytes[p++];
            if (type == 0)
            {
                if (p != end)
                {
                    throw Refuse("document ends before its length", p);
                }

                return end;
            }

            p = CString(bytes, p, end - 1);
            p = Value(bytes, type, p, end - 1, depth);
        }
    }

    private static int Value(ReadOnlySpan<byte> bytes, byte type, int p, int limit, int depth)
    {
        switch (type)
        {
            case 0x01: // double
            case 0x09: // UTC date-time
            case 0x11: // timestamp
            case 0x12: // int64
                return Fixed(p, 8, limit);
            case 0x02: // string
            case 0x0D: // JavaScript code
            case 0x0E: // symbol
                return String(bytes, p, limit);
            case 0x03: // document
            case 0x04: // array
                return Document(bytes, p, limit, depth + 1);
            case 0x05: // binary: length, subtype, bytes
            {
                int length = ReadLength(bytes, p, limit);
                if (length < 0 || length > limit - p - 5)
                {
                    throw Refuse("binary length beyond the data", p);
                }

                return p + 5 + length;
            }

            case 0x06: // undefined
            case 0x0A: // null
            case 0x7F: // max key
            case 0xFF: // min key
                return p;
            case 0x07: // object id
                return Fixed(p, 12, limit);
            case 0x08: // boolean
                return Fixed(p, 1, limit);
            case 0x0B: // regular expression: pattern, options
                return CString(bytes, CString(bytes, p, limit), limit);
            case 0x0C: // DB pointer: namespace, id
                return Fixed(String(bytes, p, limit), 12, limit);
            case 0x0F: // code with scope: total length, code, scope
            {
                int total = ReadLength(bytes, p, limit);
                if (total < 14 || total > limit - p)
                {
                    throw Refuse("code length beyond the data", p);
                }

                int end = p + total;
                if (Document(bytes, String(bytes, p + 4, end), end, depth + 1) != end)
                {
                    throw Refuse("code with scope longer than its parts", p);
                }

                return end;
            }

            case 0x10: // int32
                return Fixed(p, 4, limit);
            case 0x13: // decimal128
                return Fixed(p, 16, limit);
            default:
                throw Refuse("unknown element type " + type.ToString(System.Globalization.CultureInfo.InvariantCulture), p - 1);
        }
    }

    // A length, its terminating zero counted, followed by UTF-8 bytes.
    private static int String(ReadOnlySpan<byte> bytes, int p, int limit)
    {
        int length = ReadLength(bytes, p, limit);
        if (length < 1 || length > limit - p - 4)
        {
            throw Refuse("string length beyond the data", p);
        }

        int end = p + 4 + length;
        if (bytes[end - 1] != 0)
        {
            throw Refuse("string not terminated", end - 1);
        }

        return end;
    }

    private static int ReadLength(ReadOnlySpan<byte> bytes, int p, int limit)
    {
        if (p > limit - 4)
        {
            throw Refuse("length cut off", p);
        }

        return BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(p, 4));
    }

    private static int Fixed(int p, int size, int limit)
    {
        if (size < 0 || p > limit - size)
        {
            throw Refuse("element beyond the data", p);
        }

        return p + size;
    }

    private static int CString(ReadOnlySpan<byte> bytes, int p, int limit)
    {
        if (p > limit)
        {
            throw Refuse("name beyond the data", p);
        }

        int zero = bytes[p..limit].IndexOf((byte)0);
        if (zero < 0)
        {
            throw Refuse("name not terminated", p);
        }

        return p + zero + 1;
    }

    private static JsonReaderException Refuse(string what, int offset) =>
        new(string.Format(System.Globalization.CultureInfo.InvariantCulture, "BSON {0} at byte {1}.", what, offset));
}
