/*
 * Checks NativeStackPool, which keeps returned native objects up to a maximum and hands them out
 * again, last in first out. HookProbe stands in for a pooled type: it counts the pool's hook calls
 * in its own memory and logs its disposals in a static list. Tests make probes with NewProbe, pass
 * them to Return, take them back with Alloc and compare the blocks and bytes held with PoolBytes.
 * An object taken with Alloc belongs to the test until it is returned, so it has to go back before
 * Release for the final balance to be zero.
 */
using System;

namespace NativeCollection.Tests.UnsafeType
{
    using NativeCollection.UnsafeType;

    [Collection(NativeMemoryCollection.Name)]
    public sealed unsafe class NativeStackPoolTests : IDisposable
    {
        private readonly MemoryReading m_Start = MemoryReading.Now;

        /// <summary>
        /// The log is static and outlives a test instance, so each test has to start by emptying
        /// it.
        /// </summary>
        public NativeStackPoolTests() => HookProbe.Disposed.Clear();

        public void Dispose() => NativeMemoryHelper.ResetForTests();

        /// <summary>Counts its hook calls in its own unmanaged memory, so a call on a boxed copy would not show.</summary>
        private struct HookProbe : IPool
        {
            /// <summary>
            /// Kept outside the probe because an unmanaged struct cannot hold a managed list, and
            /// because the ids must still be readable once the probe's memory is freed.
            /// </summary>
            public static readonly System.Collections.Generic.List<int> Disposed = new System.Collections.Generic.List<int>();

            public int Id;
            public int Returned;
            public int Taken;

            /// <summary>
            /// Logs the id only. Freeing the block is left to the pool, which the memory readings
            /// confirm.
            /// </summary>
            public void Dispose() => Disposed.Add(Id);

            public void OnReturnToPool() => Returned++;

            public void OnGetFromPool() => Taken++;
        }

        /// <summary>
        /// The probe has to come from the native heap, since the pool frees what it does not keep.
        /// Alloc adds the bytes to the tally, so no separate call is needed here.
        /// </summary>
        private static HookProbe* NewProbe(int id)
        {
            var probe = (HookProbe*)NativeMemoryHelper.Alloc((nuint)sizeof(HookProbe));
            *probe = new HookProbe { Id = id };
            return probe;
        }

        /// <summary>
        /// Disposing the pool releases the objects it still holds and its address stack, but not
        /// the pool structure, which is freed and taken off the tally here.
        /// </summary>
        private static void Release<T>(NativeStackPool<T>* pool) where T : unmanaged, IPool
        {
            pool->Dispose();
            NativeMemoryHelper.Free(pool);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(NativeStackPool<T>));
        }

        /// <summary>The pool's own cost: structure, address-stack structure and its buffer of <paramref name="slots"/>.</summary>
        private static long PoolBytes<T>(int slots) where T : unmanaged, IPool => sizeof(NativeStackPool<T>) + sizeof(Stack<nint>) + slots * sizeof(nint);

