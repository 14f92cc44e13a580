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

    /// <summary>Wakes the ticking thread for a handed-over chunk or the end; none when it only polls.</summary>
    public readonly Action? WorkArrived;

    // The consumer signals each chunk it takes, so the producer resumes at once instead of polling.
    private readonly SemaphoreSlim taken = new(0, 1);
    private Task? takeWait;

    public bool IsFree => Volatile.Read(ref ValidData) == 0;

    /// <summary>Consumer side: the chunk has been taken.</summary>
    public void Take()
    {
        ChunkLength = 0;
        Volatile.Write(ref ValidData, 0);
        if (taken.CurrentCount == 0)
        {
            taken.Release();
        }
    }

    /// <summary>
    /// Producer side: completes at the consumer's next take (or at once for a take not yet waited for).
    /// One wait is kept across calls, so no signal goes to a wait nobody awaits any more.
    /// </summary>
    public Task WaitForTakeAsync(CancellationToken cancellationToken)
    {
        if (takeWait == null || takeWait.IsCompleted)
        {
            takeWait = taken.WaitAsync(cancellationToken);
        }

        return takeWait;
    }

    public HttpTransfer(byte[] buffer, long rangeFrom, Action? workArrived = null)
    {
        Buffer = buffer;
        RangeFrom = rangeFrom;
        WorkArrived = workArrived;
    }
}

/// <summary>The request and copy loop of the HTTP transport.</summary>
internal static class HttpClientExtension
{
    internal const string RangeIgnoredMessage = "Range request answered without the requested range";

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
    /// as a read would wait, so a chunk holds everything that arrived since the last hand-off. The buffer is
    /// used as a ring around the one chunk the agent may hold: reading goes on into the free part while the
    /// agent takes its chunk, and a chunk not yet taken is never overwritten.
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
        int held = -1;
        while (true)
        {
            if (position == capacity)
            {
                if (start < position)
                {
                    await WaitForConsumerAsync(transfer, cancellationToken).ConfigureAwait(false);
                    OnData(transfer, start, position - start);
                    held = start;
                }

                start = 0;
                position = 0;
            }

            if (held >= 0 && transfer.IsFree)
            {
                held = -1;
            }

            // The chunk the agent holds, when it lies ahead, bounds what may be written.
            int limit = held >= position ? held : capacity;
            if (position == limit)
            {
                await WaitForConsumerAsync(transfer, cancellationToken).ConfigureAwait(false);
                held = -1;
                if (start < position)
                {
                    OnData(transfer, start, position - start);
                    held = start;
                    start = position;
                }

                continue;
            }

            int n;
            try
            {
                ValueTask<int> read = source.ReadAsync(buffer.AsMemory(position, limit - position), cancellationToken);
                if (read.IsCompleted)
                {
                    n = read.GetAwaiter().GetResult();
                }
                else if (start < position)
                {
                    Task<int> pending = read.AsTask();
                    while (!pending.IsCompleted)
                    {
                        if (transfer.IsFree)
                        {
                            OnData(transfer, start, position - start);
                            held = start;
                            start = position;
                            break;
                        }

                        await Task.WhenAny(pending, transfer.WaitForTakeAsync(cancellationToken)).ConfigureAwait(false);
                    }

                    n = await pending.ConfigureAwait(false);
                }
                else
                {
                    n = await read.ConfigureAwait(false);
                }
            }
            catch (Exception) when (start < position && !cancellationToken.IsCancellationRequested)
            {
                // A failed read still hands over what arrived before it, so a resume starts where the data ended.
                await WaitForConsumerAsync(transfer, cancellationToken).ConfigureAwait(false);
                OnData(transfer, start, position - start);
                throw;
            }

            if (n == 0)
            {
                break;
            }

            position += n;
        }

        if (start < position)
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
        transfer.WorkArrived?.Invoke();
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
        transfer.WorkArrived?.Invoke();
    }

    private static async Task WaitForConsumerAsync(HttpTransfer transfer, CancellationToken cancellationToken)
    {
        while (!transfer.IsFree)
        {
            await transfer.WaitForTakeAsync(cancellationToken).ConfigureAwait(false);
        }
    }
}
