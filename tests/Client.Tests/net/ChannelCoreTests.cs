/*
 * Drives a UNetChannelCore without a socket, through a peer that acts as both its transport and
 * the remote server. A test normally calls Exchange to agree a key, feeds bytes with Receive, lets
 * Core.Update process them and collects the results with Drain or SentFrames. The cases cover
 * bounded batches, a full backlog, resending after a reconnect, and bytes left over from a closed
 * connection. Nothing happens between ticks unless the test calls it, so the order of the calls is
 * the scenario itself.
 */
using System.Text;
using System.Text.Json.Nodes;
using Client.Tests.Analytics;
using LocalServices.GameServer;
using QV.UNet;
using QV.UNet.Impl;

namespace Client.Tests.Net;

/// <summary>
/// A channel's protocol core over a transport the test drives by hand: the test plays the server with
/// its own cipher and key pair, and decides what arrives in which tick.
/// </summary>
public sealed class ChannelCoreTests : IDisposable
{
    // The connections' configurations are made for this host.
    private readonly TestSupport.TemporaryHost temporary = NetHarness.FramelessHost();

    public void Dispose() => temporary.Dispose();

    /// <summary>
    /// One key pair is generated for the class and shared by the peers, as generating RSA keys is
    /// slow.
    /// </summary>
    private static readonly ServerRsa Rsa = ServerRsa.Generate(1024);

    [Fact]
    public void A_burst_of_small_frames_reaches_the_caller_in_bounded_batches_in_order()
    {
        var peer = new HandDrivenPeer();
        peer.Exchange();
        const int count = 5000;
        peer.Receive(Enumerable.Range(1, count).SelectMany(i => peer.Frame(7, 1, (uint)i, "m" + i)).ToArray());

        var seen = new List<string>();
        int largestBatch = 0;
        // The limit of 100 ticks ends the loop if frames go missing; the comparison below then
        // fails instead of the test hanging.
        for (int tick = 0; tick < 100 && seen.Count < count; tick++)
        {
            peer.Core.Update();
            var batch = peer.Drain().Where(r => r.Type == UNetIncomingMessageType.Data).Select(r => r.Payload).ToList();
            largestBatch = Math.Max(largestBatch, batch.Count);
            seen.AddRange(batch);
        }
        Assert.Equal(Enumerable.Range(1, count).Select(i => "m" + i), seen);
        // Draining after each tick makes a batch equal to one pass, which may not exceed
        // MaxFramesPerPass.
        Assert.InRange(largestBatch, 1, UNetChannelCore.MaxFramesPerPass);
    }

    [Fact]
    public void A_caller_that_does_not_read_stops_the_receiving_until_it_does()
    {
        var peer = new HandDrivenPeer();
        peer.Exchange();
        // The 2000 frames above the limit must wait in the receive buffer until the caller reads.
        int count = UNetChannelCore.MaxBacklogRecords + 2000;
        peer.Receive(Enumerable.Range(1, count).SelectMany(i => peer.Frame(7, 1, (uint)i, "x")).ToArray());
        for (int tick = 0; tick < 40; tick++) peer.Core.Update();
        Assert.True(peer.Core.BacklogFull);

        var seen = new List<NetRecord>();
        for (int tick = 0; tick < 40 && seen.Count < count; tick++)
        {
            // Draining comes before Update, so each pass finds room in the backlog again. The
            // unbroken sequence numbers show that the pause lost and repeated nothing.
            seen.AddRange(peer.Drain().Where(r => r.Type == UNetIncomingMessageType.Data));
            peer.Core.Update();
        }
        Assert.Equal(Enumerable.Range(1, count).Select(i => (uint)i), seen.Select(r => r.Seq));
        Assert.False(peer.Core.BacklogFull);
    }

    [Fact]
    public void Records_numbered_but_not_sent_when_the_connection_drops_are_all_sent_after_the_resume()
    {
        var peer = new HandDrivenPeer();
        peer.Exchange();
        // Without an Update in between, the records get the numbers 1 to 40 but never reach a
        // batch.
        for (int i = 1; i <= 40; i++) Assert.Equal(UNetSendResult.Queued, peer.Core.Send(6, 1, Encoding.UTF8.GetBytes("r" + i)));

        // The connection drops before a tick sent them; the caller reconnects at once.
        peer.Core.Reconnect();
        peer.Exchange();
        // The server's resume answer carries seqCs 0, and all 40 records are then expected in the
        // resend.
        peer.Receive(peer.Frame(0, 1, 0, "{\"errno\":0,\"seqCs\":0}"));
        peer.Core.Update();

        var resend = peer.SentFrames().Single(f => f is { Group: 0, Cmd: 3 });
        // Each element of pack is a whole frame, written as a JSON array of byte values and
        // without a length prefix.
        var pack = System.Text.Json.JsonDocument.Parse(resend.Payload).RootElement.GetProperty("pack");
        var seqs = pack.EnumerateArray().Select(f => GameFrame.Parse(f.EnumerateArray().Select(b => (byte)b.GetInt32()).ToArray()).Seq);
        Assert.Equal(Enumerable.Range(1, 40).Select(i => (uint)i), seqs);
    }

