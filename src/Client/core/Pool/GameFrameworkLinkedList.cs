/*
 * Wraps a LinkedList with a queue of spare nodes. The add methods get their node from AcquireNode,
 * which takes a spare before allocating; the remove methods and Clear unlink a node first, then
 * pass it to ReleaseNode. A node is therefore either linked in the list or waiting in the queue,
 * and it moves between the two without being reallocated. Lookup, copying and enumeration go
 * straight to the inner list.
 */
using System.Collections;
using System.Runtime.InteropServices;

namespace QVFramework;

/// <summary>
/// A doubly linked list that keeps the nodes it no longer uses and reuses them, oldest first,
/// so a list whose length goes up and down allocates no node once it has reached its largest size.
/// Not thread-safe.
/// </summary>
public sealed class GameFrameworkLinkedList<T> : ICollection<T>, ICollection
{
    private readonly LinkedList<T> m_LinkedList;
    /// <summary>
    /// Holds only unlinked nodes and is never trimmed: after adding five values and clearing, five
    /// nodes wait here and the next five adds allocate none.
    /// </summary>
    private readonly Queue<LinkedListNode<T>> m_CachedNodes;

    public GameFrameworkLinkedList()
    {
        m_LinkedList = new LinkedList<T>();
        m_CachedNodes = new Queue<LinkedListNode<T>>();
    }

    public int Count => m_LinkedList.Count;

    public LinkedListNode<T>? First => m_LinkedList.First;

    public LinkedListNode<T>? Last => m_LinkedList.Last;

    public bool IsReadOnly => false;

    public object SyncRoot => ((ICollection)m_LinkedList).SyncRoot;

    public bool IsSynchronized => false;

    public LinkedListNode<T> AddAfter(LinkedListNode<T> node, T value)
    {
        LinkedListNode<T> newNode = AcquireNode(value);
        m_LinkedList.AddAfter(node, newNode);
        return newNode;
    }

    public LinkedListNode<T> AddBefore(LinkedListNode<T> node, T value)
    {
        LinkedListNode<T> newNode = AcquireNode(value);
        m_LinkedList.AddBefore(node, newNode);
        return newNode;
    }

    public LinkedListNode<T> AddFirst(T value)
    {
        LinkedListNode<T> node = AcquireNode(value);
        m_LinkedList.AddFirst(node);
        return node;
    }

    public LinkedListNode<T> AddLast(T value)
    {
        LinkedListNode<T> node = AcquireNode(value);
        m_LinkedList.AddLast(node);
        return node;
    }

    public void Clear()
    {
        LinkedListNode<T>? current = m_LinkedList.First;
        while (current != null)
        {
            // Read before Remove, which cuts the node's links; afterwards current.Next would be
            // null and the walk would stop after one node.
            LinkedListNode<T>? next = current.Next;
            m_LinkedList.Remove(current);
            ReleaseNode(current);
            current = next;
        }
    }


    public bool Contains(T value)
    {
        return m_LinkedList.Contains(value);
    }

    public void CopyTo(T[] array, int index)
    {
        m_LinkedList.CopyTo(array, index);
    }

    public void CopyTo(Array array, int index)
    {
        ((ICollection)m_LinkedList).CopyTo(array, index);
    }


    public bool Remove(T value)
    {
        // Linear search from the head, so of several equal values only the first goes.
        LinkedListNode<T>? node = m_LinkedList.Find(value);
        if (node == null)
        {
            return false;
        }

        m_LinkedList.Remove(node);
        ReleaseNode(node);
        return true;
    }

    /// <summary>
    /// The caller must drop its reference to the node afterwards: a later add may hand the same
    /// node out again with another value.
    /// </summary>
    public void Remove(LinkedListNode<T> node)
    {
        m_LinkedList.Remove(node);
        ReleaseNode(node);
    }

    public void RemoveFirst()
    {
        // Kept in a local because the inner RemoveFirst does not return the node it unlinks.
        LinkedListNode<T>? first = m_LinkedList.First;
        if (first == null)
        {
            throw new GameFrameworkException("First is invalid.");
        }

        m_LinkedList.RemoveFirst();
        ReleaseNode(first);
    }


    public Enumerator GetEnumerator()
    {
        return new Enumerator(m_LinkedList);
    }

    void ICollection<T>.Add(T value)
    {
        AddLast(value);
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator()
    {
        return GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator()
    {
        return GetEnumerator();
    }

    private LinkedListNode<T> AcquireNode(T value)
    {
        if (m_CachedNodes.Count > 0)
        {
            LinkedListNode<T> node = m_CachedNodes.Dequeue();
            node.Value = value;
            return node;
        }

        return new LinkedListNode<T>(value);
    }

    /// <summary>
    /// Expects a node already unlinked, since LinkedList refuses to add one that still belongs to a
    /// list.
    /// </summary>
    private void ReleaseNode(LinkedListNode<T> node)
    {
        // Without this, a waiting node would keep the removed value reachable.
        node.Value = default!;
        m_CachedNodes.Enqueue(node);
    }

    /// <summary>A value cursor over the list's values in order; allocates nothing.</summary>
    [StructLayout(LayoutKind.Auto)]
    public struct Enumerator : IEnumerator<T>
    {
        /// <summary>
        /// Not readonly, because MoveNext changes this struct in place; a readonly field would
        /// advance a copy and never move on.
        /// </summary>
        private LinkedList<T>.Enumerator m_Enumerator;

        internal Enumerator(LinkedList<T> linkedList)
        {
            if (linkedList == null)
            {
                throw new GameFrameworkException("Linked list is invalid.");
            }

            m_Enumerator = linkedList.GetEnumerator();
        }

        public T Current => m_Enumerator.Current;

        object? IEnumerator.Current => m_Enumerator.Current;

        public void Dispose()
        {
        }

        public bool MoveNext()
        {
            // Throws InvalidOperationException if the list was changed after the enumerator was
            // made, so nodes can't be removed inside a foreach.
            return m_Enumerator.MoveNext();
        }

        // Resetting leaves the cursor where it is.
        void IEnumerator.Reset()
        {
        }
    }
}
