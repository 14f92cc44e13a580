using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Stage;

namespace QVBootstrap.Utils;

/// <summary>
/// LZMA-alone decoding through the system's liblzma, several times faster than the managed decoder.
/// Same outcomes as the managed path: decoding stops after the recorded size, a cut stream is a
/// short stream, and output beyond the limit is refused as it arrives.
/// </summary>
internal static unsafe partial class SystemLzma
{
    private const string Library = "liblzma.so.5";

    private const int LzmaOk = 0;
    private const int LzmaStreamEnd = 1;
    private const int LzmaMemError = 5;
    private const int LzmaBufError = 10;
    private const int LzmaDataError = 9;
    private const int LzmaRun = 0;
    private const int LzmaFinish = 3;

    private const int ChunkSize = 256 * 1024;

    /// <summary>What the decoder needs beside its dictionary (coder state and probabilities), with room to spare.</summary>
    private const ulong CoderMemory = 1 << 20;

    private static readonly Lazy<bool> Loaded = new(Load);

    /// <summary>True once liblzma.so.5 and its three entry points are found; logged once when they are not.</summary>
    public static bool IsAvailable => Loaded.Value;

    /// <summary>
    /// liblzma takes at most 4 literal context and position bits together; the managed decoder takes more,
    /// so such (rare) streams stay with it.
    /// </summary>
    public static bool Supports(byte properties)
    {
        if (properties >= 9 * 5 * 5)
        {
            return false;
        }
        int lc = properties % 9;
        int lp = properties / 9 % 5;
        return lc + lp <= 4;
    }

    /// <summary>
    /// Decodes <paramref name="stream"/> (the bytes after the 13-byte header) with the coder properties of
    /// <paramref name="header"/> into <paramref name="output"/>: exactly <paramref name="size"/> bytes when it is
    /// known, else up to the end marker and never more than <paramref name="limit"/> + 1 bytes.
    /// </summary>
    public static void Decode(ReadOnlySpan<byte> header, ReadOnlySpan<byte> stream, Stream output, long size, long limit)
    {
        // liblzma is given the size as unknown and its output is cut at the recorded size: a stream that
        // goes on past it is read as far as the size and no further, as the managed decoder does. The
        // dictionary never needs to be larger than what the stream can yield.
        long window = size == Utility.UnknownSize ? limit : size;
        uint dictionary = BinaryPrimitives.ReadUInt32LittleEndian(header[1..]);
        if (dictionary > window)
        {
            dictionary = (uint)Math.Max(window, 4096);
        }
        // The range coder's first byte carries no bits; the managed decoder skips it, liblzma requires a zero.
        Span<byte> start = stackalloc byte[14];
        start[0] = header[0];
        BinaryPrimitives.WriteUInt32LittleEndian(start[1..], dictionary);
        BinaryPrimitives.WriteInt64LittleEndian(start[5..], Utility.UnknownSize);
        start[13] = 0;
        ReadOnlySpan<byte> rest = stream.IsEmpty ? stream : stream[1..];

        LzmaStream lzma = default;
        Check(lzma_alone_decoder(&lzma, dictionary + CoderMemory));
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            fixed (byte* first = start)
            fixed (byte* input = rest)
            fixed (byte* buffer = chunk)
            {
                lzma.NextIn = first;
                lzma.AvailIn = (nuint)start.Length;
                lzma.NextOut = buffer;
                lzma.AvailOut = (nuint)chunk.Length;
                Check(lzma_code(&lzma, LzmaRun));
                if (lzma.AvailIn != 0 || lzma.TotalOut != 0)
                {
                    throw Corrupt("the decoder did not take its header");
                }
                lzma.NextIn = input;
                lzma.AvailIn = (nuint)rest.Length;
                long written = 0;
                while (true)
                {
                    // Without a recorded size one byte past the limit is asked for, so that output beyond it shows.
                    long wanted = size == Utility.UnknownSize ? limit + 1 - written : size - written;
                    if (wanted <= 0)
                    {
                        return;
                    }
                    lzma.NextOut = buffer;
                    lzma.AvailOut = (nuint)Math.Min(chunk.Length, wanted);
                    int ret = lzma_code(&lzma, LzmaFinish);
                    int produced = (int)(lzma.NextOut - buffer);
                    output.Write(chunk, 0, produced);
                    written += produced;
                    if (ret == LzmaStreamEnd)
                    {
                        return;
                    }
                    Check(ret);
                }
            }
        }
        finally
        {
            lzma_end(&lzma);
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static void Check(int ret)
    {
        switch (ret)
        {
            case LzmaOk:
                return;
            case LzmaBufError:
                throw new PackedStartFileException(PackedStartFileError.ShortStream, "The LZMA stream ends early.");
            case LzmaMemError:
                throw new InsufficientMemoryException("liblzma could not allocate its dictionary.");
            case LzmaDataError:
                throw Corrupt("the data is damaged");
            default:
                throw Corrupt("liblzma returned " + ret);
        }
    }

    private static PackedStartFileException Corrupt(string why) =>
        new(PackedStartFileError.CorruptStream, "The LZMA stream is damaged: " + why + ".");

    private static bool Load()
    {
        if (NativeLibrary.TryLoad(Library, typeof(SystemLzma).Assembly, null, out nint handle)
            && NativeLibrary.TryGetExport(handle, "lzma_alone_decoder", out _)
            && NativeLibrary.TryGetExport(handle, "lzma_code", out _)
            && NativeLibrary.TryGetExport(handle, "lzma_end", out _))
        {
            return true;
        }
        StageLog.Info("[Utility] " + Library + " cannot be loaded; start files are decoded by the managed LZMA decoder.");
        return false;
    }

    /// <summary>lzma_stream as liblzma 5 lays it out; all zero is its initial state.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LzmaStream
    {
        public byte* NextIn;
        public nuint AvailIn;
        public ulong TotalIn;
        public byte* NextOut;
        public nuint AvailOut;
        public ulong TotalOut;
        public nint Allocator;
        public nint Internal;
        public nint ReservedPtr1;
        public nint ReservedPtr2;
        public nint ReservedPtr3;
        public nint ReservedPtr4;
        public ulong SeekPos;
        public ulong ReservedInt2;
        public nuint ReservedInt3;
        public nuint ReservedInt4;
        public int ReservedEnum1;
        public int ReservedEnum2;
    }

    [LibraryImport(Library)]
    private static partial int lzma_alone_decoder(LzmaStream* strm, ulong memlimit);

    [LibraryImport(Library)]
    private static partial int lzma_code(LzmaStream* strm, int action);

    [LibraryImport(Library)]
    private static partial void lzma_end(LzmaStream* strm);
}
