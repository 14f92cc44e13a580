/*
 * Feeds valid and damaged start files to PackedStartFile.Decode and checks the table or the error
 * that comes back. StartFileFixture supplies the bytes: File wraps a table in both outer layers,
 * while Envelope alone lets a case alter the container first. Outcome folds a null result, a table
 * or a PackedStartFileException into one string, so a single theory can cover them. Further tests
 * pin the size cap and the memory used under a false size, and the last ones call Utility.Compress
 * and Utility.Decompress directly.
 */
using System.Text;
using ContentBuilder;
using QVBootstrap.Utils;
using static Client.Tests.Startup.StartFileFixture;

namespace Client.Tests.Startup;

public class PackedStartFileTests
{
    private static readonly byte[] Alpha = Bytes(300, 1);
    private static readonly byte[] Beta = Bytes(5000, 2);

    /// <summary>Expected outcomes: "empty" (no table), "table:" + block names, or "error:" + the error.</summary>
    public static TheoryData<string, byte[], string> Cases()
    {
        byte[] valid = Table(2).Block("alpha", Alpha).Block("beta", Beta).ToArray();
        // Cases below reuse this container; the helpers and the slices work on copies, so none of
        // them changes it for another.
        byte[] container = Container(valid);
        // Some inputs sit just past a limit. A 7-bit encoded 32-bit length fits in five bytes, so
        // a sixth is an error. 0x7FFFFFC8 is one more than the largest byte array .NET allows. An
        // LZMA properties byte is (pb * 5 + lp) * 9 + lc, at most 224, so 225 is invalid. The
        // header is 13 bytes, so nine cut it inside the size. The short zero and nonzero inputs
        // skip Envelope and reach Decode as they stand.
        return new TheoryData<string, byte[], string>
        {
            { "two blocks", File(valid), "table:alpha,beta" },
            { "empty block", File(Table(1).Block("nothing", []).ToArray()), "table:nothing" },
            { "wrong password", File(valid, "otherpassword"), "error:LengthCheckFailed" },
            { "cut by one word", File(valid)[..^4], "error:LengthCheckFailed" },
            { "one zero byte", new byte[1], "empty" },
            { "two zero bytes", new byte[2], "empty" },
            { "three zero bytes", new byte[3], "empty" },
            { "four zero bytes", new byte[4], "empty" },
            { "one word, not zero", [1, 0, 0, 0], "error:LengthCheckFailed" },
            { "five bytes, read as two words", [1, 2, 3, 4, 5], "error:LengthCheckFailed" },
            { "count 0", File(Table(0).ToArray()), "table:" },
            { "negative count", File(Table(-3).ToArray()), "table:" },
            { "duplicate name", File(Table(2).Block("a", Alpha).Block("a", Beta).ToArray()), "error:DuplicateName" },
            { "negative length", File(Table(1).Name("a").Int32(-1).ToArray()), "error:NegativeBlockLength" },
            { "trailing bytes", File(Table(1).Block("a", Alpha).Raw(9, 9, 9, 9, 9).ToArray()), "table:a" },
            { "last block past the end", File(Table(1).Name("a").Int32(10).Raw(1, 2, 3, 4).ToArray()), "error:BlockPastEnd" },
            { "ends inside the count", File([1, 0]), "error:EndOfData" },
            { "ends inside a name", File(Table(1).Raw(5, (byte)'a', (byte)'b').ToArray()), "error:EndOfData" },
            { "ends inside a length", File(Table(1).Name("a").Raw(1, 0).ToArray()), "error:EndOfData" },
            { "fewer blocks than counted", File(Table(2).Block("a", Alpha).ToArray()), "error:EndOfData" },
            { "name length of six bytes", File(Table(1).Raw(0x80, 0x80, 0x80, 0x80, 0x80, 0x01).ToArray()), "error:BadNameLength" },
            { "size 2^31", Envelope(WithRecordedSize(container, 1L << 31)), "error:UnpackedSizeTooLarge" },
            { "size past the largest array", Envelope(WithRecordedSize(container, 0x7FFFFFC8)), "error:UnpackedSizeTooLarge" },
            { "size 2^31-1", Envelope(WithRecordedSize(container, int.MaxValue)), "error:UnpackedSizeTooLarge" },
            { "size beyond the cap", Envelope(WithRecordedSize(container, DefaultMax + 1)), "error:UnpackedSizeTooLarge" },
            { "size -2", Envelope(WithRecordedSize(container, -2)), "error:InvalidUnpackedSize" },
            { "fewer bytes than the size", Envelope(WithRecordedSize(container, valid.Length + 1)), "error:ShortStream" },
            { "size -1 with end marker", Envelope(ContainerWithEndMarker(valid, -1)), "table:alpha,beta" },
            { "size -1 without end marker", Envelope(WithRecordedSize(container, -1)), "error:ShortStream" },
            { "size known with end marker", Envelope(ContainerWithEndMarker(valid, valid.Length)), "table:alpha,beta" },
            { "stream cut", Envelope(container[..^20]), "error:ShortStream" },
            { "header cut", Envelope(container[..9]), "error:CorruptStream" },
            { "invalid properties", Envelope(Patched(container, 0, 225)), "error:CorruptStream" },
        };
    }

