/*
 * Runs a game server and a plain client WebSocket against each other to check the handshake, the
 * frame layout, the close code, a dropped connection and a refused upgrade. A frame is a four-byte
 * big-endian length followed by a body, and WebSocket message borders need not match frame
 * borders. HandshakeAsync must come first in a test that talks to the server, because it returns
 * the session key with which Frame and ServerRc4 handle the later bodies. MessageReader keeps the
 * bytes left over between reads, so a test uses one reader for the whole life of its connection.
 */
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using LocalServices.GameServer;

namespace LocalServices.Tests.GameServer;

/// <summary>The game protocol over the WebSocket endpoint, read by a plain client WebSocket.</summary>
public sealed class GameWebSocketTests
{
    /// <summary>
    /// Given to the server and also used by HandshakeAsync to decrypt the key offer, so both sides
    /// must take it from here.
    /// </summary>
    private const string ExchangeKey = "Ab3dEf6hJk9mNp2qRs5tUv8w";
    /// <summary>
    /// Limits the waits for a server connection and the reading of one whole message, so that a
    /// silent server fails the test and does not hang it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Handshake_then_echoes_split_and_coalesced_then_a_close_code()
    {
        await using var server = new LocalServices.GameServer.GameServer(new GameServerOptions { ExchangeKey = ExchangeKey, WebSocket = true });
        await server.StartAsync();
        using var client = new ClientWebSocket();
        await client.ConnectAsync(server.WebSocketUri, CancellationToken.None);
        var reader = new MessageReader(client);

        var key = await HandshakeAsync(client, reader);
        // Fetches the server's own object for this client; the later SendFramesAsync,
        // SendFrameSplitAsync and SendCloseFrameAsync calls act from that side.
        var connection = await server.WaitForConnectionAsync(c => c.KeyExchanged, Bound);
        Assert.True(connection.IsWebSocket);

        // The client's own frames may span messages: the length is sent apart from the body.
        var frame = Frame(key, 7, 1, 1, "split by client"u8.ToArray());
        // The cut at 3 falls inside the four-byte length, so the server cannot know the frame's
        // size until the second message has come.
        await client.SendAsync(frame.AsMemory(0, 3), WebSocketMessageType.Binary, true, CancellationToken.None);
        await client.SendAsync(frame.AsMemory(3), WebSocketMessageType.Binary, true, CancellationToken.None);
        var echo = GameFrame.Parse(ServerRc4.Apply(key, await reader.ReadFrameAsync()));
        Assert.Equal((7, 1, 1u, "split by client"), (echo.Group, echo.Cmd, echo.Seq, Encoding.UTF8.GetString(echo.Payload)));

        // Two frames in one message, then one frame over two messages.
        await connection.SendFramesAsync([(5, 1, "a"u8.ToArray()), (5, 2, "bb"u8.ToArray())], bytewise: false);
        // Reads raw messages, because message borders are what is checked here. ReadMessageAsync
        // does not look at bytes held in the reader's pending list, so this works only after
        // ReadFrameAsync has used up all it received.
        var coalesced = await reader.ReadMessageAsync();
        await connection.SendFrameSplitAsync(5, 3, "ccc"u8.ToArray(), 6);
        var firstHalf = await reader.ReadMessageAsync();
        var secondHalf = await reader.ReadMessageAsync();
        // Each frame costs 12 bytes beyond its payload, 4 for the length and 8 for the body's
        // header. Payloads of 1 and 2 bytes make 24 + 3 = 27.
        Assert.Equal(2 * 12 + 3, coalesced.Length);
        // The third frame has 12 + 3 = 15 bytes, and the split at 6 leaves 9 for the second
        // message.
        Assert.Equal((6, 12 + 3 - 6), (firstHalf.Length, secondHalf.Length));
        // Dropping the 4 length bytes leaves 2 body bytes in the first half; with the 9 of the
        // second they form the 11-byte body, which is decrypted in one piece.
        var third = GameFrame.Parse(ServerRc4.Apply(key, [.. firstHalf[4..], .. secondHalf]));
        Assert.Equal((5, 3, "ccc"), (third.Group, third.Cmd, Encoding.UTF8.GetString(third.Payload)));

        await connection.SendCloseFrameAsync(4001, "bye");
        // Receives directly from the socket, since MessageReader turns a close message into an
        // EndOfStreamException.
        var closing = await client.ReceiveAsync(new byte[16], new CancellationTokenSource(Bound).Token);
        Assert.Equal(WebSocketMessageType.Close, closing.MessageType);
        Assert.Equal((WebSocketCloseStatus)4001, client.CloseStatus);
        Assert.Equal("bye", client.CloseStatusDescription);
    }

    [Fact]
    public async Task Abort_drops_the_connection_without_a_close_frame()
    {
        await using var server = new LocalServices.GameServer.GameServer(new GameServerOptions { ExchangeKey = ExchangeKey, WebSocket = true });
        await server.StartAsync();
        using var client = new ClientWebSocket();
        await client.ConnectAsync(server.WebSocketUri, CancellationToken.None);
        var reader = new MessageReader(client);
        // Takes the key offer off the stream first, so that the next read can meet only the end of
        // the connection.
        await reader.ReadFrameAsync();
        var connection = await server.WaitForConnectionAsync(c => c.OfferedSession != 0, Bound);

        connection.Abort();
        // A close frame would surface as the reader's EndOfStreamException. Getting a
        // WebSocketException therefore shows that the connection ended without one.
        var error = await Assert.ThrowsAsync<WebSocketException>(async () => await reader.ReadMessageAsync());
        Assert.Equal(WebSocketError.ConnectionClosedPrematurely, error.WebSocketErrorCode);
        Assert.Null(client.CloseStatus);
    }

