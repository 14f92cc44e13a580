/*
 * Checks the trailer that a sliced download keeps behind its data in a ".download" file: a 12-byte
 * header, then a record with version, md5, slice positions and total size. Most trailer tests
 * write a valid one through WriteValidTrailer and Save, may damage it with the Patch helpers, then
 * read it back with RangeDownloadInfo.Create. Create either returns the saved positions or falls
 * back to a zeroed record, and the tests also pin whether the file survives and what is logged.
 * The remaining theories cover the slice count and the byte range planned for each slice.
 */
using System.Buffers.Binary;
using QVFramework.Download;
using RangeDownloadInfo = QVFramework.Download.DownloadManager.RangeDownloadInfo;

namespace Client.Tests.Download;

public sealed class RangeDownloadInfoTests : IDisposable
{
    /// <summary>
    /// The data area is 7 MiB, so the trailer starts at this offset and two slices split it evenly
    /// at 3,670,016.
    /// </summary>
    private const long SevenMiB = 7_340_032;
    private const string Md5 = "9e107d9d372bb6826bd81d3542a419d6";

    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's folder or reports.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("qv-trailer-");
    private readonly RecordingReportSink reports = new();

    public RangeDownloadInfoTests()
    {
        Target = Path.Combine(folder.FullName, "big.bin");
    }

    private string Target { get; }

    /// <summary>
    /// SaveData and Create are given Target and work on this path; the tests never create Target
    /// itself.
    /// </summary>
    private string Temp => Target + ".download";

    /// <summary>
    /// Each row holds a label, the damage, and the one error text expected, where null means the
    /// trailer is dropped without an error. Offsets count from the data's end: 12 header bytes,
    /// then the version's length byte and 5 characters, then the md5's length byte at 12 + 6. The
    /// header promises 99 record bytes, so a file ending at 12 + 98 is one byte short and one
    /// ending at 12 + 100 is one too long.
    /// </summary>
    public static TheoryData<string, Action<string>, string?> Corruptions => new()
    {
        { "shorter than data and header", p => SetLength(p, SevenMiB + 11), "Range download had invalid bom data,Maybe version changed or other exception" },
        { "wrong magic", p => Patch(p, SevenMiB, 0x2D), "Range download bom data header error" },
        { "zero length", p => PatchHeader(p, 0, ~0u), "Range download bom header zero length error" },
        { "length not complement", p => PatchHeader(p, 99, ~98u), "Range download bom header length check error,length not equals nLength" },
        { "one byte short", p => SetLength(p, SevenMiB + 12 + 98), "Range download data length not valid,File length less than needed size" },
        { "one byte long", p => SetLength(p, SevenMiB + 12 + 100), "Range download data length not valid,File length greater than needed size" },
        { "slice start outside its plan", p => PatchInt64(p, SevenMiB + 12 + 51 + 8, 3_670_016 + 1), "Range download slice out of its planned range" },
        { "slice end outside its plan", p => PatchInt64(p, SevenMiB + 12 + 51 + 16, SevenMiB + 1), "Range download slice out of its planned range" },
        { "version text too long", p => Patch(p, SevenMiB + 12, 120), "Unexpected version length 120" },
        { "unknown version", p => Patch(p, SevenMiB + 12 + 1, (byte)'2'), null },
        { "malformed text length", p => PatchBytes(p, SevenMiB + 12 + 6, [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]), null },
        { "count that does not fill the record", p => PatchHeaderAndCount(p), null },
    };

    public void Dispose()
    {
        reports.Dispose();
        folder.Delete(true);
    }

