/*
 * Gives a read-only view of consecutive nodes in a linked list, without owning or copying them.
 * Counting, searching and enumerating follow the Next links from the first node and stop at the
 * terminal node, which is compared by reference and whose value is not reported. The default value
 * acts as an empty range in these walks, while First and Terminal raise an error for it. The view
 * does not follow changes of the list: once its first or terminal node is removed, the range must
 * be fetched or built again.
 */
using System.Collections;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace GameFramework
{
    /// <summary>A run of nodes of one linked list: from <see cref="First"/> up to, not including, <see cref="Terminal"/>.</summary>
    [StructLayout(LayoutKind.Auto)]
    public readonly struct GameFrameworkLinkedListRange<T> : IEnumerable<T>, IEnumerable
    {
        private readonly LinkedListNode<T>? m_First;
        private readonly LinkedListNode<T>? m_Terminal;

        /// <summary>
        /// A range holds at least one value, so equal ends are refused. That the terminal comes
        /// after the first node in the same list is not checked and is up to the caller; otherwise
        /// a walk runs on to the end of the list.
        /// </summary>
        public GameFrameworkLinkedListRange(LinkedListNode<T> first, LinkedListNode<T> terminal)
        {
            if (first == null || terminal == null || first == terminal)
            {
                ThrowHelper.Throw(ThrowHelper.RangeInvalid);
            }

            m_First = first;
            m_Terminal = terminal;
        }

        /// <summary>False for the default value (no range).</summary>
        public bool IsValid => m_First != null && m_Terminal != null && m_First != m_Terminal;

        public LinkedListNode<T> First => m_First ?? ThrowHelper.Throw<LinkedListNode<T>>(ThrowHelper.RangeInvalid);

        public LinkedListNode<T> Terminal => m_Terminal ?? ThrowHelper.Throw<LinkedListNode<T>>(ThrowHelper.RangeInvalid);

        /// <summary>The number of values in the range (walks it).</summary>
        public int Count
        {
            get
            {
                if (!IsValid)
                {
                    return 0;
                }

                int count = 0;
                // For the nodes A, B, T with T as terminal the loop counts A and B and gives 2.
                // The null test ends the walk at the list's tail or at a node that has been
                // unlinked.
                for (LinkedListNode<T>? current = m_First; current != null && current != m_Terminal; current = current.Next)
                {
                    count++;
                }

                return count;
            }
        }

        public bool Contains(T value)
        {
            // Values are compared with the type's default equality. A default range has no first
            // node, so the loop is skipped and the answer is false.
            EqualityComparer<T> comparer = EqualityComparer<T>.Default;
            for (LinkedListNode<T>? current = m_First; current != null && current != m_Terminal; current = current.Next)
            {
                if (comparer.Equals(current.Value, value))
                {
                    return true;
                }
            }

            return false;
        }

        public Enumerator GetEnumerator() => new Enumerator(this);

        IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>Allocation-free enumerator over the range.</summary>
        [StructLayout(LayoutKind.Auto)]
        public struct Enumerator : IEnumerator<T>, IEnumerator
        {
            private readonly GameFrameworkLinkedListRange<T> m_Range;
            /// <summary>
            /// The node the next MoveNext will read, one step ahead of the value in Current.
            /// </summary>
            private LinkedListNode<T>? m_Current;
            private T m_CurrentValue;

            internal Enumerator(GameFrameworkLinkedListRange<T> range)
            {
                m_Range = range;
                m_Current = range.m_First;
                m_CurrentValue = default!;
            }

            public readonly T Current => m_CurrentValue;

            readonly object? IEnumerator.Current => m_CurrentValue;

            public readonly void Dispose()
            {
            }

            public bool MoveNext()
            {
                if (m_Current == null || m_Current == m_Range.m_Terminal)
                {
                    return false;
                }

                // The value is copied and the step to Next taken before the loop body runs, so the
                // body may remove the node it was just given. Removing the node after it would
                // leave the enumerator on an unlinked node. There is no version check to report
                // such a change.
                m_CurrentValue = m_Current.Value;
                m_Current = m_Current.Next;
                return true;
            }

            void IEnumerator.Reset()
            {
                m_Current = m_Range.m_First;
                m_CurrentValue = default!;
            }
        }
    }
}
