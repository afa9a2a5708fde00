using System;
using System.Collections.Generic;

namespace DelayQueue.Extensions
{
    /// <summary>
    /// An ordered set of items (a balanced search tree), smallest first by the items' own comparison. Items that
    /// compare equal keep the order in which they were added: each added item gets a sequence number that breaks
    /// the tie, so two different items are never the same element. The same item (by reference) is held at most
    /// once. Not thread-safe; <see cref="DelayQueue{T}"/> guards it with its lock.
    /// </summary>
    public sealed class SortedQueue<T> where T : class
    {
        private readonly SortedSet<Entry> m_Set = new SortedSet<Entry>(EntryComparer.Instance);
        private readonly Dictionary<T, long> m_Sequences = new Dictionary<T, long>(ReferenceEqualityComparer.Instance);
        private long m_NextSequence;

        /// <summary>Number of items held.</summary>
        public int Count => m_Set.Count;

        /// <summary>Adds the item; false (and no change) when this very item is already held.</summary>
        public bool TryAdd(T item)
        {
            ArgumentNullException.ThrowIfNull(item);
            long sequence = m_NextSequence;
            if (!m_Sequences.TryAdd(item, sequence))
            {
                return false;
            }

            m_NextSequence = sequence + 1;
            if (!m_Set.Add(new Entry(item, sequence)))
            {
                // Unreachable while sequence numbers are unique; keep both structures in step regardless.
                m_Sequences.Remove(item);
                return false;
            }

            return true;
        }

        /// <summary>Removes the item; false when it is not held.</summary>
        public bool Remove(T item)
        {
            if (item == null || !m_Sequences.TryGetValue(item, out long sequence))
            {
                return false;
            }

            if (!m_Set.Remove(new Entry(item, sequence)))
            {
                // The item's ordering changed while it was held; it cannot be located in the tree any more.
                return false;
            }

            m_Sequences.Remove(item);
            return true;
        }

        /// <summary>The smallest item, or null when empty.</summary>
        public T? FirstOrDefault() => m_Set.Count == 0 ? null : m_Set.Min.Item;

        /// <summary>Removes every item.</summary>
        public void Clear()
        {
            m_Set.Clear();
            m_Sequences.Clear();
        }

        /// <summary>
        /// The item order: null before everything, otherwise the items' own comparison (the default comparer of
        /// <typeparamref name="T"/>). Items it calls equal are told apart by their order of arrival in the set.
        /// </summary>
        public sealed class SortComparer : IComparer<T>
        {
            /// <summary>The shared instance.</summary>
            public static readonly SortComparer Instance = new SortComparer();

            /// <inheritdoc/>
            public int Compare(T? x, T? y)
            {
                if (x == null)
                {
                    return y == null ? 0 : -1;
                }

                if (y == null)
                {
                    return 1;
                }

                return Comparer<T>.Default.Compare(x, y);
            }
        }

        private readonly struct Entry
        {
            public readonly T Item;
            public readonly long Sequence;

            public Entry(T item, long sequence)
            {
                Item = item;
                Sequence = sequence;
            }
        }

        private sealed class EntryComparer : IComparer<Entry>
        {
            public static readonly EntryComparer Instance = new EntryComparer();

            public int Compare(Entry x, Entry y)
            {
                int order = SortComparer.Instance.Compare(x.Item, y.Item);
                return order != 0 ? order : x.Sequence.CompareTo(y.Sequence);
            }
        }
    }
}
