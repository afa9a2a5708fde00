/*
 * Pins the behaviour of four collection helpers: a linked list that reuses its nodes, a range
 * between two of its nodes, a dictionary holding several values per key, and a key made of a type
 * and a name. The range is built from nodes of the list, and the dictionary hands out such a range
 * for each key, so a change to list or range can also break the dictionary test. Every test builds
 * its own objects, so they share no state and can run in any order.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace GameFramework.Tests
{
    public sealed class LinkedListTests
    {
        [Fact]
        public void Removed_and_cleared_nodes_are_reused_for_later_insertions()
        {
            GameFrameworkLinkedList<string> list = new GameFrameworkLinkedList<string>();
            LinkedListNode<string> a = list.AddLast("a");
            LinkedListNode<string> b = list.AddLast("b");
            // Removing a node puts it in the list's cache and resets its value, so a cached node
            // does not keep the removed object alive.
            list.Remove(a);
            Assert.Equal(1, list.CachedNodeCount);
            Assert.Null(a.Value);

            LinkedListNode<string> reused = list.AddFirst("c");
            // The insertion takes the cached node instead of allocating one. A caller that still
            // holds a removed node may therefore find it back in the list with another value.
            Assert.Same(a, reused);
            Assert.Equal(0, list.CachedNodeCount);

            // Clear caches the live nodes as well: the list held "c" and "b", so the count goes
            // from 0 to 2.
            list.Clear();
            Assert.Equal(2, list.CachedNodeCount);
            LinkedListNode<string> first = list.AddLast("d");
            LinkedListNode<string> second = list.AddBefore(first, "e");
            // Only membership is checked, so the order in which cached nodes are handed out stays
            // free to change.
            Assert.Contains(first, new[] { reused, b });
            Assert.Contains(second, new[] { reused, b });
            Assert.Equal(new[] { "e", "d" }, list.ToArray());

            list.ClearCachedNodes();
            Assert.Equal(0, list.CachedNodeCount);
        }

        [Fact]
        public void Enumerator_is_a_value_type_that_fails_when_the_list_changes()
        {
            GameFrameworkLinkedList<int> list = new GameFrameworkLinkedList<int>();
            list.AddLast(1);
            list.AddLast(2);
            // Inserting 3 after the first node turns 1, 2 into 1, 3, 2, so the enumeration below
            // must follow the links and not the order of the calls.
            list.AddAfter(list.First!, 3);
            Assert.True(typeof(GameFrameworkLinkedList<int>.Enumerator).IsValueType);

            List<int> seen = new List<int>();
            foreach (int value in list)
            {
                seen.Add(value);
            }

            Assert.Equal(new[] { 1, 3, 2 }, seen);
            // LinkedListNode does not override Equals, so this compares references: FindLast must
            // return the last node itself, not just an equal value.
            Assert.Equal(list.Last, list.FindLast(2));
            Assert.True(list.Remove(3));
            Assert.False(list.Remove(3));
            // The loop appends on each pass, so without the enumerator's change check it would
            // keep meeting its own additions and never end.
            Assert.Throws<InvalidOperationException>(() =>
            {
                foreach (int value in list)
                {
                    list.AddLast(value);
                }
            });
        }

        [Fact]
        public void Range_enumerates_from_first_up_to_but_not_including_terminal()
        {
            GameFrameworkLinkedList<int> list = new GameFrameworkLinkedList<int>();
            LinkedListNode<int> first = list.AddLast(1);
            list.AddLast(2);
            LinkedListNode<int> terminal = list.AddLast(3);
            // The terminal node is exclusive: with nodes 1, 2, 3 and the terminal at 3, the range
            // holds 1 and 2.
            GameFrameworkLinkedListRange<int> range = new GameFrameworkLinkedListRange<int>(first, terminal);

            Assert.Equal(new[] { 1, 2 }, range.ToArray());
            Assert.Equal(2, range.Count);
            Assert.False(range.Contains(3));
            // A default range has no nodes; it reports itself invalid and counts 0 instead of
            // throwing.
            Assert.False(default(GameFrameworkLinkedListRange<int>).IsValid);
            Assert.Equal(0, default(GameFrameworkLinkedListRange<int>).Count);
            // With an exclusive terminal, equal ends would span nothing, so the constructor
            // rejects them.
            Assert.Throws<GameFrameworkException>(() => new GameFrameworkLinkedListRange<int>(first, first));
        }

        [Fact]
        public void Multi_dictionary_keeps_values_per_key_in_insertion_order()
        {
            GameFrameworkMultiDictionary<int, string> dictionary = new GameFrameworkMultiDictionary<int, string>();
            dictionary.Add(1, "a");
            dictionary.Add(2, "x");
            // Key 1 is added to again after key 2, so its values must stay together although "x"
            // came in between.
            dictionary.Add(1, "b");
            dictionary.Add(1, "c");

            Assert.Equal(new[] { "a", "b", "c" }, dictionary[1].ToArray());
            Assert.Equal(new[] { "x" }, dictionary[2].ToArray());
            Assert.True(dictionary.Contains(1, "b"));
            // Looking up a missing key gives an invalid range, not an exception, so callers test
            // IsValid.
            Assert.False(dictionary[3].IsValid);

            // Removing the first value moves the key's range start.
            Assert.True(dictionary.Remove(1, "a"));
            Assert.Equal(new[] { "b", "c" }, dictionary[1].ToArray());
            // "c" is the last of several values, so this moves the end of the key's range; the
            // repeated call finds nothing and returns false.
            Assert.True(dictionary.Remove(1, "c"));
            Assert.False(dictionary.Remove(1, "c"));
            Assert.Equal(new[] { "b" }, dictionary[1].ToArray());

            // Removing the last value removes the key.
            Assert.True(dictionary.Remove(1, "b"));
            Assert.False(dictionary.Contains(1));
            Assert.Equal(1, dictionary.Count);
            Assert.Equal(new[] { "x" }, dictionary[2].ToArray());

            // A key that was removed with its last value can be added again and starts a fresh
            // range, which must survive the removal of its neighbour, key 2.
            dictionary.Add(1, "d");
            Assert.True(dictionary.RemoveAll(2));
            Assert.False(dictionary.RemoveAll(2));
            Assert.Equal(new[] { 1 }, dictionary.Select(pair => pair.Key).ToArray());
            Assert.Equal(new[] { "d" }, dictionary[1].ToArray());
        }

        /// <summary>
        /// A null or empty name prints the type name alone, without a trailing dot.
        /// </summary>
        [Theory]
        [InlineData(null, "System.String")]
        [InlineData("", "System.String")]
        [InlineData("main", "System.String.main")]
        public void TypeNamePair_text_joins_full_type_name_and_name(string? name, string expected)
        {
            TypeNamePair pair = new TypeNamePair(typeof(string), name);
            Assert.Equal(expected, pair.ToString());
            Assert.Equal(name ?? string.Empty, pair.Name);
        }

        [Fact]
        public void TypeNamePair_equality_uses_both_fields_and_rejects_a_null_type()
        {
            // A null name is stored as an empty string, so both spellings make the same key.
            Assert.Equal(new TypeNamePair(typeof(int), null), new TypeNamePair(typeof(int), ""));
            // Equal pairs must hash alike, or a lookup in a hash-based dictionary would miss them.
            Assert.Equal(new TypeNamePair(typeof(int), "a").GetHashCode(), new TypeNamePair(typeof(int), "a").GetHashCode());
            Assert.True(new TypeNamePair(typeof(int), "a") != new TypeNamePair(typeof(int), "b"));
            Assert.True(new TypeNamePair(typeof(int), "a") != new TypeNamePair(typeof(long), "a"));
            Assert.Equal("Type is invalid.", Assert.Throws<GameFrameworkException>(() => new TypeNamePair(null!, "a")).Message);
        }
    }
}
