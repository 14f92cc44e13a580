namespace Stage;

/// <summary>
/// The newest calls of a stand-in, oldest first, at most <see cref="Capacity"/> of them: a long run keeps a
/// fixed amount of memory and still shows what happened last. Thread-safe.
/// </summary>
internal sealed class CallJournal<T>
{
    public const int Capacity = 10_000;

    private readonly T[] items = new T[Capacity];
    private int start;
    private int count;

    public void Add(T item)
    {
        lock (items)
        {
            items[(start + count) % Capacity] = item;
            if (count < Capacity) count++;
            else start = (start + 1) % Capacity;
        }
    }

    public T[] ToArray()
    {
        lock (items)
        {
            var copy = new T[count];
            for (var i = 0; i < count; i++) copy[i] = items[(start + i) % Capacity];
            return copy;
        }
    }

    public void Clear()
    {
        lock (items)
        {
            Array.Clear(items);
            start = 0;
            count = 0;
        }
    }
}
