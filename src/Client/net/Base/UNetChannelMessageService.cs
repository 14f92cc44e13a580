using System.Buffers.Binary;
using System.IO.Compression;
using QV.UNet.Encrypt.Impl;
using QV.UNet.Impl;

namespace QV.UNet.UNet.Base.Impl;

/// <summary>
/// The frame codec of one channel: length (4, big-endian, clear) then version, compress, group, cmd,
/// seq (4) and payload, RC4-enciphered together except the clear key-exchange reply (group 0, cmd 0).
/// </summary>
public sealed class UNetChannelMessageService
{
    private readonly bool isLittleEndian = BitConverter.IsLittleEndian;
    private const bool IsCompress = false;
    private Rc4Encrypt? encrypt;

    public int HeaderLength => 8;

    public int HeaderLengthBytesSize => 4;

    /// <summary>A larger announced frame is refused like a length of 0: nothing bounds it otherwise.</summary>
    public int MaxFrameLength { get; set; } = UNetConnectConfiguration.DefaultMaxFrameLength;

    /// <summary>A compressed payload that inflates beyond this is refused.</summary>
    public int MaxInflatedLength { get; set; } = UNetConnectConfiguration.DefaultMaxInflatedLength;

    internal bool IsLittleEndian => isLittleEndian;

    public void SetEncrypt(Rc4Encrypt encrypt) => this.encrypt = encrypt;

    /// <summary>0: fewer than 4 bytes buffered; −1: a length of 0, negative or above the bound.</summary>
    public int ReadBodyLength(CircularBuffer buffer)
    {
        if (buffer.HowManyCanRead < HeaderLengthBytesSize) return 0;
        int length = BinaryPrimitives.ReadInt32BigEndian(buffer.Read(HeaderLengthBytesSize));
        return length <= 0 || length > MaxFrameLength ? -1 : length;
    }

    public bool Serialize(UNetOutgoingMessage message, MemoryStream stream)
    {
        long position = stream.Position, length = stream.Length;
        try
        {
            var body = SerializeRaw(message);
            if (message.Group != 0 || message.Cmd != 0)
            {
                if (encrypt == null) throw new UNetException("Serialize Error! Rc4Encrypt is null");
                encrypt.Apply(body, body);
            }
            Span<byte> len = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
            stream.Write(len);
            stream.Write(body);
            return true;
        }
        catch (Exception)
        {
            stream.SetLength(length);
            stream.Position = position;
            return false;
        }
    }

    public byte[] SerializeRaw(UNetOutgoingMessage message)
    {
        var body = new byte[HeaderLength + message.PackDataLength];
        body[0] = 1;
        body[1] = IsCompress ? (byte)1 : (byte)0;
        body[2] = message.Group;
        body[3] = message.Cmd;
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(4), message.Seq);
        message.Data.AsSpan(0, message.PackDataLength).CopyTo(body.AsSpan(HeaderLength));
        return body;
    }

    /// <summary>Deciphers the record's body where it is, then reads header and payload (inflated if compressed).</summary>
    public bool Deserialize(UNetIncomingMessage message)
    {
        try
        {
            var body = message.Data;
            if (encrypt == null || body == null || body.Length < HeaderLength) return false;
            // The body is this record's own copy cut from the receive buffer: deciphered where it is.
            encrypt.Apply(body, body);
            DeserializeRaw(message);
            if (message.IsCompress) message.SetBuffer(DeCompressBuffer(message.Data!));
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public void DeserializeRaw(UNetIncomingMessage message)
    {
        var body = message.Data;
        if (body == null || body.Length < HeaderLength) throw new UNetException("frame body shorter than its header");
        message.Version = body[0];
        message.IsCompress = body[1] != 0;
        message.Group = body[2];
        message.CMD = body[3];
        message.Seq = BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(4));
        message.SetBuffer(body[HeaderLength..]);
    }

    /// <summary>Inflates a zlib stream (RFC 1950); more than <see cref="MaxInflatedLength"/> bytes is an error.</summary>
    public byte[] DeCompressBuffer(byte[] bytes)
    {
        using var input = new MemoryStream(bytes, writable: false);
        using var zlib = new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = zlib.Read(chunk)) > 0)
        {
            if (output.Length + n > MaxInflatedLength) throw new InvalidDataException("inflated payload too large");
            output.Write(chunk, 0, n);
        }
        return output.ToArray();
    }
}
