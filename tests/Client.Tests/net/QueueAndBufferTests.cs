/*
 * Checks the two byte and item stores of the network layer: a ring buffer that wraps its read and
 * write positions, and a growable queue shared between threads. Fixed scenarios pin exact states,
 * sizes and error texts, while seeded random runs compare each store with a plain Queue that
 * receives the same operations. The buffer takes bytes in two ways, by Write or by filling
 * ReceiveWindow and then calling MoveWritePosition, and both must leave the same readable
 * sequence.
 */
using QV.UNet;

namespace Client.Tests.Net;

public sealed class QueueAndBufferTests
{
    [Fact]
    public void Ring_buffer_states_through_a_wrap()
    {
        var buffer = new CircularBuffer(8);
        Assert.Equal(CircularBuffer.State.ReadEqualWrite, buffer.EState);
        buffer.Write([1, 2, 3, 4, 5, 6, 7, 8]);
        // The positions meet when the buffer is full as well as when it is empty, so only the
        // state tells 8 readable bytes from none.
        Assert.Equal((CircularBuffer.State.WriteEqualRead, 8, 0), (buffer.EState, buffer.HowManyCanRead, buffer.HowManyCanWrite));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, buffer.Read(8));
        Assert.Equal(CircularBuffer.State.ReadEqualWrite, buffer.EState);