    [Fact]
    public void Trailer_of_two_slices_equals_an_independently_built_vector()
    {
        RangeDownloadInfo record = WriteValidTrailer(123_456, 3_670_016 + 777);

        byte[] file = File.ReadAllBytes(Temp);
        // The record's 99 bytes are 1 + 5 for the version, 1 + 32 for the md5, 4 for the count, 2
        // × 24 for the slices and 8 for the total size.
        Assert.Equal(SevenMiB + 12 + 99, file.Length);
        byte[] trailer = file[(int)SevenMiB..];
        // Building the expected bytes in Python keeps a mistake shared by the C# writer and reader
        // from passing unnoticed. The "<" formats mean little-endian without padding.
        string expected = TestContent.Python($$"""
            import struct
            md5 = b'{{Md5}}'
            rec = bytes([5]) + b'1.0.0' + bytes([len(md5)]) + md5 + struct.pack('<i', 2)
            rec += struct.pack('<qqq', 3670016, 123456, 3670016)
            rec += struct.pack('<qqq', 3670016, 3670016 + 777, 7340032)
            rec += struct.pack('<q', 7340032)
            hdr = struct.pack('<III', 0x1A2B432C, len(rec), ~len(rec) & 0xFFFFFFFF)
            print((hdr + rec).hex())
            """);
        Assert.Equal(expected, Convert.ToHexStringLower(trailer));
        // Read as little-endian words this is 0x1A2B432C, then 99 (0x63), then the bitwise
        // complement of 99.
        Assert.Equal("2c432b1a630000009cffffff", Convert.ToHexStringLower(trailer[..12]));
        // Converting a struct to raw bytes follows the machine's byte order, so these comparisons
        // hold only on a little-endian one.
        if (BitConverter.IsLittleEndian)
        {
            Assert.Equal(trailer[..12], StructHelper.StructToBytes(RangeDownloadInfo.BomHeader.ForRecord(99)));
            Assert.Equal(RangeDownloadInfo.BomHeader.ForRecord(99), StructHelper.BytesToStruct<RangeDownloadInfo.BomHeader>(trailer, 0));
            Assert.Equal(RangeDownloadInfo.BomHeader.ForRecord(99), StructHelper.BytesToStruct(trailer, 0, typeof(RangeDownloadInfo.BomHeader)));
        }

        RangeDownloadInfo read = RangeDownloadInfo.Create(Target, Md5, SevenMiB, 2);
        Assert.Equal(Md5, read.Md5);
        Assert.Equal(SevenMiB, read.TotalSize);
        // Projecting to tuples compares the slices by value, whatever equality their own type has.
        Assert.Equal(
            record.DownloadInfos.Select(i => (i.TotalLength, i.StartPosition, i.EndPosition)),
            read.DownloadInfos.Select(i => (i.TotalLength, i.StartPosition, i.EndPosition)));
        // Reading a valid trailer must leave the file in place, since it still holds the data to
        // resume.
        Assert.True(File.Exists(Temp));
        Assert.Empty(reports.Records);
    }

