using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace Stage;

/// <summary>
/// A WebSocket client whose open, message, error and close events are raised on the main thread,
/// when its owner calls <see cref="DispatchEvents"/> (once a frame). Sends are queued and go out one at
/// a time, as binary messages; <see cref="BufferedAmount"/> counts the bytes not yet handed to the
/// socket. Certificates of wss addresses are checked as for any other connection.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    /// <summary>The close code of a connection that ended without a close frame.</summary>
    public const int AbnormalClosure = 1006;

    /// <summary>The close code sent when a message grows beyond <see cref="MaxMessageLength"/>.</summary>
    public const int MessageTooBig = 1009;

    /// <summary>The default bound of one received message.</summary>
    public const int DefaultMaxMessageLength = 16 * 1024 * 1024;

    private readonly ClientWebSocket socket = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentQueue<Event> events = new();
    private readonly ConcurrentQueue<byte[]> sends = new();
    private readonly SemaphoreSlim sendSignal = new(0);
    private long bufferedAmount;
    private long queuedBytes;
    private int closedForSize;
    private int started;
    private int closeRequested;
    private int ended;
    private volatile WebSocketReadyState readyState = WebSocketReadyState.Connecting;

    public WebSocketClient(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = new Uri(url, UriKind.Absolute);
        if (Url.Scheme is not ("ws" or "wss"))
        {
            throw new ArgumentException($"not a WebSocket address: {url}", nameof(url));
        }
    }

    public Uri Url { get; }

    /// <summary>
    /// The largest message taken: a longer one is never held whole; the client closes with
    /// <see cref="MessageTooBig"/> and raises the close event with that code. Also bounds the bytes of
    /// received messages waiting for <see cref="DispatchEvents"/>: reading pauses beyond it.
    /// </summary>
    public int MaxMessageLength { get; init; } = DefaultMaxMessageLength;

    /// <summary>True once this client ended the connection over a message beyond <see cref="MaxMessageLength"/>.</summary>
    public bool ClosedForMessageSize => Volatile.Read(ref closedForSize) != 0;

    public event Action? Opened;

    /// <summary>A whole message, text messages as their UTF-8 bytes.</summary>
    public event Action<byte[]>? MessageReceived;

    public event Action<string>? ErrorOccurred;

    /// <summary>The close code and reason (<see cref="AbnormalClosure"/> and "" when the connection broke).</summary>
    public event Action<int, string>? Closed;

    public WebSocketReadyState ReadyState => readyState;

    /// <summary>Bytes given to <see cref="Send"/> that the socket has not taken yet.</summary>
    public long BufferedAmount => Interlocked.Read(ref bufferedAmount);

    /// <summary>Starts connecting; the outcome arrives as an open or an error and a close event.</summary>
    public void ConnectAsync()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            throw new InvalidOperationException("the WebSocket client has already been started");
        }
        _ = Task.Run(RunAsync);
    }

    /// <summary>Queues one binary message.</summary>
    public void Send(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (readyState != WebSocketReadyState.Open)
        {
            throw new InvalidOperationException($"the WebSocket is {readyState}, not open");
        }
        Interlocked.Add(ref bufferedAmount, data.Length);
        sends.Enqueue(data);
        sendSignal.Release();
    }

    /// <summary>Starts an orderly close; the close event follows once the peer answered or the socket ended.</summary>
    public void CloseAsync(int code = 1000, string reason = "")
    {
        if (Interlocked.Exchange(ref closeRequested, 1) != 0) return;
        if (started == 0 || readyState == WebSocketReadyState.Closed)
        {
            End(code, reason, null);
            return;
        }
        readyState = WebSocketReadyState.Closing;
        _ = Task.Run(async () =>
        {
            try
            {
                using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.CloseOutputAsync((WebSocketCloseStatus)code, reason, bound.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                End(code, reason, null);
            }
        });
    }

    /// <summary>Raises the events that arrived since the last call, in order; main thread only.</summary>
    public void DispatchEvents()
    {
        while (events.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case EventKind.Open:
                    Opened?.Invoke();
                    break;
                case EventKind.Message:
                    Interlocked.Add(ref queuedBytes, -e.Data!.Length);
                    MessageReceived?.Invoke(e.Data!);
                    break;
                case EventKind.Error:
                    ErrorOccurred?.Invoke(e.Text);
                    break;
                case EventKind.Close:
                    Closed?.Invoke(e.Code, e.Text);
                    break;
            }
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        socket.Dispose();
        readyState = WebSocketReadyState.Closed;
    }

    private async Task RunAsync()
    {
        try
        {
            await socket.ConnectAsync(Url, stopping.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException or System.Net.Http.HttpRequestException)
        {
            End(AbnormalClosure, "", e.Message);
            return;
        }
        if (closeRequested != 0)
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
        }
        else
        {
            readyState = WebSocketReadyState.Open;
            events.Enqueue(new Event(EventKind.Open));
        }
        _ = Task.Run(SendLoopAsync);
        await ReceiveLoopAsync().ConfigureAwait(false);
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, stopping.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    int code = (int?)socket.CloseStatus ?? 1005;
                    string reason = socket.CloseStatusDescription ?? "";
                    // The peer's close arrived whole, so the close is orderly whatever becomes of the answer.
                    // A close of our own may be on its way (the socket's state moves to closed only once
                    // that send returns); a second close frame would race it on a socket it disposes.
                    if (socket.State == WebSocketState.CloseReceived && Volatile.Read(ref closeRequested) == 0)
                    {
                        readyState = WebSocketReadyState.Closing;
                        try
                        {
                            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                            await socket.CloseOutputAsync((WebSocketCloseStatus)code, reason, bound.Token).ConfigureAwait(false);
                        }
                        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
                        {
                            // The peer went before our answer: nothing is lost.
                        }
                    }
                    End(code, reason, null);
                    return;
                }
                if (message.Length + result.Count > MaxMessageLength)
                {
                    await CloseTooBigAsync().ConfigureAwait(false);
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                {
                    // Messages wait for the main thread within the same bound: the peer waits meanwhile.
                    while (Interlocked.Read(ref queuedBytes) > 0 && Interlocked.Read(ref queuedBytes) + message.Length > MaxMessageLength)
                    {
                        await Task.Delay(1, stopping.Token).ConfigureAwait(false);
                    }
                    Interlocked.Add(ref queuedBytes, message.Length);
                    events.Enqueue(new Event(EventKind.Message, message.ToArray()));
                    message.SetLength(0);
                    if (message.Capacity > buffer.Length * 4) message.Capacity = buffer.Length;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            End(AbnormalClosure, "", stopping.IsCancellationRequested ? null : e.Message);
        }
    }

    /// <summary>Ends the connection with 1009: what was received of the message is dropped.</summary>
    private async Task CloseTooBigAsync()
    {
        string reason = "message larger than " + MaxMessageLength + " bytes";
        Volatile.Write(ref closedForSize, 1);
        Interlocked.Exchange(ref closeRequested, 1);
        readyState = WebSocketReadyState.Closing;
        try
        {
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await socket.CloseOutputAsync((WebSocketCloseStatus)MessageTooBig, reason, bound.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            // The peer is gone already: the close event below says why the connection ended.
        }
        End(MessageTooBig, reason, null);
    }

    private async Task SendLoopAsync()
    {
        try
        {
            while (true)
            {
                await sendSignal.WaitAsync(stopping.Token).ConfigureAwait(false);
                if (!sends.TryDequeue(out var data)) continue;
                await socket.SendAsync(data, WebSocketMessageType.Binary, endOfMessage: true, stopping.Token).ConfigureAwait(false);
                Interlocked.Add(ref bufferedAmount, -data.Length);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // The receive loop sees the same failure and reports it once.
        }
    }

    private void End(int code, string reason, string? error)
    {
        if (Interlocked.Exchange(ref ended, 1) != 0) return;
        readyState = WebSocketReadyState.Closed;
        if (error != null)
        {
            events.Enqueue(new Event(EventKind.Error, Text: error));
        }
        events.Enqueue(new Event(EventKind.Close, Code: code, Text: reason));
        stopping.Cancel();
    }

    private enum EventKind
    {
        Open,
        Message,
        Error,
        Close,
    }

    private sealed record Event(EventKind Kind, byte[]? Data = null, int Code = 0, string Text = "");
}
