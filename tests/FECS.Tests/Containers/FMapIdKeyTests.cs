/*
 * Tests FMap, an open-addressing hash map on unmanaged memory, with keys whose bits follow a
 * pattern. Two tests fill a map with 3000 keys, look them up before or after Compact and bound the
 * longest run of used slots, which limits how far a lookup walks. Another follows colliding ids
 * through removal and reuse of a slot, and a property test replays random operations against
 * Dictionary.
 */
using System.Collections.Generic;
using System.Linq;
using FsCheck.Xunit;
using Nimbo.Engine;

namespace FECS.Tests.Containers
{
    /// <summary>
    /// Keys with a pattern in their bits: entity ids as the entity sets issue them (group and version in the low
    /// half, each group numbering its own slots from 0 in the high half), dense runs and strides.
    /// </summary>
    [Collection(ContainerCollection.Name)]
    public sealed class FMapIdKeyTests
    {
        private const int Groups = 12;
        private const int SlotsPerGroup = 250;

        // Every fifth slot has been freed once, so its live id carries version 2.
        private static List<EID> IssuedIds()
        {
            // Groups alternate within each slot number, so the id at index i has slot i / 12 and
            // group i % 12 + 1. The total is 12 * 250 = 3000 ids.
            var ids = new List<EID>(Groups * SlotsPerGroup);
            for (int slot = 0; slot < SlotsPerGroup; slot++)
            {
                for (int group = 1; group <= Groups; group++) ids.Add(new EID((byte)group, (byte)(slot % 5 == 0 ? 2 : 1), (ushort)slot));
            }
            return ids;
        }

        /// <summary>
        /// State 1 marks a slot in use; any other state ends the run. The scan does not join the
        /// last slot to slot 0, so a run that wraps round counts as two.
        /// </summary>
        private static int LongestRunOfUsedSlots<TKey>(ref FMap<TKey, int> map)
            where TKey : unmanaged, System.IEquatable<TKey>
        {
            int longest = 0;
            int run = 0;
            for (int slot = 0; slot < map.Capacity; slot++)
            {
                run = map.GetValueByIndex(slot).State == 1 ? run + 1 : 0;
                longest = System.Math.Max(longest, run);
            }
            return longest;
        }

        /// <summary>
        /// Alone in its map, a key meets no collision and lands in the first slot it probes. The
        /// result holds only for maps of the same capacity.
        /// </summary>
        private static int FirstSlotOf(EID id, int capacity)
        {
            var single = new FMap<EID, int>(capacity);
            int value = 0;
            single.Insert(id, ref value);
            int slot = single.CheckKey(id);
            single.Dispose();
            return slot;
        }

        [Fact]
        public void Ids_of_many_groups_are_all_found_and_spread_without_long_runs()
        {
            List<EID> ids = IssuedIds();
            var map = new FMap<EID, int>();
            for (int i = 0; i < ids.Count; i++) map.Insert(ids[i], ref i);
            Assert.Equal(4096, map.Capacity);
            for (int i = 0; i < ids.Count; i++) Assert.Equal(i, map.GetValueByIndex(map.CheckKey(ids[i])).Value);
            // Three near misses, each wrong in one part: slot 7 is live with version 1, slot 10
            // with version 2 because it divides by 5, and group 13 was never issued.
            Assert.Equal(-1, map.CheckKey(new EID(3, 2, 7)));
            Assert.Equal(-1, map.CheckKey(new EID(3, 1, 10)));
            Assert.Equal(-1, map.CheckKey(new EID(Groups + 1, 1, 7)));

            // Compact moves the 3000 entries into 8192 slots, so slot indices from before are
            // stale and each key is looked up again. The run length is measured at this lower load
            // of about 37 percent.
            map.Compact();
            Assert.Equal(8192, map.Capacity);
            for (int i = 0; i < ids.Count; i++) Assert.Equal(i, map.GetValueByIndex(map.CheckKey(ids[i])).Value);
            // Folding the halves of such ids put all 3000 into one run, so every lookup walked a long way.
            Assert.InRange(LongestRunOfUsedSlots(ref map), 1, 64);
            map.Dispose();
        }

