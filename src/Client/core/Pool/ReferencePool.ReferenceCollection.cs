namespace QVFramework;

public static partial class ReferencePool
{
    /// <summary>The pool of one concrete record type: free records oldest first.</summary>
    private sealed class ReferenceCollection
    {
        private readonly Queue<IReference> m_References;

        // The same records as the queue, by identity: a record handed back twice is caught in O(1),
        // so it can never sit in the queue twice and be handed out to two takers.
        private readonly HashSet<IReference> m_Free;
        private readonly Type m_ReferenceType;
        private readonly PoolTable m_Table;
        private int m_UsingReferenceCount;
        private int m_AcquireReferenceCount;
        private int m_ReleaseReferenceCount;
        private int m_AddReferenceCount;
        private int m_RemoveReferenceCount;

        public ReferenceCollection(Type referenceType, PoolTable table)
        {
            m_Table = table;
            m_References = new Queue<IReference>();
            m_Free = new HashSet<IReference>(ReferenceEqualityComparer.Instance);
            m_ReferenceType = referenceType;
        }

        public Type ReferenceType => m_ReferenceType;

        public int UnusedReferenceCount => m_References.Count;

        public int UsingReferenceCount => Volatile.Read(ref m_UsingReferenceCount);

        public int AcquireReferenceCount => Volatile.Read(ref m_AcquireReferenceCount);

        public int ReleaseReferenceCount => Volatile.Read(ref m_ReleaseReferenceCount);

        public int AddReferenceCount => Volatile.Read(ref m_AddReferenceCount);

        public int RemoveReferenceCount => Volatile.Read(ref m_RemoveReferenceCount);

        public T Acquire<T>()
            where T : class, IReference, new()
        {
            if (typeof(T) != m_ReferenceType)
            {
                throw new GameFrameworkException("Type is invalid.");
            }

            Interlocked.Increment(ref m_UsingReferenceCount);
            Interlocked.Increment(ref m_AcquireReferenceCount);
            IReference? reference = TakeFree();
            if (reference != null)
            {
                return (T)reference;
            }

            Interlocked.Increment(ref m_AddReferenceCount);
            return new T();
        }

        public IReference Acquire()
        {
            Interlocked.Increment(ref m_UsingReferenceCount);
            Interlocked.Increment(ref m_AcquireReferenceCount);
            IReference? reference = TakeFree();
            if (reference != null)
            {
                return reference;
            }

            Interlocked.Increment(ref m_AddReferenceCount);
            return (IReference)Activator.CreateInstance(m_ReferenceType)!;
        }

        public void Release(IReference reference)
        {
            reference.Clear();
            lock (m_References)
            {
                if (!m_Free.Add(reference))
                {
                    if (m_Table.StrictCheck)
                    {
                        throw new GameFrameworkException("The reference has been released.");
                    }

                    QVLog.Warning(QVUtility.Format("A reference of type '{0}' was released twice; the second release is ignored.", m_ReferenceType.FullName));
                    return;
                }

                m_References.Enqueue(reference);
            }

            Interlocked.Increment(ref m_ReleaseReferenceCount);
            Interlocked.Decrement(ref m_UsingReferenceCount);
        }

        public void Add<T>(int count)
            where T : class, IReference, new()
        {
            if (typeof(T) != m_ReferenceType)
            {
                throw new GameFrameworkException("Type is invalid.");
            }

            lock (m_References)
            {
                IReference[] created = new IReference[Math.Max(count, 0)];
                for (int i = 0; i < created.Length; i++)
                {
                    created[i] = new T();
                }

                AddCreated(created);
            }
        }

        public void Add(int count)
        {
            lock (m_References)
            {
                IReference[] created = new IReference[Math.Max(count, 0)];
                for (int i = 0; i < created.Length; i++)
                {
                    created[i] = (IReference)Activator.CreateInstance(m_ReferenceType)!;
                }

                AddCreated(created);
            }
        }

        public void Remove(int count)
        {
            lock (m_References)
            {
                if (count > m_References.Count)
                {
                    count = m_References.Count;
                }

                if (count < 0)
                {
                    count = 0;
                }

                Interlocked.Add(ref m_RemoveReferenceCount, count);
                while (count-- > 0)
                {
                    m_Free.Remove(m_References.Dequeue());
                }
            }
        }

        public void RemoveAll()
        {
            lock (m_References)
            {
                Interlocked.Add(ref m_RemoveReferenceCount, m_References.Count);
                m_References.Clear();
                m_Free.Clear();
            }
        }

        private IReference? TakeFree()
        {
            lock (m_References)
            {
                if (m_References.Count > 0)
                {
                    IReference reference = m_References.Dequeue();
                    m_Free.Remove(reference);
                    return reference;
                }
            }

            return null;
        }

        // Records are all created before any is queued, so a constructor that fails leaves the queue and the
        // counters as they were.
        private void AddCreated(IReference[] created)
        {
            Interlocked.Add(ref m_AddReferenceCount, created.Length);
            foreach (IReference reference in created)
            {
                m_Free.Add(reference);
                m_References.Enqueue(reference);
            }
        }
    }
}