    private const long DefaultMax = PackedStartFile.DefaultMaxUnpackedSize;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decode_outcomes(string name, byte[] file, string expected)
    {
        _ = name;
        Assert.Equal(expected, Outcome(() => PackedStartFile.Decode(file, Password)));
    }

    [Fact]
    public void Decode_keeps_block_order_bytes_and_utf8_names()
    {
        // The names are not in alphabetical order, so a table that sorted its keys would fail.
        var blocks = new[]
        {
            KeyValuePair.Create("zeta", Beta),
            KeyValuePair.Create("启动", Alpha),
            KeyValuePair.Create("alpha", Array.Empty<byte>()),
        };
        var table = PackedStartFile.Decode(StartFilePacker.Pack(blocks, Password), Password)!;

        Assert.Equal(["zeta", "启动", "alpha"], table.Keys);
        Assert.Equal(Beta, table["zeta"]);
        Assert.Equal(Alpha, table["启动"]);
        Assert.Empty(table["alpha"]);
    }

    [Theory]
    [InlineData("abcdefghijklmnop", "table:a")]
    [InlineData("abcdefghijklmnopZZZZ", "table:a")]
    [InlineData("abcdefghijklmno", "error:LengthCheckFailed")]
    public void Password_longer_than_16_bytes_uses_its_first_16(string decodeWith, string expected)
    {
        // Packed with 26 letters, the file opens with any password that shares the first 16 bytes.
        // Fifteen are not enough, which shows that the sixteenth still counts.
        byte[] file = StartFilePacker.Pack([KeyValuePair.Create("a", Beta)], "abcdefghijklmnopqrstuvwxyz");
        Assert.Equal(expected, Outcome(() => PackedStartFile.Decode(file, decodeWith)));
    }

    [Fact]
    public void Size_beyond_the_cap_is_refused_before_allocating()
    {
        // The container holds a four-byte table but claims 200 MiB, twice the cap passed to Decode
        // below.
        byte[] file = Envelope(WithRecordedSize(Container(Table(0).ToArray()), 200L << 20));
        // The counter is read after the file is built, so the fixture's own allocations stay out
        // of the measure.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<PackedStartFileException>(() => PackedStartFile.Decode(file, Password, 100L << 20));

        Assert.Equal(PackedStartFileError.UnpackedSizeTooLarge, e.Error);
        // The shift binds tighter than the comparison, so the limit is 1 MiB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Fact]
    public void A_small_file_claiming_a_large_size_takes_memory_for_what_it_yields_not_for_the_claim()
    {
        byte[] file = Envelope(WithRecordedSize(Container(Table(0).ToArray()), 200L << 20));
        // Guards the premise of the test: the file must be tiny for its claim to be out of
        // proportion.
        Assert.True(file.Length <= 40, "fixture of " + file.Length + " bytes");
        long before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<PackedStartFileException>(() => PackedStartFile.Decode(file, Password));

        // ShortStream shows that the default cap let the 200 MiB claim through and that decoding
        // ran until the data gave out. The memory check below therefore covers the decoding
        // itself, not an early refusal.
        Assert.Equal(PackedStartFileError.ShortStream, e.Error);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "allocated " + (GC.GetAllocatedBytesForCurrentThread() - before));
    }

