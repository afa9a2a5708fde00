using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NativeCollection
{
    /// <summary>
    /// A slab allocator of fixed-size blocks in unmanaged memory: one heap request and one pressure report cover
    /// <see cref="BlockSize"/> blocks of <see cref="ItemSize"/> bytes, and <see cref="Alloc"/> and <see cref="Free"/>
    /// are constant-time free-list pops and pushes. Use it for many small nodes of one size (tree nodes, per-key
    /// lists) where a heap call per node would dominate; for blocks of varying size use <see cref="NativeMemoryHelper"/>.
    /// <para>
    /// Ownership and copy hazard: the pool lives only in unmanaged memory, made by <see cref="Create"/> and handed
    /// around by pointer. It owns its record and all its slabs; <see cref="Dispose"/> frees them all, the record
    /// included, so the pointer is invalid afterwards and must not be disposed again. A bitwise copy of the record
    /// shares the slabs and splits their bookkeeping: never copy it or build one with <c>default</c>.
    /// </para>
    /// Blocks are not aligned beyond one byte unless <see cref="ItemSize"/> is a multiple of the pointer size. Empty
    /// slabs beyond <see cref="MaxUnUsedSlabs"/> go back to the heap; a spare slab is never taken back into use.
    /// One thread at a time; nothing is locked.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public unsafe partial struct FixedSizeMemoryPool
    {
        /// <summary>Most spare (all-free) slabs kept; 0 or less keeps none.</summary>
        public int MaxUnUsedSlabs;

        /// <summary>Bytes of user data in each block.</summary>
        public int ItemSize;

        /// <summary>Number of blocks in each slab (a count, not bytes).</summary>
        public int BlockSize;

        /// <summary>Slabs that blocks are handed out from; <see cref="Alloc"/> uses its <c>Top</c>, which always has a free block.</summary>
        public SlabLinkedList InUsedSlabs;

        /// <summary>Spare slabs, all blocks free, the most recently parked on top.</summary>
        public SlabLinkedList UnUsedSlabs;

        /// <summary>The record's own address.</summary>
        public FixedSizeMemoryPool* Self
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => (FixedSizeMemoryPool*)Unsafe.AsPointer(ref this);
        }

        /// <summary>
        /// A pool whose slabs hold <paramref name="blockSize"/> blocks of <paramref name="itemSize"/> bytes, with its
        /// first slab formatted. The pool's record is charged to the memory-pressure account like each slab.
        /// </summary>
        /// <exception cref="System.ArgumentOutOfRangeException"><paramref name="blockSize"/> below 1 or <paramref name="itemSize"/> below 0; nothing allocated.</exception>
        /// <exception cref="System.OutOfMemoryException">A slab of 2^31 bytes or more, or the heap is exhausted; nothing kept.</exception>
        public static FixedSizeMemoryPool* Create(int blockSize, int itemSize, int maxUnUsedSlabs = 3)
        {
            // A slab without blocks could never hand one out: the first Alloc would read an empty free list.
            if (blockSize < 1) ThrowHelper.ArgumentOutOfRange(nameof(blockSize));
            if (itemSize < 0) ThrowHelper.ArgumentOutOfRange(nameof(itemSize));
            if (Slab.SizeOf(blockSize, itemSize) > int.MaxValue) ThrowHelper.AllocationTooLarge();

            var pool = (FixedSizeMemoryPool*)NativeMemoryHelper.Alloc((nuint)sizeof(FixedSizeMemoryPool));
            Slab* first;
            try
            {
                first = Slab.Create(blockSize, itemSize, null, null);
            }
            catch
            {
                NativeMemoryHelper.Free(pool);
                NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(FixedSizeMemoryPool));
                throw;
            }
            pool->MaxUnUsedSlabs = maxUnUsedSlabs;
            pool->ItemSize = itemSize;
            pool->BlockSize = blockSize;
            pool->InUsedSlabs = new SlabLinkedList(first);
            pool->UnUsedSlabs = new SlabLinkedList(null);
            return pool;
        }

        /// <summary>
        /// A block of <see cref="ItemSize"/> bytes holding whatever the memory last held. The block that fills the
        /// last free slot at the top brings a new slab from the heap at once.
        /// </summary>
        /// <exception cref="System.OutOfMemoryException">The new slab could not be allocated; the pool is as it was.</exception>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void* Alloc()
        {
            Slab* top = InUsedSlabs.Top;
            Slab* added = null;
            // Make the slab this call will need before touching anything, so an exhausted heap leaves the pool
            // as it was instead of with a full slab at the top. The top rotates to the bottom once full; a new
            // slab is needed when the slab behind it (or the top itself, when alone) has no free block either.
            if (top->FreeSize == 1 && (top->Next == null || top->Next->FreeSize == 0))
            {
                added = Slab.Create(BlockSize, ItemSize, null, null);
            }
            byte* block = top->Alloc();
            if (top->FreeSize == 0) RotateFullTop(added);
            return block;
        }

        /// <summary>
        /// Takes back a block that this pool's <see cref="Alloc"/> handed out; its slab becomes the one that hands out
        /// the next block. Pointers of another pool, a block freed twice, or a disposed pool are outside the contract.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Free(void* ptr)
        {
            var node = (ListNode*)((byte*)ptr - sizeof(ListNode));
            Slab* slab = node->ParentSlab;
            slab->Free(node);
            if (slab != InUsedSlabs.Top) PromoteSlab(slab);
        }

        /// <summary>Gives every spare slab back to the heap; slabs in use are untouched.</summary>
        public void ReleaseUnUsedSlabs()
        {
            DisposeAll(ref UnUsedSlabs);
        }

        /// <summary>
        /// Frees every slab of both lists, then the record itself with its pressure. Blocks still handed out are lost
        /// with their slabs, and the pool's address is invalid afterwards.
        /// </summary>
        public void Dispose()
        {
            DisposeAll(ref InUsedSlabs);
            DisposeAll(ref UnUsedSlabs);
            FixedSizeMemoryPool* self = Self;
            NativeMemoryHelper.Free(self);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(FixedSizeMemoryPool));
        }

        private void RotateFullTop(Slab* added)
        {
            InUsedSlabs.MoveTopToBottom();
            if (InUsedSlabs.Top->FreeSize == 0)
            {
                Debug.Assert(added != null);
                InUsedSlabs.AddToTop(added);
            }
        }

        private void PromoteSlab(Slab* slab)
        {
            Slab* top = InUsedSlabs.Top;
            // An empty top is parked only here, when the next block will come from another slab.
            if (top->IsAllFree())
            {
                InUsedSlabs.SplitOut(top);
                UnUsedSlabs.AddToTop(top);
                if (UnUsedSlabs.SlabCount > MaxUnUsedSlabs)
                {
                    Slab* oldest = UnUsedSlabs.Bottom;
                    UnUsedSlabs.SplitOut(oldest);
                    oldest->Dispose();
                }
            }
            if (slab != InUsedSlabs.Top) InUsedSlabs.MoveToTop(slab);
        }

        private static void DisposeAll(ref SlabLinkedList list)
        {
            Slab* slab = list.Top;
            while (slab != null)
            {
                Slab* next = slab->Next;
                slab->Dispose();
                slab = next;
            }
            list = new SlabLinkedList(null);
        }
    }
}
