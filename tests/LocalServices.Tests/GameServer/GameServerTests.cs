/*
 * Checks the game server's ciphers against outside references, then its protocol over raw sockets.
 * RC4 is compared with fixed vectors and with openssl, and RSA has to decrypt what openssl
 * encrypted. The last test plays the client by hand: it reads the key offer, answers with its own
 * half of the key encrypted by RSA, and uses both halves joined for the frames that follow. Frame
 * and ReadFrameAsync build and read the length-prefixed frames for it.
 */
using TestSupport;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using LocalServices.GameServer;
using LocalServices.Tests.Support;

namespace LocalServices.Tests.GameServer;

public sealed class GameServerTests
{
    /// <summary>
    /// Opens only the server's first frame, the key offer; later frames use the key agreed in the
    /// handshake.
    /// </summary>
    private const string ExchangeKey = "Ab3dEf6hJk9mNp2qRs5tUv8w";
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Key, data and expected result in hex. Where the data is all zeros, the result is the key
    /// stream itself, since RC4 combines the two by XOR.
    /// </summary>
    public static TheoryData<string, string, string> Rc4Vectors => new()
    {
        { "0102030405", "00000000000000000000000000000000", "b2396305f03dc027ccc3524a0a1118a8" },
        { "0102030405060708090a0b0c0d0e0f10", "00000000000000000000000000000000", "9ac7cc9a609d1ef7b2932899cde41b97" },
        { "4b6579", "506c61696e74657874", "bbf316e8d940af0ad3" },
    };

    [Theory]
    [MemberData(nameof(Rc4Vectors))]
    public void Server_rc4_matches_published_vectors(string key, string data, string expected)
    {
        Assert.Equal(expected, Convert.ToHexStringLower(ServerRc4.Apply(Convert.FromHexString(key), Convert.FromHexString(data))));
    }

    [Theory]
    [MemberData(nameof(PublishedRc4.StreamOffsets), MemberType = typeof(PublishedRc4))]
    public void Server_rc4_key_stream_matches_published_vectors_at_offsets(string key, int offset, string expected)
    {
        var cipher = new ServerRc4(Convert.FromHexString(key));
        // The second pass must give the same bytes as the first, which shows that Transform begins
        // the key stream again on each call.
        for (int frame = 0; frame < 2; frame++)
        {
            // Zeros come out as the bare key stream. With offset 16, for example, the buffer is 32
            // bytes long and its last 16 are compared.
            var stream = new byte[offset + 16];
            cipher.Transform(stream);
            Assert.Equal(expected, Convert.ToHexStringLower(stream.AsSpan(offset)));
        }
    }

    [Fact]
    public void Server_rc4_gives_each_frame_the_stream_from_its_start_whatever_came_before()
    {
        var key = RandomNumberGenerator.GetBytes(16);
        var cipher = new ServerRc4(key);
        // The sizes rise and fall, pass KeptLimit by 5 and end with an empty frame, so anything
        // left over from a longer frame would show.
        foreach (int size in new[] { 3, 8, 200, 64, 70_000, ServerRc4.KeptLimit + 5, 9, 0 })
        {
            var data = RandomNumberGenerator.GetBytes(size);
            // Taken before Transform, which overwrites data in place.
            var expected = ServerRc4.Apply(key, data);
            cipher.Transform(data);
            Assert.Equal(expected, data);
        }
    }

    [Fact]
    public void Server_rc4_matches_openssl()
    {
        var key = RandomNumberGenerator.GetBytes(16);
        var data = RandomNumberGenerator.GetBytes(777);
        // RC4 sits in openssl's legacy provider. Naming a provider stops the default one from
        // loading by itself, so both are listed.
        var expected = ExternalTool.Run("openssl", ["enc", "-rc4", "-K", Convert.ToHexString(key), "-nosalt", "-provider", "legacy", "-provider", "default"], data);
        Assert.Equal(expected, ServerRc4.Apply(key, data));
    }

