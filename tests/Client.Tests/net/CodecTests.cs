/*
 * Checks the byte format of the network client's messages in both directions. A frame is a
 * four-byte big-endian length, then a body made of an eight-byte header (version, compress flag,
 * group, command, four-byte sequence) and the payload. Codec and Outgoing build the two sides of a
 * write, while the reading tests hand Deserialize the body alone, since ReadBodyLength takes the
 * length off the receive buffer first. Expected cipher and zlib bytes come from openssl and
 * python3, so both tools must be installed.
 */
using System.Buffers.Binary;
using System.Text;
using Client.Tests.Startup;
using QV.UNet;
using QV.UNet.Encrypt.Impl;
using QV.UNet.Impl;
using QV.UNet.UNet.Base.Impl;

namespace Client.Tests.Net;

public sealed class CodecTests
{
    private const string Key = "session-key-text";

    /// <summary>
    /// Passing null leaves the codec without a cipher; such a codec can still write the group 0,
    /// command 0 frame.
    /// </summary>
    private static UNetChannelMessageService Codec(string? key = Key)
    {
        var codec = new UNetChannelMessageService();
        if (key != null) codec.SetEncrypt(new Rc4Encrypt { Key = key });
        return codec;
    }

    private static UNetOutgoingMessage Outgoing(byte group, byte cmd, uint seq, byte[] payload)
    {
        var message = new UNetOutgoingMessage(UNetOutgoingMessageType.UserData);
        message.Encode(group, cmd, payload);
        message.Seq = seq;
        return message;
    }

    [Fact]
    public void Key_reply_frame_is_in_clear_with_exact_bytes()
    {
        var stream = new MemoryStream();
        Assert.True(Codec().Serialize(Outgoing(0, 0, 0, "abc"u8.ToArray()), stream));
        // The length 0x0b is 11: eight header bytes plus the three of "abc". It does not count its
        // own four bytes.
        Assert.Equal("0000000b0100000000000000616263", Convert.ToHexStringLower(stream.ToArray()));
    }

    [Fact]
    public void Other_frames_are_enciphered_after_the_clear_length()
    {
        var stream = new MemoryStream();
        var payload = "hello"u8.ToArray();
        Assert.True(Codec().Serialize(Outgoing(1, 1, 1, payload), stream));
        var frame = stream.ToArray();
        Assert.Equal("0000000d", Convert.ToHexStringLower(frame.AsSpan(0, 4)));
        // The expected body is the clear header (version 1, no compression, group 1, command 1,
        // sequence 1) and payload, enciphered as one run by openssl. RC4 sits in its legacy
        // provider, which has to be loaded by name.
        var expected = ExternalTool.Run("openssl", ["enc", "-rc4", "-K", Convert.ToHexString(Encoding.UTF8.GetBytes(Key)), "-nosalt", "-provider", "legacy", "-provider", "default"],
            Convert.FromHexString("0100010100000001" + Convert.ToHexString(payload)));
        Assert.Equal(expected, frame[4..]);
    }

    [Fact]
    public void Serialize_without_a_cipher_fails_and_leaves_the_stream()
    {
        var stream = new MemoryStream();
        var codec = Codec(null);
        // This first frame needs no cipher and puts 13 bytes in the stream, so the refused one is
        // checked against a position other than zero.
        Assert.True(codec.Serialize(Outgoing(0, 0, 0, [1]), stream));
        long before = stream.Length;
        Assert.False(codec.Serialize(Outgoing(2, 1, 1, [1, 2]), stream));
        Assert.Equal(before, stream.Length);
        Assert.Equal(before, stream.Position);
    }

    [Fact]
    public void Equal_payloads_under_one_key_give_equal_cipher_bytes()
    {
        // One codec writes both frames, so the test fails if cipher state carries over from one
        // frame to the next.
        var codec = Codec();
        var a = new MemoryStream();
        var b = new MemoryStream();
        codec.Serialize(Outgoing(3, 2, 9, [7, 7, 7]), a);
        codec.Serialize(Outgoing(3, 2, 9, [7, 7, 7]), b);
        Assert.Equal(a.ToArray(), b.ToArray());
    }