    [Fact]
    public async Task A_planned_refusal_fails_the_upgrade_and_the_next_one_is_accepted()
    {
        await using var server = new LocalServices.GameServer.GameServer(new GameServerOptions { ExchangeKey = ExchangeKey, WebSocket = true });
        await server.StartAsync();
        server.PlanFaults(new GameFaults { RefuseUpgrade = true });

        // Without CollectHttpResponseDetails the client would not keep the HTTP status of the
        // failed upgrade, and the check for 403 could not work.
        using (var refused = new ClientWebSocket { Options = { CollectHttpResponseDetails = true } })
        {
            await Assert.ThrowsAsync<WebSocketException>(() => refused.ConnectAsync(server.WebSocketUri, CancellationToken.None));
            Assert.Equal(HttpStatusCode.Forbidden, refused.HttpStatusCode);
        }
        Assert.Equal(1, server.RefusedUpgrades);

        using var accepted = new ClientWebSocket();
        await accepted.ConnectAsync(server.WebSocketUri, CancellationToken.None);
        // The server speaks first, so a non-empty frame shows that the second upgrade led to a
        // working connection and that the planned refusal was used up.
        Assert.NotEmpty(await new MessageReader(accepted).ReadFrameAsync());
    }

    /// <summary>
    /// Decrypts the offer with the exchange key, sends its own key part encrypted under the offered
    /// RSA key, and returns the session key. The heartbeat answer is readable only if the server
    /// arrived at the same key.
    /// </summary>
    private static async Task<byte[]> HandshakeAsync(ClientWebSocket client, MessageReader reader)
    {
        var offer = JsonNode.Parse(ServerRc4.Apply(Encoding.UTF8.GetBytes(ExchangeKey), await reader.ReadFrameAsync()))!.AsObject();
        using var rsa = RSA.Create();
        rsa.ImportFromPem(offer["public_key"]!.GetValue<string>());
        const string clientPart = "abcdefghijkm";
        var reply = Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(clientPart), RSAEncryptionPadding.Pkcs1));
        // The server's part comes first and the client's part second; the other order would give a
        // different key.
        var key = Encoding.UTF8.GetBytes(offer["v"]!.GetValue<string>() + clientPart);
        // Reply and heartbeat coalesced in one message, as a client batch goes out.
        byte[] batch = [.. Frame(null, 0, 0, 0, Encoding.ASCII.GetBytes(reply)), .. Frame(key, 0, 2, 0, "{\"timestamp\":1}"u8.ToArray())];
        // The reply goes out with a plain body, as the server cannot know the key before reading
        // it. The heartbeat behind it already uses the key, so the server has to switch in the
        // middle of a message.
        await client.SendAsync(batch, WebSocketMessageType.Binary, true, CancellationToken.None);
        var heartbeat = GameFrame.Parse(ServerRc4.Apply(key, await reader.ReadFrameAsync()));
        Assert.Equal((0, 2), (heartbeat.Group, heartbeat.Cmd));
        return key;
    }

    /// <summary>
    /// Builds length plus body. A null key leaves the body unencrypted; the length itself stays
    /// plain in both cases and counts only the body.
    /// </summary>
    private static byte[] Frame(byte[]? key, byte group, byte cmd, uint seq, byte[] payload)
    {
        var body = new GameFrame(1, 0, group, cmd, seq, payload).Body();
        if (key != null) body = ServerRc4.Apply(key, body);
        return [.. GameFrame.Length(body.Length), .. body];
    }

    /// <summary>Whole messages, and frames cut from the stream of their bytes.</summary>
    private sealed class MessageReader(ClientWebSocket socket)
    {
        /// <summary>
        /// Bytes received but not yet returned as a frame: the rest of a coalesced message, or the
        /// start of a frame still to be completed.
        /// </summary>
        private readonly List<byte> pending = [];

        public async Task<byte[]> ReadMessageAsync()
        {
            using var timeout = new CancellationTokenSource(Bound);
            var message = new List<byte>();
            var buffer = new byte[4096];
            while (true)
            {
                // A message longer than the 4096-byte buffer comes in several results, which are
                // gathered until EndOfMessage. The timeout covers them together.
                var result = await socket.ReceiveAsync(buffer, timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close) throw new EndOfStreamException("closed " + socket.CloseStatus);
                message.AddRange(buffer.AsSpan(0, result.Count));
                if (result.EndOfMessage) return [.. message];
            }
        }

        /// <summary>The next frame's body (the bytes after its length).</summary>
        public async Task<byte[]> ReadFrameAsync()
        {
            while (true)
            {
                // Fewer than four bytes cannot give a length, so the loop goes on to fetch another
                // message.
                if (pending.Count >= 4)
                {
                    // Big-endian: bytes 0, 0, 1, 2 give 256 + 2 = 258.
                    int length = pending[0] << 24 | pending[1] << 16 | pending[2] << 8 | pending[3];
                    if (pending.Count >= 4 + length)
                    {
                        var body = pending.GetRange(4, length).ToArray();
                        // Removes just this frame; what follows stays for the next call, which may
                        // then return without touching the socket.
                        pending.RemoveRange(0, 4 + length);
                        return body;
                    }
                }
                pending.AddRange(await ReadMessageAsync());
            }
        }
    }
}
