using System.Net;

namespace LocalServices.GameServer;

/// <summary>
/// The byte stream one game connection runs over: a TCP socket, or the binary messages of a WebSocket.
/// One write is one TCP send or one WebSocket message.
/// </summary>
internal abstract class GameTransport
{
    public abstract IPEndPoint Local { get; }

    public abstract bool IsWebSocket { get; }

    /// <summary>Reads at most <paramref name="buffer"/>'s length; 0 at the end of the stream.</summary>
    public abstract ValueTask<int> ReceiveAsync(Memory<byte> buffer, CancellationToken cancel);

    public abstract ValueTask SendAsync(ReadOnlyMemory<byte> bytes);

    public abstract void CloseGracefully();

    public abstract void Abort();

    /// <summary>A WebSocket close frame; TCP has none.</summary>
    public virtual Task CloseWithCodeAsync(int code, string reason) =>
        throw new NotSupportedException("a TCP connection has no close code");

    /// <summary>Whether an error ended the stream because the peer reset it.</summary>
    public abstract bool IsReset(Exception error);

    public abstract void Dispose();
}
