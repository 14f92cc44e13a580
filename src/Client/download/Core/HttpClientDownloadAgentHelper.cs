using System.Net;
using System.Net.Http.Headers;

namespace QVFramework.Download;

/// <summary>
/// Default transport: fetches over HTTP on a pool thread and hands the body to the agent's tick through
/// one 1 MiB buffer. Each request has its own hand-off record, so nothing of an abandoned request can
/// reach a newer one.
/// </summary>
public sealed class HttpClientDownloadAgentHelper : DownloadBaseAgentHelper
{
    public const int BufferLength = 1_048_576;

    private HttpClient httpClient;
    private byte[]? idleBuffer;
    private HttpTransfer? current;
    private bool disposed;

    public HttpClientDownloadAgentHelper()
    {
        httpClient = CreateClient();
        idleBuffer = new byte[BufferLength];
    }

    public override event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? DownloadAgentHelperUpdateBytes;

    public override event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? DownloadAgentHelperUpdateLength;

    public override event EventHandler<DownloadAgentHelperCompleteEventArgs>? DownloadAgentHelperComplete;

    public override event EventHandler<DownloadAgentHelperErrorEventArgs>? DownloadAgentHelperError;

    public static bool IsSuccessCode(int code) => code >= 200 && code <= 299;

    public override void Download(string downloadUri, object? userData) => Start(downloadUri, -1, -1);

    public override void Download(string downloadUri, long fromPosition, object? userData) => Start(downloadUri, fromPosition, -1);

    public override void Download(string downloadUri, long fromPosition, long toPosition, object? userData) =>
        Start(downloadUri, fromPosition, toPosition);

    public override void Update()
    {
        HttpTransfer? t = current;
        if (t == null || t.Canceled)
        {
            return;
        }

        // Read the end mark first: the producer hands over its last chunk before it sets the mark, so a
        // completion seen here never overtakes data.
        bool done = t.Completed;
        if (Volatile.Read(ref t.ValidData) != 0)
        {
            int offset = t.ChunkOffset;
            int length = t.ChunkLength;
            RaiseUpdateLength(length);
            RaiseUpdateBytes(t.Buffer, offset, length);
            t.Take();
        }

        if (!done || !ReferenceEquals(current, t) || t.Canceled)
        {
            return;
        }

        t.Completed = false;
        current = null;
        if (IsSuccessCode(t.StatusCode))
        {
            RaiseComplete(Volatile.Read(ref t.TotalDownloaded));
        }
        else
        {
            RaiseError(t.StatusCode == ErrorCode.RangeNotSatisfiable, t.ErrorMessage, t.StatusCode);
        }
    }

    public override void Reset()
    {
        HttpTransfer? t = current;
        current = null;
        if (t == null)
        {
            return;
        }

        t.Canceled = true;
        if (!t.Completed && !disposed)
        {
            try
            {
                t.Cts.Cancel();
            }
            catch (Exception)
            {
                // The request is being abandoned; a failing cancel changes nothing for the agent.
            }
        }
    }

    public override void ResetHttp()
    {
        if (disposed)
        {
            return;
        }

        HttpClient old = httpClient;
        httpClient = CreateClient();
        old.Dispose();
    }

    public override void Dispose()
    {
        if (disposed)
        {
            return;
        }

        Reset();
        disposed = true;
        httpClient.Dispose();
        base.Dispose();
    }

    internal void ReturnBuffer(byte[] buffer)
    {
        if (buffer.Length == BufferLength)
        {
            Interlocked.CompareExchange(ref idleBuffer, buffer, null);
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectCallback = Stage.ConnectHooks.ConnectAsync,
        };

        // No time-out of its own: a stalled transfer is ended by the agent's no-progress watch.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.ExpectContinue = false;
        return client;
    }

    private void Start(string downloadUri, long fromPosition, long toPosition)
    {
        if (disposed)
        {
            return;
        }

        try
        {
            Reset();
            var request = new HttpRequestMessage(HttpMethod.Get, downloadUri);
            if (fromPosition >= 0)
            {
                request.Headers.Range = new RangeHeaderValue(fromPosition, toPosition >= 0 ? toPosition : null);
            }

            // An abandoned request may still hold the usual buffer until its read is cancelled.
            byte[] buffer = Interlocked.Exchange(ref idleBuffer, null) ?? new byte[BufferLength];
            var transfer = new HttpTransfer(buffer, fromPosition, WorkArrived);
            current = transfer;
            HttpClient client = httpClient;
            _ = Task.Run(() => HttpClientExtension.RunAsync(client, request, transfer, this));
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void RaiseUpdateLength(int length)
    {
        // No record is taken from the pool while nobody listens (the same for the raises below).
        if (DownloadAgentHelperUpdateLength is { } handler)
        {
            PooledEvent.Raise(handler, this, DownloadAgentHelperUpdateLengthEventArgs.Create(length));
        }
    }

    private void RaiseUpdateBytes(byte[] buffer, int offset, int length)
    {
        if (DownloadAgentHelperUpdateBytes is { } handler)
        {
            PooledEvent.Raise(handler, this, DownloadAgentHelperUpdateBytesEventArgs.Create(buffer, offset, length));
        }
    }

    private void RaiseComplete(long length)
    {
        if (DownloadAgentHelperComplete is { } handler)
        {
            PooledEvent.Raise(handler, this, DownloadAgentHelperCompleteEventArgs.Create(length));
        }
    }

    private void RaiseError(bool deleteDownloading, string message, int code)
    {
        if (DownloadAgentHelperError is { } handler)
        {
            PooledEvent.Raise(handler, this, DownloadAgentHelperErrorEventArgs.Create(deleteDownloading, message, code));
        }
    }
}