        [Theory]
        [InlineData(0u, 1u)]
        [InlineData(1u, 1024u)]
        [InlineData(7u, 4096u)]
        [InlineData(0u, 1u << 16)]
        [InlineData(0x0101u, 1u << 16)]
        [InlineData(0u, 1u << 20)]
        public void Runs_and_strides_of_keys_spread_without_long_runs(uint first, uint step)
        {
            // Even the widest stride stays below 2^32: 3000 * 2^20 is 3145728000. The keys
            // therefore do not wrap and stay distinct.
            const int count = 3000;
            var map = new FMap<uint, int>();
            for (int i = 0; i < count; i++) map.Insert(first + (uint)i * step, ref i);
            Assert.Equal(4096, map.Capacity);
            map.Compact();
            for (int i = 0; i < count; i++) Assert.Equal(i, map.GetValueByIndex(map.CheckKey(first + (uint)i * step)).Value);
            // The next key of the same stride was not inserted and must not be found.
            Assert.Equal(-1, map.CheckKey(first + count * step));
            // A mix of the low bits alone lays a dense run side by side and piles a power-of-two stride onto a few
            // slots: one long run either way.
            Assert.InRange(LongestRunOfUsedSlots(ref map), 1, 16);
            map.Dispose();
        }

        [Fact]
        public void A_removed_id_slot_is_reused_by_a_later_id_with_the_same_first_slot()
        {
            var first = new EID(1, 1, 1);
            int home = FirstSlotOf(first, 16);
            // Searches slots 2 to 501 for two ids that start in the same slot as the first at
            // capacity 16. The maps below need that same capacity, or the collision would be lost.
            EID[] sharing = Enumerable.Range(2, 500).Select(slot => new EID(1, 1, (ushort)slot))
                .Where(id => FirstSlotOf(id, 16) == home).Take(2).ToArray();
            Assert.Equal(2, sharing.Length);

            var map = new FMap<EID, int>(16);
            int value = 10;
            map.Insert(first, ref value);
            value = 20;
            map.Insert(sharing[0], ref value);
            Assert.Equal(home, map.CheckKey(first));
            // A collision moves on to the next slot, and the mask wraps it at the end: from home
            // 15 it goes to 0.
            Assert.Equal((home + 1) & 15, map.CheckKey(sharing[0]));

            Assert.True(map.Remove(first));
            Assert.Equal(-1, map.CheckKey(first));
            // The second id lies behind the removed marker and must still be found.
            Assert.Equal(20, map.GetValueByIndex(map.CheckKey(sharing[0])).Value);
            value = 30;
            map.Insert(sharing[1], ref value);
            // The new id takes over the removed marker at home instead of a free slot further on.
            // The count is 2 because the first id is gone.
            Assert.Equal(home, map.CheckKey(sharing[1]));
            Assert.Equal(2, map.Count);
            map.Dispose();
        }

        /// <summary>
        /// Each int encodes an operation, its unsigned remainder by 8, and one of 40 keys from the
        /// quotient. So few keys make overwrites, removals and repeat lookups common. Step 15, for
        /// example, is operation 7 on key 1, and clears the map because it divides by 5.
        /// </summary>
        [Property(MaxTest = 300)]
        public void Random_operations_on_ids_match_Dictionary(int[] steps)
        {
            long blocks = UnmanagedMemory.LiveBlocks;
            // Packed ids (the first of each group has no high half) and raw values spread over all 32 bits.
            static EID Id(int index) => index < 20
                ? new EID((byte)(1 + index % 4), 1, (ushort)(index / 4))
                : (EID)((uint)index * 0x9E3779B1u);
            var oracle = new Dictionary<EID, int>();
            var map = new FMap<EID, int>(steps.Length % 5);
            foreach (int step in steps)
            {
                EID key = Id((int)((uint)step / 8 % 40));
                switch ((uint)step % 8)
                {
                    case 0:
                    case 1:
                    case 2:
                        // A foreach variable cannot be passed by ref, so the step is copied first.
                        // Inserting a key that is present must replace its value without raising
                        // the count.
                        int value = step;
                        map.Insert(key, ref value);
                        oracle[key] = step;
                        break;
                    case 3:
                    case 4:
                        Assert.Equal(oracle.Remove(key), map.Remove(key));
                        break;
                    case 5:
                        int slot = map.CheckKey(key);
                        Assert.Equal(oracle.ContainsKey(key), slot >= 0);
                        if (slot >= 0) Assert.Equal(oracle[key], map.GetValueByIndex(slot).Value);
                        break;
                    case 6:
                        map.Compact();
                        break;
                    case 7:
                        // Only steps that divide by 5 clear, so that the map has time to fill
                        // between clears.
                        if (step % 5 == 0)
                        {
                            map.Clear();
                            oracle.Clear();
                        }
                        break;
                }
                Assert.Equal(oracle.Count, map.Count);
            }
            var seen = new Dictionary<EID, int>();
            // Add throws on a duplicate key, so an entry visited twice fails the test. Both sides
            // are sorted by key below because their visiting orders need not match.
            map.Foreach((ref EID key, ref int value) => seen.Add(key, value));
            Assert.Equal(oracle.OrderBy(p => p.Key.Value), seen.OrderBy(p => p.Key.Value));
            map.Dispose();
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }
    }
}
