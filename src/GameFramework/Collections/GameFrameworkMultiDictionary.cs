/*
 * Maps each key to a run of nodes inside one shared list, with the dictionary holding only the
 * first and terminal node of each run. With the values 1 and 2 under A and then 3 under B, the
 * list reads 1, 2, end of A, 3, end of B. Add extends a run in front of its terminal or starts a
 * new run at the tail, and the removals must keep the stored range in step with the nodes they
 * unlink. Lookups return a copy of the range, which goes stale when its first or terminal node is
 * removed.
 */
using System.Collections;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace GameFramework
{
    /// <summary>
    /// A dictionary from a key to several values. All values live in one shared linked list; each key's values
    /// are contiguous and end at a terminal node of the key, so values keep insertion order and nodes are reused.
    /// Main thread only.
    /// </summary>
    public sealed class GameFrameworkMultiDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, GameFrameworkLinkedListRange<TValue>>>, IEnumerable
        where TKey : notnull
    {
        /// <summary>
        /// Holds one node per value plus one terminal per key. Nodes of removed values and
        /// terminals are reused for other keys, so a range kept after a removal may lead into
        /// another key's values.
        /// </summary>
        private readonly GameFrameworkLinkedList<TValue> m_LinkedList;
        private readonly Dictionary<TKey, GameFrameworkLinkedListRange<TValue>> m_Dictionary;

        public GameFrameworkMultiDictionary()
        {
            m_LinkedList = new GameFrameworkLinkedList<TValue>();
            m_Dictionary = new Dictionary<TKey, GameFrameworkLinkedListRange<TValue>>();
        }

        /// <summary>The number of keys.</summary>
        public int Count => m_Dictionary.Count;

        /// <summary>The values of the key; an invalid (default) range when the key is absent.</summary>
        public GameFrameworkLinkedListRange<TValue> this[TKey key]
        {
            get
            {
                // The result of the lookup can be ignored because a miss sets the range to its
                // default, which enumerates as empty.
                m_Dictionary.TryGetValue(key, out GameFrameworkLinkedListRange<TValue> range);
                return range;
            }
        }

        public void Clear()
        {
            m_Dictionary.Clear();
            m_LinkedList.Clear();
        }

        public bool Contains(TKey key) => m_Dictionary.ContainsKey(key);

        public bool Contains(TKey key, TValue value)
        {
            return m_Dictionary.TryGetValue(key, out GameFrameworkLinkedListRange<TValue> range) && range.Contains(value);
        }

        public bool TryGetValue(TKey key, out GameFrameworkLinkedListRange<TValue> range) => m_Dictionary.TryGetValue(key, out range);

        public void Add(TKey key, TValue value)
        {
            if (m_Dictionary.TryGetValue(key, out GameFrameworkLinkedListRange<TValue> range))
            {
                // Inserting in front of the terminal makes the value the last of its key. The
                // first and terminal nodes stay the same, so the stored range needs no update.
                m_LinkedList.AddBefore(range.Terminal, value);
            }
            else
            {
                // The value and its terminal are appended back to back, so no other key's node can
                // get between them. A null key has already thrown in the lookup above, before the
                // list was touched.
                LinkedListNode<TValue> first = m_LinkedList.AddLast(value);
                // The typed local selects the overload that takes a value; a bare default would
                // fit the overload that takes a node as well.
                TValue terminalValue = default!;
                LinkedListNode<TValue> terminal = m_LinkedList.AddLast(terminalValue);
                m_Dictionary.Add(key, new GameFrameworkLinkedListRange<TValue>(first, terminal));
            }
        }

        /// <summary>
        /// Removes the first equal value of the key and reports whether there was one. Further
        /// duplicates stay, so a value added twice needs two calls.
        /// </summary>
        public bool Remove(TKey key, TValue value)
        {
            if (!m_Dictionary.TryGetValue(key, out GameFrameworkLinkedListRange<TValue> range))
            {
                return false;
            }

            EqualityComparer<TValue> comparer = EqualityComparer<TValue>.Default;
            for (LinkedListNode<TValue>? current = range.First; current != null && current != range.Terminal; current = current.Next)
            {
                if (!comparer.Equals(current.Value, value))
                {
                    continue;
                }

                if (current == range.First)
                {
                    // Next is read while the node is still linked, since removal clears it. It is
                    // not null here because each run ends in a terminal.
                    LinkedListNode<TValue> next = current.Next!;
                    if (next == range.Terminal)
                    {
                        // Last value of the key: the key goes too.
                        m_LinkedList.Remove(next);
                        m_Dictionary.Remove(key);
                    }
                    else
                    {
                        // The stored range is a struct and cannot be changed in place, so a new
                        // one is written. Removing 1 from the run 1, 2, terminal stores a range
                        // that starts at 2.
                        m_Dictionary[key] = new GameFrameworkLinkedListRange<TValue>(next, range.Terminal);
                    }
                }

                // The value's own node goes last, for all cases alike. A value from the middle or
                // the end of a run reaches this line without any change to the dictionary, because
                // neither end of the range moved.
                m_LinkedList.Remove(current);
                return true;
            }

            return false;
        }

        /// <summary>
        /// Takes the key out first and then works from the range that the dictionary handed back.
        /// False means that the key was absent and nothing changed.
        /// </summary>
        public bool RemoveAll(TKey key)
        {
            if (!m_Dictionary.Remove(key, out GameFrameworkLinkedListRange<TValue> range))
            {
                return false;
            }

            LinkedListNode<TValue> current = range.First;
            LinkedListNode<TValue> terminal = range.Terminal;
            while (current != terminal)
            {
                // Removal clears the node's links and queues it for reuse, so the successor has to
                // be fetched first.
                LinkedListNode<TValue> next = current.Next!;
                m_LinkedList.Remove(current);
                current = next;
            }

            // The terminal is the loop's stop mark and therefore goes only after the values. Left
            // behind, it would stay in the shared list with no key leading to it.
            m_LinkedList.Remove(terminal);
            return true;
        }

        /// <summary>
        /// Walks the dictionary and not the shared list, so terminals do not show up as entries and
        /// the order of keys is the dictionary's own. Adding a value to an existing key leaves the
        /// dictionary unchanged and does not end the walk.
        /// </summary>
        public Enumerator GetEnumerator() => new Enumerator(m_Dictionary);

        IEnumerator<KeyValuePair<TKey, GameFrameworkLinkedListRange<TValue>>> IEnumerable<KeyValuePair<TKey, GameFrameworkLinkedListRange<TValue>>>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>Allocation-free enumerator over the keys and their ranges.</summary>
        [StructLayout(LayoutKind.Auto)]
        public struct Enumerator : IEnumerator<KeyValuePair<TKey, GameFrameworkLinkedListRange<TValue>>>, IEnumerator
        {
            private readonly Dictionary<TKey, GameFrameworkLinkedListRange<TValue>> m_Dictionary;
            private Dictionary<TKey, GameFrameworkLinkedListRange<TValue>>.Enumerator m_Enumerator;

            internal Enumerator(Dictionary<TKey, GameFrameworkLinkedListRange<TValue>> dictionary)
            {
                m_Dictionary = dictionary;
                m_Enumerator = dictionary.GetEnumerator();
            }

            public readonly KeyValuePair<TKey, GameFrameworkLinkedListRange<TValue>> Current => m_Enumerator.Current;

            readonly object IEnumerator.Current => m_Enumerator.Current;

            public void Dispose() => m_Enumerator.Dispose();

            public bool MoveNext() => m_Enumerator.MoveNext();

            void IEnumerator.Reset() => m_Enumerator = m_Dictionary.GetEnumerator();
        }
    }
}
