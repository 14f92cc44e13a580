/*
 * Times echo round trips along three paths: a loopback thread in this process, the protocol
 * written by hand on a blocking socket, and the client facade, the last two against the same peer.
 * Setup opens the connections and derives the hand-written client's key, so it has to finish
 * before a case runs. RawEcho and Facade also put the time of each call into a shared ring of
 * samples, which Cleanup reduces to percentiles and hands to RunMeasures. The nested columns read
 * those values back, with the openssl rate, when the summary is printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using QV.UNet;
using QVFramework;
using Stage;
using QV.UNet.Encrypt.Impl;

namespace Bench;

/// <summary>
/// One echo round trip of 64 B and 64 KiB to the game server (its own process) through the client's
/// facade, against a raw TCP echo of the same size (the baseline: a blocking socket and an echo thread,
/// no framing, no cipher). The floor adds what the protocol cannot avoid to the raw echo: four RC4 passes
/// (client out, server in, server out, client in) at <c>openssl speed -evp rc4</c>'s 64 KiB rate, run in the
/// same process before the cases. Targets: 64 KiB facade ≤ 1.2× the floor; 64 B ≤ 1.4× the raw echo at
/// the median, ≤ 2× at p99. <c>PlainSocket</c> speaks the protocol over a plain socket to the same server.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class NetEchoBenchmarks
{
    private const string Id = "bench-echo";
    private const string OpensslRateKey = "opensslMBps";
    private FrameHost host = null!;
    private GameBenchmarkPeer peer = null!;
    private byte[] payload = [];
    private Socket plain = null!;
    private byte[] plainKey = [];
    private readonly byte[] plainHeader = new byte[4];
    private byte[] plainBody = [];
    private uint plainSeq;
    private Socket echoListener = null!;
    private Socket echoClient = null!;
    private Thread echoThread = null!;
    private byte[] echoBuffer = [];

    // Each call's own time, for percentiles of single round trips (the iteration statistics average them away).
    private readonly long[] samples = new long[1 << 20];
    /// <summary>
    /// Counts the samples taken and is not wrapped itself; only the slot index derived from it is,
    /// so it can exceed the array's length.
    /// </summary>
    private int sampleCount;
    /// <summary>
    /// The benchmark method that took the samples. RecordPercentiles files its results under this
    /// name, and it stays empty when PlainSocket runs.
    /// </summary>
    private string sampled = string.Empty;

    [Params(64, 64 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        payload = new byte[Size];
        new Random(1).NextBytes(payload);
        plainBody = new byte[8 + Size];
        echoBuffer = new byte[Size];
        // Filed under RawEcho whichever case is running, because FloorColumn looks the rate up
        // through the baseline case.
        RunMeasures.Record(typeof(NetEchoBenchmarks), OpensslRateKey, OpensslRc4.Rate(), nameof(RawEcho));
        host = FrameHost.CreateHeadless(new HostOptions
        {
            ReadOnlyDataPath = Path.GetTempPath(),
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "qv-bench-net"),
        }.WithClient());
        peer = new GameBenchmarkPeer();
        var client = UNetClient.Instance;
        client.Init();
        client.SetupService(new UNetConfiguration { ThreadName = "bench-net" });
        client.Connect(new UNetConnectConfiguration(UNetServiceType.TCPService, Id) { InitializeExchangeRc4Key = GameBenchmarkPeer.ExchangeKey, HeartBeatInterval = 3600 },
            peer.EndPoint.Address, peer.EndPoint.Port);
        // The connection is polled until it is up; after ten seconds setup fails instead of
        // hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (client.GetConnectStatus(Id) != UNetConnectStatus.Connected)
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the client did not connect");
            Thread.Sleep(1);
        }
        // Messages already queued from connecting are recycled here, so that the first measured
        // read does not start with them.
        Drain(client);
        PlainHandshake();
        StartEcho();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RecordPercentiles();
        UNetClient.Instance.Close(Id);
        UNetClient.Instance.Shutdown();
        host.Dispose();
        plain.Dispose();
        // Closing the client makes the echo thread's Receive return 0 or throw, and either ends
        // the thread. The join therefore comes after both disposals, and is bounded to five
        // seconds.
        echoClient.Dispose();
        echoListener.Dispose();
        echoThread.Join(5000);
        peer.Dispose();
    }

    /// <summary>The same bytes out and back through a plain echo, nothing else.</summary>
    [Benchmark(Baseline = true)]
    public int RawEcho()
    {
        long start = Stopwatch.GetTimestamp();
        echoClient.Send(payload);
        ReadExact(echoClient, echoBuffer, Size);
        Sample(start);
        // Stored after the sample is taken, so the assignment is not part of the recorded call
        // time.
        sampled = nameof(RawEcho);
        return echoBuffer[0];
    }

    /// <summary>The protocol spoken by hand over a blocking socket: frame, client cipher, the game server's echo.</summary>
    [Benchmark]
    public int PlainSocket()
    {
        plainBody[0] = 1;
        plainBody[2] = 1;
        plainBody[3] = 1;
        // Incremented before use, so the first frame carries 1, where the handshake reply had
        // zeros. The number is written high byte first: 258 becomes 0, 0, 1, 2.
        uint seq = ++plainSeq;
        plainBody[4] = (byte)(seq >> 24);
        plainBody[5] = (byte)(seq >> 16);
        plainBody[6] = (byte)(seq >> 8);
        plainBody[7] = (byte)seq;
        payload.CopyTo(plainBody, 8);
        var cipher = Rc4Encrypt.Encrypt(plainKey, plainBody);
        int length = cipher.Length;
        // The prefix counts the enciphered body without its own four bytes. RC4 keeps the length,
        // so a 64 KiB payload gives 65,536 + 8 = 65,544, sent as 0, 1, 0, 8.
        plain.Send([(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length, .. cipher]);
        // Takes the next frame as the answer, which relies on one request being outstanding at a
        // time. No sample is taken here, so this case gets no percentiles.
        return Rc4Encrypt.Decrypt(plainKey, ReadBody(plain)).Length;
    }

    /// <summary>
    /// Sends once, then polls until a Data message arrives; other message types are recycled and
    /// skipped. The wait spins rather than sleeps, since a sleep would add the scheduler's delay to
    /// the measured time.
    /// </summary>
    [Benchmark]
    public int Facade()
    {
        long start = Stopwatch.GetTimestamp();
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
            // Type and length are read before the message goes back to the client, because it must
            // not be used after RecycleMessage.
            var type = message.MessageType;
            int length = message.Data?.Length ?? 0;
            client.RecycleMessage(Id, message);
            if (type != UNetIncomingMessageType.Data) continue;
            Sample(start);
            sampled = nameof(Facade);
            return length;
        }
    }

    /// <summary>
    /// Stores elapsed Stopwatch ticks. The mask works as a modulo because the array length is a
    /// power of two: sample number 1,048,576 lands in slot 0 again and overwrites the oldest one.
    /// </summary>
    private void Sample(long start) => samples[sampleCount++ & (samples.Length - 1)] = Stopwatch.GetTimestamp() - start;

    // The later half of the calls (warm), as µs percentiles, for the columns in the host process.
    private void RecordPercentiles()
    {
        // Without samples, as after PlainSocket, the percentile indexes below would read from an
        // empty array.
        if (sampleCount < 2) return;
        int count = Math.Min(sampleCount, samples.Length);
        // With 1,000 samples the first 500 are dropped and the other 500 sorted; p50 is then
        // element 250 and p99 element 495.
        var warm = samples.AsSpan(0, count).ToArray()[(count / 2)..];
        Array.Sort(warm);
        // Ticks become microseconds: at 10,000,000 ticks per second, 500 ticks are 50 µs. The size
        // is part of the key, as in "p50-64", and CallColumn builds the same key to find the
        // value.
        RunMeasures.Record(typeof(NetEchoBenchmarks), "p50-" + Size, warm[warm.Length / 2] * 1e6 / Stopwatch.Frequency, sampled);
        RunMeasures.Record(typeof(NetEchoBenchmarks), "p99-" + Size, warm[(int)(warm.Length * 0.99)] * 1e6 / Stopwatch.Frequency, sampled);
    }

    private void StartEcho()
    {
        echoListener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which the client then reads from LocalEndPoint.
        // The client may connect before the thread reaches Accept, because the listen backlog
        // holds the connection.
        echoListener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        echoListener.Listen(1);
        echoThread = new Thread(() =>
        {
            // Serves one connection and returns whatever each Receive delivered, so a payload
            // split by TCP still comes back complete. The exceptions of a closing socket are
            // swallowed, since an unhandled one on this thread would end the process.
            try
            {
                using var server = echoListener.Accept();
                server.NoDelay = true;
                var buffer = new byte[128 * 1024];
                int n;
                while ((n = server.Receive(buffer)) > 0) server.Send(buffer, n, SocketFlags.None);
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        }) { IsBackground = true, Name = "bench-echo" };
        echoThread.Start();
        echoClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        echoClient.Connect(echoListener.LocalEndPoint!);
    }

    private static void Drain(UNetClient client)
    {
        while (client.ReadMessageAsync(Id) is { } message) client.RecycleMessage(Id, message);
    }

    /// <summary>
    /// Reads the server's offer, answers with the client's half of the key under the offered RSA
    /// key, and joins both halves into the key PlainSocket uses. The server's half comes first; the
    /// other order would give a different cipher stream.
    /// </summary>
    private void PlainHandshake()
    {
        plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        plain.Connect(peer.EndPoint);
        var offerBody = ReadBody(plain);
        // RC4 is its own inverse, so Encrypt with the exchange key deciphers the offer.
        using var offer = JsonDocument.Parse(Rc4Encrypt.Encrypt(Encoding.UTF8.GetBytes(GameBenchmarkPeer.ExchangeKey), offerBody));
        using var rsa = RSA.Create();
        rsa.ImportFromPem(offer.RootElement.GetProperty("public_key").GetString());
        const string clientPart = "abcdefghijkm";
        var reply = Encoding.ASCII.GetBytes(Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(clientPart), RSAEncryptionPadding.Pkcs1)));
        // Eight header bytes precede the Base64 text, and this body is sent without RC4. A
        // 2048-bit key, for example, gives 256 bytes, 344 characters and a length of 352.
        int length = 8 + reply.Length;
        plain.Send([(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length, 1, 0, 0, 0, 0, 0, 0, 0, .. reply]);
        plainKey = Encoding.UTF8.GetBytes(offer.RootElement.GetProperty("v").GetString() + clientPart);
    }

    /// <summary>
    /// Reads one frame: a four-byte length, high byte first, then that many bytes, still
    /// enciphered. The header buffer is shared, so calls must not overlap.
    /// </summary>
    private byte[] ReadBody(Socket socket)
    {
        ReadExact(socket, plainHeader, 4);
        int length = plainHeader[0] << 24 | plainHeader[1] << 16 | plainHeader[2] << 8 | plainHeader[3];
        var body = new byte[length];
        ReadExact(socket, body, length);
        return body;
    }

    /// <summary>
    /// A Receive may return fewer bytes than asked for, so this loops until the count is reached.
    /// Zero bytes mean the other side has closed, and throwing then keeps the loop from running
    /// forever.
    /// </summary>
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

    /// <summary>The raw echo plus four RC4 passes of the frame at openssl's rate; a case's mean over it.</summary>
    private sealed class FloorColumn(bool ratio) : CustomColumn(nameof(FloorColumn) + ratio, ratio ? "Mean/floor" : "Floor us",
        ratio ? "Mean over the floor (target ≤ 1.2 at 64 KiB)" : "Raw echo mean + 4 RC4 passes of the frame at openssl's rate, in µs", ratio ? 2 : 1)
    {
        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var baseline = SameSize(summary, benchmarkCase);
            double? raw = baseline == null ? null : summary[baseline]?.ResultStatistics?.Mean;
            double? rate = baseline == null ? null : RunMeasures.Median(baseline, OpensslRateKey);
            double? mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            if (raw == null || rate is not > 0 || mean == null || benchmarkCase.Parameters["Size"] is not int bytes) return "-";
            // The rate is in millions of bytes per second and the result in nanoseconds. At 64
            // KiB, four passes over 65,544 bytes at 500 MB/s take 524,352 ns; with a raw mean of
            // 100,000 ns the floor is 624,352 ns, shown as "624.4", and a mean of 700,000 ns gives
            // the ratio "1.12".
            double floor = raw.Value + 4 * (8 + bytes) / (rate.Value * 1e6) * 1e9;
            return ratio ? (mean.Value / floor).ToString("N2", CultureInfo.InvariantCulture) : (floor / 1000).ToString("N1", CultureInfo.InvariantCulture);
        }
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new MessagesPerSecondColumn(), new FloorColumn(false), new FloorColumn(true));
            AddColumn(new CallColumn("p50", false), new CallColumn("p50", true), new CallColumn("p99", false), new CallColumn("p99", true));
        }
    }

    /// <summary>A percentile of single calls, in µs, or its ratio to the raw echo's of the same size.</summary>
    private sealed class CallColumn(string percentile, bool ratio) : CustomColumn(nameof(CallColumn) + percentile + ratio, "Call " + percentile + (ratio ? "/raw" : " us"),
        ratio ? "The call percentile over the raw echo's" : "Percentile of single round trips (the later half of the calls)", 3)
    {
        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            if (benchmarkCase.Parameters["Size"] is not int size) return "-";
            string key = percentile + "-" + size;
            double? value = RunMeasures.Median(benchmarkCase, key);
            if (value == null) return "-";
            if (!ratio) return value.Value.ToString("N1", CultureInfo.InvariantCulture);
            var baseline = SameSize(summary, benchmarkCase);
            // The reference is the raw echo's same percentile at the same size: 45 µs against 30
            // µs prints "1.50". A missing or zero reference prints a dash.
            double? reference = baseline == null ? null : RunMeasures.Median(baseline, key);
            return reference is > 0 ? (value.Value / reference.Value).ToString("N2", CultureInfo.InvariantCulture) : "-";
        }
    }

    /// <summary>
    /// Finds the baseline case with the same payload size, or null if the summary has none.
    /// Parameter values are boxed, so Equals compares the numbers where == would compare
    /// references.
    /// </summary>
    private static BenchmarkCase? SameSize(Summary summary, BenchmarkCase benchmarkCase) =>
        summary.BenchmarksCases.FirstOrDefault(c => c.Descriptor.Baseline && Equals(c.Parameters["Size"], benchmarkCase.Parameters["Size"]));
}
