using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QVFramework;

public static partial class ReferencePool
{
    /// <summary>
    /// The pool of one concrete record type. Free records sit in first-in-first-out lanes, one lane per
    /// thread slot, so threads working the same type at once do not fight over one lock: a thread hands
    /// back into its own lane and takes from it first, oldest first, and takes from the other lanes before
    /// it creates a record. Every record the pool has seen has a node saying whether it is free; the
    /// node's flag is flipped atomically, so a record handed back twice is caught wherever its first
    /// hand-back went and can never be queued twice.
    /// </summary>
    private sealed class ReferenceCollection
    {
        private readonly HostPools m_Pools;
        private readonly Type m_ReferenceType;
        private readonly Lane[] m_Lanes;
        private readonly int m_LaneMask;
        private readonly NodeTable m_Nodes = new();

        // Guards the node table's writers and the pool-wide operations (Add, Remove, RemoveAll).
        private readonly object m_Lock = new();

        // Rare paths (a record created, free records dropped), so shared atomics are fine here; the hot
        // acquire and release counts live in the lanes, under the gate already held.
        private int m_AddReferenceCount;
        private int m_RemoveReferenceCount;

        // Set once the pool has left the table (ClearAll): lookups cached outside the table then go back to it.
        private volatile bool m_Retired;

        public ReferenceCollection(HostPools pools, Type referenceType)
        {
            m_Pools = pools;
            m_ReferenceType = referenceType;
            int lanes = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(Environment.ProcessorCount, 1, 64));
            m_Lanes = new Lane[lanes];
            m_LaneMask = lanes - 1;
        }

        public Type ReferenceType => m_ReferenceType;

        /// <summary>The host's pools this pool belongs to.</summary>
        public HostPools Pools => m_Pools;

        public bool IsRetired => m_Retired;

        public int UnusedReferenceCount
        {
            get
            {
                int count = 0;
                for (int i = 0; i < m_Lanes.Length; i++)
                {
                    count += Volatile.Read(ref m_Lanes[i].Count);
                }

                return count;
            }
        }

        // Every acquire is counted once and every accepted release once, so the records out are their difference.
        public int UsingReferenceCount => AcquireReferenceCount - ReleaseReferenceCount;

        public int AcquireReferenceCount
        {
            get
            {
                int count = 0;
                for (int i = 0; i < m_Lanes.Length; i++)
                {
                    count += Volatile.Read(ref m_Lanes[i].Acquires);
                }

                return count;
            }
        }

        public int ReleaseReferenceCount
        {
            get
            {
                int count = 0;
                for (int i = 0; i < m_Lanes.Length; i++)
                {
                    count += Volatile.Read(ref m_Lanes[i].Releases);
                }

                return count;
            }
        }

        public int AddReferenceCount => Volatile.Read(ref m_AddReferenceCount);

        public int RemoveReferenceCount => Volatile.Read(ref m_RemoveReferenceCount);

        public void Retire() => m_Retired = true;

        /// <summary>The oldest free record for the calling thread, handed out; null when the pool has none.</summary>
        public IReference? TakeFree(ThreadState state)
        {
            Node? node = TakeFree(state.Slot);
            return node != null ? Handout(node, state) : null;
        }

        /// <summary>A new record of the pool's type, T, for an acquire that found none free.</summary>
        public T Create<T>()
            where T : class, IReference, new()
        {
            Interlocked.Increment(ref m_AddReferenceCount);
            return new T();
        }

        public IReference Acquire()
        {
            ThreadState state = CurrentThread();
            Node? node = TakeFree(state.Slot);
            if (node != null)
            {
                return Handout(node, state);
            }

            Interlocked.Increment(ref m_AddReferenceCount);
            return (IReference)Activator.CreateInstance(m_ReferenceType)!;
        }

        public void Release(IReference reference, ThreadState state)
        {
            int hash = RuntimeHelpers.GetHashCode(reference);
            Release(reference, m_Nodes.Find(reference, hash) ?? NodeOf(reference, hash), state);
        }

