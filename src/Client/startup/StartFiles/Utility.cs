using System.Buffers.Binary;
using SharpCompress.Compressors.LZMA;

namespace QVBootstrap.Utils;

/// <summary>The LZMA-alone container of packed start files: 5 property bytes, the size, the stream.</summary>
public static class Utility
{
    /// <summary>Largest uncompressed size an in-memory output can hold: the largest byte array.</summary>
    public const long MaxUnpackedSizeLimit = 0x7FFFFFC7;

    /// <summary>Smallest dictionary a decoder uses; smaller recorded sizes are read as this one.</summary>
    private const uint MinDictionarySize = 4096;

    /// <summary>Uncompressed size recorded when the stream carries an end marker instead.</summary>
    public const long UnknownSize = -1;

    private const int HeaderSize = 13;

    /// <summary>Output room reserved per input byte before the output grows on demand.</summary>
    private const long PlausibleRatio = 8;

    /// <summary>
    /// Reads an LZMA-alone container from the start of <paramref name="input"/> and appends the
    /// uncompressed bytes to <paramref name="output"/>. False when the input is missing or empty.
    /// </summary>
    public static bool Decompress(Stream? input, Stream output) =>
        Decompress(input, output, MaxUnpackedSizeLimit);

    /// <summary>As <see cref="Decompress(Stream?, Stream)"/>, refusing a size beyond <paramref name="maxUnpackedSize"/> before allocating.</summary>
    public static bool Decompress(Stream? input, Stream output, long maxUnpackedSize) =>
        Decompress(input, output, maxUnpackedSize, SystemLzma.IsAvailable);

    /// <summary>As above; <paramref name="systemLibrary"/> false keeps to the managed decoder.</summary>
    internal static bool Decompress(Stream? input, Stream output, long maxUnpackedSize, bool systemLibrary)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (input is null || input.Length == 0)
        {
            return false;
        }
        maxUnpackedSize = Math.Clamp(maxUnpackedSize, 0, MaxUnpackedSizeLimit);
        input.Position = 0;

