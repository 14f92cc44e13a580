namespace QV.UNet;

/// <summary>
/// FIFO on a growable ring array, safe for any number of threads. It doubles when full (at least 8
/// slots), so a burst costs a few copies instead of one per 8 items, and it never shrinks: a queue that
/// once held a burst keeps its slots for the next one.
/// </summary>
public sealed class UNetSafeQueue<T>
{
    private const int MinGrowth = 8;

    private readonly Lock m_lock = new();
    private T[] m_items;
    private int m_head;
    private int m_size;

    public UNetSafeQueue(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        m_items = new T[capacity];
    }

    public int Count
    {
        get
        {
            lock (m_lock) return m_size;
        }
    }

    internal int Capacity
    {
        get
        {
            lock (m_lock) return m_items.Length;
        }
    }

    public void Enqueue(T item)
    {
        lock (m_lock)
        {
            if (m_size == m_items.Length)
            {
                var grown = new T[(int)Math.Min(Array.MaxLength, Math.Max(m_items.Length * 2L, m_items.Length + MinGrowth))];
                int first = m_items.Length - m_head;
                Array.Copy(m_items, m_head, grown, 0, first);
                Array.Copy(m_items, 0, grown, first, m_head);
                m_items = grown;
                m_head = 0;
            }
            m_items[(m_head + m_size) % m_items.Length] = item;
            m_size++;
        }
    }

    public bool TryDequeue(out T item)
    {
        if (Volatile.Read(ref m_size) == 0)
        {
            item = default!;
            return false;
        }
        lock (m_lock)
        {
            if (m_size == 0)
            {
                item = default!;
                return false;
            }
            item = m_items[m_head];
            m_items[m_head] = default!;
            m_head = (m_head + 1) % m_items.Length;
            m_size--;
            return true;
        }
    }

    public void Clear()
    {
        lock (m_lock)
        {
            Array.Clear(m_items);
            m_head = 0;
            m_size = 0;
        }
    }
}