        public void Release(IReference reference, Node node, ThreadState state)
        {
            reference.Clear();
            if (Interlocked.CompareExchange(ref node.Free, 1, 0) != 0)
            {
                SecondRelease();
                return;
            }

            node.Held = reference;
            ref Lane lane = ref m_Lanes[state.Slot & m_LaneMask];
            lane.Enter();
            lane.Enqueue(node);
            lane.Releases++;
            lane.Exit();
        }

        // Kept out of the release path, so that path stays small enough to be compiled into its callers well.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void SecondRelease()
        {
            if (m_Pools.StrictCheck)
            {
                throw new GameFrameworkException("The reference has been released.");
            }

            QVLog.Warning(QVUtility.Format("A reference of type '{0}' was released twice; the second release is ignored.", m_ReferenceType.FullName));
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

        // Lanes are drained in slot order; within a lane the oldest go first.
        public void Remove(int count)
        {
            lock (m_Lock)
            {
                int removed = 0;
                for (int i = 0; i < m_Lanes.Length && removed < count; i++)
                {
                    ref Lane lane = ref m_Lanes[i];
                    lane.Enter();
                    while (removed < count && lane.Count > 0)
                    {
                        Drop(lane.Dequeue());
                        removed++;
                    }

                    lane.Exit();
                }

                Interlocked.Add(ref m_RemoveReferenceCount, removed);
            }
        }

        public void RemoveAll() => Remove(int.MaxValue);

        // A dropped record keeps its node marked free, so handing it back again counts as a second release.
        private static void Drop(Node node) => node.Held = null;

        private static IReference Handout(Node node, ThreadState state)
        {
            IReference reference = node.Held!;
            node.Held = null;
            Volatile.Write(ref node.Free, 0);
            state.LastTaken = reference;
            state.LastTakenNode = node;
            return reference;
        }

        // Counts the acquire in the caller's lane and takes its oldest free record; an empty lane takes from
        // the other lanes before the caller creates a record.
        private Node? TakeFree(int slot)
        {
            int own = slot & m_LaneMask;
            ref Lane lane = ref m_Lanes[own];
            lane.Enter();
            lane.Acquires++;
            Node? node = lane.Count > 0 ? lane.Dequeue() : null;
            lane.Exit();
            return node ?? TakeFromOtherLanes(own);
        }

        private Node? TakeFromOtherLanes(int own)
        {
            for (int step = 1; step < m_Lanes.Length; step++)
            {
                ref Lane lane = ref m_Lanes[(own + step) & m_LaneMask];
                if (Volatile.Read(ref lane.Count) == 0)
                {
                    continue;
                }

                lane.Enter();
                Node? node = lane.Count > 0 ? lane.Dequeue() : null;
                lane.Exit();
                if (node != null)
                {
                    return node;
                }
            }

            return null;
        }

        // The first hand-back of a record the pool has not seen (created on a miss, or made elsewhere).
        private Node NodeOf(IReference reference, int hash)
        {
            lock (m_Lock)
            {
                return m_Nodes.Find(reference, hash) ?? m_Nodes.Insert(new Node(this, reference, hash));
            }
        }

        // Records are all created before any is queued, so a constructor that fails leaves the lanes and the
        // counters as they were.
        private void AddCreated(IReference[] created)
        {
            lock (m_Lock)
            {
                Interlocked.Add(ref m_AddReferenceCount, created.Length);
                ref Lane lane = ref m_Lanes[CurrentThread().Slot & m_LaneMask];
                foreach (IReference reference in created)
                {
                    Node node = m_Nodes.Insert(new Node(this, reference, RuntimeHelpers.GetHashCode(reference)));
                    node.Free = 1;
                    node.Held = reference;
                    lane.Enter();
                    lane.Enqueue(node);
                    lane.Exit();
                }
            }
        }
    }

    /// <summary>
    /// What the pool knows of one record: whether it is free, and the record itself while it is. The
    /// record is otherwise referred to weakly, so a record its taker drops is still collected.
    /// </summary>
    private sealed class Node
    {
        public readonly ReferenceCollection Owner;
        public readonly int Hash;
        private GCHandle m_Record;

        // 1 while the record is in a lane (or dropped from one), 0 while it is handed out.
        public int Free;
        public IReference? Held;

        // Nodes of records used on different threads stay off each other's cache lines.
        private Padding m_Padding;

