/*
 * Runs LZMA containers through Utility.Decompress twice, once with the system library and once
 * with the managed decoder, and demands the same outcome from both. Cases builds the containers
 * from one payload and then relabels, cuts or patches them; Outcome turns a run into a string, so
 * that success and failure compare alike. Some rows call the xz tool while the data is being
 * built, so the tool must be there before any case can run.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using QVBootstrap.Utils;
using static Client.Tests.Startup.StartFileFixture;

namespace Client.Tests.Startup;

/// <summary>The system library's decoder against the managed one: the same bytes, or the same failure.</summary>
public class SystemLzmaTests
{
    private static readonly byte[] Text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("LaunchEntry metadata ", 3000)));
    private static readonly byte[] Mixed = [.. Text, .. Bytes(20_000, 5), .. Text];

    /// <summary>Name, container, cap, and the outcome both decoders must give: "bytes" or "error:" + the error.</summary>
    public static TheoryData<string, byte[], long, string> Cases()
    {
        // Rows below reuse this container and the marked one. An LZMA container starts with 13
        // header bytes: one of properties, four of dictionary size and eight of unpacked size. The
        // range coder's first five bytes follow, so a cut at 16 leaves three of them, and offset
        // 13 is the coder's first byte.
        byte[] container = Container(Mixed);
        // A recorded size of -1 means unknown, so only the end marker tells the decoder where to
        // stop.
        byte[] marked = ContainerWithEndMarker(Mixed, -1);
        const long Max = Utility.MaxUnpackedSizeLimit;
        return new TheoryData<string, byte[], long, string>
        {
            { "mixed", container, Max, "bytes" },
            { "random", Container(Bytes(100_000, 6)), Max, "bytes" },
            { "xz -9", ExternalTool.Run("xz", ["--format=lzma", "-9", "-c"], Mixed), Max, "bytes" },
            { "xz lc=0 lp=4 pb=4", ExternalTool.Run("xz", ["--format=lzma", "--lzma1=preset=1,lc=0,lp=4,pb=4", "-c"], Mixed), Max, "bytes" },
            { "end marker, size unknown", marked, Max, "bytes" },
            { "end marker, size known", ContainerWithEndMarker(Mixed, Mixed.Length), Max, "bytes" },
            { "end marker before the size", ContainerWithEndMarker(Mixed, Mixed.Length + 10), Max, "error:ShortStream" },
            { "size below what the stream holds", WithRecordedSize(container, Mixed.Length - 1000), Max, "bytes" },
            { "size beyond what the stream holds", WithRecordedSize(container, Mixed.Length + 1), Max, "error:ShortStream" },
            { "size unknown, no end marker", WithRecordedSize(container, -1), Max, "error:ShortStream" },
            { "size unknown, the cap reached exactly", marked, Mixed.Length, "bytes" },
            { "size unknown, beyond the cap", marked, Mixed.Length - 1, "error:UnpackedSizeTooLarge" },
            { "cut after the header", container[..13], Max, "error:ShortStream" },
            { "cut inside the range coder's start", container[..16], Max, "error:ShortStream" },
            { "cut in the middle", container[..(container.Length / 2)], Max, "error:ShortStream" },
            { "cut by one byte", container[..^1], Max, "error:ShortStream" },
            { "end marker cut", marked[..^3], Max, "error:ShortStream" },
            { "range coder's first byte not zero", Patched(container, 13, 0x5A), Max, "bytes" },
            { "dictionary far beyond the size", WithDictionary(container, 1u << 30), Max, "bytes" },
            { "dictionary of 1 byte", WithDictionary(ExternalTool.Run("xz", ["--format=lzma", "--lzma1=preset=6,dict=4KiB", "-c"], Mixed), 1), Max, "bytes" },
            { "damaged", Patched(container, container.Length / 3, 0xFF), Max, "error:CorruptStream" },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Both_decoders_give_the_same_outcome(string name, byte[] container, long max, string expected)
    {
        // The name only labels the case in the test report.
        _ = name;
        Assert.True(SystemLzma.IsAvailable, "liblzma.so.5 is not installed");

        string system = Outcome(container, max, systemLibrary: true);

        // The first check compares the whole strings, hash included; the second pins the kind of
        // outcome, so two decoders that agree on the wrong error still fail.
        Assert.Equal(Outcome(container, max, systemLibrary: false), system);
        Assert.StartsWith(expected, system, StringComparison.Ordinal);
    }

    private static byte[] WithDictionary(byte[] container, uint dictionary)
    {
        // The container is shared between rows, so the change goes into a copy. The dictionary
        // size sits right after the properties byte: 1u << 30 is written as 00 00 00 40 at offsets
        // 1 to 4.
        var copy = (byte[])container.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(1), dictionary);
        return copy;
    }

    private static string Outcome(byte[] container, long max, bool systemLibrary)
    {
        var output = new MemoryStream();
        try
        {
            Utility.Decompress(new MemoryStream(container), output, max, systemLibrary);
            return "bytes:" + Convert.ToHexString(SHA256.HashData(output.ToArray()));
        }
        catch (PackedStartFileException e)
        {
            // Other exception types are not turned into an outcome and fail the test. Bytes
            // written before the error are not part of the result.
            return "error:" + e.Error;
        }
    }
}
