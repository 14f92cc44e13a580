namespace QV.UNet;

/// <summary>
/// FIFO on a growable ring array, safe for any number of threads. It grows by 8 when full and never
/// shrinks, so a queue that once held a burst keeps its slots for the next one.
/// </summary>
public sealed class UNetSafeQueue<T>
{
    private const int GrowBy = 8;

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
                var grown = new T[m_items.Length + GrowBy];
                for (int i = 0; i < m_size; i++) grown[i] = m_items[(m_head + i) % m_items.Length];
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
