/*
 * Keeps the progress of a sliced download at the tail of its own ".download" file, so that a later
 * run can go on from the saved slice positions. Create is the way in: it returns the stored record
 * if Read accepts it, and otherwise deletes a non-empty file and starts from CreateDefault.
 * SaveData is the way back: it serializes the record in memory and writes it behind the data
 * region, whose size fixes where the header sits. The parsing helpers share the stream's position,
 * each starting where the one before stopped, so version, MD5, count, slices and total size must
 * be read in the order V1Serializer writes them.
 */
using System.Globalization;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace QVFramework.Download;

public partial class DownloadManager
{
    /// <summary>
    /// Resume trailer of a sliced download: a 12-byte header and a versioned record behind the data region
    /// of the ".download" file. The trailer comes from disk and is untrusted: every count, length and
    /// position is checked before anything is allocated from it.
    /// </summary>
    public sealed class RangeDownloadInfo
    {
        /// <summary>
        /// Leads each record as text and is the key in both tables. A trailer with a version that
        /// Deserializer lacks is discarded together with its data, so changing this value restarts
        /// downloads that are under way.
        /// </summary>
        public const string Version = "1.0.0";

        public static readonly uint Header = 0x1A2B432C;

        // The format's tables: fixed, so read-only.
        public static readonly IReadOnlyDictionary<string, Action<Stream, RangeDownloadInfo>> Serializer =
            new Dictionary<string, Action<Stream, RangeDownloadInfo>> { [Version] = V1Serializer }.AsReadOnly();

        /// <summary>
        /// Its keys are also the list of versions Read accepts.
        /// </summary>
        public static readonly IReadOnlyDictionary<string, Func<Stream, RangeDownloadInfo>> Deserializer =
            new Dictionary<string, Func<Stream, RangeDownloadInfo>> { [Version] = V1Deserializer }.AsReadOnly();

        private const int MaxVersionLength = 100;
        /// <summary>
        /// Three 8-byte integers per slice: TotalLength, StartPosition, EndPosition. ReadV1 checks
        /// the record's length with this number, so it must change together with the fields
        /// V1Serializer writes.
        /// </summary>
        private const int SliceRecordLength = 24;
        /// <summary>
        /// Strict decoding: invalid bytes throw instead of turning into replacement characters, and
        /// Create then treats the trailer as damaged.
        /// </summary>
        private static readonly UTF8Encoding Utf8 = new(false, true);

        /// <summary>The 12 bytes at the file's full size: magic number, record length and its complement.</summary>
        [StructLayout(LayoutKind.Sequential, Pack = 1)]
        public struct BomHeader
        {
            public const int Size = 12;

            public uint MagicNumber;
            public uint Length;
            /// <summary>
            /// Bitwise complement of Length, so a stray or half-written length is noticed: 147 is
            /// 0x00000093 and needs 0xFFFFFF6C here.
            /// </summary>
            public uint nLength;

            public static BomHeader ForRecord(uint length) => new() { MagicNumber = Header, Length = length, nLength = ~length };

