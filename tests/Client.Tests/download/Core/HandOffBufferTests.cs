/*
 * Pushes known bytes through an HttpTransfer with CopyToAsync as the producer on a pool task and
 * the test loop as the consumer, then compares what came out with the source. The two sides share
 * one buffer: when the transfer is not free, the consumer reads the offered chunk and calls Take
 * to give its space back. Both sides run at uneven speed, the producer through the random reads of
 * IrregularStream and the consumer through random sleeps, so that many interleavings are met.
 */
using QVFramework.Download;

namespace Client.Tests.Download;

/// <summary>The producer side of the HTTP transport against a slow, irregular consumer.</summary>
public sealed class HandOffBufferTests
{
    [Theory]
    [InlineData(1, 64, 1_300_000)]
    [InlineData(2, 4096, 3 * 1_048_576 + 12_345)]
    [InlineData(3, 300_000, 5 * 1_048_576 + 7)]
    public async Task Every_byte_arrives_once_in_order_however_reads_and_takes_interleave(int seed, int maxRead, int sourceLength)
    {
        byte[] source = TestContent.Bytes(sourceLength, seed);
        var transfer = new HttpTransfer(new byte[HttpClientDownloadAgentHelper.BufferLength], -1);
        var received = new MemoryStream();
        var consumerRandom = new Random(seed);
        // Passed to the producer so that a stuck copy is cancelled after a minute.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));

        Task producer = Task.Run(() => HttpClientExtension.CopyToAsync(new IrregularStream(source, maxRead, seed), transfer, cts.Token));
        // Both conditions are needed, in this order. The producer can end with its last chunk
        // still waiting, and a free transfer may only be between two chunks. Once the producer is
        // seen as completed, no further chunk can appear before IsFree is read.
        while (!producer.IsCompleted || !transfer.IsFree)
        {
            if (!transfer.IsFree)
            {
                int offset = transfer.ChunkOffset;
                int length = transfer.ChunkLength;
                Assert.InRange(length, 1, HttpClientDownloadAgentHelper.BufferLength);
                // About one chunk in four is held for a moment, which lets the producer run ahead.
                if (consumerRandom.Next(4) == 0)
                {
                    Thread.Sleep(1);
                }

                received.Write(transfer.Buffer, offset, length);
                // Must follow the write, because after it the producer may reuse the space the
                // chunk lay in.
                transfer.Take();
            }
            else
            {
                Thread.Yield();
            }
        }

        // Rethrows whatever ended the producer, so its failure is reported before the byte
        // comparison.
        await producer;
        Assert.Equal(source, received.ToArray());
        Assert.Equal(source.Length, transfer.TotalDownloaded);
    }

    /// <summary>Reads of random sizes, some answered at once and some only after a pause.</summary>
    private sealed class IrregularStream(byte[] data, int maxRead, int seed) : Stream
    {
        /// <summary>
        /// Seeded, so the sizes and pauses repeat from run to run, although thread timing does not.
        /// </summary>
        private readonly Random random = new(seed);
        private int position;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => data.Length;

        public override long Position
        {
            get => position;
            set => throw new NotSupportedException();
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Of 64 values, 0 waits on a timer, 1 to 15 yield, and the other 48 complete
            // synchronously.
            int pause = random.Next(64);
            if (pause == 0)
            {
                await Task.Delay(1, cancellationToken);
            }
            else if (pause < 16)
            {
                await Task.Yield();
            }

            // The random size is at least 1, so with a non-empty buffer zero is returned only when
            // the data is used up, which marks the end of the stream. With 10 bytes left and 64
            // drawn, 10 are returned.
            int n = Math.Min(Math.Min(buffer.Length, random.Next(1, maxRead + 1)), data.Length - position);
            data.AsSpan(position, n).CopyTo(buffer.Span);
            position += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