    [Fact]
    public void An_offer_cut_with_its_socket_in_the_same_tick_is_never_read_as_a_frame()
    {
        var peer = new HandDrivenPeer();
        peer.Core.SetStatus(UNetConnectStatus.VerifyConnecting);
        peer.Receive(peer.Offer());
        // The reset of the socket is handled in the same drain, before the tick's receive pass.
        peer.Core.Disconnected(UNetErrorCode.PeerDisconnect, false);
        peer.Core.Update();
        // Had the offer outlived the disconnect in the buffer, Update would have read it as a
        // frame and reported a parse error.
        Assert.DoesNotContain(peer.Drain(), r => r.Code == UNetErrorCode.DataParseError);
    }

    [Fact]
    public void Bytes_a_closed_socket_still_writes_do_not_reach_the_next_socket_frames()
    {
        var peer = new HandDrivenPeer();
        peer.Core.SetStatus(UNetConnectStatus.VerifyConnecting);
        Assert.True(peer.Core.TryGetReceiveWindow(out var oldWindow));
        peer.Core.Disconnected(UNetErrorCode.PeerDisconnect, false);

        // The next socket receives its offer; the closed socket's last receive lands late, where it was aimed.
        peer.Core.SetStatus(UNetConnectStatus.VerifyConnecting);
        Assert.True(peer.Core.TryGetReceiveWindow(out var window));
        var offer = peer.Offer();
        offer.CopyTo(window.Array!, window.Offset);
        // The late write comes after the offer is copied and before it is cut. If both windows
        // shared memory, it would overwrite the offer with 0x55 and the handshake would fail.
        oldWindow.AsSpan(0, offer.Length).Fill(0x55);
        peer.Core.ReceiveBuffer.MoveWritePosition(offer.Length);
        Assert.True(peer.Core.CutReceivedFrames());
        peer.Core.Update();

        var records = peer.Drain();
        Assert.Contains("Status Connected 0", records.Select(r => r.ToString()));
        Assert.DoesNotContain(records, r => r.Code == UNetErrorCode.DataParseError);
    }

    /// <summary>The server's side of one channel core, written with the server's own cipher and key pair.</summary>
    private sealed class HandDrivenPeer : IUNetChannelTransport
    {
        private const string ExchangeKey = "Tk4mZp8QwR2vXy6NbC3dLf9H";
        private const string ServerPart = "srvPart8";
        /// <summary>
        /// Shared with the core: records it hands out through ReadMessage return here through
        /// Recycle.
        /// </summary>
        private readonly UNetRecordPool records = new(20);
        private readonly List<byte[]> batches = [];
        private byte[] key = [];

        public HandDrivenPeer()
        {
            var config = new UNetConnectConfiguration(UNetServiceType.TCPService, "core")
            {
                InitializeExchangeRc4Key = ExchangeKey,
                HeartBeatInterval = 3600,
            };
            // Lets error records through to Drain, where the tests look for DataParseError.
            config.EnableMessageType(UNetIncomingMessageType.ErrorMessage);
            Core = new UNetChannelCore(this, new UNetChannelRules(false, false, false, false), config, records, new ReportRecorder());
        }

        public UNetChannelCore Core { get; }

        public byte[] Offer()
        {
            var json = new JsonObject { ["s"] = 5L, ["public_key"] = Rsa.PublicPem, ["v"] = ServerPart }.ToJsonString();
            var body = ServerRc4.Apply(Encoding.UTF8.GetBytes(ExchangeKey), Encoding.UTF8.GetBytes(json));
            // The length prefix counts the enciphered body only, not its own four bytes.
            return [.. GameFrame.Length(body.Length), .. body];
        }

