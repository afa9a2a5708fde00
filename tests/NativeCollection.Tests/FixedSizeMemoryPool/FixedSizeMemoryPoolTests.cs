/*
 * Pins down how FixedSizeMemoryPool lays out its memory and moves slabs between its in-use and
 * spare lists. Alloc serves from the top in-use slab and adds a new slab as soon as that one is
 * full; Free brings the block's slab to the top and parks the former top if it is empty. Most
 * checks go through Expect, which compares list sizes, the top slab and the native memory held.
 * Pools and slabs are unmanaged, so a test that creates them must dispose of them before its final
 * balance check.
 */
using System;
using Slab = NativeCollection.FixedSizeMemoryPool.Slab;

namespace NativeCollection.Tests.FixedSizeMemoryPools
{
    using System.Collections.Generic;

    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class FixedSizeMemoryPoolTests : IDisposable
    {
        /// <summary>
        /// xUnit creates a new instance for each test, so this reading precedes the test's first
        /// allocation.
        /// </summary>
        private readonly MemoryReading m_Start = MemoryReading.Now;

        public void Dispose() => NativeMemoryHelper.ResetForTests();

        /// <summary>Asserts slab counts, the top slab's name and the pool's whole balance (record plus live slabs).</summary>
        private void Expect(PoolProbe probe, int inUse, int spare, int top, int liveSlabs)
        {
            probe.CheckInvariants();
            Assert.Equal(inUse, probe.InUse);
            Assert.Equal(spare, probe.Spare);
            Assert.Equal(top, probe.Top);
            // The pool record and each slab are separate heap blocks. With 4 blocks of 12 bytes a
            // slab takes 40 + 4 * 20 = 120 bytes, so two slabs make 3 blocks and the record size
            // plus 240 bytes.
            MemoryReading.AssertHeld(m_Start, 1 + liveSlabs, sizeof(FixedSizeMemoryPool) + liveSlabs * probe.SlabBytes);
        }

        /// <summary>
        /// The sizes 8 and 40 assume 8-byte pointers, hence a 64-bit process. Three ints take 12
        /// bytes, and 4 more bring the two lists to an 8-byte boundary.
        /// </summary>
        [Fact]
        public void Records_and_slabs_have_the_declared_layout()
        {
            Assert.Equal(3 * sizeof(int) + 4 + 2 * sizeof(FixedSizeMemoryPool.SlabLinkedList), sizeof(FixedSizeMemoryPool));
            Assert.Equal(8, sizeof(FixedSizeMemoryPool.ListNode));
            Assert.Equal(40, sizeof(Slab));
            FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(4, 12);
            Assert.True(pool->Self == pool);
            Assert.True(pool->InUsedSlabs.Top->Self == pool->InUsedSlabs.Top);
            // Stride is exactly one pointer plus the item size, with no padding.
            Assert.Equal(sizeof(Slab) + 4 * (8 + 12), new PoolProbe(pool).SlabBytes);
            pool->Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Theory]
        [InlineData(4, 16, 3)]
        [InlineData(3, 0, 0)]
        [InlineData(5, 7, -2)]
        public void A_new_pool_hands_out_blocks_one_stride_apart_and_the_last_block_adds_a_slab_at_once(int blockSize, int itemSize, int maxSpare)
        {
            FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(blockSize, itemSize, maxSpare);
            var probe = new PoolProbe(pool);
            // A negative limit is stored unchanged, not raised to zero.
            Assert.Equal(maxSpare, pool->MaxUnUsedSlabs);
            Expect(probe, 1, 0, 0, 1);
            byte* previous = null;
            // Stops one block short, because the last block fills the slab and already brings the
            // second one. The top slab thus still has a free block after each Alloc.
            for (int i = 0; i < blockSize - 1; i++)
            {
                byte* block = (byte*)pool->Alloc();
                if (i > 0) Assert.Equal(sizeof(nint) + itemSize, block - previous);
                previous = block;
                Expect(probe, 1, 0, 0, 1);
            }
            pool->Alloc();
            Expect(probe, 2, 0, 1, 2);
            pool->Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        /// <summary>
        /// Free blocks of a slab are handed out last in, first out: after freeing b and then a, the
        /// next two calls give a and then b.
        /// </summary>
        [Fact]
        public void A_freed_block_is_the_next_one_its_slab_hands_out()
        {
            FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(8, 24);
            void* a = pool->Alloc();
            void* b = pool->Alloc();
            pool->Free(a);
            Assert.True(pool->Alloc() == a);
            pool->Free(b);
            pool->Free(a);
            Assert.True(pool->Alloc() == a);
            Assert.True(pool->Alloc() == b);
            pool->Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Freeing_into_another_slab_makes_it_the_top_and_parks_an_empty_top_without_reusing_it()
        {
            FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(2, 8);
            var probe = new PoolProbe(pool);
            void* a0 = pool->Alloc();
            void* a1 = pool->Alloc();
            // Slabs are numbered in the order in which they were added, starting with 0.
            Expect(probe, 2, 0, 1, 2); // slab 0 full, slab 1 on top and empty
            pool->Free(a0);
            Expect(probe, 1, 1, 0, 2); // slab 1 parked, slab 0 on top
            Assert.Equal(new[] { 1 }, probe.Names(pool->UnUsedSlabs));

            // Slab 0 fills again; the spare is not taken back, a new slab comes from the heap.
            Assert.True(pool->Alloc() == a0);
            Expect(probe, 2, 1, 2, 3);
            // The full slab 0 has gone to the bottom, below the new slab 2.
            Assert.Equal(new[] { 2, 0 }, probe.Names(pool->InUsedSlabs));

            // Freeing into a slab below a top that still has blocks out parks nothing.
            void* c = pool->Alloc();
            Expect(probe, 2, 1, 2, 3);
            pool->Free(a1);
            Expect(probe, 2, 1, 0, 3);
            Assert.Equal(new[] { 0, 2 }, probe.Names(pool->InUsedSlabs));
            // Slab 2 returns to the top. Slab 0 stays in use below it because a0 is still out.
            pool->Free(c);
            Expect(probe, 2, 1, 2, 3);
            // Slab 0 is now empty as well but stays in use: an empty slab is parked only when
            // another one takes its place at the top.
            pool->Free(a0);
            Expect(probe, 1, 2, 0, 3); // slab 2 was empty on top: parked
            Assert.Equal(new[] { 2, 1 }, probe.Names(pool->UnUsedSlabs));
            pool->Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Theory]
        [InlineData(3)]
        [InlineData(0)]
        [InlineData(-1)]
        public void Spares_beyond_the_limit_release_the_one_parked_first(int maxSpare)
        {
            // A negative limit behaves like 0, so no spare is kept.
            int kept = Math.Max(maxSpare, 0);
            // One block a slab: every Alloc fills the top and brings a new slab.
            FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(1, 16, maxSpare);
            var probe = new PoolProbe(pool);
            var blocks = new void*[4];
            for (int i = 0; i < 4; i++)
            {
                blocks[i] = pool->Alloc();
                // After the first Alloc there are two slabs and slab 1 is on top; after the fourth
                // there are five and slab 4 is on top.
                Expect(probe, i + 2, 0, i + 1, i + 2);
            }
            // Freeing block i makes slab i the top and parks the empty top before it (slab 4, then 0, 1, 2).
            int[] parked = { 4, 0, 1, 2 };
            for (int i = 0; i < 4; i++)
            {
                pool->Free(blocks[i]);
                int spare = Math.Min(i + 1, kept);
                Expect(probe, 4 - i, spare, i, (4 - i) + spare);
                // Takes the last spares from the parking order, then reverses them because the
                // list has the newest on top. With a limit of 3 and i = 3 the range 1..4 gives 0,
                // 1, 2 and so 2, 1, 0; slab 4, parked first, has been released.
                int[] newestFirst = parked[(i + 1 - spare)..(i + 1)];
                System.Array.Reverse(newestFirst);
                Assert.Equal(newestFirst, probe.Names(pool->UnUsedSlabs));
            }

            // After the spares filled up, Alloc still takes new slabs from the heap.
            // (A released slab's address may come back from the heap, so the new top is told by position, not name.)
            int spares = probe.Spare;
            // Only one slab is in use here and it has a single free block, so the next Alloc fills
            // it and sends it to the bottom below a new slab.
            Slab* full = pool->InUsedSlabs.Top;
            pool->Alloc();
            Assert.True(pool->InUsedSlabs.Bottom == full);
            for (Slab* spare = pool->UnUsedSlabs.Top; spare != null; spare = spare->Next) Assert.True(spare != pool->InUsedSlabs.Top);
            // The probe's own top is passed as the expected one, so only the counts and the memory
            // are tested.
            Expect(probe, 2, spares, probe.Top, 2 + spares);

            pool->ReleaseUnUsedSlabs();
            Expect(probe, 2, 0, probe.Top, 2);
            // A second release finds no spares and must change nothing.
            pool->ReleaseUnUsedSlabs();
            Expect(probe, 2, 0, probe.Top, 2);
            pool->Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Releasing_spares_of_a_pool_without_any_changes_nothing()
        {
            FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(4, 4);
            var probe = new PoolProbe(pool);
            pool->Alloc();
            pool->ReleaseUnUsedSlabs();
            Expect(probe, 1, 0, 0, 1);
            // One of the four blocks is out, so three must remain free: releasing spares leaves
            // slabs in use alone.
            Assert.Equal(3, pool->InUsedSlabs.Top->FreeSize);
            pool->Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Dispose_with_blocks_out_and_spares_parked_returns_to_the_baseline()
        {
            FixedSizeMemoryPool* pool = FixedSizeMemoryPool.Create(2, 32, 2);
            var held = new List<nint>();
            // Nine blocks at two a slab fill four slabs and put the last block, held[8], alone
            // into the fifth, which is the top.
            for (int i = 0; i < 9; i++) held.Add((nint)pool->Alloc());
            pool->Free((void*)held[8]); // empties the top slab
            pool->Free((void*)held[0]); // ...which is parked as the first slab becomes the top
            Assert.Equal(1, pool->UnUsedSlabs.SlabCount);
            pool->Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Theory]
        [InlineData(0, 8, "blockSize")]
        [InlineData(-1, 8, "blockSize")]
        [InlineData(4, -1, "itemSize")]
        public void Create_refuses_bad_sizes_before_allocating(int blockSize, int itemSize, string paramName)
        {
            // A pointer cannot be converted to object, so the lambda casts it to IntPtr to fit a
            // delegate that returns a value.
            var error = Assert.Throws<ArgumentOutOfRangeException>(() => (IntPtr)FixedSizeMemoryPool.Create(blockSize, itemSize));
            Assert.Equal(paramName, error.ParamName);
            Assert.StartsWith("Specified argument was out of the range of valid values.", error.Message);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        /// <summary>
        /// The products exceed 32 bits: 1048576 blocks of 4104 bytes are 4303355904 bytes, which
        /// would wrap to 8388608 in 32-bit arithmetic and look like a valid size. In the last row
        /// the item size alone is 2147483647 and the headers push it over the limit.
        /// </summary>
        [Theory]
        [InlineData(1 << 20, 1 << 12)]
        [InlineData(int.MaxValue, 0)]
        [InlineData(1, int.MaxValue)]
        public void Create_refuses_a_slab_of_2_to_the_31_bytes_or_more_uncharged(int blockSize, int itemSize)
        {
            Assert.Throws<OutOfMemoryException>(() => (IntPtr)FixedSizeMemoryPool.Create(blockSize, itemSize));
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        /// <summary>
        /// Uses the list without a pool, so the slabs are created and disposed of by hand. The
        /// cases cover removal from the middle, the bottom and a list of one.
        /// </summary>
        [Fact]
        public void Slab_list_operations_keep_both_ends_and_links()
        {
            Slab* a = Slab.Create(1, 0, null, null);
            Slab* b = Slab.Create(1, 0, null, null);
            Slab* c = Slab.Create(1, 0, null, null);
            var list = new FixedSizeMemoryPool.SlabLinkedList(null);
            Assert.Equal(0, list.SlabCount);
            list.AddToTop(a);
            list.AddToTop(b);
            list.AddToTop(c); // c b a
            Assert.True(list.Top == c && list.Bottom == a && list.SlabCount == 3);
            list.MoveTopToBottom(); // b a c
            Assert.True(list.Top == b && b->Prev == null && list.Bottom == c && c->Next == null && c->Prev == a);
            list.SplitOut(a); // b c
            // A slab taken out must lose both links, otherwise it would still point into the list
            // it left.
            Assert.True(b->Next == c && c->Prev == b && a->Prev == null && a->Next == null && list.SlabCount == 2);
            list.SplitOut(c); // b
            Assert.True(list.Top == b && list.Bottom == b && b->Next == null);
            // With a single slab top and bottom are the same, so the move must change nothing.
            list.MoveTopToBottom();
            Assert.True(list.Top == b && list.SlabCount == 1);
            list.SplitOut(b);
            Assert.True(list.Top == null && list.Bottom == null && list.SlabCount == 0);
            a->Dispose();
            b->Dispose();
            c->Dispose();
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }
    }
}