        [Fact]
        public void A_new_pool_is_empty_and_charged_for_its_structure_and_address_stack()
        {
            NativeStackPool<HookProbe>* pool = NativeStackPool<HookProbe>.Create(5);
            Assert.Equal(5, pool->MaxSize);
            Assert.True(pool->Alloc() == null);
            Assert.False(pool->IsPoolMax());
            // Three blocks: pool, stack structure and buffer. The buffer has 10 slots although the
            // maximum is 5.
            MemoryReading.AssertHeld(m_Start, 3, PoolBytes<HookProbe>(10));
            Release(pool);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Returned_objects_come_back_last_in_first_out_through_their_hooks()
        {
            NativeStackPool<HookProbe>* pool = NativeStackPool<HookProbe>.Create(4);
            HookProbe* a = NewProbe(1);
            HookProbe* b = NewProbe(2);
            pool->Return(a);
            pool->Return(b);
            Assert.Equal(1, a->Returned);
            // Returned last, so it comes out first.
            Assert.True(pool->Alloc() == b);
            Assert.Equal(1, b->Taken);
            Assert.True(pool->Alloc() == a);
            Assert.Equal(1, a->Taken);
            Assert.True(pool->Alloc() == null);
            // Passing through the pool runs the hooks but disposes nothing.
            Assert.Empty(HookProbe.Disposed);
            pool->Return(a);
            pool->Return(b);
            Release(pool);
            Assert.Equal(new[] { 2, 1 }, HookProbe.Disposed); // most recently returned first
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void A_returned_stack_comes_back_empty_with_its_buffer()
        {
            NativeStackPool<Stack<int>>* pool = NativeStackPool<Stack<int>>.Create(2);
            Stack<int>* stack = Stack<int>.Create();
            for (int i = 0; i < 15; i++) stack->Push(ref i);
            pool->Return(stack);
            Assert.True(pool->Alloc() == stack);
            Assert.Equal(0, stack->Count);
            // Fifteen pushes brought the buffer to 20 slots. A Count of 0 with that length shows
            // the stack was emptied without giving up its buffer.
            Assert.Equal(20, stack->ArrayLength);
            pool->Return(stack);
            Release(pool);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void A_full_pool_releases_what_is_returned_and_keeps_what_it_holds()
        {
            NativeStackPool<HookProbe>* pool = NativeStackPool<HookProbe>.Create(2);
            HookProbe* a = NewProbe(1);
            HookProbe* b = NewProbe(2);
            pool->Return(a);
            Assert.False(pool->IsPoolMax());
            pool->Return(b);
            Assert.True(pool->IsPoolMax());
            // The pool's three blocks plus the two probes make five.
            MemoryReading.AssertHeld(m_Start, 5, PoolBytes<HookProbe>(10) + 2 * sizeof(HookProbe));

            // The pool is full, so this probe is disposed and freed at once. The reading below
            // therefore equals the one above.
            pool->Return(NewProbe(3));
            Assert.Equal(new[] { 3 }, HookProbe.Disposed);
            MemoryReading.AssertHeld(m_Start, 5, PoolBytes<HookProbe>(10) + 2 * sizeof(HookProbe));
            // The refused probe pushed neither of the others out: b and a come back in the usual
            // order.
            Assert.True(pool->Alloc() == b);
            Assert.False(pool->IsPoolMax());
            Assert.True(pool->Alloc() == a);
            pool->Return(a);
            pool->Return(b);
            Release(pool);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Theory]
        [InlineData(0)]
        [InlineData(-3)]
        public void A_pool_of_size_zero_or_less_keeps_nothing(int maxSize)
        {
            NativeStackPool<HookProbe>* pool = NativeStackPool<HookProbe>.Create(maxSize);
            // An empty pool already counts as full when its maximum is 0 or negative, so Return
            // takes the release path.
            Assert.True(pool->IsPoolMax());
            pool->Return(NewProbe(7));
            Assert.Equal(new[] { 7 }, HookProbe.Disposed);
            Assert.True(pool->Alloc() == null);
            Assert.True(pool->IsPoolMax());
            Release(pool);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void A_pool_above_ten_grows_its_address_stack_and_Dispose_releases_everything()
        {
            NativeStackPool<HookProbe>* pool = NativeStackPool<HookProbe>.Create(25);
            for (int i = 0; i < 25; i++) pool->Return(NewProbe(i));
            Assert.True(pool->IsPoolMax());
            // Doubling from 10 gives 20 and then 40 slots for 25 addresses. A grown buffer
            // replaces the old one, so the blocks are 3 + 25 = 28.
            MemoryReading.AssertHeld(m_Start, 3 + 25, PoolBytes<HookProbe>(40) + 25 * sizeof(HookProbe));

            // Called directly, not through Release, so the state between disposing and freeing can
            // be checked.
            pool->Dispose();
            Assert.Equal(25, HookProbe.Disposed.Count);
            // Disposal starts from the top of the stack, where the last probe, number 24, lies.
            Assert.Equal(24, HookProbe.Disposed[0]);
            MemoryReading.AssertHeld(m_Start, 1, sizeof(NativeStackPool<HookProbe>));
            // A second Dispose finds nothing to release, so the log stays at 25.
            pool->Dispose();
            Assert.Equal(25, HookProbe.Disposed.Count);
            NativeMemoryHelper.Free(pool);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(NativeStackPool<HookProbe>));
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void Clear_releases_the_kept_objects_and_the_pool_stays_usable()
        {
            NativeStackPool<HookProbe>* pool = NativeStackPool<HookProbe>.Create(3);
            pool->Return(NewProbe(1));
            pool->Return(NewProbe(2));
            pool->Clear();
            Assert.Equal(new[] { 2, 1 }, HookProbe.Disposed);
            Assert.True(pool->Alloc() == null);
            // Clear frees the probes but keeps the address stack and its 10 slots, so the next
            // Return needs no new setup.
            MemoryReading.AssertHeld(m_Start, 3, PoolBytes<HookProbe>(10));
            pool->Return(NewProbe(3));
            Release(pool);
            MemoryReading.AssertHeld(m_Start, 0, 0);
        }

        [Fact]
        public void A_heap_failure_in_Create_leaves_nothing_behind()
        {
            // One pass for each block Create needs; a later failure has to free the blocks made
            // earlier.
            for (int k = 1; k <= 3; k++)
            {
                NativeMemoryHelper.s_FailHeapRequestCountdown = k;
                // A pointer cannot be boxed, so the cast gives the lambda a value it can return as
                // an object.
                Assert.Throws<OutOfMemoryException>(() => (IntPtr)NativeStackPool<HookProbe>.Create(4));
                MemoryReading.AssertHeld(m_Start, 0, 0);
            }
        }
    }
}