    [Fact]
    public void Round_trip_reads_header_and_payload()
    {
        var codec = Codec();
        var stream = new MemoryStream();
        // The sequence has its top bit set, which would show up as a wrong value if it were read
        // as signed.
        codec.Serialize(Outgoing(5, 6, 0xFFFFFFF0, "payload"u8.ToArray()), stream);
        var incoming = new UNetIncomingMessage(UNetIncomingMessageType.Data);
        incoming.SetBuffer(stream.ToArray()[4..]);
        Assert.True(codec.Deserialize(incoming));
        Assert.Equal((1, false, 5, 6, 0xFFFFFFF0u), (incoming.Version, incoming.IsCompress, incoming.Group, incoming.CMD, incoming.Seq));
        Assert.Equal("payload"u8.ToArray(), incoming.Data);
    }

    [Fact]
    public void A_compressed_python_payload_inflates()
    {
        var text = string.Concat(Enumerable.Repeat("zlib payload from python ", 40));
        var compressed = ExternalTool.Run("python3", ["-c", "import sys,zlib; sys.stdout.buffer.write(zlib.compress(sys.stdin.buffer.read()))"], Encoding.UTF8.GetBytes(text));
        var body = new byte[8 + compressed.Length];
        // The header is built by hand: version 1, compress flag 1, group 4, command 4, then
        // sequence 3. Only the payload is compressed, and the cipher then covers header and
        // payload together.
        body[0] = 1;
        body[1] = 1;
        body[2] = 4;
        body[3] = 4;
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(4), 3);
        compressed.CopyTo(body, 8);
        var incoming = new UNetIncomingMessage(UNetIncomingMessageType.Data);
        incoming.SetBuffer(Rc4Encrypt.Encrypt(Encoding.UTF8.GetBytes(Key), body));

        Assert.True(Codec().Deserialize(incoming));
        Assert.True(incoming.IsCompress);
        Assert.Equal(text, Encoding.UTF8.GetString(incoming.Data!));
    }

    [Fact]
    public void Oversized_inflation_and_garbage_fail()
    {
        var big = ExternalTool.Run("python3", ["-c", "import sys,zlib; sys.stdout.buffer.write(zlib.compress(bytes(100000)))"]);
        var codec = Codec();
        // The first payload is small on the wire but inflates to 100000 bytes, twice this limit;
        // the second is not a zlib stream at all. Both must give false rather than an exception.
        codec.MaxInflatedLength = 50000;
        foreach (var payload in new[] { big, new byte[] { 1, 2, 3, 4, 5 } })
        {
            var body = new byte[8 + payload.Length];
            body[0] = 1;
            body[1] = 1;
            payload.CopyTo(body, 8);
            var incoming = new UNetIncomingMessage(UNetIncomingMessageType.Data);
            incoming.SetBuffer(Rc4Encrypt.Encrypt(Encoding.UTF8.GetBytes(Key), body));
            Assert.False(codec.Deserialize(incoming));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Bodies_shorter_than_the_header_fail(int length)
    {
        var incoming = new UNetIncomingMessage(UNetIncomingMessageType.Data);
        incoming.SetBuffer(new byte[length]);
        Assert.False(Codec().Deserialize(incoming));
    }

    /// <summary>
    /// Each row gives the bytes received, the expected result and the bytes left unread. Three
    /// bytes are not yet a length, so the result is 0 and they stay for the next call. A complete
    /// length is consumed even when it is refused with -1, as zero, negative values and anything
    /// above 4 MiB are; 0x00400000 is exactly 4 MiB and still passes.
    /// </summary>
    public static TheoryData<string, int, int> LengthCases => new()
    {
        { "000000", 0, 3 },
        { "0000000b", 11, 0 },
        { "00000000", -1, 0 },
        { "ffffffff", -1, 0 },
        { "80000000", -1, 0 },
        { "00400000", 4 * 1024 * 1024, 0 },
        { "00400001", -1, 0 },
    };

    [Theory]
    [MemberData(nameof(LengthCases))]
    public void ReadBodyLength_cases(string hex, int expected, int left)
    {
        var buffer = new CircularBuffer(16);
        buffer.Write(Convert.FromHexString(hex));
        Assert.Equal(expected, Codec().ReadBodyLength(buffer));
        Assert.Equal(left, buffer.HowManyCanRead);
    }
}
