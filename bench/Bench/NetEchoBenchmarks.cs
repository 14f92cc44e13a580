using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using QV.UNet;
using QV.UNet.Encrypt.Impl;

namespace Bench;

/// <summary>
/// One echo round trip to the game server (its own process) through the client's facade, against a
/// plain socket that speaks the same protocol to the same server (the baseline; target Ratio ≤ 1.3).
/// Percentile columns show the spread; Allocated is per message after warm-up.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class NetEchoBenchmarks
{
    private const string Id = "bench-echo";
    private readonly byte[] payload = new byte[64];
    private GameBenchmarkPeer peer = null!;
    private Socket plain = null!;
    private byte[] plainKey = [];
    private byte[] plainFrame = [];
    private readonly byte[] plainReceive = new byte[4096];
    private uint plainSeq;

    [GlobalSetup]
    public void Setup()
    {
        peer = new GameBenchmarkPeer();
        var client = UNetClient.Instance;
        client.Init();
        client.SetupService(new UNetConfiguration { ThreadName = "bench-net" });
        client.Connect(new UNetConnectConfiguration(UNetServiceType.TCPService, Id) { InitializeExchangeRc4Key = GameBenchmarkPeer.ExchangeKey, HeartBeatInterval = 3600 },
            peer.EndPoint.Address, peer.EndPoint.Port);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (client.GetConnectStatus(Id) != UNetConnectStatus.Connected)
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the client did not connect");
            Thread.Sleep(1);
        }
        Drain(client);
        PlainHandshake();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UNetClient.Instance.Close(Id);
        UNetClient.Instance.Shutdown();
        plain.Dispose();
        peer.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PlainSocket()
    {
        var body = new byte[8 + payload.Length];
        body[0] = 1;
        body[2] = 1;
        body[3] = 1;
        uint seq = ++plainSeq;
        body[4] = (byte)(seq >> 24);
        body[5] = (byte)(seq >> 16);
        body[6] = (byte)(seq >> 8);
        body[7] = (byte)seq;
        payload.CopyTo(body, 8);
        var cipher = Rc4Encrypt.Encrypt(plainKey, body);
        plainFrame = [0, 0, 0, (byte)cipher.Length, .. cipher];
        plain.Send(plainFrame);
        return ReadFrame(plain);
    }

    [Benchmark]
    public int Facade()
    {
        var client = UNetClient.Instance;
        client.Send(Id, 1, 1, payload);
        while (true)
        {
            var message = client.ReadMessageAsync(Id);
            if (message == null)
            {
                Thread.SpinWait(20);
                continue;
            }
            var type = message.MessageType;
            int length = message.Data?.Length ?? 0;
            client.RecycleMessage(Id, message);
            if (type == UNetIncomingMessageType.Data) return length;
        }
    }

    private static void Drain(UNetClient client)
    {
        while (client.ReadMessageAsync(Id) is { } message) client.RecycleMessage(Id, message);
    }

    private void PlainHandshake()
    {
        plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        plain.Connect(peer.EndPoint);
        var offerBody = ReadBody(plain);
        using var offer = JsonDocument.Parse(Rc4Encrypt.Encrypt(Encoding.UTF8.GetBytes(GameBenchmarkPeer.ExchangeKey), offerBody));
        using var rsa = RSA.Create();
        rsa.ImportFromPem(offer.RootElement.GetProperty("public_key").GetString());
        const string clientPart = "abcdefghijkm";
        var reply = Encoding.ASCII.GetBytes(Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(clientPart), RSAEncryptionPadding.Pkcs1)));
        int length = 8 + reply.Length;
        plain.Send([(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length, 1, 0, 0, 0, 0, 0, 0, 0, .. reply]);
        plainKey = Encoding.UTF8.GetBytes(offer.RootElement.GetProperty("v").GetString() + clientPart);
    }

    private int ReadFrame(Socket socket) => ReadBody(socket).Length;

    private byte[] ReadBody(Socket socket)
    {
        ReadExact(socket, plainReceive, 4);
        int length = plainReceive[0] << 24 | plainReceive[1] << 16 | plainReceive[2] << 8 | plainReceive[3];
        var body = new byte[length];
        ReadExact(socket, body, length);
        return body;
    }

    private static void ReadExact(Socket socket, byte[] buffer, int count)
    {
        int read = 0;
        while (read < count)
        {
            int n = socket.Receive(buffer, read, count - read, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException();
            read += n;
        }
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, StatisticColumn.Max);
            AddColumn(new MessagesPerSecondColumn());
        }
    }
}