    [Theory]
    [InlineData(1024)]
    [InlineData(2048)]
    public void Server_rsa_decrypts_what_openssl_encrypts(int bits)
    {
        var folder = Directory.CreateTempSubdirectory("game-rsa-").FullName;
        try
        {
            var privatePath = Path.Combine(folder, "k.pem");
            ExternalTool.Run("openssl", ["genpkey", "-algorithm", "RSA", "-pkeyopt", "rsa_keygen_bits:" + bits, "-out", privatePath]);
            var publicPath = Path.Combine(folder, "pub.pem");
            ExternalTool.Run("openssl", ["pkey", "-in", privatePath, "-pubout", "-out", publicPath]);
            // The padding has to be PKCS#1 v1.5, the scheme in which the encrypted text is then
            // decrypted below.
            var cipher = ExternalTool.Run("openssl", ["pkeyutl", "-encrypt", "-pubin", "-inkey", publicPath, "-pkeyopt", "rsa_padding_mode:pkcs1"], Encoding.UTF8.GetBytes("client12part"));

            var rsa = ServerRsa.FromPrivatePem(File.ReadAllText(privatePath));
            Assert.Equal(bits, rsa.Bits);
            Assert.Equal("client12part", Encoding.UTF8.GetString(rsa.Decrypt(cipher)!));
            // One byte short of the key size, 127 instead of 128 for 1024 bits, must give null and
            // not an exception.
            Assert.Null(rsa.Decrypt(RandomNumberGenerator.GetBytes(cipher.Length - 1)));
            // The public key derived from the private one must match openssl's text; only outer
            // whitespace is ignored.
            Assert.Equal(File.ReadAllText(publicPath).Trim(), rsa.PublicPem.Trim());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task Handshake_heartbeat_echo_and_both_closes_over_a_raw_socket()
    {
        await using var server = new LocalServices.GameServer.GameServer(new GameServerOptions { ExchangeKey = ExchangeKey });
        await server.StartAsync();
        Assert.Contains(server.EndPoints, e => e.Address.Equals(IPAddress.Parse("127.0.0.2")));

        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await client.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.PortOf(IPAddress.Loopback)));
        // The server speaks first. Its offer is encrypted JSON directly after the length, without
        // the header that GameFrame adds to later messages.
        var offerBody = await ReadFrameAsync(client);
        var offer = JsonNode.Parse(ServerRc4.Apply(Encoding.UTF8.GetBytes(ExchangeKey), offerBody))!.AsObject();
        using var rsa = RSA.Create();
        rsa.ImportFromPem(offer["public_key"]!.GetValue<string>());
        string clientPart = "abcdefghijkm";
        var reply = Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(clientPart), RSAEncryptionPadding.Pkcs1));
        // Sent with a null key, because no session key is in use yet; the payload is the RSA
        // result as Base64 text.
        await client.SendAsync(Frame(null, 0, 0, 0, Encoding.ASCII.GetBytes(reply)));

        // The order matters: the server's part comes first, then the client's. The other way
        // round, neither side could read the other's frames.
        var key = Encoding.UTF8.GetBytes(offer["v"]!.GetValue<string>() + clientPart);
        await client.SendAsync(Frame(key, 0, 2, 0, "{\"timestamp\":1}"u8.ToArray()));
        await client.SendAsync(Frame(key, 7, 9, 1, "echo me"u8.ToArray()));
        // Repeats sequence number 1, which the server has to record as a duplicate.
        await client.SendAsync(Frame(key, 7, 9, 1, "duplicate"u8.ToArray()));

        var heartbeat = GameFrame.Parse(ServerRc4.Apply(key, await ReadFrameAsync(client)));
        Assert.Equal((0, 2), (heartbeat.Group, heartbeat.Cmd));
        Assert.True(JsonNode.Parse(heartbeat.Payload)!["time"]!.GetValue<long>() > 0);
        var echo = GameFrame.Parse(ServerRc4.Apply(key, await ReadFrameAsync(client)));
        Assert.Equal((7, 9, 1u, "echo me"), (echo.Group, echo.Cmd, echo.Seq, Encoding.UTF8.GetString(echo.Payload)));

        // The server works through the frames in its own time, so the journal is awaited and not
        // read at once.
        var journal = await server.Journal.WaitForAsync(j => j.Any(e => e.Kind == GameEventKind.Duplicate), Bound);
        Assert.Equal(clientPart, journal.Single(e => e.Kind == GameEventKind.KeyReply).Text);
        Assert.Equal((long)offer["s"]!.GetValue<long>(), journal.Single(e => e.Kind == GameEventKind.KeyReply).Session);

        client.Shutdown(SocketShutdown.Both);
        client.Close();
        await server.Journal.WaitForAsync(j => j.Any(e => e.Kind == GameEventKind.ClientClosed), Bound);

        using var second = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await second.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.PortOf(IPAddress.Loopback)));
        // Reading the offer first makes sure that the server has taken up this second connection
        // before it is aborted.
        await ReadFrameAsync(second);
        var connection = await server.WaitForConnectionAsync(c => c.Id == 2, Bound);
        connection.Abort();
        var error = await Assert.ThrowsAsync<SocketException>(async () =>
        {
            var buffer = new byte[16];
            // An orderly close would return 0 and end the loop without an exception, failing the
            // test; only a reset throws here.
            while (await second.ReceiveAsync(buffer) > 0)
            {
            }
        });
        Assert.Equal(SocketError.ConnectionReset, error.SocketErrorCode);
    }

    /// <summary>
    /// Only the body is encrypted. The length in front stays plain, because the reader needs it
    /// before it can decrypt.
    /// </summary>
    private static byte[] Frame(byte[]? key, byte group, byte cmd, uint seq, byte[] payload)
    {
        var body = new GameFrame(1, 0, group, cmd, seq, payload).Body();
        if (key != null) body = ServerRc4.Apply(key, body);
        return [.. GameFrame.Length(body.Length), .. body];
    }

    private static async Task<byte[]> ReadFrameAsync(Socket socket)
    {
        var length = await ReadExactAsync(socket, 4);
        // The length is big-endian: the bytes 0, 0, 1, 2 give 256 + 2 = 258.
        return await ReadExactAsync(socket, length[0] << 24 | length[1] << 16 | length[2] << 8 | length[3]);
    }

    /// <summary>
    /// TCP may deliver a frame in pieces, so this reads until count bytes are there. A receive of 0
    /// means that the other side closed early. The time limit covers the whole read, not each
    /// receive, and a count of 0 returns an empty array without touching the socket.
    /// </summary>
    private static async Task<byte[]> ReadExactAsync(Socket socket, int count)
    {
        var buffer = new byte[count];
        int read = 0;
        using var timeout = new CancellationTokenSource(Bound);
        while (read < count)
        {
            int n = await socket.ReceiveAsync(buffer.AsMemory(read), SocketFlags.None, timeout.Token);
            if (n == 0) throw new EndOfStreamException();
            read += n;
        }
        return buffer;
    }
}