        /// <summary>Offer, key reply: afterwards frames go under the negotiated key.</summary>
        public void Exchange()
        {
            // Clearing makes the last batch the reply to this offer and keeps frames under an
            // earlier key out of SentFrames.
            batches.Clear();
            Core.SetStatus(UNetConnectStatus.VerifyConnecting);
            Receive(Offer());
            Core.Update();
            var reply = batches[^1];
            // The length is big-endian and covers an 8-byte header and the payload, so the payload
            // starts at 4 + 8 = 12 and has length - 8 bytes. A 1024-bit key gives a cipher of 128
            // bytes, or 172 Base64 characters; without line breaks the length is then 180.
            int length = reply[0] << 24 | reply[1] << 16 | reply[2] << 8 | reply[3];
            var cipher = Convert.FromBase64String(Encoding.ASCII.GetString(reply, 12, length - 8));
            // The session key is the server's part followed by the part the client sent under the
            // public key; the order has to match the core's.
            key = Encoding.UTF8.GetBytes(ServerPart + Encoding.UTF8.GetString(Rsa.Decrypt(cipher)!));
            // Discards the records of the handshake, so that tests see only what follows.
            Drain();
        }

        /// <summary>The enciphered frames of the batches sent since the last exchange, read as the server reads them.</summary>
        public List<GameFrame> SentFrames()
        {
            var frames = new List<GameFrame>();
            foreach (var batch in batches)
            {
                for (int at = 0; at < batch.Length;)
                {
                    int length = batch[at] << 24 | batch[at + 1] << 16 | batch[at + 2] << 8 | batch[at + 3];
                    var body = batch.AsSpan(at + 4, length);
                    // A body with 1 at offset 0 and zeros at offsets 2 and 3 is read as plain;
                    // others are deciphered, each from the start of the key stream.
                    frames.Add(GameFrame.Parse(body[2] == 0 && body[3] == 0 && body[0] == 1 ? body : ServerRc4.Apply(key, body)));
                    // Steps over prefix and body: a body of 20 bytes at position 0 puts the next
                    // frame at 24.
                    at += 4 + length;
                }
            }
            return frames;
        }

        /// <summary>
        /// Enciphers with the key held at the time of the call, so Exchange has to come first;
        /// before it the key is empty.
        /// </summary>
        public byte[] Frame(byte group, byte cmd, uint seq, string payload) =>
            new GameFrame(1, 0, group, cmd, seq, Encoding.UTF8.GetBytes(payload)).Wire(key);

        /// <summary>Bytes as a receive hands them over: into the free window, frames cut after each piece.</summary>
        public void Receive(byte[] bytes)
        {
            int offset = 0;
            while (offset < bytes.Length)
            {
                // The window is fetched anew for each piece because moving the write position and
                // cutting frames change the free space. A refused window fails the test.
                Assert.True(Core.TryGetReceiveWindow(out var window));
                int n = Math.Min(window.Count, bytes.Length - offset);
                bytes.AsSpan(offset, n).CopyTo(window.AsSpan());
                Core.ReceiveBuffer.MoveWritePosition(n);
                Assert.True(Core.CutReceivedFrames());
                offset += n;
            }
        }

        public List<NetRecord> Drain()
        {
            var list = new List<NetRecord>();
            while (Core.ReadMessage() is UNetIncomingMessage m)
            {
                // The contents are taken before Recycle, after which the pool may give the record
                // out again.
                list.Add(NetRecord.Of(m));
                records.Recycle(m);
            }
            return list;
        }

        public string ServerAddress => "127.0.0.1";

        public int ServerPort => 1;

        public string DomainName => "core";

        public int ResolveTimeMs => 0;

        /// <summary>
        /// Always ready, so the core is never held back by a batch still under way.
        /// </summary>
        public bool CanSendBatch => true;

        public bool HasSocket => true;

        public UNetIncomingMessage CreateLogging(UNetIncomingMessageType type, string text)
        {
            var record = records.CreateIncoming(type, null);
            record.ErrorMsg = text;
            return record;
        }

        public void SendBatch()
        {
            var stream = Core.SendStream;
            // GetBuffer exposes the whole backing array, so only the bytes from Position to Length
            // are taken. They are copied because the core writes its next batch into the same
            // stream.
            batches.Add(stream.GetBuffer().AsSpan((int)stream.Position, (int)(stream.Length - stream.Position)).ToArray());
            // Marks the batch as sent; left in place, its bytes would go out again with the next
            // one.
            stream.SetLength(0);
        }

        public void PollBatchInFlight()
        {
        }

        public void Connect()
        {
        }

        /// <summary>
        /// Reports the disconnect back to the core within the same call, with no event to wait for.
        /// </summary>
        public void Disconnect(int code, bool refuse) => Core.Disconnected(code, refuse);

        public void DiscardPendingEvents()
        {
        }

        public void MarkFailed()
        {
        }

        public void MarkVerified()
        {
        }

        public void DrainEvents()
        {
        }
    }
}