            /// <summary>Reads the header little-endian, whatever the machine's byte order.</summary>
            public static BomHeader Read(ReadOnlySpan<byte> bytes) => new()
            {
                MagicNumber = BinaryPrimitives.ReadUInt32LittleEndian(bytes),
                Length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]),
                nLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]),
            };

            /// <summary>
            /// The span must hold at least Size bytes; a shorter one makes the slicing or the
            /// writes throw.
            /// </summary>
            public readonly void Write(Span<byte> bytes)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes, MagicNumber);
                BinaryPrimitives.WriteUInt32LittleEndian(bytes[4..], Length);
                BinaryPrimitives.WriteUInt32LittleEndian(bytes[8..], nLength);
            }
        }

        public string Md5 { get; set; } = string.Empty;

        public DownloadInfo[] DownloadInfos { get; set; } = [];

        /// <summary>
        /// Stored as the last eight bytes of the record. SaveData places the trailer by its own
        /// totalSize argument, not by this value.
        /// </summary>
        public long TotalSize { get; set; }

        /// <summary>Planned byte range [start, end) of slice <paramref name="index"/> of <paramref name="count"/>.</summary>
        public static (long Start, long End) GetPlannedRange(long totalSize, int count, int index)
        {
            // Integer division leaves a remainder, which the last slice takes: 10 bytes in 3
            // slices give part = 3 and the ranges [0, 3), [3, 6) and [6, 10). With fewer bytes
            // than slices part is 0 and the last slice covers everything. A count of 0 would
            // throw.
            long part = totalSize / count;
            long start = part * index;
            long end = index == count - 1 ? totalSize : start + part;
            return (start, end);
        }

        public static RangeDownloadInfo CreateDefault(string md5, long totalSize, int sliceCount)
        {
            // A negative count gives an empty array instead of an exception. Every slot is filled,
            // because V1Serializer reads the fields of each entry.
            var infos = new DownloadInfo[Math.Max(0, sliceCount)];
            for (int i = 0; i < infos.Length; i++)
            {
                infos[i] = new DownloadInfo();
            }

            return new RangeDownloadInfo { Md5 = md5, TotalSize = totalSize, DownloadInfos = infos };
        }

        /// <summary>The trailer of path + ".download" when it is valid and fits, else a fresh record.</summary>
        public static RangeDownloadInfo Create(string path, string md5, long totalSize, int sliceCount)
        {
            string p = path + ".download";
            // No trailer can match a negative plan; the file is left for a caller that asks properly.
            if (sliceCount < 0 || !File.Exists(p))
            {
                return CreateDefault(md5, totalSize, sliceCount);
            }

            // The outcome is carried out of the try block so that the stream is closed before
            // DeleteQuietly runs; the handle is opened without delete sharing, which on Windows
            // would block the deletion.
            RangeDownloadInfo? found;
            string? discardText;
            try
            {
                using var stream = new FileStream(p, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
                long length = stream.Length;
                // An empty file holds nothing to resume or to discard, so it stays in place.
                if (length == 0)
                {
                    return CreateDefault(md5, totalSize, sliceCount);
                }

                (found, discardText) = Read(stream, length, md5, totalSize, sliceCount);
            }
            catch (Exception e)
            {
                // Damaged records arrive here as exceptions from the parsing helpers, as do I/O
                // failures. Both end in a fresh start, never in an exception for the caller.
                Log.Exception(e);
                DeleteQuietly(p);
                return CreateDefault(md5, totalSize, sliceCount);
            }

            if (found != null)
            {
                return found;
            }

            // No text means a quiet discard: the record has another version, MD5 or slice count,
            // which is a different download rather than damage.
            if (discardText != null)
            {
                Log.Error(discardText);
            }

            // Without a valid trailer nothing tells which parts of the data region are filled, so
            // the data goes too.
            DeleteQuietly(p);
            return CreateDefault(md5, totalSize, sliceCount);
        }

        /// <summary>Reads version and record from the stream's current position to its end.</summary>
        public static RangeDownloadInfo? Deserialize(Stream stream)
        {
            ArgumentNullException.ThrowIfNull(stream);
            // The record's end is taken from the stream's length, so the stream must be seekable
            // and hold nothing after the record.
            string? version = ReadVersion(stream, stream.Length);
            if (version == null || !Deserializer.TryGetValue(version, out var reader))
            {
                return null;
            }

            return reader(stream);
        }

        /// <summary>
        /// Layout: version text, MD5 text, 4-byte slice count, 24 bytes per slice, 8-byte total
        /// size, all numbers little-endian. With a 32-character MD5 and 4 slices that is 6 + 33 + 4
        /// + 96 + 8 = 147 bytes.
        /// </summary>
        public static void V1Serializer(Stream stream, RangeDownloadInfo record)
        {
            ArgumentNullException.ThrowIfNull(stream);
            ArgumentNullException.ThrowIfNull(record);
            WriteText(stream, Version);
            WriteText(stream, record.Md5 ?? string.Empty);
            Span<byte> number = stackalloc byte[8];
            BinaryPrimitives.WriteInt32LittleEndian(number, record.DownloadInfos.Length);
            stream.Write(number[..4]);
            foreach (DownloadInfo info in record.DownloadInfos)
            {
                BinaryPrimitives.WriteInt64LittleEndian(number, info.TotalLength);
                stream.Write(number);
                BinaryPrimitives.WriteInt64LittleEndian(number, info.StartPosition);
                stream.Write(number);
                BinaryPrimitives.WriteInt64LittleEndian(number, info.EndPosition);
                stream.Write(number);
            }

            BinaryPrimitives.WriteInt64LittleEndian(number, record.TotalSize);
            stream.Write(number);
        }

        /// <summary>Reads a version "1.0.0" record (after its version text) up to the stream's end.</summary>
        public static RangeDownloadInfo V1Deserializer(Stream stream)
        {
            ArgumentNullException.ThrowIfNull(stream);
            // Null and -1 switch off the comparisons with an expected MD5 and slice count, the two
            // cases in which ReadV1 returns null.
            return ReadV1(stream, stream.Length, null, -1)
                ?? throw new InvalidDataException("Range download record does not fit the stream");
        }

        /// <summary>Writes header and record into path + ".download" through the shared stream.</summary>
        public void SaveData(string path, string md5, long totalSize, Func<FileStream> streamGetter, Action<bool> streamReleaser)
        {
            _ = md5;
            string p = path + ".download";
            // This return comes before streamGetter, so streamReleaser is not called either; past
            // this point it runs on every path, even when the getter throws.
            if (!File.Exists(p))
            {
                Log.Error("Try to save download info into path " + p + " but not exist");
                return;
            }

            try
            {
                FileStream stream = streamGetter();
                // The 64 bytes cover the fixed parts with a 32-character MD5 (51 bytes); the
                // stream grows by itself if a longer text needs more.
                using var record = new MemoryStream(64 + DownloadInfos.Length * SliceRecordLength);
                Serializer[Version](record, this);
                int length = checked((int)record.Length);
                byte[] header = new byte[BomHeader.Size];
                BomHeader.ForRecord((uint)length).Write(header);

                // Positional writes: the slices write through the same handle at their own offsets.
                var handle = stream.SafeFileHandle;
                // The record goes first and the header last, so if the first save fails in
                // between, no header vouches for an incomplete record. GetBuffer returns the whole
                // backing array, hence the cut to length.
                RandomAccess.Write(handle, record.GetBuffer().AsSpan(0, length), totalSize + 12);
                RandomAccess.Write(handle, header, totalSize);
            }
            catch (Exception e)
            {
                // A failed save is only logged and the caller is not told.
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Save download info {0} with error {1}", path, e));
            }
            finally
            {
                streamReleaser(false);
            }
        }

        private static (RangeDownloadInfo? Record, string? DiscardText) Read(
            FileStream stream, long length, string md5, long totalSize, int sliceCount)
        {
            // The file must at least reach past the header, which starts right at totalSize. A
            // shorter one carries no trailer for this size.
            if (length < totalSize + 12)
            {
                return (null, "Range download had invalid bom data,Maybe version changed or other exception");
            }

            Span<byte> bytes = stackalloc byte[BomHeader.Size];
            stream.Position = totalSize;
            stream.ReadExactly(bytes);
            BomHeader header = BomHeader.Read(bytes);
            uint recordLength = header.Length;
            if (header.MagicNumber != Header)
            {
                return (null, "Range download bom data header error");
            }

            if (recordLength == 0)
            {
                return (null, "Range download bom header zero length error");
            }

            if (recordLength != ~header.nLength)
            {
                return (null, "Range download bom header length check error,length not equals nLength");
            }

            // The sum is computed in 64 bits. The file must end exactly with the record: totalSize
            // 1000 and a 147-byte record require 1159 bytes, and one byte more or less discards
            // it.
            long needed = totalSize + 12 + recordLength;
            if (length < needed)
            {
                return (null, "Range download data length not valid,File length less than needed size");
            }

            if (length > needed)
            {
                return (null, "Range download data length not valid,File length greater than needed size");
            }

            string? version = ReadVersion(stream, needed);
            if (version == null || !Deserializer.ContainsKey(version))
            {
                return (null, null);
            }

            // ReadV1 is called directly, not through Deserializer, because the expected MD5 and
            // slice count have to be passed in. Its match on the count is what makes indexing by
            // sliceCount below valid.
            RangeDownloadInfo? record = ReadV1(stream, needed, md5, sliceCount);
            if (record == null)
            {
                return (null, null);
            }

            for (int i = 0; i < sliceCount; i++)
            {
                DownloadInfo info = record.DownloadInfos[i];
                (long start, long end) = GetPlannedRange(totalSize, sliceCount, i);
                // Zero passes for any slice as a position not set, even where the planned range
                // starts later. For slice 1 of 3 over 10 bytes, planned as [3, 6), a start of 0 or
                // 3 to 6 fits, while 2 or 7 rejects the whole trailer.
                bool startFits = info.StartPosition == 0 || (info.StartPosition >= start && info.StartPosition <= end);
                bool endFits = info.EndPosition == 0 || (info.EndPosition >= start && info.EndPosition <= end);
                bool ordered = info.EndPosition == 0 || info.StartPosition <= info.EndPosition;
                if (!startFits || !endFits || !ordered || info.TotalLength < 0 || info.TotalLength > end - start)
                {
                    return (null, "Range download slice out of its planned range");
                }
            }

            return (record, null);
        }

        private static string? ReadVersion(Stream stream, long end)
        {
            // The length is read once just to check it against the limit, then the position goes
            // back so that ReadText can read prefix and text together.
            long begin = stream.Position;
            int length = Read7BitLength(stream);
            if (length > MaxVersionLength)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Unexpected version length {0}", length));
                return null;
            }

            stream.Position = begin;
            return ReadText(stream, end);
        }

        /// <summary>
        /// Reads the body of a "1.0.0" record that ends exactly at <paramref name="end"/>. A record with another
        /// MD5 or slice count yields none; one whose lengths do not add up is a format error.
        /// </summary>
        private static RangeDownloadInfo? ReadV1(Stream stream, long end, string? expectedMd5, int expectedCount)
        {
            long textStart = stream.Position;
            int md5Length = Read7BitLength(stream);
            // Comparing byte lengths first turns away another MD5 before its text is allocated.
            if (expectedMd5 != null && md5Length != Encoding.UTF8.GetByteCount(expectedMd5))
            {
                return null;
            }

            stream.Position = textStart;
            string md5 = ReadText(stream, end);
            if (expectedMd5 != null && !string.Equals(md5, expectedMd5, StringComparison.Ordinal))
            {
                return null;
            }

            Span<byte> number = stackalloc byte[8];
            ReadExactly(stream, number[..4], end);
            int count = BinaryPrimitives.ReadInt32LittleEndian(number);
            if (expectedCount >= 0 && count != expectedCount)
            {
                return null;
            }

            long remaining = end - stream.Position;
            // What is left must be exactly the slices plus the 8-byte total: 4 slices need 104
            // bytes. The product is 64-bit, so a huge count cannot wrap around to a matching
            // value. This also bounds the array below and lets the following reads go without
            // their own end checks.
            if (count < 0 || (long)count * SliceRecordLength + 8 != remaining)
            {
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "Range download record of {0} slices does not match its length {1}", count, remaining));
            }

            var infos = new DownloadInfo[count];
            for (int i = 0; i < count; i++)
            {
                stream.ReadExactly(number);
                long totalLength = BinaryPrimitives.ReadInt64LittleEndian(number);
                stream.ReadExactly(number);
                long startPosition = BinaryPrimitives.ReadInt64LittleEndian(number);
                stream.ReadExactly(number);
                long endPosition = BinaryPrimitives.ReadInt64LittleEndian(number);
                infos[i] = new DownloadInfo { TotalLength = totalLength, StartPosition = startPosition, EndPosition = endPosition };
            }

            stream.ReadExactly(number);
            return new RangeDownloadInfo { Md5 = md5, DownloadInfos = infos, TotalSize = BinaryPrimitives.ReadInt64LittleEndian(number) };
        }

        /// <summary>
        /// Reads a length stored seven bits per byte, lowest group first, with the high bit set
        /// while more follow: AC 02 gives 0x2C + (2 &lt;&lt; 7) = 300. At most five bytes are
        /// taken, and the fifth can reach the sign bit, hence the test for a negative value.
        /// </summary>
        private static int Read7BitLength(Stream stream)
        {
            int value = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                int b = stream.ReadByte();
                if (b < 0)
                {
                    throw new EndOfStreamException();
                }

                value |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    if (value < 0)
                    {
                        throw new FormatException("Negative text length in range download record");
                    }

                    return value;
                }
            }

            throw new FormatException("Too many bytes in what should have been a 7-bit encoded length");
        }

        private static string ReadText(Stream stream, long end)
        {
            int length = Read7BitLength(stream);
            // Checked before the array is allocated, so a false length cannot ask for more memory
            // than the record has bytes left.
            if (length > end - stream.Position)
            {
                throw new InvalidDataException("Text runs past the end of the range download record");
            }

            byte[] bytes = new byte[length];
            stream.ReadExactly(bytes);
            return Utf8.GetString(bytes);
        }

        /// <summary>
        /// Keeps the read within the record's end, which the stream's own end check would not do if
        /// the stream went on further.
        /// </summary>
        private static void ReadExactly(Stream stream, Span<byte> target, long end)
        {
            if (target.Length > end - stream.Position)
            {
                throw new InvalidDataException("Range download record is truncated");
            }

            stream.ReadExactly(target);
        }

        /// <summary>
        /// Counterpart of ReadText: the prefix counts UTF-8 bytes, not characters. A length of 300
        /// is written as AC 02; five bytes are enough for any 32-bit value.
        /// </summary>
        private static void WriteText(Stream stream, string text)
        {
            int length = Encoding.UTF8.GetByteCount(text);
            Span<byte> prefix = stackalloc byte[5];
            int n = 0;
            uint v = (uint)length;
            while (v >= 0x80)
            {
                prefix[n++] = (byte)(v | 0x80);
                v >>= 7;
            }

            prefix[n++] = (byte)v;
            stream.Write(prefix[..n]);
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            stream.Write(bytes);
        }

        /// <summary>
        /// A failed deletion is logged and swallowed, so Create still returns its fresh record
        /// while the old file stays on disk.
        /// </summary>
        private static void DeleteQuietly(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
