using System.Runtime.CompilerServices;

namespace QVFramework;

public static partial class ReferencePool
{
    /// <summary>
    /// The pool of one concrete record type: free records oldest first. One pass through the gate per
    /// acquire and one per release; the counters are plain fields changed inside it.
    /// </summary>
    private sealed class ReferenceCollection
    {
        // A short spin gate: the guarded work is a few array operations, so waiting threads spin instead of
        // sleeping, and leaving costs a plain store.
        private int m_Busy;
        private readonly Queue<IReference> m_References;

        // The same records as the queue, by identity: a record handed back twice is caught in O(1),
        // so it can never sit in the queue twice and be handed out to two takers.
        private readonly IdentitySet m_Free;
        private readonly Type m_ReferenceType;
        private int m_UsingReferenceCount;
        private int m_AcquireReferenceCount;
        private int m_ReleaseReferenceCount;
        private int m_AddReferenceCount;
        private int m_RemoveReferenceCount;

        // Set once the pool has left the table (ClearAll): lookups cached outside the table then go back to it.
        private volatile bool m_Retired;

        public ReferenceCollection(Type referenceType)
        {
            m_References = new Queue<IReference>();
            m_Free = new IdentitySet();
            m_ReferenceType = referenceType;
        }

        public Type ReferenceType => m_ReferenceType;

        public bool IsRetired => m_Retired;

        public int UnusedReferenceCount
        {
            get
            {
                Enter();
                try
                {
                    return m_References.Count;
                }
                finally
                {
                    Exit();
                }
            }
        }

        public int UsingReferenceCount => Volatile.Read(ref m_UsingReferenceCount);

        public int AcquireReferenceCount => Volatile.Read(ref m_AcquireReferenceCount);

        public int ReleaseReferenceCount => Volatile.Read(ref m_ReleaseReferenceCount);

        public int AddReferenceCount => Volatile.Read(ref m_AddReferenceCount);

        public int RemoveReferenceCount => Volatile.Read(ref m_RemoveReferenceCount);

        public void Retire() => m_Retired = true;

        private void Enter()
        {
            if (Interlocked.CompareExchange(ref m_Busy, 1, 0) != 0)
            {
                EnterContended();
            }
        }

        private void EnterContended()
        {
            SpinWait spin = default;
            do
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
            while (Volatile.Read(ref m_Busy) != 0 || Interlocked.CompareExchange(ref m_Busy, 1, 0) != 0);
        }

        private void Exit() => Volatile.Write(ref m_Busy, 0);

        public T Acquire<T>()
            where T : class, IReference, new()
        {
            if (typeof(T) != m_ReferenceType)
            {
                throw new GameFrameworkException("Type is invalid.");
            }

            IReference? reference = TakeFree();
            return reference != null ? Unsafe.As<T>(reference) : new T();
        }

        public IReference Acquire()
        {
            IReference? reference = TakeFree();
            return reference ?? (IReference)Activator.CreateInstance(m_ReferenceType)!;
        }

        public void Release(IReference reference)
        {
            reference.Clear();
            bool twice;
            Enter();
            try
            {
                twice = !m_Free.Add(reference);
                if (!twice)
                {
                    m_References.Enqueue(reference);
                    m_ReleaseReferenceCount++;
                    m_UsingReferenceCount--;
                }
            }
            finally
            {
                Exit();
            }

            if (twice)
            {
                if (m_EnableStrictCheck)
                {
                    throw new GameFrameworkException("The reference has been released.");
                }

                QVLog.Warning(QVUtility.Format("A reference of type '{0}' was released twice; the second release is ignored.", m_ReferenceType.FullName));
            }
        }

        public void Add<T>(int count)
            where T : class, IReference, new()
        {
            if (typeof(T) != m_ReferenceType)
            {
                throw new GameFrameworkException("Type is invalid.");
            }

            IReference[] created = new IReference[Math.Max(count, 0)];
            for (int i = 0; i < created.Length; i++)
            {
                created[i] = new T();
            }

            AddCreated(created);
        }

