/*
 * Wraps the standard linked list and puts a queue of spare nodes beside it. The insertions that
 * take a value draw their node from the queue through AcquireNode, and the removals unlink a node
 * first and then hand it to ReleaseNode, which blanks and queues it. The overloads that take a
 * node link the caller's own node without touching the queue, but that node joins the queue when
 * it is removed. Searching, copying and counting go straight to the inner list, so spare nodes are
 * not seen there.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace GameFramework
{
    /// <summary>
    /// A doubly linked list that keeps removed nodes in a cache and reuses them for later insertions,
    /// so a list whose size settles stops allocating. Its enumerator is a value type. Main thread only.
    /// A node handed back by an insertion belongs to the list: once removed it may be reused for another value.
    /// </summary>
    public sealed class GameFrameworkLinkedList<T> : ICollection<T>, IEnumerable<T>, ICollection, IEnumerable
    {
        private readonly LinkedList<T> m_LinkedList;
        /// <summary>
        /// Nodes in here are detached from the list and hold the default value. Nothing trims the
        /// queue except reuse and ClearCachedNodes, so after a Clear it still holds a node for each
        /// value the list had.
        /// </summary>
        private readonly Queue<LinkedListNode<T>> m_CachedNodes;

        public GameFrameworkLinkedList()
        {
            m_LinkedList = new LinkedList<T>();
            m_CachedNodes = new Queue<LinkedListNode<T>>();
        }

        public int Count => m_LinkedList.Count;

        /// <summary>The number of removed nodes waiting to be reused.</summary>
        public int CachedNodeCount => m_CachedNodes.Count;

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

        /// <summary>
        /// The new node must not belong to a list yet, or the inner list throws. Once it is removed
        /// here it enters the cache and may carry another value, so the caller should not hold on
        /// to it.
        /// </summary>
        public void AddAfter(LinkedListNode<T> node, LinkedListNode<T> newNode)
        {
            m_LinkedList.AddAfter(node, newNode);
        }

        public LinkedListNode<T> AddBefore(LinkedListNode<T> node, T value)
        {
            LinkedListNode<T> newNode = AcquireNode(value);
            m_LinkedList.AddBefore(node, newNode);
            return newNode;
        }

        public void AddBefore(LinkedListNode<T> node, LinkedListNode<T> newNode)
        {
            m_LinkedList.AddBefore(node, newNode);
        }

        public LinkedListNode<T> AddFirst(T value)
        {
            LinkedListNode<T> node = AcquireNode(value);
            m_LinkedList.AddFirst(node);
            return node;
        }

        public void AddFirst(LinkedListNode<T> node)
        {
            m_LinkedList.AddFirst(node);
        }

        public LinkedListNode<T> AddLast(T value)
        {
            LinkedListNode<T> node = AcquireNode(value);
            m_LinkedList.AddLast(node);
            return node;
        }

        public void AddLast(LinkedListNode<T> node)
        {
            m_LinkedList.AddLast(node);
        }

        /// <summary>Moves every node into the cache.</summary>
        public void Clear()
        {
            // The walk has to come before the inner list's Clear, because that call cuts the Next
            // links the walk follows. Until then the queued nodes are still linked and could not
            // be inserted again.
            LinkedListNode<T>? current = m_LinkedList.First;
            while (current != null)
            {
                LinkedListNode<T>? next = current.Next;
                current.Value = default!;
                m_CachedNodes.Enqueue(current);
                current = next;
            }

            // Detaches every node, which makes them insertable again.
            m_LinkedList.Clear();
        }

        /// <summary>
        /// Gives the spare nodes up to the garbage collector. Linked values are untouched, and the
        /// next insertions by value allocate again until removals refill the cache.
        /// </summary>
        public void ClearCachedNodes()
        {
            m_CachedNodes.Clear();
        }

        public bool Contains(T value) => m_LinkedList.Contains(value);

        public void CopyTo(T[] array, int index) => m_LinkedList.CopyTo(array, index);

        public void CopyTo(Array array, int index) => ((ICollection)m_LinkedList).CopyTo(array, index);

        public LinkedListNode<T>? Find(T value) => m_LinkedList.Find(value);

        public LinkedListNode<T>? FindLast(T value) => m_LinkedList.FindLast(value);

        /// <summary>
        /// Removes just the first match from the head, found by a linear search. With the values 5,
        /// 7, 5, removing 5 leaves 7, 5. When nothing matches, the list and the cache stay as they
        /// were.
        /// </summary>
        public bool Remove(T value)
        {
            LinkedListNode<T>? node = m_LinkedList.Find(value);
            if (node == null)
            {
                return false;
            }

            m_LinkedList.Remove(node);
            ReleaseNode(node);
            return true;
        }

        public void Remove(LinkedListNode<T> node)
        {
            // This call throws for a node of another list or a detached one, so such a node does
            // not get as far as the cache. Unlinking also clears the node's Next, so a caller
            // walking the list must read Next beforehand.
            m_LinkedList.Remove(node);
            ReleaseNode(node);
        }

        public void RemoveFirst()
        {
            // The node is fetched before the removal because the inner RemoveFirst returns nothing
            // and the node is still needed for the cache. An empty list ends in the helper's error
            // here.
            LinkedListNode<T> first = m_LinkedList.First ?? ThrowHelper.Throw<LinkedListNode<T>>(ThrowHelper.RemoveFirstInvalid);
            m_LinkedList.RemoveFirst();
            ReleaseNode(first);
        }

        public void RemoveLast()
        {
            LinkedListNode<T> last = m_LinkedList.Last ?? ThrowHelper.Throw<LinkedListNode<T>>(ThrowHelper.RemoveLastInvalid);
            m_LinkedList.RemoveLast();
            ReleaseNode(last);
        }

        /// <summary>
        /// Returns the struct itself, so a foreach over this type does not box it. The interface
        /// versions below box the same struct.
        /// </summary>
        public Enumerator GetEnumerator() => new Enumerator(m_LinkedList);

        void ICollection<T>.Add(T value) => AddLast(value);

        IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>
        /// Reuses the oldest spare node, or allocates when there is none. After two removals the
        /// next two insertions by value allocate no node and the third one does.
        /// </summary>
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
        /// The node must already be unlinked: one queued while still in the list would make a later
        /// insertion throw.
        /// </summary>
        private void ReleaseNode(LinkedListNode<T> node)
        {
            // Drop the value so a cached node keeps nothing alive.
            node.Value = default!;
            m_CachedNodes.Enqueue(node);
        }

        /// <summary>Allocation-free enumerator; fails fast when the list changes under it.</summary>
        [StructLayout(LayoutKind.Auto)]
        public struct Enumerator : IEnumerator<T>, IEnumerator
        {
            private readonly LinkedList<T> m_LinkedList;
            /// <summary>
            /// Must not be readonly: MoveNext changes this struct, and on a readonly field it would
            /// advance a temporary copy.
            /// </summary>
            private LinkedList<T>.Enumerator m_Enumerator;

            internal Enumerator(LinkedList<T> linkedList)
            {
                m_LinkedList = linkedList;
                m_Enumerator = linkedList.GetEnumerator();
            }

            public readonly T Current => m_Enumerator.Current;

            readonly object? IEnumerator.Current => m_Enumerator.Current;

            public void Dispose() => m_Enumerator.Dispose();

            public bool MoveNext() => m_Enumerator.MoveNext();

            /// <summary>
            /// Takes a fresh enumerator, which is why the list is kept. Calling Reset on the inner
            /// struct through its interface would act on a boxed copy.
            /// </summary>
            void IEnumerator.Reset() => m_Enumerator = m_LinkedList.GetEnumerator();
        }
    }
}
