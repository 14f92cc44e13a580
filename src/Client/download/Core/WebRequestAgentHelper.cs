/*
 * Runs one web request at a time for a download agent and reports its progress through four
 * events. Start drops any earlier request, builds a receiver and sends; the receiver's callbacks
 * check the answer and queue blocks, and Update drains that queue before it raises completion or
 * an error. The webRequest and handler fields mark the current transfer, and the loops and
 * callbacks compare references with them to ignore one that was replaced or reset. A finished
 * request stays current, so further Update calls report its end again until Reset, Dispose or a
 * new download.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using Stage;

namespace QVFramework.Download;

/// <summary>
/// Transport over the engine's web request. Body blocks arrive on the engine's thread; they are queued and
/// handed to the agent in <see cref="Update"/>, on the thread that ticks the download module.
/// </summary>
public sealed class WebRequestAgentHelper : DownloadBaseAgentHelper
{
    public const int CachedBytesLength = 4096;

    /// <summary>
    /// One buffer is reused for every slice, so a subscriber must use or copy the bytes before its
    /// handler returns.
    /// </summary>
    private readonly byte[] cachedBytes = new byte[CachedBytesLength];
    private WebRequest? webRequest;
    private DownloadHandler? handler;
    private bool disposed;

    public override event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? DownloadAgentHelperUpdateBytes;

    public override event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? DownloadAgentHelperUpdateLength;

    public override event EventHandler<DownloadAgentHelperCompleteEventArgs>? DownloadAgentHelperComplete;

    public override event EventHandler<DownloadAgentHelperErrorEventArgs>? DownloadAgentHelperError;

    /// <summary>Blocks received and not yet handed to the agent.</summary>
    internal int QueuedBlockCount => handler?.Blocks.Count ?? 0;

    /// <summary>
    /// A start of -1 marks a request without a range, so no range check applies to its answer.
    /// </summary>
    public override void Download(string downloadUri, object? userData) => Start(downloadUri, null, -1, null);

    /// <summary>
    /// Leaves the end open: a fromPosition of 100 sends "bytes=100-", which asks for everything
    /// from byte 100 on.
    /// </summary>
    public override void Download(string downloadUri, long fromPosition, object? userData) =>
        Start(downloadUri, string.Format(CultureInfo.InvariantCulture, "bytes={0}-", fromPosition), fromPosition, null);

    /// <summary>
    /// Both ends are inclusive, as HTTP defines them: 0 and 99 ask for 100 bytes.
    /// </summary>
    public override void Download(string downloadUri, long fromPosition, long toPosition, object? userData) =>
        Start(downloadUri, string.Format(CultureInfo.InvariantCulture, "bytes={0}-{1}", fromPosition, toPosition), fromPosition, null);

    /// <summary>
    /// With a file path no data callback is attached, so this transfer raises only the completion
    /// or error event, never byte or length updates.
    /// </summary>
    public override void Download(string downloadUri, object? userData, string filePath) => Start(downloadUri, null, -1, filePath);

    public override void Update()
    {
        // Locals keep this tick on one transfer, because a subscriber may reset the helper or
        // start another download from inside an event.
        WebRequest? request = webRequest;
        DownloadHandler? current = handler;
        if (request == null || current == null)
        {
            return;
        }

        // The end is published after the last block; seen first, it cannot overtake data.
        bool done = request.IsDone;
        // Keeps the queue reads below from moving ahead of the IsDone read, which would let the
        // end be seen while late blocks are missed.
        Interlocked.MemoryBarrier();
        while (ReferenceEquals(handler, current) && current.Blocks.TryDequeue(out byte[]? block))
        {
            DeliverBlock(current, block);
        }

        // Checked again after draining, since a handler may have replaced the request; the old
        // one's end must not be reported as the new one's.
        if (!done || !ReferenceEquals(webRequest, request))
        {
            return;
        }

        // The refused range is tested first because the receiver aborts such a request, and its
        // result would otherwise decide the report. The second condition catches a ranged request
        // that succeeded without confirming headers and without any body block to trigger the
        // refusal.
        if (current.RangeRefused || (current.IsRanged && !current.RangeConfirmed && request.Result == WebRequestResult.Success))
        {
            RaiseError(true, HttpClientExtension.RangeIgnoredMessage, ErrorCode.RangeNotSatisfiable);
        }
        else if (request.Result == WebRequestResult.Success)
        {
            RaiseComplete(request.DownloadedBytes);
        }
        else
        {
            int code = (int)request.StatusCode;
            // A 416 from the server asks for the partial download to be deleted; another status,
            // such as 404, passes false and keeps it.
            RaiseError(code == ErrorCode.RangeNotSatisfiable, request.Error ?? string.Empty, code);
        }
    }

    public override void Reset()
    {
        // The fields are cleared before Abort so that a callback still arriving finds its request
        // no longer current and drops its data.
        WebRequest? request = webRequest;
        webRequest = null;
        handler = null;
        if (request != null)
        {
            request.Abort();
            request.Dispose();
        }

        Array.Clear(cachedBytes);
    }

    public override void Dispose()
    {
        if (disposed)
        {
            return;
        }

        webRequest?.Dispose();
        webRequest = null;
        handler = null;
        disposed = true;
        base.Dispose();
    }

    private void Start(string downloadUri, string? range, long rangeFrom, string? filePath)
    {
        // All four events need a subscriber. This returns before Reset, so a transfer already
        // running is left untouched.
        if (DownloadAgentHelperUpdateBytes == null || DownloadAgentHelperUpdateLength == null
            || DownloadAgentHelperComplete == null || DownloadAgentHelperError == null)
        {
            Log.Error("Download agent helper handler is invalid.");
            return;
        }

        Reset();
        WebRequest request = WebRequest.Get(downloadUri);
        var receiver = new DownloadHandler(this, request, rangeFrom);
        if (range != null)
        {
            request.SetHeader("Range", range);
        }

        if (filePath != null)
        {
            request.DownloadFilePath = filePath;
        }
        else
        {
            request.OnHeaders = receiver.ReceiveHeaders;
            request.OnData = (data, length) => receiver.ReceiveData(data, length);
        }

        // Set before Send, because ReceiveData discards blocks whose request is not the current
        // one.
        webRequest = request;
        handler = receiver;
        request.Send();
    }

    /// <summary>
    /// Hands a block over in slices of at most CachedBytesLength: 10000 bytes become 4096, 4096 and
    /// 1808. The loop stops between slices if a handler ended this transfer.
    /// </summary>
    private void DeliverBlock(DownloadHandler current, byte[] block)
    {
        for (int offset = 0; offset < block.Length && ReferenceEquals(handler, current); offset += CachedBytesLength)
        {
            int length = Math.Min(CachedBytesLength, block.Length - offset);
            Buffer.BlockCopy(block, offset, cachedBytes, 0, length);
            RaiseUpdateBytes(length);
            RaiseUpdateLength(length);
        }
    }

    private void RaiseUpdateBytes(int length)
    {
        PooledEvent.Raise(DownloadAgentHelperUpdateBytes, this, DownloadAgentHelperUpdateBytesEventArgs.Create(cachedBytes, 0, length));
    }

    private void RaiseUpdateLength(int length)
    {
        PooledEvent.Raise(DownloadAgentHelperUpdateLength, this, DownloadAgentHelperUpdateLengthEventArgs.Create(length));
    }

    private void RaiseComplete(long length)
    {
        PooledEvent.Raise(DownloadAgentHelperComplete, this, DownloadAgentHelperCompleteEventArgs.Create(length));
    }

    private void RaiseError(bool deleteDownloading, string message, int code)
    {
        PooledEvent.Raise(DownloadAgentHelperError, this, DownloadAgentHelperErrorEventArgs.Create(deleteDownloading, message, code));
    }

    /// <summary>Receives the body of one request on the engine's thread and queues it for the agent's tick.</summary>
    public sealed class DownloadHandler
    {
        private readonly WebRequestAgentHelper owner;
        private readonly WebRequest request;
        private readonly long rangeFrom;

        internal DownloadHandler(WebRequestAgentHelper owner, WebRequest request, long rangeFrom)
        {
            this.owner = owner;
            this.request = request;
            this.rangeFrom = rangeFrom;
        }

        internal ConcurrentQueue<byte[]> Blocks { get; } = new();

        /// <summary>A ranged request answered without that range: its body must not reach the file.</summary>
        internal bool RangeRefused { get; private set; }

        /// <summary>
        /// Zero counts as a range, so a request from byte 0 with a Range header must be confirmed
        /// as well.
        /// </summary>
        internal bool IsRanged => rangeFrom >= 0;

        /// <summary>The answer's headers show the body starts where the range asked.</summary>
        internal bool RangeConfirmed { get; private set; }

        /// <summary>The answer is an error: its body is the server's error page, not the file.</summary>
        internal bool ErrorAnswer { get; private set; }

        public bool ReceiveData(byte[] data, int dataLength)
        {
            // Late, empty or rejected data is swallowed.
            if (data == null || dataLength <= 0 || RangeRefused || ErrorAnswer || !ReferenceEquals(owner.webRequest, request))
            {
                return true;
            }

            // A body that arrives without an answer confirming the range (a local file is read whole) is
            // not the range asked for.
            if (IsRanged && !RangeConfirmed)
            {
                RangeRefused = true;
                request.Abort();
                return true;
            }

            // A partly filled array is trimmed to a copy, so a queued block's Length is always its
            // count of valid bytes.
            Blocks.Enqueue(dataLength == data.Length ? data : data.AsSpan(0, dataLength).ToArray());
            return true;
        }

        internal void ReceiveHeaders(WebRequest answered)
        {
            // Not marked as a refused range, so Update reports the server's own status for an
            // answer such as 404.
            if (answered.StatusCode < 200 || answered.StatusCode > 299)
            {
                ErrorAnswer = true;
                return;
            }

            if (rangeFrom < 0)
            {
                return;
            }

            string? contentRange = answered.GetResponseHeader("Content-Range");
            // For a rangeFrom of 100, status 206 with "bytes 100-199/200" passes. A 200 carrying
            // the whole file is refused, as appending it at byte 100 would corrupt the result.
            // Only the start is compared, not the end.
            bool startsWhereAsked = answered.StatusCode == 206
                && contentRange != null
                && ContentRangeHeaderValue.TryParse(contentRange, out ContentRangeHeaderValue? parsed)
                && parsed.From == rangeFrom;
            RangeConfirmed = startsWhereAsked;
            if (!startsWhereAsked)
            {
                RangeRefused = true;
                answered.Abort();
            }
        }
    }
}
