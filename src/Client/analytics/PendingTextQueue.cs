using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace QV.Log;

/// <summary>
/// The pending-log texts of one send strategy, held as their UTF-8 bytes (<see cref="PendingText"/>) and
/// read as strings only where a slow consumer asks (decoded on each read): any thread appends, the worker
/// thread takes. Texts go into one first-in-first-out lane per thread slot, so reporters on many threads
/// do not fight over one queue and the texts of one thread come out in the order it reported them. A taker
/// looks in its own lane first, then in the others. The count that bounds the queue is kept per lane and
/// published to the shared total every few texts, so a report writes no shared line; another thread's
/// count not yet published (fewer than <see cref="PublishEvery"/> texts per lane) is how far a bounded
/// append can overshoot. The counters the taker writes sit a cache line away from what every report reads.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 200)]
public sealed class PendingTextQueue : IReadOnlyCollection<string>
{
    private const int PublishEvery = 4;

    [ThreadStatic]
    private static int t_Slot;
    private static int s_NextSlot;

    [FieldOffset(0)] private readonly Lane[] lanes;
    [FieldOffset(8)] private readonly int laneMask;

    // Texts counted in the shared total; each lane holds the rest of the count (its Unpublished).
    [FieldOffset(72)] private int published;

    // Where a taker whose own lane is empty starts looking, moved past each lane it takes from so that
    // no lane waits behind a busy neighbour.
    [FieldOffset(136)] private int nextLane;

    public PendingTextQueue()
    {
        var count = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(Environment.ProcessorCount, 1, 64));
        lanes = new Lane[count];
        for (var i = 0; i < count; i++)
        {
            lanes[i] = new Lane();
        }

        laneMask = count - 1;
    }

    /// <summary>The number of texts queued, summed over the lanes.</summary>
    public int Count
    {
        get
        {
            var count = Volatile.Read(ref published);
            foreach (var lane in lanes)
            {
                count += Volatile.Read(ref lane.Unpublished);
            }

            return count;
        }
    }

    public bool IsEmpty
    {
        get
        {
            foreach (var lane in lanes)
            {
                if (!lane.Texts.IsEmpty)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Appends the text whatever the count.</summary>
    public void Enqueue(string text) => Enqueue(PendingText.From(text));

    /// <summary>Appends the text whatever the count.</summary>
    public void Enqueue(PendingText text)
    {
        var lane = OwnLane();
        lane.Texts.Enqueue(text);
        Counted(lane);
    }

    /// <summary>
    /// Appends the text unless the queue already holds <paramref name="cap"/> texts as this thread sees
    /// them: the shared total and its own lane's unpublished count. An append ends in an interlocked
    /// operation (a full fence).
    /// </summary>
    public bool TryEnqueue(PendingText text, int cap)
    {
        var lane = OwnLane();
        if (Volatile.Read(ref published) + Volatile.Read(ref lane.Unpublished) >= cap)
        {
            return false;
        }

        lane.Texts.Enqueue(text);
        Counted(lane);
        return true;
    }

    /// <summary>The same bounded append of a string's text.</summary>
    public bool TryEnqueue(string text, int cap) => TryEnqueue(PendingText.From(text), cap);

    /// <summary>Takes a text as a string (decoded here).</summary>
    public bool TryDequeue(out string text)
    {
        var taken = TryTake(out var bytes);
        text = bytes.ToString();
        return taken;
    }

    public bool TryTake(out PendingText text)
    {
        var own = Slot() & laneMask;
        if (TakeFrom(lanes[own], out text))
        {
            return true;
        }

        var start = Volatile.Read(ref nextLane);
        for (var step = 0; step < lanes.Length; step++)
        {
            var index = (start + step) & laneMask;
            if (index != own && TakeFrom(lanes[index], out text))
            {
                Volatile.Write(ref nextLane, index + 1);
                return true;
            }
        }

        text = default;
        return false;
    }

    /// <summary>The texts queued, lane by lane, each lane oldest first.</summary>
    public string[] ToArray() => [.. this];

    public void Clear()
    {
        while (TryTake(out _))
        {
        }
    }

    public IEnumerator<string> GetEnumerator()
    {
        foreach (var lane in lanes)
        {
            foreach (var text in lane.Texts)
            {
                yield return text.ToString();
            }
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static int Slot()
    {
        var slot = t_Slot;
        if (slot == 0)
        {
            slot = Interlocked.Increment(ref s_NextSlot) & int.MaxValue;
            t_Slot = slot = slot == 0 ? 1 : slot;
        }

        return slot;
    }

    private Lane OwnLane() => lanes[Slot() & laneMask];

    private void Counted(Lane lane)
    {
        if (Interlocked.Increment(ref lane.Unpublished) >= PublishEvery)
        {
            Interlocked.Add(ref published, Interlocked.Exchange(ref lane.Unpublished, 0));
        }
    }

    // A text taken out first cancels one of its lane's unpublished texts, so a lane's count never goes
    // below zero and a reporter never sees fewer texts than there are.
    private bool TakeFrom(Lane lane, out PendingText text)
    {
        if (!lane.Texts.TryDequeue(out text))
        {
            return false;
        }

        var unpublished = Volatile.Read(ref lane.Unpublished);
        while (unpublished > 0)
        {
            var seen = Interlocked.CompareExchange(ref lane.Unpublished, unpublished - 1, unpublished);
            if (seen == unpublished)
            {
                return true;
            }

            unpublished = seen;
        }

        Interlocked.Decrement(ref published);
        return true;
    }

    /// <summary>
    /// One lane: its texts and its part of the count, padded off its neighbours' cache lines. The queue's
    /// own parts are allocated right after the lane, and its slots right before the next one, so both
    /// fields keep a line of padding on either side.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 200)]
    private sealed class Lane
    {
        [FieldOffset(64)] public readonly ConcurrentQueue<PendingText> Texts = new();
        [FieldOffset(128)] public int Unpublished;
    }
}
