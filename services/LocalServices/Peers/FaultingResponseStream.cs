using System.Buffers;
using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace LocalServices.Peers;

/// <summary>
/// Sits between a peer's handler and the server's response body: counts the bytes for the journal
/// and carries out the body faults of the request's plan (throttle, flip, stall, drop).
/// </summary>
internal sealed class FaultingResponseStream : Stream
{
    // Pacing slices: small enough that a throttled answer flows evenly, large enough to stay cheap.
    private const int MaxThrottleSlice = 16 * 1024;

    private readonly Stream m_inner;
    private readonly HttpContext m_context;
    private readonly JournalEntry m_entry;
    private readonly FaultPlan? m_plan;
    private readonly CancellationToken m_peerStopping;
    private long m_written;
    private long m_throttleStart;

    public FaultingResponseStream(Stream inner, HttpContext context, JournalEntry entry, FaultPlan? plan, CancellationToken peerStopping)
    {
        m_inner = inner;
        m_context = context;
        m_entry = entry;
        m_plan = plan is { TouchesBody: true } ? plan : null;
        m_peerStopping = peerStopping;
    }

    /// <summary>Set once the plan stalled or dropped the answer; the handler's writes end with a cancellation.</summary>
    public RequestOutcome? EndedBy { get; private set; }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => m_written; set => throw new NotSupportedException(); }

    public override void Flush() => m_inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => m_inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (m_plan is null && EndedBy is null)
        {
            m_written += buffer.Length;
            m_entry.AddBytesSent(buffer.Length);
            return m_inner.WriteAsync(buffer, cancellationToken);
        }
        return WriteWithFaultsAsync(buffer, cancellationToken);
    }

    private async ValueTask WriteWithFaultsAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken)
    {
        var plan = m_plan!;
        while (buffer.Length > 0)
        {
            if (EndedBy is not null) throw new OperationCanceledException("The fault plan ended this answer.");

            int n = buffer.Length;
            if (plan.DropAfterBytes is long drop)
            {
                if (m_written >= drop)
                {
                    await DropAsync().ConfigureAwait(false);
                    continue;
                }
                n = (int)Math.Min(n, drop - m_written);
            }
            if (plan.StallAfterBytes is long stall)
            {
                if (m_written >= stall)
                {
                    await StallAsync(cancellationToken).ConfigureAwait(false);
                    continue;
                }
                n = (int)Math.Min(n, stall - m_written);
            }
            if (plan.ThrottleBytesPerSecond is long rate)
            {
                n = (int)Math.Min(n, Math.Clamp(rate / 50, 1, MaxThrottleSlice));
                await PaceAsync(rate, cancellationToken).ConfigureAwait(false);
            }

            var slice = buffer[..n];
            if (plan.FlipByteAt is long flip && flip >= m_written && flip < m_written + n)
            {
                byte[] copy = ArrayPool<byte>.Shared.Rent(n);
                try
                {
                    slice.Span.CopyTo(copy);
                    copy[flip - m_written] ^= 0xFF;
                    await m_inner.WriteAsync(copy.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(copy);
                }
            }
            else
            {
                await m_inner.WriteAsync(slice, cancellationToken).ConfigureAwait(false);
            }
            m_written += n;
            m_entry.AddBytesSent(n);
            buffer = buffer[n..];
        }

        // A limit reached exactly at the end of the handler's last write still has to act: otherwise a
        // stall or drop after the whole body would let the answer complete.
        if (plan.DropAfterBytes is long d && m_written >= d) await DropAsync().ConfigureAwait(false);
        if (plan.StallAfterBytes is long s && m_written >= s) await StallAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Called by the peer when the handler returned, to apply a zero-byte stall or drop to an empty body.</summary>
    public async Task FinishAsync(CancellationToken cancellationToken)
    {
        if (m_plan is null || EndedBy is not null) return;
        if (m_plan.DropAfterBytes is long d && m_written >= d) await DropAsync().ConfigureAwait(false);
        else if (m_plan.StallAfterBytes is long s && m_written >= s) await StallAsync(cancellationToken).ConfigureAwait(false);
    }

    private async Task PaceAsync(long rate, CancellationToken cancellationToken)
    {
        if (m_throttleStart == 0)
        {
            m_throttleStart = Stopwatch.GetTimestamp();
            return;
        }
        // Due time of the next byte from the bytes already sent, so that rounding never accumulates.
        var due = TimeSpan.FromSeconds((double)m_written / rate);
        var wait = due - Stopwatch.GetElapsedTime(m_throttleStart);
        if (wait > TimeSpan.Zero)
        {
            // Bytes already written must reach the client before the pause, or the pacing is invisible.
            await m_inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            await Task.Delay(wait, cancellationToken).ConfigureAwait(false);
        }
    }

    private async Task DropAsync()
    {
        EndedBy = RequestOutcome.Dropped;
        try
        {
            await m_context.Response.StartAsync(m_context.RequestAborted).ConfigureAwait(false);
            await m_inner.FlushAsync(m_context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            // The client or the peer went first; the connection ends either way.
        }
        // With a Content-Length, returning short makes the server close the connection after sending
        // every byte written so far: an exact cut. Without one, returning would end the chunked body
        // cleanly, so only an abort drops it, and an abort discards what the send loop still holds;
        // a short grace lets it drain first.
        if (m_context.Response.ContentLength is null)
        {
            try
            {
                await Task.Delay(DrainGrace, m_peerStopping).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            m_context.Abort();
        }
        throw new OperationCanceledException("The fault plan dropped the connection.");
    }

    private async Task StallAsync(CancellationToken cancellationToken)
    {
        EndedBy = RequestOutcome.Stalled;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, m_context.RequestAborted, m_peerStopping);
        try
        {
            await m_context.Response.StartAsync(linked.Token).ConfigureAwait(false);
            await m_inner.FlushAsync(linked.Token).ConfigureAwait(false);
            await Task.Delay(Timeout.Infinite, linked.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            // Ends only when the client leaves or the peer stops.
        }
        throw new OperationCanceledException("The fault plan stalled this answer until the client left.");
    }

    internal static TimeSpan DrainGrace { get; set; } = TimeSpan.FromMilliseconds(50);
}
