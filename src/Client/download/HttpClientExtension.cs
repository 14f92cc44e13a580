namespace QVFramework.Download;

/// <summary>State of one request shared between its network task and the agent's tick.</summary>
internal sealed class HttpTransfer
{
    public readonly byte[] Buffer;
    public readonly CancellationTokenSource Cts = new();

    /// <summary>First byte asked for with a Range header, or -1 for a whole-resource request.</summary>
    public readonly long RangeFrom;

    /// <summary>1 while a chunk waits in the buffer; the consumer owns [ChunkOffset, ChunkOffset + ChunkLength) then.</summary>
    public int ValidData;
    public int ChunkOffset;
    public int ChunkLength;
    public long TotalDownloaded;
    public volatile bool Completed;
    public volatile bool Canceled;
    public int StatusCode;
    public string ErrorMessage = string.Empty;

    public HttpTransfer(byte[] buffer, long rangeFrom)
    {
        Buffer = buffer;
        RangeFrom = rangeFrom;
    }
}

/// <summary>The request and copy loop of the HTTP transport.</summary>
internal static class HttpClientExtension
{
    internal const string RangeIgnoredMessage = "Range request answered without the requested range";

    private const int ConsumerPollMilliseconds = 2;

    public static async Task RunAsync(HttpClient client, HttpRequestMessage request, HttpTransfer transfer, HttpClientDownloadAgentHelper helper)
    {
        try
        {
            (int status, string text) = await DownloadAsync(client, request, transfer, transfer.Cts.Token).ConfigureAwait(false);
            OnComplete(transfer, status, text);
        }
        catch (Exception) when (transfer.Canceled)
        {
            // Abandoned by Reset or disposal: nothing is reported.
        }
        catch (Exception e)
        {
            string message = e.InnerException == null ? e.Message : e.Message + " inner " + e.InnerException.Message;
            OnComplete(transfer, ErrorCode.HttpTimeout, message);
        }
        finally
        {
            request.Dispose();
            helper.ReturnBuffer(transfer.Buffer);
        }
    }

    /// <summary>Sends the request and streams a successful body into the hand-off buffer.</summary>
    public static async Task<(int Status, string Text)> DownloadAsync(HttpClient client, HttpRequestMessage request, HttpTransfer transfer, CancellationToken cancellationToken)
    {
        using HttpResponseMessage response = await client
            .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken)
            .ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (!HttpClientDownloadAgentHelper.IsSuccessCode(status))
        {
            return (status, response.ReasonPhrase ?? string.Empty);
        }

        // A server or proxy that ignores Range would otherwise write the file's head at the resume offset.
        if (transfer.RangeFrom >= 0
            && (status != 206 || response.Content.Headers.ContentRange?.From != transfer.RangeFrom))
        {
            return (ErrorCode.RangeNotSatisfiable, RangeIgnoredMessage);
        }

        Stream body = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            await CopyToAsync(body, transfer, cancellationToken).ConfigureAwait(false);
        }

        return (200, string.Empty);
    }

    /// <summary>
    /// The producer. It keeps reading while the socket has data at hand and hands over what it has as soon
    /// as a read would wait, so a chunk holds everything that arrived since the last hand-off; that read
    /// goes on into the free part of the buffer while the agent takes the chunk. A chunk not yet taken is
    /// never overwritten.
    /// </summary>
    public static async Task CopyToAsync(Stream source, HttpTransfer transfer, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!source.CanRead)
        {
            throw new ArgumentException("Has to be readable", nameof(source));
        }

        byte[] buffer = transfer.Buffer;
        int capacity = buffer.Length;
        int start = 0;
        int position = 0;
        while (true)
        {
            if (position == capacity)
            {
                await WaitForConsumerAsync(transfer, cancellationToken).ConfigureAwait(false);
                OnData(transfer, start, position - start);
                await WaitForConsumerAsync(transfer, cancellationToken).ConfigureAwait(false);
                start = 0;
                position = 0;
            }

            ValueTask<int> read = source.ReadAsync(buffer.AsMemory(position, capacity - position), cancellationToken);
            int n;
            if (read.IsCompleted)
            {
                n = read.GetAwaiter().GetResult();
            }
            else if (position > start)
            {
                Task<int> pending = read.AsTask();
                while (!pending.IsCompleted)
                {
                    if (position > start && Volatile.Read(ref transfer.ValidData) == 0)
                    {
                        OnData(transfer, start, position - start);
                        start = position;
                        break;
                    }

                    await Task.WhenAny(pending, Task.Delay(ConsumerPollMilliseconds, CancellationToken.None)).ConfigureAwait(false);
                }

                n = await pending.ConfigureAwait(false);
            }
            else
            {
                n = await read.ConfigureAwait(false);
            }

            if (n == 0)
            {
                break;
            }

            position += n;
        }

        if (position > start)
        {
            await WaitForConsumerAsync(transfer, cancellationToken).ConfigureAwait(false);
            OnData(transfer, start, position - start);
        }
    }

    private static void OnData(HttpTransfer transfer, int offset, int length)
    {
        if (transfer.Canceled)
        {
            return;
        }

        Volatile.Write(ref transfer.TotalDownloaded, transfer.TotalDownloaded + length);
        transfer.ChunkOffset = offset;
        transfer.ChunkLength = length;
        Interlocked.Increment(ref transfer.ValidData);
    }

    private static void OnComplete(HttpTransfer transfer, int code, string text)
    {
        if (transfer.Canceled)
        {
            return;
        }

        transfer.ErrorMessage = text;
        transfer.StatusCode = code;
        transfer.Completed = true;
    }

    private static async Task WaitForConsumerAsync(HttpTransfer transfer, CancellationToken cancellationToken)
    {
        while (Volatile.Read(ref transfer.ValidData) != 0)
        {
            cancellationToken.ThrowIfCancellationRequested();
            await Task.Delay(ConsumerPollMilliseconds, cancellationToken).ConfigureAwait(false);
        }
    }
}