        buffer.Reset();
        buffer.Write([1, 2, 3, 4, 5]);
        buffer.Read(3);
        // Five bytes written from position 5 run past the end: the write position becomes (5 + 5)
        // % 8 = 2, behind the read position 3, leaving one free byte.
        buffer.Write([6, 7, 8, 9, 10]);
        Assert.Equal((CircularBuffer.State.ReadAhead, 7, 1), (buffer.EState, buffer.HowManyCanRead, buffer.HowManyCanWrite));
        buffer.Write([11]);
        // Filling the last free byte of a wrapped buffer makes the positions meet: full.
        Assert.Equal((CircularBuffer.State.WriteEqualRead, 8), (buffer.EState, buffer.HowManyCanRead));
        Assert.Equal(new byte[] { 4, 5, 6, 7, 8, 9, 10, 11 }, buffer.Read(8));
    }

    /// <summary>
    /// Each action gets a fresh 8-byte buffer. Zero-length calls still raise on a full or empty
    /// buffer, with a different text from oversized ones; Read(1) on an empty buffer gives the
    /// length error, so for reads the length check comes first.
    /// </summary>
    public static TheoryData<string, Action<CircularBuffer>, string> BufferErrors => new()
    {
        { "write past space", b => b.Write(new byte[9]), "Can not write so many data to array" },
        { "write when full", b => { b.Write(new byte[8]); b.Write([]); }, "Write error" },
        { "read past data", b => b.Read(1), "Can not read so many data from array" },
        { "read when empty", b => b.Read(0), "read error" },
        { "move write past space", b => b.MoveWritePosition(9), "Write length large than space" },
        { "move read past data", b => b.MoveReadPosition(1), "Read length large than data's length" },
    };

    [Theory]
    [MemberData(nameof(BufferErrors))]
    public void Ring_buffer_errors(string name, Action<CircularBuffer> act, string text)
    {
        var error = Assert.Throws<UNetException>(() => act(new CircularBuffer(8)));
        // Passing the row's name as the message shows which case failed.
        Assert.True(text == error.Message, name);
    }

    [Fact]
    public void A_full_receive_buffer_doubles_keeping_its_bytes()
    {
        var buffer = new CircularBuffer(8192);
        var data = new byte[8192];
        Random.Shared.NextBytes(data);
        // Moving both positions to 100 first makes the next 8192 bytes wrap, so growth has to join
        // two pieces in the right order.
        buffer.Write(data.AsSpan(0, 100));
        buffer.Read(100);
        buffer.Write(data);
        var window = buffer.ReceiveWindow();
        // A window offset of 8192 means the old bytes were laid out from index 0, with the whole
        // new half free behind them.
        Assert.Equal((16384, 8192, 8192), (buffer.Size, window.Offset, window.Count));
        Assert.Equal(data, buffer.Read(8192));
        buffer.Reset();
        Assert.Equal(16384, buffer.Size);
    }

    [Fact]
    public void Ring_buffer_against_a_model_queue()
    {
        // The fixed seed repeats the same operations on each run, so a failure can be reproduced.
        var random = new Random(1234);
        for (int round = 0; round < 50; round++)
        {
            var buffer = new CircularBuffer(random.Next(1, 64));
            var model = new Queue<byte>();
            for (int step = 0; step < 400; step++)
            {
                // When a guard is false no case matches; the step changes nothing, but the checks
                // below still run.
                switch (random.Next(3))
                {
                    case 0 when buffer.HowManyCanWrite > 0:
                        var chunk = new byte[random.Next(1, buffer.HowManyCanWrite + 1)];
                        random.NextBytes(chunk);
                        buffer.Write(chunk);
                        foreach (var b in chunk) model.Enqueue(b);
                        break;
                    case 1 when buffer.HowManyCanRead > 0:
                        int n = random.Next(1, buffer.HowManyCanRead + 1);
                        Assert.Equal(Enumerable.Range(0, n).Select(_ => model.Dequeue()).ToArray(), buffer.Read(n));
                        break;
                    case 2:
                        // The socket path: write into the window, then move the write position.
                        var window = buffer.ReceiveWindow();
                        int m = random.Next(0, window.Count + 1);
                        // This break leaves the switch, not the loop. ReceiveWindow may already
                        // have grown the buffer, and the checks below cover that too.
                        if (m == 0) break;
                        random.NextBytes(window.AsSpan(0, m));
                        foreach (var b in window.AsSpan(0, m)) model.Enqueue(b);
                        buffer.MoveWritePosition(m);
                        break;
                }
                Assert.Equal(model.Count, buffer.HowManyCanRead);
                Assert.Equal(buffer.Size, buffer.HowManyCanRead + buffer.HowManyCanWrite);
                // A position that reaches the end must become 0 rather than rest at Size.
                Assert.InRange(buffer.ReadPosition, 0, buffer.Size - 1);
                Assert.InRange(buffer.WritePosition, 0, buffer.Size - 1);
            }
        }
    }

    [Fact]
    public void Queue_wrapped_at_capacity_2_grows_to_10_in_order()
    {
        var queue = new UNetSafeQueue<int>(2);
        queue.Enqueue(0);
        queue.Enqueue(1);
        Assert.True(queue.TryDequeue(out _));
        queue.Enqueue(2);
        // The queue is full and wrapped here, holding 2 in the slot that 0 left, so growth must
        // copy from the head to keep 1, 2, 3 in order.
        queue.Enqueue(3);
        Assert.Equal(10, queue.Capacity);
        var items = new List<int>();
        while (queue.TryDequeue(out var item)) items.Add(item);
        Assert.Equal([1, 2, 3], items);
        Assert.Equal(10, queue.Capacity);
    }

    [Fact]
    public void Queue_grows_by_doubling_so_a_burst_costs_few_copies()
    {
        var queue = new UNetSafeQueue<int>(8);
        int growths = 0, capacity = queue.Capacity;
        for (int i = 0; i < 100_000; i++)
        {
            queue.Enqueue(i);
            if (queue.Capacity != capacity) (growths, capacity) = (growths + 1, queue.Capacity);
        }
        // Doubling from 8 passes 100,000 at 131,072, which is 14 growths; growing by a constant 8
        // would take about 12,500.
        Assert.InRange(growths, 1, 14);
        for (int i = 0; i < 100_000; i++) Assert.True(queue.TryDequeue(out var item) && item == i);
    }

    [Fact]
    public void Queue_of_capacity_0_and_clear()
    {
        var queue = new UNetSafeQueue<string>(0);
        Assert.False(queue.TryDequeue(out _));
        queue.Enqueue("a");
        // Growth cannot rely on doubling alone, since twice 0 is still 0; the first item brings
        // the capacity to 8.
        Assert.Equal((1, 8), (queue.Count, queue.Capacity));
        queue.Clear();
        Assert.Equal((0, 8), (queue.Count, queue.Capacity));
        Assert.False(queue.TryDequeue(out _));
    }

    [Fact]
    public async Task Queue_against_a_model_and_across_threads()
    {
        var random = new Random(99);
        var queue = new UNetSafeQueue<int>(random.Next(0, 4));
        var model = new Queue<int>();
        for (int i = 0; i < 5000; i++)
        {
            // Two enqueues to one dequeue on average make the queue grow, while early dequeues can
            // still meet it empty.
            if (random.Next(3) > 0)
            {
                queue.Enqueue(i);
                model.Enqueue(i);
            }
            else
            {
                // On an empty queue both calls return false and both out values must be the
                // default 0.
                Assert.Equal(model.TryDequeue(out var expected), queue.TryDequeue(out var actual));
                Assert.Equal(expected, actual);
            }
            Assert.Equal(model.Count, queue.Count);
        }

        // Starting at capacity 2 forces growth while four writers and the reader are competing.
        var shared = new UNetSafeQueue<int>(2);
        var seen = new System.Collections.Concurrent.ConcurrentBag<int>();
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (int i = 0; i < 10000; i++) shared.Enqueue(w * 10000 + i);
        })).ToArray();
        var reader = Task.Run(() =>
        {
            var last = new int[4];
            // Starting at -1 lets each writer's item 0 pass the strict comparison.
            Array.Fill(last, -1);
            int got = 0;
            while (got < 40000)
            {
                if (!shared.TryDequeue(out var item)) continue;
                // An item carries its writer and its index: 23456 is index 3456 of writer 2.
                int w = item / 10000;
                Assert.True(item % 10000 > last[w], "per-writer order kept");
                last[w] = item % 10000;
                seen.Add(item);
                got++;
            }
        });
        // A lost item would keep the reader looping for ever, so the time limit turns that into a
        // failure.
        await Task.WhenAll([.. writers, reader]).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(40000, seen.Distinct().Count());
    }
}
