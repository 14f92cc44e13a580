using BenchmarkDotNet.Attributes;
using QV.UNet;
using QV.UNet.Encrypt.Impl;
using QV.UNet.Impl;
using QV.UNet.UNet.Base.Impl;

namespace Bench;

/// <summary>
/// Encoding and decoding one frame of 64 B, 1 KiB and 16 KiB, against a bare RC4 pass over the same
/// bytes (the baseline: Ratio is the codec's cost over its cipher's). Bytes allocated per frame shown.
/// </summary>
[MemoryDiagnoser]
public class NetCodecBenchmarks
{
    private readonly UNetChannelMessageService codec = new();
    private readonly MemoryStream stream = new();
    private readonly byte[] key = "0123456789abcdefghijklmnop"u8.ToArray();
    private UNetOutgoingMessage outgoing = null!;
    private byte[] body = [];
    private UNetIncomingMessage incoming = null!;

    [Params(64, 1024, 16384)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        codec.SetEncrypt(new Rc4Encrypt { Key = "0123456789abcdefghijklmnop" });
        var payload = new byte[Size];
        new Random(1).NextBytes(payload);
        outgoing = new UNetOutgoingMessage(UNetOutgoingMessageType.UserData);
        outgoing.Encode(1, 2, payload);
        outgoing.Seq = 7;
        codec.Serialize(outgoing, stream);
        body = stream.ToArray()[4..];
        incoming = new UNetIncomingMessage(UNetIncomingMessageType.Data);
    }

    [Benchmark(Baseline = true)]
    public byte[] CipherOnly() => Rc4Encrypt.Encrypt(key, body);

    [Benchmark]
    public long Encode()
    {
        stream.SetLength(0);
        codec.Serialize(outgoing, stream);
        return stream.Length;
    }

    /// <summary>From a fresh copy of the body, as the receive buffer cuts it (the codec deciphers it in place).</summary>
    [Benchmark]
    public int Decode()
    {
        incoming.SetBuffer(body.AsSpan().ToArray());
        codec.Deserialize(incoming);
        return incoming.Data!.Length;
    }

    /// <summary>Cutting frames out of a 1 MiB burst in the receive buffer, per burst.</summary>
    [Benchmark]
    public int CutBurst()
    {
        var buffer = new CircularBuffer(1 << 21);
        int frames = 0;
        var frame = stream.ToArray();
        for (int written = 0; written + frame.Length <= 1 << 20; written += frame.Length) buffer.Write(frame);
        while (true)
        {
            int length = codec.ReadBodyLength(buffer);
            if (length <= 0 || buffer.HowManyCanRead < length) break;
            buffer.Read(length);
            frames++;
        }
        return frames;
    }
}