    [Fact]
    public void Rewriting_the_trailer_covers_the_previous_one_exactly()
    {
        RangeDownloadInfo record = WriteValidTrailer(10, 3_670_016);
        record.DownloadInfos[0].StartPosition = 2_000_000;
        record.DownloadInfos[1].StartPosition = 5_000_000;
        Save(record);

        // The positions are fixed-width, so new values keep the record at 99 bytes. A second
        // trailer appended after the first would add another 111.
        Assert.Equal(SevenMiB + 12 + 99, new FileInfo(Temp).Length);
        RangeDownloadInfo read = RangeDownloadInfo.Create(Target, Md5, SevenMiB, 2);
        Assert.Equal([2_000_000L, 5_000_000L], read.DownloadInfos.Select(i => i.StartPosition));
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_damaged_trailer_is_discarded_with_its_text(string damage, Action<string> corrupt, string? logText)
    {
        // The label only identifies the case in test output; the discard marks the parameter as
        // deliberately unused.
        _ = damage;
        WriteValidTrailer(123_456, 3_670_016 + 777);
        corrupt(Temp);

        RangeDownloadInfo read = RangeDownloadInfo.Create(Target, Md5, SevenMiB, 2);

        // Whatever the damage, Create must not throw: it returns a zeroed record and deletes the
        // file, so the download starts over.
        AssertFresh(read, 2);
        Assert.False(File.Exists(Temp));
        Assert.Equal(logText == null ? [] : [logText], reports.Errors);
    }

    [Theory]
    [InlineData("00000000000000000000000000000000", 2)]
    [InlineData(Md5, 3)]
    [InlineData(Md5, 1)]
    public void A_trailer_of_another_md5_or_slice_count_is_dropped_silently(string md5, int sliceCount)
    {
        // The trailer is intact here; only the arguments to Create differ from what was saved, so
        // the file is dropped but nothing is reported.
        WriteValidTrailer(123_456, 3_670_016 + 777);

        RangeDownloadInfo read = RangeDownloadInfo.Create(Target, md5, SevenMiB, sliceCount);

        AssertFresh(read, sliceCount);
        Assert.Equal(md5, read.Md5);
        Assert.False(File.Exists(Temp));
        Assert.Empty(reports.Records);
    }

    [Fact]
    public void An_empty_or_missing_temporary_file_gives_a_fresh_record_and_keeps_the_file()
    {
        AssertFresh(RangeDownloadInfo.Create(Target, Md5, SevenMiB, 2), 2);
        // The first call ran with no file at all. A zero-byte file has no trailer to judge, so it
        // counts as a new download and is kept, not as damage.
        File.WriteAllBytes(Temp, []);

        AssertFresh(RangeDownloadInfo.Create(Target, Md5, SevenMiB, 2), 2);
        Assert.True(File.Exists(Temp));
        Assert.Empty(reports.Records);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_negative_slice_count_gives_an_empty_record_and_leaves_the_file(bool withTrailer)
    {
        if (withTrailer)
        {
            WriteValidTrailer(123_456, 3_670_016 + 777);
        }

        // With -1 slices Create returns an empty array of slices and does not touch the file, even
        // when a valid trailer is there.
        RangeDownloadInfo read = RangeDownloadInfo.Create(Target, Md5, SevenMiB, -1);

        AssertFresh(read, 0);
        Assert.Equal(withTrailer, File.Exists(Temp));
        Assert.Empty(reports.Records);
    }

    [Fact]
    public void A_record_claiming_a_huge_slice_count_fails_before_allocating()
    {
        using var stream = new MemoryStream();
        RangeDownloadInfo.V1Serializer(stream, RangeDownloadInfo.CreateDefault(Md5, SevenMiB, 2));
        byte[] bytes = stream.ToArray();
        // The count follows the version (6 bytes) and the md5 (33 bytes). At 24 bytes a slice,
        // int.MaxValue slices would need about 51 GB, so the count has to be checked against the
        // data before any array is made. Assert.Throws accepts only this exact exception type.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(6 + 33), int.MaxValue);

        Assert.Throws<InvalidDataException>(() => RangeDownloadInfo.Deserialize(new MemoryStream(bytes)));
    }

    [Fact]
    public void Saving_without_a_temporary_file_logs_and_creates_nothing()
    {
        bool released = false;
        // The stream getter throws and the releaser sets a flag, so the test fails if SaveData
        // touches the stream before it finds the file missing.
        RangeDownloadInfo.CreateDefault(Md5, SevenMiB, 2)
            .SaveData(Target, Md5, SevenMiB, () => throw new InvalidOperationException("not to be called"), _ => released = true);

        Assert.False(File.Exists(Temp));
        Assert.False(released);
        Assert.Equal(["Try to save download info into path " + Temp + " but not exist"], reports.Errors);
    }

    /// <summary>
    /// The rows sit on both sides of the limits at 5, 10 and 100 MiB. From 100 MiB on, the count is
    /// the length divided by 2 MiB, rounded down: 110,000,000 / 2,097,152 gives 52.
    /// </summary>
    [Theory]
    [InlineData(5_242_879L, 1)]
    [InlineData(5_242_880L, 2)]
    [InlineData(10_485_759L, 2)]
    [InlineData(10_485_760L, 3)]
    [InlineData(52_428_800L, 4)]
    [InlineData(104_857_599L, 4)]
    [InlineData(104_857_600L, 50)]
    [InlineData(110_000_000L, 52)]
    [InlineData(3_000_000_000L, 1430)]
    public void Slice_count_follows_the_size_limits(long length, int expected)
    {
        Assert.Equal(expected, new DefaultConnectionCountAdapter().DetermineConnectionCount(length));
    }

    /// <summary>
    /// The part size is rounded down and the last slice takes the remainder: 110,000,000 / 52 gives
    /// 2,115,384, which leaves 32 bytes over, so the last slice has 2,115,416.
    /// </summary>
    [Theory]
    [InlineData(7_340_032L, 2, 3_670_016L, 3_670_016L)]
    [InlineData(104_857_600L, 50, 2_097_152L, 2_097_152L)]
    [InlineData(110_000_000L, 52, 2_115_384L, 2_115_416L)]
    public void Slice_plan_gives_the_rest_to_the_last_slice(long totalSize, int count, long part, long last)
    {
        long expectedStart = 0;
        for (int i = 0; i < count; i++)
        {
            (long start, long end) = RangeDownloadInfo.GetPlannedRange(totalSize, count, i);
            // Each range starts where the previous one ended, so ends are exclusive and the slices
            // leave no gap or overlap.
            Assert.Equal(expectedStart, start);
            Assert.Equal(i == count - 1 ? last : part, end - start);
            expectedStart = end;
        }

        Assert.Equal(totalSize, expectedStart);
    }

    /// <summary>
    /// Fresh means that every slice position is zero, not set to its planned range. The total size
    /// comes from the argument to Create, which is SevenMiB in each calling test.
    /// </summary>
    private static void AssertFresh(RangeDownloadInfo record, int sliceCount)
    {
        Assert.Equal(sliceCount, record.DownloadInfos.Length);
        Assert.All(record.DownloadInfos, i => Assert.Equal((0L, 0L, 0L), (i.TotalLength, i.StartPosition, i.EndPosition)));
        Assert.Equal(SevenMiB, record.TotalSize);
    }

    private static void SetLength(string path, long length)
    {
        // FileMode.Open keeps the existing content, so only the patched bytes change, and it
        // throws if the file is missing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
        stream.SetLength(length);
    }

    private static void PatchBytes(string path, long offset, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
        stream.Position = offset;
        stream.Write(bytes);
    }

    private static void Patch(string path, long offset, byte value) => PatchBytes(path, offset, [value]);

    private static void PatchInt64(string path, long offset, long value)
    {
        byte[] bytes = new byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        PatchBytes(path, offset, bytes);
    }

    /// <summary>
    /// Length and complement are passed separately so that a case can break their agreement or keep
    /// it. A length of 0 with ~0 agrees, and so reaches the zero-length check.
    /// </summary>
    private static void PatchHeader(string path, uint length, uint complement)
    {
        byte[] bytes = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, length);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), complement);
        // Skips the 4 magic bytes, which stay valid.
        PatchBytes(path, SevenMiB + 4, bytes);
    }

    // A consistent header over a record whose slice count says 2 but which carries an extra slice.
    private static void PatchHeaderAndCount(string path)
    {
        // Adds room for one more slice of three 8-byte values. The header then matches the file's
        // length, so only reading the record can reveal the surplus.
        SetLength(path, SevenMiB + 12 + 99 + 24);
        PatchHeader(path, 99 + 24, ~(99u + 24));
    }

    /// <summary>
    /// The starts are absolute file positions, not offsets within a slice: 3,670,016 + 777 means
    /// the second slice has 777 bytes done.
    /// </summary>
    private RangeDownloadInfo WriteValidTrailer(long start0, long start1)
    {
        using (var stream = new FileStream(Temp, FileMode.Create))
        {
            // Only the length of the data area matters to these tests, so no content is written.
            // The stream is closed before Save opens its own handle.
            stream.SetLength(SevenMiB);
        }

        RangeDownloadInfo record = RangeDownloadInfo.CreateDefault(Md5, SevenMiB, 2);
        long[] starts = [start0, start1];
        for (int i = 0; i < 2; i++)
        {
            (long s, long e) = RangeDownloadInfo.GetPlannedRange(SevenMiB, 2, i);
            record.DownloadInfos[i].TotalLength = e - s;
            record.DownloadInfos[i].StartPosition = starts[i];
            record.DownloadInfos[i].EndPosition = e;
        }

        Save(record);
        return record;
    }

    private void Save(RangeDownloadInfo record)
    {
        FileStream? shared = null;
        // Both callbacks share one variable: the getter opens the existing file and the releaser
        // closes that same stream, so the trailer is on disk when Save returns. A buffer size of 1
        // turns off FileStream's buffering.
        record.SaveData(Target, Md5, SevenMiB, () => shared = new FileStream(Temp, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1), _ => shared?.Dispose());
    }
}