        public void Add(int count)
        {
            IReference[] created = new IReference[Math.Max(count, 0)];
            for (int i = 0; i < created.Length; i++)
            {
                created[i] = (IReference)Activator.CreateInstance(m_ReferenceType)!;
            }

            AddCreated(created);
        }

        public void Remove(int count)
        {
            Enter();
            try
            {
                if (count > m_References.Count)
                {
                    count = m_References.Count;
                }

                if (count < 0)
                {
                    count = 0;
                }

                m_RemoveReferenceCount += count;
                while (count-- > 0)
                {
                    m_Free.Remove(m_References.Dequeue());
                }
            }
            finally
            {
                Exit();
            }
        }

        public void RemoveAll()
        {
            Enter();
            try
            {
                m_RemoveReferenceCount += m_References.Count;
                m_References.Clear();
                m_Free.Clear();
            }
            finally
            {
                Exit();
            }
        }

        // Counts the acquire and takes the oldest free record, if any, in one lock round trip; a miss counts
        // the record the caller creates.
        private IReference? TakeFree()
        {
            Enter();
            try
            {
                m_UsingReferenceCount++;
                m_AcquireReferenceCount++;
                if (m_References.Count > 0)
                {
                    IReference reference = m_References.Dequeue();
                    m_Free.Remove(reference);
                    return reference;
                }

                m_AddReferenceCount++;
                return null;
            }
            finally
            {
                Exit();
            }
        }

        // Records are all created before any is queued, so a constructor that fails leaves the queue and the
        // counters as they were.
        private void AddCreated(IReference[] created)
        {
            Enter();
            try
            {
                m_AddReferenceCount += created.Length;
                foreach (IReference reference in created)
                {
                    if (m_Free.Add(reference))
                    {
                        m_References.Enqueue(reference);
                    }
                }
            }
            finally
            {
                Exit();
            }
        }
    }

    /// <summary>
    /// A set of records by identity: open addressing on the run-time identity hash, linear probing, and
    /// deletion by shifting the following entries back, so no tombstones build up.
    /// </summary>
    private sealed class IdentitySet
    {
        private IReference?[] m_Slots = new IReference?[16];
        private int m_Count;

        public bool Add(IReference reference)
        {
            if ((m_Count + 1) * 2 > m_Slots.Length)
            {
                Grow();
            }

            IReference?[] slots = m_Slots;
            int mask = slots.Length - 1;
            int i = Home(reference, mask);
            while (true)
            {
                IReference? present = slots[i];
                if (present == null)
                {
                    slots[i] = reference;
                    m_Count++;
                    return true;
                }

                if (ReferenceEquals(present, reference))
                {
                    return false;
                }

                i = (i + 1) & mask;
            }
        }

        public void Remove(IReference reference)
        {
            IReference?[] slots = m_Slots;
            int mask = slots.Length - 1;
            int i = Home(reference, mask);
            while (true)
            {
                IReference? present = slots[i];
                if (present == null)
                {
                    return;
                }

                if (ReferenceEquals(present, reference))
                {
                    break;
                }

                i = (i + 1) & mask;
            }

            slots[i] = null;
            m_Count--;

            // Entries after the hole that probed past it move back into it.
            int j = i;
            while (true)
            {
                j = (j + 1) & mask;
                IReference? next = slots[j];
                if (next == null)
                {
                    return;
                }

                int home = Home(next, mask);
                bool stays = i <= j ? (i < home && home <= j) : (i < home || home <= j);
                if (!stays)
                {
                    slots[i] = next;
                    slots[j] = null;
                    i = j;
                }
            }
        }

        public void Clear()
        {
            Array.Clear(m_Slots);
            m_Count = 0;
        }

        private static int Home(IReference reference, int mask)
        {
            // Fibonacci spreading, high bits brought low: identity hashes need not be well mixed.
            return (int)System.Numerics.BitOperations.RotateRight((uint)RuntimeHelpers.GetHashCode(reference) * 2654435769u, 16) & mask;
        }

        private void Grow()
        {
            IReference?[] old = m_Slots;
            m_Slots = new IReference?[old.Length * 2];
            m_Count = 0;
            foreach (IReference? reference in old)
            {
                if (reference != null)
                {
                    Add(reference);
                }
            }
        }
    }
}
