/*
 * Tests FList, a struct over an unmanaged buffer, for growth, logged range errors, removal,
 * sorting, bytewise search and buffer ownership. Fixed cases pin exact capacities and log texts,
 * and a property test replays random operations against List. Lists that own a buffer are disposed
 * by hand, and the leak checks compare the process-wide counters with baselines taken at the start
 * of the test. LogCaptureTest supplies m_Log, from which the error assertions read.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using FsCheck.Xunit;
using Nimbo.Engine;
using Nimbo.TestSupport;

namespace FECS.Tests.Containers
{
    [Collection(ContainerCollection.Name)]
    public sealed unsafe class FListTests : LogCaptureTest
    {
        public FListTests(LogCapture capture)
            : base(capture)
        {
        }

        /// <summary>
        /// Capacity equals the item count, so the returned list is full and its next add has to
        /// grow. The caller owns the buffer and disposes it.
        /// </summary>
        private static FList<int> Of(params int[] items)
        {
            var list = new FList<int>(items.Length);
            list.AddRange(items);
            return list;
        }

        /// <summary>
        /// Growth is 2 * max(count, 16). A full list of 4 goes to 32 because the floor of 16
        /// applies, while a full list of 100 goes to 200.
        /// </summary>
        [Theory]
        [InlineData(0, 1, 32)]
        [InlineData(4, 5, 32)]
        [InlineData(16, 17, 32)]
        [InlineData(32, 33, 64)]
        [InlineData(100, 101, 200)]
        public void Add_on_a_full_list_grows_to_twice_max_count_and_16(int initial, int adds, int expected)
        {
            var list = new FList<int>(initial);
            for (int i = 0; i < adds; i++) list.AddCopy(i);
            Assert.Equal(expected, list.Capacity);
            Assert.Equal(Enumerable.Range(0, adds), list.AsSpan().ToArray());
            list.Dispose();
        }

        [Fact]
        public void A_list_without_buffer_is_counted_from_its_first_add_until_dispose()
        {
            int lists = FLCount.FListCount;
            long blocks = UnmanagedMemory.LiveBlocks;
            // Capacity 0 allocates nothing, so the counter stays put: it counts lists that hold a
            // buffer, not constructed ones.
            var list = new FList<int>(0);
            Assert.Equal(0, list.Capacity);
            Assert.True(list.GetUnsafePtr() == null);
            Assert.Equal(lists, FLCount.FListCount);

            int item = 7;
            list.Add(ref item);
            Assert.Equal(32, list.Capacity);
            Assert.Equal(lists + 1, FLCount.FListCount);
            // The buffer address must be a multiple of 16.
            Assert.Equal(0, (long)list.GetUnsafePtr() % 16);

            list.Dispose();
            list.Dispose();
            Assert.Equal(lists, FLCount.FListCount);
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
            Assert.Equal(0, list.Count);
            Assert.Equal(0, list.Capacity);

            // default skips the parameterless constructor and leaves a zeroed struct. It must
            // behave like capacity 0, so the first add gives 32, not the 4 that new FList() starts
            // with.
            FList<int> defaulted = default;
            defaulted.AddCopy(1);
            Assert.Equal(32, defaulted.Capacity);
            defaulted.Dispose();
            Assert.Equal(lists, FLCount.FListCount);
        }

        [Fact]
        public void Parameterless_constructor_holds_four_and_new_buffers_are_zeroed()
        {
            var list = new FList<long>();
            Assert.Equal(4, list.Capacity);
            // Count is still 0, so the indexer would log and fall back; the raw pointer reads the
            // unused slots directly.
            for (int i = 0; i < 4; i++) Assert.Equal(0, list.GetUnsafePtr()[i]);
            list.Dispose();
        }

        /// <summary>
        /// AddRange does not apply Add's floor of 16. A full list of 10 that takes one more goes to
        /// 20, where Add would give 32. When doubling is too small the exact need wins: 30 present
        /// plus 100 added gives 130. In the third row 30 items fit in 40, so nothing grows.
        /// </summary>
        [Theory]
        [InlineData(0, 0, 100, 100)]
        [InlineData(40, 30, 100, 130)]
        [InlineData(40, 10, 20, 40)]
        [InlineData(10, 10, 1, 20)]
        public void AddRange_grows_to_at_least_what_it_needs(int initial, int present, int added, int expected)
        {
            var list = new FList<int>(initial);
            list.AddRange(Enumerable.Range(0, present).ToArray());
            list.AddRange(Enumerable.Range(present, added).ToArray());
            Assert.Equal(expected, list.Capacity);
            Assert.Equal(Enumerable.Range(0, present + added), list.AsSpan().ToArray());
            list.Dispose();
        }

        [Theory]
        [InlineData(3)]
        [InlineData(-1)]
        [InlineData(int.MaxValue)]
        public void Indexer_outside_the_list_logs_and_falls_back_to_element_zero(int index)
        {
            var list = Of(10, 20, 30);
            Assert.Equal(10, list[index]);
            string error = Assert.Single(m_Log.Messages(LogKind.Error));
            Assert.StartsWith($"[FList] 索引越界: index={index}, count=3\n", error);
            // The message must also name the calling method, so that a logged error can be traced
            // to the bad access.
            Assert.Contains(nameof(Indexer_outside_the_list_logs_and_falls_back_to_element_zero), error);
            list.Dispose();
        }

        [Fact]
        public void Indexer_on_an_empty_list_logs_and_never_touches_memory_outside_a_buffer()
        {
            var list = new FList<int>(0);
            // With no buffer there is no element 0 to fall back to, yet the indexer still has to
            // return a usable reference. The 5 written through it must not show up in the next bad
            // read, which returns 0 again. Both accesses log, hence two errors, and nothing was
            // allocated that would need a Dispose.
            ref int fallback = ref list[0];
            Assert.Equal(0, fallback);
            fallback = 5;
            Assert.Equal(0, list[0]);
            Assert.Equal(2, m_Log.Messages(LogKind.Error).Count);
        }

        /// <summary>
        /// Order is not kept: removing index 0 of 1, 2, 3 gives 3, 2. Removing the last index only
        /// shortens the list.
        /// </summary>
        [Theory]
        [InlineData(0, new[] { 3, 2 })]
        [InlineData(1, new[] { 1, 3 })]
        [InlineData(2, new[] { 1, 2 })]
        public void RemoveAtSwapBack_moves_the_last_element_into_the_hole(int index, int[] expected)
        {
            var list = Of(1, 2, 3);
            list.RemoveAtSwapBack(index);
            Assert.Equal(expected, list.AsSpan().ToArray());
            list.Dispose();
        }

        [Fact]
        public void Bad_swap_remove_and_span_ranges_are_logged_and_change_nothing()
        {
            var list = Of(1, 2, 3);
            list.RemoveAtSwapBack(3);
            list.Swap(0, 3);
            list.Swap(-1, 0);
            // Start 2 with length 2 ends at 4, past the count of 3. A rejected range returns an
            // empty span instead of throwing, so only the log tells it from a valid empty one.
            Assert.True(list.AsSpan(2, 2).IsEmpty);
            Assert.True(list.AsSpan(-1, 1).IsEmpty);
            Assert.Equal(new[] { 1, 2, 3 }, list.AsSpan().ToArray());
            Assert.Equal(new[]
            {
                "[FList.RemoveAtSwapBack] 索引越界: index=3, count=3",
                "[FList.Swap] 索引越界: index1=0, index2=3, count=3",
                "[FList.Swap] 索引越界: index1=-1, index2=0, count=3",
                "[FList.AsSpan] 范围越界: start=2, length=2, count=3",
                "[FList.AsSpan] 范围越界: start=-1, length=1, count=3",
            }, m_Log.Messages(LogKind.Error));

            // The errors above are dropped so that the final check proves the valid calls log
            // nothing. Start 3 with length 0 is valid: it is the empty range at the end.
            m_Log.Clear();
            Assert.True(list.AsSpan(3, 0).IsEmpty);
            Assert.Equal(new[] { 2, 3 }, list.AsSpan(1, 2).ToArray());
            list.Swap(0, 2);
            Assert.Equal(new[] { 3, 2, 1 }, list.AsSpan().ToArray());
            Assert.Empty(m_Log.Entries);
            list.Dispose();
        }

        [Fact]
        public void TrimExcess_fits_the_count_and_an_empty_list_gives_its_buffer_up()
        {
            int lists = FLCount.FListCount;
            var list = new FList<int>(0);
            for (int i = 0; i < 5; i++) list.AddCopy(i);
            // The first add grew capacity to 32, and trimming cuts it to the 5 items in use.
            list.TrimExcess();
            Assert.Equal(5, list.Capacity);
            Assert.Equal(new[] { 0, 1, 2, 3, 4 }, list.AsSpan().ToArray());

            list.Clear();
            // Trimming an empty list frees the buffer and takes the list off the counter, so no
            // Dispose follows. The second trim has no buffer left and must not count down again.
            list.TrimExcess();
            Assert.Equal(0, list.Capacity);
            Assert.True(list.GetUnsafePtr() == null);
            Assert.Equal(lists, FLCount.FListCount);
            list.TrimExcess();
            Assert.Equal(lists, FLCount.FListCount);
        }

        [Fact]
        public void Sort_orders_with_default_or_given_comparison()
        {
            var list = Of(3, 1, 2);
            list.Sort();
            Assert.Equal(new[] { 1, 2, 3 }, list.AsSpan().ToArray());
            list.Sort((a, b) => b.CompareTo(a));
            Assert.Equal(new[] { 3, 2, 1 }, list.AsSpan().ToArray());
            list.Dispose();

            var single = Of(9);
            // One element needs no comparison, so a comparison that throws proves it is not
            // called.
            single.Sort((a, b) => throw new InvalidOperationException("compared"));
            single.Dispose();
        }

        [Fact]
        public void Sort_of_sorted_and_reversed_runs_fits_a_small_stack()
        {
            // Sorted input is the worst case of the last-element pivot: every split peels one element off,
            // so recursing into the large side would need thousands of frames.
            Exception? failure = null;
            // The 128 KB stack makes deep recursion fail here instead of passing on a roomy
            // default stack. A stack overflow cannot be caught and ends the whole test process;
            // other exceptions are stored, because one that escapes a thread would end it too.
            var thread = new System.Threading.Thread(() =>
            {
                try
                {
                    var list = new FList<int>(0);
                    list.AddRange(Enumerable.Range(0, 8000).ToArray());
                    list.Sort();
                    // The list is ascending at this point, so a descending sort meets fully
                    // reversed input, the other bad case for a last-element pivot.
                    list.Sort((a, b) => b.CompareTo(a));
                    Assert.Equal(Enumerable.Range(0, 8000).Reverse(), list.AsSpan().ToArray());
                    list.Dispose();
                }
                catch (Exception exception)
                {
                    failure = exception;
                }
            }, 128 * 1024);
            thread.Start();
            // Join must come before failure is read, since the thread writes it.
            thread.Join();
            Assert.Null(failure);
        }

        /// <summary>
        /// The fields take 10 bytes and alignment pads the struct to 12, so a comparison has to
        /// cope with a size that is no primitive's width.
        /// </summary>
        private struct Wide
        {
            public float X;
            public int Y;
            public short Z;
        }

        [Fact]
        public void Contains_compares_bytes_not_values()
        {
            var floats = new FList<float>(0);
            // -0.0f and 0.0f are equal under == but differ in the sign bit, so a bytewise search
            // finds only the first.
            floats.AddCopy(-0.0f);
            Assert.True(floats.Contains(-0.0f));
            Assert.False(floats.Contains(0.0f));
            floats.Dispose();

            var wide = new FList<Wide>(0);
            for (int i = 0; i < 10; i++) wide.AddCopy(new Wide { X = i, Y = i * 2, Z = (short)i });
            Assert.True(wide.Contains(new Wide { X = 9, Y = 18, Z = 9 }));
            // Only Z differs from the stored item, and it lies after the first 8 bytes; a
            // comparison that stopped there would report a match.
            Assert.False(wide.Contains(new Wide { X = 9, Y = 18, Z = 8 }));
            wide.Dispose();
        }

        /// <summary>
        /// Each int encodes one step: the remainder by 8 as unsigned picks the operation and the
        /// quotient is the value. Step 17 gives operation 1 and value 2, so it adds 2. Negative
        /// steps are valid: -1 gives operation 7 and value 0.
        /// </summary>
        [Property(MaxTest = 300)]
        public void Random_operations_match_List(int[] steps)
        {
            long blocks = UnmanagedMemory.LiveBlocks;
            var oracle = new List<int>();
            // Starting capacities 0, 1 and 2 cover lists with and without an initial buffer.
            var list = new FList<int>(steps.Length % 3);
            foreach (int step in steps)
            {
                int value = step / 8;
                switch ((uint)step % 8)
                {
                    case 0:
                    case 1:
                        list.AddCopy(value);
                        oracle.Add(value);
                        break;
                    case 2:
                        if (oracle.Count == 0) break;
                        // The unsigned casts keep the index inside the list even for a negative
                        // value.
                        int at = (int)((uint)value % (uint)oracle.Count);
                        list.RemoveAtSwapBack(at);
                        // Repeats the swap-back on the List: the last item fills the hole, then
                        // the tail is dropped. A plain RemoveAt would leave a different order.
                        oracle[at] = oracle[^1];
                        oracle.RemoveAt(oracle.Count - 1);
                        break;
                    case 3:
                        list.AddRange(new[] { value, value + 1 });
                        oracle.AddRange(new[] { value, value + 1 });
                        break;
                    case 4:
                        list.TrimExcess();
                        break;
                    case 5:
                        // Equal ints cannot be told apart, so the two sorts agree even if neither
                        // is stable.
                        list.Sort();
                        oracle.Sort();
                        break;
                    case 6:
                        Assert.Equal(oracle.Contains(value), list.Contains(value));
                        break;
                    case 7:
                        if (oracle.Count == 0) break;
                        int slot = (int)((uint)value % (uint)oracle.Count);
                        list[slot] = value;
                        oracle[slot] = value;
                        break;
                }
                Assert.Equal(oracle.Count, list.Count);
                Assert.True(list.Capacity >= list.Count);
            }
            // Order is compared too, so each operation must place items just as its counterpart on
            // the List does.
            Assert.Equal(oracle, list.AsSpan().ToArray());
            list.Dispose();
            Assert.Equal(blocks, UnmanagedMemory.LiveBlocks);
        }
    }
}
