using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;

namespace LocalServices.GameServer;

/// <summary>The game byte stream over binary WebSocket messages; message boundaries carry no meaning.</summary>
internal sealed class WebSocketGameTransport : GameTransport
{
    private readonly HttpContext context;
    private readonly WebSocket socket;

    public WebSocketGameTransport(HttpContext context, WebSocket socket)
    {
        this.context = context;
        this.socket = socket;
        var connection = context.Connection;
        Local = new IPEndPoint(connection.LocalIpAddress ?? IPAddress.Loopback, connection.LocalPort);
    }

    public override IPEndPoint Local { get; }

    public override bool IsWebSocket => true;

    public override async ValueTask<int> ReceiveAsync(Memory<byte> buffer, CancellationToken cancel)
    {
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, cancel).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // Answer the client's close so that its side ends orderly too.
                if (socket.State == WebSocketState.CloseReceived)
                {
                    using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, bound.Token).ConfigureAwait(false);
                }
                return 0;
            }
            // An empty message holds no bytes, but is no end of the stream either.
            if (result.Count > 0) return result.Count;
        }
    }

    public override ValueTask SendAsync(ReadOnlyMemory<byte> bytes) =>
        socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);

    public override void CloseGracefully() => _ = CloseWithCodeAsync((int)WebSocketCloseStatus.NormalClosure, string.Empty);

    public override async Task CloseWithCodeAsync(int code, string reason)
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await socket.CloseOutputAsync((WebSocketCloseStatus)code, reason, bound.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Drops the TCP connection under the WebSocket, with no close frame.</summary>
    public override void Abort()
    {
        try
        {
            context.Abort();
        }
        catch (ObjectDisposedException)
        {
            // The request has already ended, and the connection with it.
        }
    }

    public override bool IsReset(Exception error) => error is WebSocketException { WebSocketErrorCode: WebSocketError.ConnectionClosedPrematurely };

    public override void Dispose() => socket.Dispose();
}