        Span<byte> header = stackalloc byte[HeaderSize];
        if (input.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false) < HeaderSize)
        {
            throw new PackedStartFileException(PackedStartFileError.CorruptStream, "The LZMA header is cut.");
        }
        long size = BinaryPrimitives.ReadInt64LittleEndian(header[5..]);
        if (size < UnknownSize)
        {
            throw new PackedStartFileException(PackedStartFileError.InvalidUnpackedSize,
                $"The uncompressed size {size} is negative.");
        }
        if (size > maxUnpackedSize)
        {
            throw new PackedStartFileException(PackedStartFileError.UnpackedSizeTooLarge,
                $"The uncompressed size {size} is beyond the limit of {maxUnpackedSize} bytes.");
        }

        // The recorded size alone reserves nothing: a few bytes may claim any size up to the cap. A memory
        // output is given room for what the input can plausibly yield (a few times its length) and grows
        // by doubling past that, so memory follows what the stream really gives.
        if (output is MemoryStream memory && size > 0)
        {
            if (memory.Length + size > MaxUnpackedSizeLimit)
            {
                throw new PackedStartFileException(PackedStartFileError.UnpackedSizeTooLarge,
                    $"The uncompressed size {size} does not fit beside the {memory.Length} bytes already in the output.");
            }
            long room = Math.Min(size, (input.Length - input.Position) * PlausibleRatio);
            if (memory.Capacity - memory.Length < room) memory.Capacity = (int)(memory.Length + room);
        }

        // Without a recorded size the stream runs to its end marker; the cap still bounds it.
        long limit = size == UnknownSize ? maxUnpackedSize : size;
        var counted = new BoundedOutput(output, limit);
        ArraySegment<byte> stream = Rest(input);
        try
        {
            if (systemLibrary && SystemLzma.Supports(header[0]))
            {
                SystemLzma.Decode(header, stream, counted, size, limit);
            }
            else
            {
                using var decoder = new Decoder();
                decoder.SetDecoderProperties(Properties(header[..5]));
                decoder.Code(new EndCheckedInput(stream), counted, stream.Count, size, null);
            }
        }
        catch (PackedStartFileException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new PackedStartFileException(PackedStartFileError.CorruptStream,
                "The LZMA stream is damaged: " + e.Message, e);
        }
        if (size != UnknownSize && counted.Written != size)
        {
            throw new PackedStartFileException(PackedStartFileError.ShortStream,
                $"The LZMA stream gave {counted.Written} of {size} bytes.");
        }
        output.Flush();
        return true;
    }

    // Encoders may record a dictionary smaller than any decoder uses; it is read as the smallest one.
    private static byte[] Properties(ReadOnlySpan<byte> header)
    {
        byte[] properties = header.ToArray();
        if (BinaryPrimitives.ReadUInt32LittleEndian(properties.AsSpan(1)) < MinDictionarySize)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(properties.AsSpan(1), MinDictionarySize);
        }
        return properties;
    }

    /// <summary>
    /// Writes the whole of <paramref name="input"/>, from its start, as an LZMA-alone container:
    /// the encoder's properties, the length, the stream without end marker. False when the input is missing or empty.
    /// </summary>
    public static bool Compress(Stream? input, Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (input is null || input.Length == 0)
        {
            return false;
        }
        input.Position = 0;
        var body = new MemoryStream();
        byte[] properties;
        using (var encoder = LzmaStream.Create(new LzmaEncoderProperties(false), false, body))
        {
            properties = encoder.Properties;
            input.CopyTo(encoder);
        }
        Span<byte> header = stackalloc byte[HeaderSize];
        properties.AsSpan(0, 5).CopyTo(header);
        BinaryPrimitives.WriteInt64LittleEndian(header[5..], input.Length);
        output.Write(header);
        output.Write(body.GetBuffer(), 0, (int)body.Length);
        output.Flush();
        return true;
    }

    /// <summary>The rest of the input from its position, without a copy when it is a memory stream.</summary>
    private static ArraySegment<byte> Rest(Stream input)
    {
        if (input is MemoryStream memory && memory.TryGetBuffer(out var segment))
        {
            int position = (int)memory.Position;
            return segment.Slice(position, segment.Count - position);
        }
        var rest = new MemoryStream();
        input.CopyTo(rest);
        return new ArraySegment<byte>(rest.GetBuffer(), 0, (int)rest.Length);
    }

    /// <summary>Counts what the decoder writes and refuses anything past the limit.</summary>
    private sealed class BoundedOutput(Stream inner, long limit) : Stream
    {
        public long Written { get; private set; }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written;
        public override long Position { get => Written; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Written + buffer.Length > limit)
            {
                throw new PackedStartFileException(PackedStartFileError.UnpackedSizeTooLarge,
                    $"The LZMA stream gives more than {limit} bytes.");
            }
            inner.Write(buffer);
            Written += buffer.Length;
        }

        public override void WriteByte(byte value) => Write([value]);
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// The decoder takes a read at the end of its input for 0xFF bytes and keeps going; a cut
    /// stream must end the decoding instead of producing filler. Reads straight from the array:
    /// the decoder takes its input a byte at a time.
    /// </summary>
    private sealed class EndCheckedInput : Stream
    {
        private readonly byte[] buffer;
        private readonly int end;
        private int position;

        public EndCheckedInput(ArraySegment<byte> stream)
        {
            buffer = stream.Array!;
            position = stream.Offset;
            end = stream.Offset + stream.Count;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] target, int offset, int count) => Read(target.AsSpan(offset, count));

        public override int Read(Span<byte> target)
        {
            if (target.IsEmpty)
            {
                return 0;
            }
            int count = Math.Min(target.Length, end - position);
            if (count <= 0)
            {
                throw EndOfInput();
            }
            buffer.AsSpan(position, count).CopyTo(target);
            position += count;
            return count;
        }

        public override int ReadByte() => position < end ? buffer[position++] : throw EndOfInput();

        private static PackedStartFileException EndOfInput() =>
            new(PackedStartFileError.ShortStream, "The LZMA stream ends early.");

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