        public Node(ReferenceCollection owner, IReference reference, int hash)
        {
            Owner = owner;
            Hash = hash;
            m_Record = GCHandle.Alloc(reference, GCHandleType.Weak);
        }

        ~Node() => m_Record.Free();

        public bool Is(IReference reference) => ReferenceEquals(m_Record.Target, reference);

        public bool IsDead => m_Record.Target == null;
    }

    [StructLayout(LayoutKind.Explicit, Size = 64)]
    private struct Padding
    {
    }

    /// <summary>
    /// The nodes of one pool by record identity: open addressing, linear probing, read without a lock.
    /// Writers hold the pool's lock; a slot is filled once and never emptied, and a larger table (without
    /// the nodes of collected records) is published whole.
    /// </summary>
    private sealed class NodeTable
    {
        private Node?[] m_Slots = new Node?[16];
        private int m_Count;

        public Node? Find(IReference reference, int hash)
        {
            Node?[] slots = Volatile.Read(ref m_Slots);
            int mask = slots.Length - 1;
            int i = Home(hash, mask);
            while (true)
            {
                Node? node = slots[i];
                if (node == null)
                {
                    return null;
                }

                if (node.Hash == hash && node.Is(reference))
                {
                    return node;
                }

                i = (i + 1) & mask;
            }
        }

        public Node Insert(Node node)
        {
            if ((m_Count + 1) * 2 > m_Slots.Length)
            {
                Rebuild();
            }

            Place(m_Slots, node);
            m_Count++;
            return node;
        }

        private static int Home(int hash, int mask)
        {
            // Fibonacci spreading, high bits brought low: identity hashes need not be well mixed.
            return (int)System.Numerics.BitOperations.RotateRight((uint)hash * 2654435769u, 16) & mask;
        }

        private static void Place(Node?[] slots, Node node)
        {
            int mask = slots.Length - 1;
            int i = Home(node.Hash, mask);
            while (slots[i] != null)
            {
                i = (i + 1) & mask;
            }

            Volatile.Write(ref slots[i], node);
        }

        private void Rebuild()
        {
            List<Node> live = new(m_Count);
            foreach (Node? node in m_Slots)
            {
                if (node != null && (node.Held != null || !node.IsDead))
                {
                    live.Add(node);
                }
            }

            int length = m_Slots.Length;
            while ((live.Count + 1) * 4 > length)
            {
                length *= 2;
            }

            Node?[] slots = new Node?[length];
            foreach (Node node in live)
            {
                Place(slots, node);
            }

            m_Count = live.Count;
            Volatile.Write(ref m_Slots, slots);
        }
    }

    /// <summary>
    /// One thread slot's free records, oldest first, behind a short spin gate: the guarded work is a few
    /// array operations, so waiting threads spin instead of sleeping. Padded to keep lanes off each
    /// other's cache lines.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 128)]
    private struct Lane
    {
        [FieldOffset(64)] private Node[]? m_Ring;
        [FieldOffset(72)] private int m_Busy;
        [FieldOffset(76)] private int m_Head;
        [FieldOffset(80)] public int Count;
        [FieldOffset(84)] public int Acquires;
        [FieldOffset(88)] public int Releases;

        public void Enter()
        {
            if (Interlocked.CompareExchange(ref m_Busy, 1, 0) != 0)
            {
                EnterContended();
            }
        }

        public void Exit() => Volatile.Write(ref m_Busy, 0);

        public void Enqueue(Node node)
        {
            Node[]? ring = m_Ring;
            if (ring == null || Count == ring.Length)
            {
                ring = Grow();
            }

            ring[(m_Head + Count) & (ring.Length - 1)] = node;
            Count++;
        }

        public Node Dequeue()
        {
            Node[] ring = m_Ring!;
            int head = m_Head;
            Node node = ring[head];
            ring[head] = null!;
            m_Head = (head + 1) & (ring.Length - 1);
            Count--;
            return node;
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

        private Node[] Grow()
        {
            Node[]? old = m_Ring;
            Node[] ring = new Node[old == null ? 8 : old.Length * 2];
            for (int i = 0; i < Count; i++)
            {
                ring[i] = old![(m_Head + i) & (old.Length - 1)];
            }

            m_Head = 0;
            m_Ring = ring;
            return ring;
        }
    }
}
