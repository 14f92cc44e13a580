namespace Stage;

/// <summary>
/// A journal that keeps only the latest <see cref="Capacity"/> entries, so a long run or a benchmark
/// that makes millions of calls holds a fixed amount of memory. Thread-safe.
/// </summary>
internal sealed class RingJournal<T>
{
    private readonly object gate = new();
    private T[] items;
    private int start;
    private int count;
    private long total;

    public RingJournal(int capacity) => items = new T[Math.Max(1, capacity)];

    public int Capacity
    {
        get
        {
            lock (gate) return items.Length;
        }
        set
        {
            lock (gate)
            {
                var kept = Snapshot();
                var size = Math.Max(1, value);
                items = new T[size];
                start = 0;
                count = 0;
                foreach (var item in kept.AsSpan(Math.Max(0, kept.Length - size))) AddLocked(item);
            }
        }
    }

    /// <summary>Entries ever added, dropped ones included.</summary>
    public long Total
    {
        get
        {
            lock (gate) return total;
        }
    }

    public void Add(T item)
    {
        lock (gate)
        {
            AddLocked(item);
            total++;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            Array.Clear(items);
            start = 0;
            count = 0;
        }
    }

    /// <summary>The kept entries, oldest first.</summary>
    public T[] ToArray()
    {
        lock (gate) return Snapshot();
    }

    private void AddLocked(T item)
    {
        if (count < items.Length)
        {
            items[(start + count) % items.Length] = item;
            count++;
            return;
        }
        items[start] = item;
        start = (start + 1) % items.Length;
    }

    private T[] Snapshot()
    {
        var copy = new T[count];
        for (var i = 0; i < count; i++) copy[i] = items[(start + i) % items.Length];
        return copy;
    }
}
