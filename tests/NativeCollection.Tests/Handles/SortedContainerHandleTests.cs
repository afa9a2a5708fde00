/*
 * Checks that the SortedSet, Map and MultiMap handles pass calls on to their native containers and
 * use the expected pool sizes. Contents are compared in ascending key order whatever order they
 * were added in, and pool sizes are read through the Native pointer. The set and multimap tests
 * also go through Dispose and ReInit, then compare the counters with m_Start, which is read before
 * each test body runs.
 */
using System.Linq;

namespace NativeCollection.Tests.Handles
{
    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class SortedContainerHandleTests
    {
        private readonly MemoryReading m_Start = MemoryReading.Now;

        [Fact]
        public void The_sorted_set_handle_forwards_to_its_set_and_keeps_its_block_size_across_ReInit()
        {
            var set = new SortedSet<int>(5);
            Assert.True(set.Add(3));
            Assert.False(set.Add(3));
            set.Add(1);
            set.Add(2);
            Assert.Equal(new[] { 1, 2, 3 }, set.ToArray());
            bool found = set.Contains(2);
            Assert.True(found);
            Assert.True(set.Remove(2));
            Assert.Equal(1, set.Min);
            Assert.Equal(3, set.Max);
            var array = new int[3];
            // Only 1 and 3 are left, and they are written from index 1 on, so element 0 keeps its
            // initial 0.
            set.CopyTo(array, 1);
            Assert.Equal(new[] { 0, 1, 3 }, array);
            Assert.False(set.IsReadOnly);
            set.Dispose();
            set.ReInit();
            Assert.Equal(5, set.Native->NodeMemoryPool->BlockSize);
            Assert.Empty(set);
            // An empty set reports null instead of 0, which could be a stored value.
            Assert.Null(set.Min);
            set.Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void The_map_handle_forwards_to_its_map()
        {
            using var map = new Map<int, int>();
            Assert.Equal(64, map.Native->SortedSet->NodeMemoryPool->BlockSize);
            map.Add(3, 30);
            // Adding a key that is present neither throws nor overwrites, so 30 stays; the
            // UnOrderMap handle throws in the same case.
            map.Add(3, 31);
            map[1] = 10;
            Assert.Equal(0, map[2]);
            Assert.Equal(new[] { (1, 10), (3, 30) }, map.Select(p => (p.Key, p.Value)));
            Assert.True(map.Remove(1));
            Assert.Equal(1, map.Count);
            map.Clear();
            Assert.Empty(map);
        }

        /// <summary>
        /// A null row uses the parameterless constructor. The row 5, 9 shows which argument goes
        /// where: 9 becomes the block size of both pools and 5 the maximum of the list stack pool.
        /// </summary>
        [Theory]
        [InlineData(null, null, 64, 200)]
        [InlineData(5, 9, 9, 5)]
        [InlineData(0, 1, 1, 0)]
        public void The_multimap_handle_passes_its_sizes_to_Create_in_reverse_order(int? listPoolSize, int? nodePoolBlockSize, int blockSize, int maxPooled)
        {
            var map = listPoolSize == null ? new MultiMap<int, int>() : new MultiMap<int, int>(listPoolSize.Value, nodePoolBlockSize!.Value);
            // The second round repeats the checks on the rebuilt map, so the sizes have to survive
            // Dispose and ReInit.
            for (int round = 0; round < 2; round++)
            {
                Assert.Equal(blockSize, map.Native->SortedSet->NodeMemoryPool->BlockSize);
                Assert.Equal(blockSize, map.Native->ListMemoryPool->BlockSize);
                Assert.Equal(maxPooled, map.Native->ListStackPool->MaxSize);
                map.Add(2, 20);
                map.Add(2, 21);
                map.Add(1, 10);
                Assert.Equal(new[] { 20, 21 }, map[2].ToArray());
                Assert.Equal(new[] { 1, 2 }, map.Select(r => r.Key));
                // Removing a pair takes one value and leaves key 2 with 21; removing by key drops
                // key 1 entirely.
                Assert.True(map.Remove(2, 20));
                Assert.True(map.Remove(1));
                Assert.Equal(1, map.Count);
                map.Dispose();
                map.Dispose();
                map.ReInit();
                Assert.Empty(map);
            }
            // The last round ended with ReInit, so the map is live again and has to be released
            // once more.
            map.Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }
    }
}
