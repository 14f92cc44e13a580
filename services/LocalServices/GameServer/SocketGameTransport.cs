using System.Net;
using System.Net.Sockets;

namespace LocalServices.GameServer;

internal sealed class SocketGameTransport : GameTransport
{
    private readonly Socket socket;

    public SocketGameTransport(Socket socket)
    {
        this.socket = socket;
        socket.NoDelay = true;
        Local = (IPEndPoint)socket.LocalEndPoint!;
    }

    public override IPEndPoint Local { get; }

    public override bool IsWebSocket => false;

    public override ValueTask<int> ReceiveAsync(Memory<byte> buffer, CancellationToken cancel) =>
        socket.ReceiveAsync(buffer, SocketFlags.None, cancel);

    public override async ValueTask SendAsync(ReadOnlyMemory<byte> bytes) =>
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
