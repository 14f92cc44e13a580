namespace LocalServices.GameServer;

/// <summary>
/// One frame body as the server reads and writes it: version, compress, group, cmd, seq (big-endian)
/// and payload. The 4-byte length in front counts the body.
/// </summary>
public sealed record GameFrame(byte Version, byte Compress, byte Group, byte Cmd, uint Seq, byte[] Payload)
{
    public static GameFrame Parse(ReadOnlySpan<byte> body)
    {
        if (body.Length < 8) throw new FormatException("frame body shorter than 8 bytes");
        uint seq = (uint)(body[4] << 24 | body[5] << 16 | body[6] << 8 | body[7]);
        return new GameFrame(body[0], body[1], body[2], body[3], seq, body[8..].ToArray());
    }

    /// <summary>Header and payload, not enciphered.</summary>
    public byte[] Body()
    {
        var body = new byte[8 + Payload.Length];
        WriteBody(body);
        return body;
    }

    public static byte[] Length(int length) => [(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length];

    /// <summary>Length then the body enciphered under a key used once.</summary>
    public byte[] Wire(byte[] key) => Wire(new ServerRc4(key));

    /// <summary>Length then the body enciphered by the connection's cipher, in one array.</summary>
    public byte[] Wire(ServerRc4 cipher)
    {
        int length = 8 + Payload.Length;
        var wire = new byte[4 + length];
        wire[0] = (byte)(length >> 24);
        wire[1] = (byte)(length >> 16);
        wire[2] = (byte)(length >> 8);
        wire[3] = (byte)length;
        WriteBody(wire.AsSpan(4));
        cipher.Transform(wire.AsSpan(4));
        return wire;
    }

    private void WriteBody(Span<byte> body)
    {
        body[0] = Version;
        body[1] = Compress;
        body[2] = Group;
        body[3] = Cmd;
        body[4] = (byte)(Seq >> 24);
        body[5] = (byte)(Seq >> 16);
        body[6] = (byte)(Seq >> 8);
        body[7] = (byte)Seq;
        Payload.CopyTo(body[8..]);
    }
}
