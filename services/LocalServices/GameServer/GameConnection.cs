/*
 * Runs the server side of one client connection, from key exchange to close. RunAsync sends the
 * key offer, then reads length-prefixed frames one at a time and passes them to HandleAsync, which
 * takes the first as the key reply and deciphers those that follow. Group 0 carries control
 * messages (resume, heartbeat, resend pack); other groups carry sequenced data that
 * ReceiveDataAsync checks for duplicates and normally echoes. The public sending methods can be
 * called while that loop runs, so writes share one semaphore and sequence counters change under
 * the session's Gate. Frames can be sent once KeyExchanged is true; Faults bends single steps, and
 * Note journals what happened.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalServices.GameServer;

/// <summary>One client socket of the game server.</summary>
public sealed class GameConnection
{
    /// <summary>
    /// Leaves out 0, o and O. The characters are all ASCII, so each one is a single byte when the
    /// key text is encoded as UTF-8.
    /// </summary>
    private const string KeyAlphabet = "123456789abcdefghijklmnpqrstuvwxyzABCDEFGHIJKLMNPQRSTUVWXYZ";

    private readonly GameServer server;
    private readonly GameTransport transport;
    /// <summary>
    /// Held for a whole WriteAsync call or close frame, so bytes from the read loop's answers and
    /// from outside callers do not mix within one write.
    /// </summary>
    private readonly SemaphoreSlim writeGate = new(1, 1);
    /// <summary>
    /// Null until the key reply has been handled; KeyExchanged is derived from it. Both directions
    /// use this one instance.
    /// </summary>
    private ServerRc4? cipher;
    /// <summary>
    /// The last server sequence the client says it has, taken from its resume request and used when
    /// its resend pack arrives. It stays 0 if no resume came first.
    /// </summary>
    private uint pendingSeqSc;
    /// <summary>
    /// Set before the transport is closed from this side, so that the read loop, ending because of
    /// it, does not journal the end as the client's doing. Volatile because the closing caller may
    /// be on another thread than the loop.
    /// </summary>
    private volatile bool closedByServer;

    internal GameConnection(GameServer server, long id, GameTransport transport, GameFaults faults)
    {
        this.server = server;
        this.transport = transport;
        Id = id;
        Faults = faults;
        Local = transport.Local;
    }

    public long Id { get; }

    /// <summary>Whether the connection came in over the WebSocket endpoint.</summary>
    public bool IsWebSocket => transport.IsWebSocket;

    public IPEndPoint Local { get; }

    public GameFaults Faults { get; }

    /// <summary>The session this connection serves: its own, or the resumed one.</summary>
    public GameSession? Session { get; private set; }

    /// <summary>The id offered in this connection's key offer.</summary>
    public long OfferedSession { get; private set; }

    /// <summary>
    /// Set while the offer is built, and empty before that; it becomes the first half of the cipher
    /// key.
    /// </summary>
    public string ServerKeyPart { get; private set; } = string.Empty;

    public string ClientKeyPart { get; private set; } = string.Empty;

    public bool KeyExchanged => cipher != null;

    /// <summary>
    /// Owns the connection's lifetime: however the loop ends, the transport is disposed and the
    /// server forgets the connection. Frames are handled one after another, so a delay inside a
    /// handler also holds up reading the next frame.
    /// </summary>
    internal async Task RunAsync(CancellationToken cancel)
    {
        Note(GameEventKind.Accepted, null, [], string.Empty);
        try
        {
            if (Faults.OfferDelay > TimeSpan.Zero) await Task.Delay(Faults.OfferDelay, cancel).ConfigureAwait(false);
            if (!Faults.OmitOffer) await SendOfferAsync().ConfigureAwait(false);
            while (!cancel.IsCancellationRequested)
            {
                var lengthBytes = await ReadExactAsync(4, cancel).ConfigureAwait(false);
                if (lengthBytes == null) break;
                // Big-endian and without the four prefix bytes themselves: 00 00 01 02 is a body
                // of 258 bytes. A first byte of 0x80 or more makes the int negative, which the
                // lower bound below rejects.
                int length = lengthBytes[0] << 24 | lengthBytes[1] << 16 | lengthBytes[2] << 8 | lengthBytes[3];
                // Checked before the body buffer is allocated, so a bad prefix cannot ask for more
                // than 16 MiB.
                if (length < 8 || length > 16 * 1024 * 1024) throw new InvalidDataException("client frame length " + length);
                var body = await ReadExactAsync(length, cancel).ConfigureAwait(false);
                if (body == null) break;
                await HandleAsync([.. lengthBytes, .. body], body).ConfigureAwait(false);
            }
            // Reached when the stream ends, even in the middle of a frame, or when cancellation is
            // seen between two frames.
            if (!closedByServer) Note(GameEventKind.ClientClosed, null, [], string.Empty);
        }
        catch (Exception e) when (transport.IsReset(e))
        {
            if (!closedByServer) Note(GameEventKind.ClientReset, null, [], e.Message);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or SocketException
            or System.Net.WebSockets.WebSocketException or InvalidDataException or FormatException or JsonException)
        {
            // Malformed input (bad length, Base64 or JSON) and cancellation are journalled as
            // ClientReset too, with the exception's message telling them apart. Exception types
            // not listed here reach the caller once the finally block has run.
            if (!closedByServer) Note(GameEventKind.ClientReset, null, [], e.Message);
        }
        finally
        {
            transport.Dispose();
            server.Forget(this);
        }
    }

    // ---- what a test scripts ----

    /// <summary>A frame from the server; group ≠ 0 gets the session's next sequence and is kept for resends.</summary>
    public Task SendFrameAsync(byte group, byte cmd, byte[] payload, bool compress = false) =>
        WriteAsync(WireOf(NewFrame(group, cmd, payload, compress)), Faults.BytewiseWrites);

    /// <summary>Many frames, in one write or one byte per write.</summary>
    public Task SendFramesAsync(IEnumerable<(byte Group, byte Cmd, byte[] Payload)> frames, bool bytewise)
    {
        // Each frame is numbered and enciphered in the order given, then all are joined, so the
        // client may receive several frames in one read.
        var all = new List<byte>();
        foreach (var (group, cmd, payload) in frames) all.AddRange(WireOf(NewFrame(group, cmd, payload, false)));
        return WriteAsync([.. all], bytewise);
    }

    /// <summary>One frame in two writes (two WebSocket messages), cut after <paramref name="splitAt"/> bytes of its wire form.</summary>
    public async Task SendFrameSplitAsync(byte group, byte cmd, byte[] payload, int splitAt)
    {
        var wire = WireOf(NewFrame(group, cmd, payload, false));
        // Valid cuts are 1 to wire.Length - 1, so neither write is empty; a 20-byte wire form can
        // be cut after 1 to 19 bytes.
        if (splitAt <= 0 || splitAt >= wire.Length) throw new ArgumentOutOfRangeException(nameof(splitAt));
        await WriteAsync(wire[..splitAt], false).ConfigureAwait(false);
        await WriteAsync(wire[splitAt..], false).ConfigureAwait(false);
    }

    /// <summary>A frame numbered and kept for resends but never written, as if lost on the way.</summary>
    public void LoseFrame(byte group, byte cmd, byte[] payload) => NewFrame(group, cmd, payload, false);

    /// <summary>
    /// Group 0 frames carry sequence 0 and are not kept for resends.
    /// </summary>
    public Task SendControlAsync(byte cmd, string payload) => SendFrameAsync(0, cmd, Encoding.UTF8.GetBytes(payload));

    /// <summary>Bytes as they are, not enciphered (a bad length, say).</summary>
    public Task SendRawAsync(byte[] bytes) => WriteAsync(bytes, false);

    /// <summary>An orderly close (FIN; over a WebSocket a normal close frame).</summary>
    public void CloseGracefully()
    {
        // The flag must be set before the close, or the read loop could journal a ClientClosed of
        // its own first.
        closedByServer = true;
        Note(GameEventKind.ServerClosed, null, [], "fin");
        transport.CloseGracefully();
    }

    /// <summary>An abortive close (RST): nothing orderly, over a WebSocket no close frame either.</summary>
    public void Abort()
    {
        closedByServer = true;
        Note(GameEventKind.ServerClosed, null, [], "rst");
        transport.Abort();
    }

    /// <summary>A WebSocket close frame with a code and a reason; the connection reads on until the client ends it.</summary>
    public Task SendCloseFrameAsync(int code, string reason)
    {
        // closedByServer stays false here, so the client's own end of the connection is still
        // journalled afterwards.
        Note(GameEventKind.ServerClosed, null, [], "close " + code);
        return CloseFrameAsync(code, reason);
    }

    private async Task CloseFrameAsync(int code, string reason)
    {
        await writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await transport.CloseWithCodeAsync(code, reason).ConfigureAwait(false);
        }
        finally
        {
            writeGate.Release();
        }
    }

    // ---- protocol ----

    private async Task SendOfferAsync()
    {
        var rsa = Faults.OfferLargeKey ? server.LargeKey : server.Rsa;
        var part = new StringBuilder();
        while (part.Length < 8) part.Append(KeyAlphabet[RandomNumberGenerator.GetInt32(KeyAlphabet.Length)]);
        ServerKeyPart = part.ToString();
        // The session exists before the client has replied, with an empty key that HandleAsync
        // fills in. It must be created before the JSON is built, which carries its id.
        Session = server.NewSession(string.Empty);
        OfferedSession = Session.Id;
        string json = Faults.MalformOffer
            ? "[\"not an offer\"]"
            : new JsonObject { ["s"] = OfferedSession, ["public_key"] = rsa.PublicPem, ["v"] = ServerKeyPart }.ToJsonString();
        // Enciphered with the configured exchange key, because the connection's own key does not
        // exist until the client replies.
        var body = ServerRc4.Apply(Encoding.UTF8.GetBytes(server.Options.ExchangeKey), Encoding.UTF8.GetBytes(json));
        await WriteAsync([.. GameFrame.Length(body.Length), .. body], Faults.BytewiseWrites).ConfigureAwait(false);
        Note(GameEventKind.OfferSent, null, body, json);
    }

    private async Task HandleAsync(byte[] raw, byte[] body)
    {
        // The first client frame arrives without the stream cipher: its payload is Base64 text of
        // the client's key part, encrypted to the server's RSA key. A failure at any step here
        // throws and ends the connection through RunAsync.
        if (!KeyExchanged)
        {
            var reply = GameFrame.Parse(body);
            if (reply.Group != 0 || reply.Cmd != 0) throw new InvalidDataException("the first client frame is not the key reply");
            var sealedPart = Convert.FromBase64String(Encoding.ASCII.GetString(reply.Payload));
            var plain = server.Rsa.Decrypt(sealedPart) ?? throw new InvalidDataException("the key reply does not decrypt");
            ClientKeyPart = Encoding.UTF8.GetString(plain);
            // The order matters: server part first, then client part. With parts "abcd" and "1234"
            // the key is the UTF-8 bytes of "abcd1234". From here on incoming frames are
            // deciphered and outgoing ones can be sent.
            cipher = new ServerRc4(Encoding.UTF8.GetBytes(ServerKeyPart + ClientKeyPart));
            // Kept as text because a later resume request must present this key along with the
            // session id.
            Session!.Key = ServerKeyPart + ClientKeyPart;
            Note(GameEventKind.KeyReply, reply, raw, ClientKeyPart);
            return;
        }
        // The body is this frame's own copy (raw is another), so it is deciphered where it is.
        cipher!.Transform(body);
        var frame = GameFrame.Parse(body);
        if (frame.Group != 0)
        {
            await ReceiveDataAsync(frame, raw).ConfigureAwait(false);
            return;
        }
        switch (frame.Cmd)
        {
            case 2:
                Note(GameEventKind.Frame, frame, raw, Encoding.UTF8.GetString(frame.Payload));
                if (!Faults.IgnoreHeartbeats)
                    await SendControlAsync(2, new JsonObject { ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }.ToJsonString()).ConfigureAwait(false);
                break;
            case 1:
                await ResumeAsync(frame, raw).ConfigureAwait(false);
                break;
            case 3:
                await ResendPackAsync(frame, raw).ConfigureAwait(false);
                break;
            default:
                Note(GameEventKind.Frame, frame, raw, Encoding.UTF8.GetString(frame.Payload));
                break;
        }
    }

    /// <summary>
    /// Takes both live data frames and those unpacked from a resend pack; the latter have no wire
    /// bytes of their own and come with an empty raw.
    /// </summary>
    private async Task ReceiveDataAsync(GameFrame frame, byte[] raw)
    {
        var session = Session!;
        bool fresh;
        // Returns before LastClientSeq moves, so the session does not count the frame as received.
        // With a limit of 5, frame 5 is handled while frame 6 is lost and the counter stays at 5.
        if (Faults.LoseClientFramesAfter != 0 && frame.Seq > Faults.LoseClientFramesAfter)
        {
            Note(GameEventKind.Lost, frame, raw, string.Empty);
            return;
        }
        lock (session.Gate)
        {
            // Gaps are accepted, but going back is not: after 5, frame 7 is fresh and raises the
            // mark to 7, and a later 6 counts as a duplicate. Duplicates are journalled without an
            // echo or version answer.
            fresh = frame.Seq > session.LastClientSeq;
            if (fresh) session.LastClientSeq = frame.Seq;
        }
        Note(fresh ? GameEventKind.Frame : GameEventKind.Duplicate, frame, raw, string.Empty);
        // With no VersionReply configured, the version query is echoed like any other data frame.
        if (fresh && frame.Group == VersionGroup && frame.Cmd == VersionCmd && server.VersionReply is { } version)
        {
            await AnswerVersionAsync(version).ConfigureAwait(false);
            return;
        }
        if (fresh && !Faults.NoEcho) await SendFrameAsync(frame.Group, frame.Cmd, frame.Payload, Faults.CompressEcho).ConfigureAwait(false);
    }

    /// <summary>
    /// Data group 3, so this command 2 does not clash with the heartbeat, which is command 2 of
    /// group 0.
    /// </summary>
    private const byte VersionGroup = 3;
    private const byte VersionCmd = 2;

    /// <summary>
    /// The faults are tried in order: closing wins over silence, and silence over delay and a
    /// changed command. The answer is an ordinary data frame, so it takes a sequence number and is
    /// kept for resends.
    /// </summary>
    private async Task AnswerVersionAsync(string reply)
    {
        if (Faults.VersionCloseAfterRequest)
        {
            CloseGracefully();
            return;
        }
        if (Faults.VersionNoReply) return;
        if (Faults.VersionReplyDelay > TimeSpan.Zero) await Task.Delay(Faults.VersionReplyDelay).ConfigureAwait(false);
        byte cmd = Faults.VersionReplyCommand != 0 ? Faults.VersionReplyCommand : VersionCmd;
        await SendFrameAsync(VersionGroup, cmd, Encoding.UTF8.GetBytes(reply)).ConfigureAwait(false);
    }

    private async Task ResumeAsync(GameFrame frame, byte[] raw)
    {
        var request = JsonNode.Parse(frame.Payload)!.AsObject();
        long oldId = request["session"]!.GetValue<long>();
        // Stored before the session lookup, and needed later by ResendPackAsync.
        pendingSeqSc = request["seqSc"]!.GetValue<uint>();
        string oldKey = request["rc4"]!.GetValue<string>();
        Note(GameEventKind.ResumeRequest, frame, raw, Encoding.UTF8.GetString(frame.Payload));
        var old = server.FindSession(oldId, oldKey);
        // A scripted errno wins; an unknown session or key gives 1. After a refusal the connection
        // goes on with the new session from its own offer.
        if (Faults.RefuseResumeErrno != 0 || old == null)
        {
            await SendControlAsync(1, new JsonObject { ["errno"] = Faults.RefuseResumeErrno != 0 ? Faults.RefuseResumeErrno : 1 }.ToJsonString()).ConfigureAwait(false);
            return;
        }
        // The resumed session now answers to this connection's id and key as well.
        old.Key = Session!.Key;
        // The key above has to be copied while Session is still the new one; after the switch
        // below, it would be copied onto itself. The cipher stays that of this connection, while
        // sequence counters and kept frames are now those of the resumed session.
        server.Alias(OfferedSession, old);
        Session = old;
        var answer = new JsonObject { ["errno"] = 0 };
        // Tells the client the highest of its sequences that arrived, so it can work out which
        // frames to resend.
        if (!Faults.ResumeWithoutSeqCs) answer["seqCs"] = old.LastClientSeq;
        await SendControlAsync(1, answer.ToJsonString()).ConfigureAwait(false);
    }

    private async Task ResendPackAsync(GameFrame frame, byte[] raw)
    {
        var request = JsonNode.Parse(frame.Payload)!.AsObject();
        // The client's pack holds each frame as an array of byte numbers, unlike the Base64
        // strings sent back below. ToList parses the whole pack at once, so a malformed item
        // throws before anything is answered or counted.
        var resent = request["pack"]!.AsArray().Select(item => GameFrame.Parse(item!.AsArray().Select(b => (byte)b!.GetValue<int>()).ToArray())).ToList();
        Note(GameEventKind.ResendPack, frame, raw, string.Join(",", resent.Select(f => f.Seq)));

        // Missed server frames first, so that echoes of the resent frames are not in the pack too.
        var missed = new JsonArray();
        foreach (var sent in Session!.SentAfter(pendingSeqSc))
            missed.Add(Faults.ResumePackNotBase64 ? "%%not base64%%" : Convert.ToBase64String(sent.Body()));
        await SendControlAsync(3, new JsonObject { ["pack"] = missed }.ToJsonString()).ConfigureAwait(false);
        // These pass the same sequence check as live frames, so one that had already arrived is
        // journalled as a duplicate and not echoed again.
        foreach (var item in resent) await ReceiveDataAsync(item, []).ConfigureAwait(false);
    }

    /// <summary>
    /// Builds a frame without sending it. A data frame uses up a sequence number here, whether or
    /// not it is written later, which is how LoseFrame leaves a gap for the client to notice.
    /// </summary>
    private GameFrame NewFrame(byte group, byte cmd, byte[] payload, bool compress)
    {
        byte[] body = payload;
        if (compress)
        {
            using var output = new MemoryStream();
            // The inner using closes the zlib stream before ToArray, since the end of the
            // compressed data is written on dispose.
            using (var zlib = new ZLibStream(output, CompressionLevel.Optimal)) zlib.Write(payload);
            body = output.ToArray();
        }
        if (group == 0) return new GameFrame(1, compress ? (byte)1 : (byte)0, group, cmd, 0, body);
        var session = Session!;
        // Numbering and remembering happen under one lock, so frames are kept in sequence order
        // even with concurrent senders. A counter at 4 gives this frame 5.
        lock (session.Gate)
        {
            var frame = new GameFrame(1, compress ? (byte)1 : (byte)0, group, cmd, ++session.ServerSeq, body);
            // Only plain frames can go into a resend pack.
            if (!compress) session.Remember(frame);
            return frame;
        }
    }

    private byte[] WireOf(GameFrame frame)
    {
        if (!KeyExchanged) throw new InvalidOperationException("no key yet");
        return frame.Wire(cipher!);
    }

    private async Task WriteAsync(byte[] bytes, bool bytewise)
    {
        await writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!bytewise)
            {
                await transport.SendAsync(bytes).ConfigureAwait(false);
                return;
            }
            // The gate is held across the whole loop, so no other write can land between two of
            // these single bytes.
            for (int i = 0; i < bytes.Length; i++) await transport.SendAsync(bytes.AsMemory(i, 1)).ConfigureAwait(false);
        }
        finally
        {
            writeGate.Release();
        }
    }

    /// <summary>
    /// Loops because one receive may return fewer bytes than asked for. Null means the stream ended
    /// first, and any bytes already read are dropped.
    /// </summary>
    private async Task<byte[]?> ReadExactAsync(int count, CancellationToken cancel)
    {
        var buffer = new byte[count];
        int read = 0;
        while (read < count)
        {
            int n = await transport.ReceiveAsync(buffer.AsMemory(read), cancel).ConfigureAwait(false);
            if (n == 0) return null;
            read += n;
        }
        return buffer;
    }

    /// <summary>
    /// The address is the local one the client connected to, not the client's. The session id is 0
    /// before the offer is built, and that of the resumed session after a successful resume.
    /// </summary>
    private void Note(GameEventKind kind, GameFrame? frame, byte[] raw, string text) =>
        server.Journal.Add(new GameJournalEntry(Id, Local.Address.ToString(), kind, frame, raw, text, Session?.Id ?? 0, DateTime.UtcNow));
}
