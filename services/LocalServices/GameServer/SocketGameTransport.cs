using System.Net;
using System.Net.Sockets;

namespace LocalServices.GameServer;

internal sealed class SocketGameTransport : GameTransport
{
    private readonly Socket socket;
    private readonly byte[] readAhead = new byte[16 * 1024];
    private int readStart;
    private int readCount;

    public SocketGameTransport(Socket socket)
    {
        this.socket = socket;
        socket.NoDelay = true;
        Local = (IPEndPoint)socket.LocalEndPoint!;
    }

    public override IPEndPoint Local { get; }

    public override bool IsWebSocket => false;

    /// <summary>
    /// The connection's own thread, if it has one: there reads and writes block, so a frame wakes the
    /// thread that handles it (not a pool thread after the socket engine's); anywhere else they are
    /// asynchronous (after which the runtime emulates the blocking ones). Closing the socket ends them.
    /// </summary>
    public Thread? Reader { get; set; }

    public override ValueTask<int> ReceiveAsync(Memory<byte> buffer, CancellationToken cancel)
    {
        if (readCount > 0) return new ValueTask<int>(TakeRead(buffer.Span));
        if (!ReferenceEquals(Thread.CurrentThread, Reader)) return socket.ReceiveAsync(buffer, SocketFlags.None, cancel);
        cancel.ThrowIfCancellationRequested();
        if (buffer.Length >= readAhead.Length) return new ValueTask<int>(socket.Receive(buffer.Span, SocketFlags.None));
        // A frame's length and body in one read where they came together.
        readCount = socket.Receive(readAhead, SocketFlags.None);
        readStart = 0;
        return new ValueTask<int>(readCount == 0 ? 0 : TakeRead(buffer.Span));
    }

    private int TakeRead(Span<byte> buffer)
    {
        int n = Math.Min(buffer.Length, readCount);
        readAhead.AsSpan(readStart, n).CopyTo(buffer);
        readStart += n;
        readCount -= n;
        return n;
    }

    public override ValueTask SendAsync(ReadOnlyMemory<byte> bytes)
    {
        if (!ReferenceEquals(Thread.CurrentThread, Reader)) return SendElsewhereAsync(bytes);
        for (var rest = bytes.Span; !rest.IsEmpty;) rest = rest[socket.Send(rest, SocketFlags.None)..];
        return ValueTask.CompletedTask;
    }

    private async ValueTask SendElsewhereAsync(ReadOnlyMemory<byte> bytes) =>
        await socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);

    public override void CloseGracefully()
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        socket.Close();
    }

    /// <summary>An abortive close (RST): linger on with a zero time-out.</summary>
    public override void Abort()
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception)
        {
        }
        socket.Close();
    }

    public override bool IsReset(Exception error) => error is SocketException { SocketErrorCode: SocketError.ConnectionReset };

    public override void Dispose() => socket.Dispose();
}
