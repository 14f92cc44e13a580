/*
 * Works out bytes per second from the chunk sizes passed to RecordDeltaLength and the time passed
 * to Update. Chunks gather in the newest node until it reaches the update interval; Update ages
 * the nodes, drops those as old as the record interval and publishes a new speed. Nodes are kept
 * oldest first and come from ReferencePool. The list has no lock of its own, so calls that change
 * it must not overlap; only the speed is published for reading from other threads.
 */
namespace QVFramework.Download;

public partial class DownloadManager
{
    /// <summary>Download speed over a sliding window of one-second buckets, recomputed once a second.</summary>
    public sealed class DownloadCounter
    {
        private readonly GameFrameworkLinkedList<DownloadCounterNode> m_DownloadCounterNodes = new();
        private readonly float m_UpdateInterval;
        private readonly float m_RecordInterval;
        private float m_CurrentSpeed;
        /// <summary>
        /// Seconds the window really covers, capped at the record interval. Dividing by it keeps
        /// early figures true: 6 MB in the first 3 seconds gives 2 MB/s, not 0.6.
        /// </summary>
        private float m_Accumulator;
        /// <summary>
        /// Seconds until the next recomputation. It starts at 0, so the first Update that finds
        /// data publishes a speed at once.
        /// </summary>
        private float m_TimeLeft;

        public DownloadCounter(float updateInterval, float recordInterval)
        {
            if (updateInterval <= 0f)
            {
                throw new GameFrameworkException("Update interval is invalid.");
            }

            if (recordInterval <= 0f)
            {
                throw new GameFrameworkException("Record interval is invalid.");
            }

            m_UpdateInterval = updateInterval;
            m_RecordInterval = recordInterval;
            Reset();
        }

        public float CurrentSpeed => Volatile.Read(ref m_CurrentSpeed);

        public void Shutdown() => Reset();

        public void RecordDeltaLength(long deltaLength)
        {
            if (deltaLength <= 0)
            {
                return;
            }

            LinkedListNode<DownloadCounterNode>? last = m_DownloadCounterNodes.Last;
            // With an interval of 1 second, a chunk arriving when the newest node is 0.4 seconds
            // old joins it; at 1.0 a new node begins.
            if (last != null && last.Value.ElapseSeconds < m_UpdateInterval)
            {
                last.Value.AddDeltaLength(deltaLength);
                return;
            }

            m_DownloadCounterNodes.AddLast(DownloadCounterNode.Create(deltaLength));
        }

        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            if (m_DownloadCounterNodes.Count <= 0)
            {
                return;
            }

            m_Accumulator = Math.Min(m_Accumulator + realElapseSeconds, m_RecordInterval);
            foreach (DownloadCounterNode node in m_DownloadCounterNodes)
            {
                node.Update(realElapseSeconds);
            }

            m_TimeLeft -= realElapseSeconds;
            // The oldest node is at the front, so the loop can stop at the first one still inside
            // the window.
            while (m_DownloadCounterNodes.Count > 0 && m_DownloadCounterNodes.First!.Value.ElapseSeconds >= m_RecordInterval)
            {
                ReferencePool.Release(m_DownloadCounterNodes.First.Value);
                m_DownloadCounterNodes.RemoveFirst();
            }

            // An empty window sets the speed to 0 instead of leaving the last figure standing.
            if (m_DownloadCounterNodes.Count <= 0)
            {
                Reset();
                return;
            }

            if (m_TimeLeft > 0f)
            {
                return;
            }

            long totalDeltaLength = 0;
            foreach (DownloadCounterNode node in m_DownloadCounterNodes)
            {
                totalDeltaLength += node.DeltaLength;
            }

            Volatile.Write(ref m_CurrentSpeed, m_Accumulator > 0f ? totalDeltaLength / m_Accumulator : 0f);
            // Adding, rather than assigning, carries a late tick over: -0.2 becomes 0.8, so the
            // average pace holds.
            m_TimeLeft += m_UpdateInterval;
        }

        private void Reset()
        {
            foreach (DownloadCounterNode node in m_DownloadCounterNodes)
            {
                ReferencePool.Release(node);
            }

            m_DownloadCounterNodes.Clear();
            Volatile.Write(ref m_CurrentSpeed, 0f);
            m_Accumulator = 0f;
            m_TimeLeft = 0f;
        }

        public sealed class DownloadCounterNode : IReference
        {
            private long m_DeltaLength;
            private float m_ElapseSeconds;

            public long DeltaLength => m_DeltaLength;

            public float ElapseSeconds => m_ElapseSeconds;

            public static DownloadCounterNode Create(long deltaLength)
            {
                // The age is not set here; a reused node relies on Clear having put it back to 0.
                var node = ReferencePool.Acquire<DownloadCounterNode>();
                node.m_DeltaLength = deltaLength;
                return node;
            }

            public void Update(float realElapseSeconds) => m_ElapseSeconds += realElapseSeconds;

            public void AddDeltaLength(long deltaLength) => m_DeltaLength += deltaLength;

            public void Clear()
            {
                m_DeltaLength = 0;
                m_ElapseSeconds = 0f;
            }
        }
    }
}
