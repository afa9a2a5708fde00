/*
 * Exercises FMap, a hash table kept in unmanaged memory, through its growth, probing, iteration
 * guard, text form and cleanup. Entries go in through Put and come back through Get, which chains
 * the key lookup and the slot read. Tests that watch cleanup read FLCount.FMapCount or
 * UnmanagedMemory.LiveBlocks first and compare after Dispose, so a map left undisposed would upset
 * those counts. The last test replays random steps on a map and a Dictionary side by side and
 * compares them after each step.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using FsCheck.Xunit;
using Nimbo.Engine;

namespace FECS.Tests.Containers
{
    /// <summary>
    /// xUnit runs the tests of one collection one after another. The before-and-after counter
    /// comparisons depend on this, because a container created meanwhile by another test would
    /// shift the numbers.
    /// </summary>
    [Collection(ContainerCollection.Name)]
    public sealed class FMapTests
    {
        /// <summary>
        /// Compared for equality with the message of the exceptions thrown inside Foreach, so a
        /// change to the map's wording must be repeated here.
        /// </summary>
        private const string Iterating = "正在遍历FMap,无法执行操作";

        /// <summary>
        /// Insert takes the value by reference, and the by-value parameter gives it a variable to
        /// point at, so callers can pass literals. The map is a struct and must travel by ref, or
        /// the insert would change a copy.
        /// </summary>
        private static void Put(ref FMap<int, int> map, int key, int value) => map.Insert(key, ref value);

        /// <summary>
        /// CheckKey gives -1 for an absent key, and GetValueByIndex answers an index outside the
        /// table with slot zero. Looking up a missing key therefore returns some other value
        /// instead of failing, so call this for keys known to be present.
        /// </summary>
        private static int Get(ref FMap<int, int> map, int key) => map.GetValueByIndex(map.CheckKey(key)).Value;

        /// <summary>
        /// Positive requests round up to a power of two, as 17 does to 32. Zero and negative
        /// requests create no table, are not counted, and Capacity hands the requested number back
        /// unchanged, even -5.
        /// </summary>
        [Theory]
        [InlineData(16, 16)]
        [InlineData(17, 32)]
        [InlineData(1000, 1024)]
        [InlineData(1, 1)]
        [InlineData(0, 0)]
        [InlineData(-5, -5)]
        public void Constructor_raises_capacity_to_a_power_of_two(int requested, int capacity)
        {
            int maps = FLCount.FMapCount;
            var map = new FMap<int, int>(requested);
            Assert.Equal(capacity, map.Capacity);
            Assert.Equal(requested > 0 ? maps + 1 : maps, FLCount.FMapCount);
            if (requested > 0) Assert.StartsWith($"FMap[Count=0,Cap={capacity} Ptr:0x", map.ToString());
            else Assert.Equal("FMap[null]", map.ToString());
            map.Dispose();
            Assert.Equal(maps, FLCount.FMapCount);
            Assert.Equal(0, map.Capacity);
        }

        [Fact]
        public void First_insert_without_table_creates_four_slots()
        {
            // Without a table the constructor counts nothing, so the rise by one seen below comes
            // from the first insert.
            int maps = FLCount.FMapCount;
            var map = new FMap<int, int>(0);
            Put(ref map, 5, 50);
            Assert.Equal(4, map.Capacity);
            Assert.Equal(maps + 1, FLCount.FMapCount);
            Assert.Equal(50, Get(ref map, 5));
            map.Dispose();

            // A default value never ran a constructor, yet its first insert must take the same
            // path to four slots.
            FMap<int, int> defaulted = default;
            Put(ref defaulted, 1, 1);
            Assert.Equal(4, defaulted.Capacity);
            defaulted.Dispose();
            Assert.Equal(maps, FLCount.FMapCount);
        }

        /// <summary>
        /// The load check runs before the entry is stored: 16 slots take 12 entries, and the 13th
        /// insert finds 12 used, which is three quarters, and doubles to 32. The last row stops at
        /// the 12th insert, which finds 11 used and leaves the table alone.
        /// </summary>
        [Theory]
        [InlineData(4, 3, 4, 8)]
        [InlineData(16, 12, 13, 32)]
        [InlineData(16, 11, 12, 16)]
        public void The_table_doubles_when_three_quarters_are_used(int capacity, int before, int after, int grown)
        {
            var map = new FMap<int, int>(capacity);
            for (int i = 0; i < before; i++) Put(ref map, i, i);
            Assert.Equal(capacity, map.Capacity);
            for (int i = before; i < after; i++) Put(ref map, i, i);
            Assert.Equal(grown, map.Capacity);
            for (int i = 0; i < after; i++) Assert.Equal(i, Get(ref map, i));
            map.Dispose();
        }

        [Fact]
        public void Replacing_a_present_key_keeps_the_count_but_can_resize()
        {
            var map = new FMap<int, int>(16);
            for (int i = 0; i < 12; i++) Put(ref map, i, i);
            // Twelve of 16 slots are used, so this insert grows the table to 32 although key 3 is
            // present and no slot is needed. Growth depends on the load alone, and references to
            // slots must not be kept across a replacing insert.
            Put(ref map, 3, 300);
            Assert.Equal(12, map.Count);
            Assert.Equal(32, map.Capacity);
            Assert.Equal(300, Get(ref map, 3));
            map.Dispose();
        }

        // A key whose hash is given, so that keys can be made to share a first slot whatever the slot mix is.
        private readonly struct CraftedKey(int id, int hash) : IEquatable<CraftedKey>
        {
            /// <summary>
            /// Equality looks at the id alone, while the hash is supplied separately. Keys with
            /// different ids can thus collide on purpose; keys with equal ids must be given equal
            /// hashes.
            /// </summary>
            public int Id { get; } = id;

            public bool Equals(CraftedKey other) => Id == other.Id;

            public override bool Equals(object? obj) => obj is CraftedKey other && Equals(other);

            public override int GetHashCode() => hash;
        }

        [Fact]
        public void Removed_keys_are_gone_and_their_slot_is_reused_by_a_key_with_the_same_first_slot()
        {
            var one = new CraftedKey(1, 5);
            var seventeen = new CraftedKey(17, 5);
            var thirtyThree = new CraftedKey(33, 5);
            var map = new FMap<CraftedKey, int>(16);
            Assert.False(map.Remove(one));
            int value = 10;
            map.Insert(one, ref value);
            value = 170;
            map.Insert(seventeen, ref value);
            int slotOfOne = map.CheckKey(one);
            // Both keys start at the same slot, so the second goes to the next one. The mask wraps
            // the end of the 16-slot table: after slot 15 comes (15 + 1) & 15 = 0.
            Assert.Equal((slotOfOne + 1) & 15, map.CheckKey(seventeen));
            Assert.True(map.Remove(one));
            Assert.False(map.Remove(one));
            Assert.Equal(-1, map.CheckKey(one));
            // 17 lies behind the removed marker and must still be found.
            Assert.Equal(170, map.GetValueByIndex(map.CheckKey(seventeen)).Value);
            value = 330;
            map.Insert(thirtyThree, ref value);
            // The new key takes over the slot freed by the first key instead of going behind 17,
            // so the count is 2 again.
            Assert.Equal(slotOfOne, map.CheckKey(thirtyThree));
            Assert.Equal(2, map.Count);
            map.Dispose();

            // A map without a table must answer removals and lookups as misses rather than touch
            // memory it does not have.
            var empty = new FMap<int, int>(0);
            Assert.False(empty.Remove(1));
            Assert.Equal(-1, empty.CheckKey(1));
        }

        [Fact]
        public void Ids_as_keys_hash_by_their_raw_value()
        {
            // 500 entries stay below three quarters of 1024, which is 768, so the table never
            // resizes during the fill.
            var map = new FMap<EID, EID>(1024);
            for (ushort i = 0; i < 500; i++)
            {
                EID to = new EID(2, 1, (ushort)(i + 1000));
                map.Insert(new EID(1, 1, i), ref to);
            }
            Assert.Equal(new EID(2, 1, 1007), map.GetValueByIndex(map.CheckKey(new EID(1, 1, 7))).Value);
            // Differs from a stored key in the middle argument alone, so a comparison that ignored
            // that part would wrongly find it.
            Assert.Equal(-1, map.CheckKey(new EID(1, 2, 7)));
            map.Dispose();
        }

        [Fact]
        public void Changes_inside_foreach_throw_while_lookups_and_value_edits_work()
        {
            var map = new FMap<int, int>(16);
            for (int i = 0; i < 5; i++) Put(ref map, i, i);
            var errors = new List<string>();
            int visits = 0;
            // Value edits go straight into the table through the ref parameter, which is why value
            // i reads back as i * 10 after the walk.
            map.Foreach((ref int key, ref int value) =>
            {
                visits++;
                Assert.True(map.Each);
                Assert.Equal(key, Get(ref map, key));
                value *= 10;
                // A lambda cannot capture a ref parameter, so the key is copied to a local for the
                // Remove below.
                int present = key;
                foreach (Action change in new Action[] { () => Put(ref map, 99, 0), () => map.Remove(present), () => map.Clear(), () => map.Compact() })
                {
                    errors.Add(Assert.ThrowsAny<Exception>(change).Message);
                }
            });
            Assert.Equal(5, visits);
            Assert.All(errors, e => Assert.Equal(Iterating, e));
            // Four refused changes in each of five visits make 20. The count also proves that the
            // comparison of messages above did not pass on an empty list.
            Assert.Equal(20, errors.Count);
            Assert.False(map.Each);
            Assert.Equal(5, map.Count);
            for (int i = 0; i < 5; i++) Assert.Equal(i * 10, Get(ref map, i));
            map.Dispose();
        }

        [Fact]
        public void Dispose_inside_foreach_ends_the_walk_and_frees_the_table_afterwards()
        {
            int maps = FLCount.FMapCount;
            long blocks = UnmanagedMemory.LiveBlocks;
            var map = new FMap<int, int>(16);
            for (int i = 0; i < 5; i++) Put(ref map, i, i);
            int visits = 0;
            map.Foreach((ref int key, ref int value) =>
            {
                visits++;
                // During a walk Dispose empties the map at once but puts off freeing the table,
                // since Foreach still holds references into it. The counter therefore still
                // includes the map here and drops after Foreach returns.
                map.Dispose();
                Assert.Equal(0, map.Count);
                Assert.Equal(maps + 1, FLCount.FMapCount);
            });
            // One visit out of five entries: the walk stops as soon as the callback that disposed
            // the map returns.
            Assert.Equal(1, visits);
            Assert.Equal(maps, FLCount.FMapCount);
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
            Assert.Equal(0, map.Capacity);
            Assert.False(map.Each);
        }

        [Fact]
        public void A_throwing_callback_leaves_the_map_usable()
        {
            var map = new FMap<int, int>(16);
            Put(ref map, 1, 1);
            Assert.Throws<InvalidOperationException>(() => map.Foreach((ref int key, ref int value) => throw new InvalidOperationException()));
            // The iteration flag must be reset even when the callback throws; otherwise the next
            // insert would be refused as a change during a walk.
            Assert.False(map.Each);
            Put(ref map, 2, 2);
            Assert.Equal(2, map.Count);
            map.Dispose();
        }

        [Fact]
        public void Foreach_on_an_empty_map_never_calls_back()
        {
            var map = new FMap<int, int>(16);
            map.Foreach((ref int key, ref int value) => throw new InvalidOperationException("called"));
            Assert.False(map.Each);
            map.Dispose();
            // After Dispose there is no table at all, and the walk must still end quietly without
            // a callback.
            map.Foreach((ref int key, ref int value) => throw new InvalidOperationException("called"));
        }

        [Fact]
        public void Slot_indices_outside_the_table_read_slot_zero()
        {
            var map = new FMap<int, int>(8);
            Put(ref map, 0, 42);
            // Makes sure key 0 really sits in slot zero, because the reads below recognise that
            // slot by its value 42.
            Assert.Equal(0, map.CheckKey(0));
            Assert.Equal(42, map.GetValueByIndex(-1).Value);
            Assert.Equal(42, map.GetValueByIndex(8).Value);
            map.Dispose();
            // With the table gone the read still yields a default value instead of following a
            // freed pointer.
            Assert.Equal(0, map.GetValueByIndex(0).Value);
        }

        /// <summary>
        /// Takes the expected order from Foreach, so the text tests don't depend on which slot a
        /// key hashes to. It walks the whole map and then cuts the list to the first entries.
        /// </summary>
        private static string KeysInSlotOrder(ref FMap<int, int> map, int most)
        {
            var keys = new List<int>();
            map.Foreach((ref int key, ref int value) => keys.Add(key));
            return string.Join(",", keys.Take(most));
        }

        [Fact]
        public void Text_shows_at_most_five_keys()
        {
            var map = new FMap<int, int>(16);
            for (int i = 0; i < 7; i++) Put(ref map, i, i);
            string text = map.ToString();
            // Seven keys exceed the limit, so five are listed and followed by an ellipsis; the
            // two-key map below has none. The address varies between runs, so it is matched by
            // pattern.
            Assert.StartsWith($"FMap[Count=7,Cap=16,Items={{{KeysInSlotOrder(ref map, 5)},...}} Ptr:0x", text);
            Assert.Matches(@" Ptr:0x[0-9A-F]+\]$", text);
            map.Dispose();
            Assert.Equal("FMap[null]", map.ToString());

            var two = new FMap<int, int>(4);
            Put(ref two, 3, 0);
            Put(ref two, 1, 0);
            Assert.StartsWith($"FMap[Count=2,Cap=4,Items={{{KeysInSlotOrder(ref two, 5)}}} Ptr:0x", two.ToString());
            two.Dispose();
        }

        /// <summary>
        /// The target is twice the count, rounded up to a power of two: 3 entries give 6 and then
        /// 8, and 2 give 4. An empty map keeps its 64 slots. In the third row the inserts have
        /// already grown the table from 4 to 8, and Compact leaves it there.
        /// </summary>
        [Theory]
        [InlineData(64, 3, 8)]
        [InlineData(64, 2, 4)]
        [InlineData(4, 3, 8)]
        [InlineData(64, 0, 64)]
        public void Compact_fits_the_table_to_twice_the_count(int capacity, int count, int compacted)
        {
            var map = new FMap<int, int>(capacity);
            // Two surplus entries are added and removed again, so Compact meets removed slots and
            // must not count or carry them over. For count 3 the keys are 0, 7, 14, 21 and 28, and
            // the last two go.
            for (int i = 0; i < count + 2; i++) Put(ref map, i * 7, i);
            map.Remove(count * 7);
            map.Remove((count + 1) * 7);
            map.Compact();
            Assert.Equal(compacted, map.Capacity);
            Assert.Equal(count, map.Count);
            for (int i = 0; i < count; i++) Assert.Equal(i, Get(ref map, i * 7));
            map.Dispose();
        }

        [Fact]
        public void Clear_empties_and_dispose_twice_uncounts_once()
        {
            int maps = FLCount.FMapCount;
            long blocks = UnmanagedMemory.LiveBlocks;
            var map = new FMap<int, int>();
            // The parameterless constructor allocates 16 slots, unlike a default value, which has
            // no table.
            Assert.Equal(16, map.Capacity);
            for (int i = 0; i < 5; i++) Put(ref map, i, i);
            map.Clear();
            Assert.Equal(0, map.Count);
            Assert.Equal(-1, map.CheckKey(1));
            Put(ref map, 1, 1);
            Assert.Equal(1, map.Count);
            map.Dispose();
            // The second call must find nothing to release; a counter lowered twice would end at
            // one below its starting value.
            map.Dispose();
            Assert.Equal(maps, FLCount.FMapCount);
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }

        [Property(MaxTest = 300)]
        public void Random_operations_match_Dictionary(int[] steps)
        {
            long blocks = UnmanagedMemory.LiveBlocks;
            var oracle = new Dictionary<int, int>();
            // Starting capacities run from 0 to 4, so a map without a table and early growth both
            // occur.
            var map = new FMap<int, int>(steps.Length % 5);
            foreach (int step in steps)
            {
                // Few distinct keys, so that replacing, removing and reusing removed slots all happen.
                int key = (step / 8) % 40;
                // The cast keeps the choice within 0 to 7 for negative steps too. Step 83 gives 83
                // % 8 = 3 and key 10 % 40 = 10, a removal of key 10.
                switch ((uint)step % 8)
                {
                    case 0:
                    case 1:
                    case 2:
                        Put(ref map, key, step);
                        oracle[key] = step;
                        break;
                    case 3:
                    case 4:
                        Assert.Equal(oracle.Remove(key), map.Remove(key));
                        break;
                    case 5:
                        Assert.Equal(oracle.ContainsKey(key), map.CheckKey(key) >= 0);
                        break;
                    case 6:
                        map.Compact();
                        break;
                    case 7:
                        // Clearing needs a multiple of 5 as well, so step 15 clears and step 7
                        // does nothing. This leaves the map time to fill up between clears.
                        if (step % 5 == 0)
                        {
                            map.Clear();
                            oracle.Clear();
                        }
                        break;
                }
                Assert.Equal(oracle.Count, map.Count);
            }
            var seen = new Dictionary<int, int>();
            // Dictionary.Add throws on a repeated key, so this also proves that the walk visits no
            // key twice.
            map.Foreach((ref int key, ref int value) => seen.Add(key, value));
            // Slot order and dictionary order differ, so both sides are sorted by key first.
            Assert.Equal(oracle.OrderBy(p => p.Key), seen.OrderBy(p => p.Key));
            map.Dispose();
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }
    }
}