    [Theory]
    [InlineData(0x7FFFFFC8L)]
    [InlineData(int.MaxValue)]
    public void Sizes_past_the_largest_array_are_refused_even_under_a_raised_cap(long recorded)
    {
        byte[] container = WithRecordedSize(Container(Table(0).ToArray()), recorded);
        byte[] file = Envelope(container);

        // With the cap at long.MaxValue only the array limit can refuse these sizes.
        Assert.Equal("error:UnpackedSizeTooLarge", Outcome(() => PackedStartFile.Decode(file, Password, long.MaxValue)));
        // Decompress is called without a cap or an envelope, so it must enforce the array limit
        // itself.
        var e = Assert.Throws<PackedStartFileException>(() => Utility.Decompress(new MemoryStream(container), new MemoryStream()));
        Assert.Equal(PackedStartFileError.UnpackedSizeTooLarge, e.Error);
    }

    [Fact]
    public void Size_unknown_stream_is_bounded_by_the_cap()
    {
        byte[] table = Table(1).Block("a", new byte[64 * 1024]).ToArray();
        // A recorded size of -1 leaves nothing to compare with the cap up front, so the limit has
        // to hold while bytes are being produced.
        byte[] file = Envelope(ContainerWithEndMarker(table, -1));

        Assert.Equal("error:UnpackedSizeTooLarge", Outcome(() => PackedStartFile.Decode(file, Password, 32 * 1024)));
        // The cap is inclusive. The table takes 65,546 bytes: 4 for the count, 2 for the name, 4
        // for the length and 65,536 of data, and a cap of exactly that passes.
        Assert.Equal("table:a", Outcome(() => PackedStartFile.Decode(file, Password, table.Length)));
    }

    [Fact]
    public void Decompress_and_Compress_refuse_missing_or_empty_input()
    {
        var output = new MemoryStream();
        // Missing or empty input is reported by a false result, not an exception, and the final
        // assert checks that nothing was written to the output.
        Assert.False(Utility.Decompress(null, output));
        Assert.False(Utility.Decompress(new MemoryStream(), output));
        Assert.False(Utility.Compress(null, output));
        Assert.False(Utility.Compress(new MemoryStream(), output));
        Assert.Equal(0, output.Length);
    }

    [Fact]
    public void Decompress_appends_to_the_output()
    {
        byte[] plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("packed start file ", 500)));
        var output = new MemoryStream();
        // The write leaves the position at 3, and Decompress must continue from there without
        // rewinding or truncating the stream.
        output.Write([7, 7, 7]);

        Assert.True(Utility.Decompress(new MemoryStream(Container(plain)), output));

        Assert.Equal([7, 7, 7, .. plain], output.ToArray());
    }

    /// <summary>
    /// A null table becomes "empty", while a table without blocks becomes "table:", so the two stay
    /// distinct. Other exception types are not caught and fail the test, which holds Decode to its
    /// own error type for damaged input.
    /// </summary>
    private static string Outcome(Func<OrderedDictionary<string, byte[]>?> decode)
    {
        try
        {
            var table = decode();
            return table is null ? "empty" : "table:" + string.Join(",", table.Keys);
        }
        catch (PackedStartFileException e)
        {
            return "error:" + e.Error;
        }
    }
}
