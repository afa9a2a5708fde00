using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NativeCollection
{
    public unsafe partial struct FixedSizeMemoryPool
    {
        /// <summary>
        /// One heap allocation: this header followed at once by <see cref="BlockSize"/> blocks, each one
        /// <see cref="ListNode"/> word and <see cref="ItemSize"/> bytes of user data.
        /// <para>
        /// Copy hazard: a slab exists only at its own address (its blocks follow the header and point back to it);
        /// a copy of the header describes nothing. The pool that made it frees it through <see cref="Dispose"/>.
        /// </para>
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct Slab
        {
            /// <summary>Number of blocks in this slab.</summary>
            public int BlockSize;

            /// <summary>Number of blocks currently free.</summary>
            public int FreeSize;

            /// <summary>User bytes per block.</summary>
            public int ItemSize;

            /// <summary>First free block; null when none is free.</summary>
            public ListNode* FreeList;

            /// <summary>Neighbour toward the list's top.</summary>
            public Slab* Prev;

            /// <summary>Neighbour toward the list's bottom.</summary>
            public Slab* Next;

            /// <summary>The slab's own address.</summary>
            public Slab* Self
            {
                [MethodImpl(MethodImplOptions.AggressiveInlining)]
                get => (Slab*)Unsafe.AsPointer(ref this);
            }

            /// <summary>
            /// Allocates and formats one slab, charging its whole size: every block free, chained in address order,
            /// so a fresh slab hands out block 0, then block 1, and so on.
            /// </summary>
            /// <exception cref="System.OutOfMemoryException">The slab would be 2^31 bytes or more, or the heap is exhausted.</exception>
            public static Slab* Create(int blockSize, int itemSize, Slab* prevSlab, Slab* nextSlab)
            {
                long bytes = SizeOf(blockSize, itemSize);
                // Negative sizes wrap to huge counts, which the allocator refuses as too large.
                var slab = (Slab*)NativeMemoryHelper.Alloc(unchecked((nuint)bytes));
                slab->BlockSize = blockSize;
                slab->FreeSize = blockSize;
                slab->ItemSize = itemSize;
                slab->Prev = prevSlab;
                slab->Next = nextSlab;

                nint stride = sizeof(ListNode) + itemSize;
                byte* block = (byte*)(slab + 1);
                slab->FreeList = blockSize > 0 ? (ListNode*)block : null;
                for (int i = 0; i < blockSize - 1; i++)
                {
                    ((ListNode*)block)->Next = (ListNode*)(block + stride);
                    block += stride;
                }
                if (blockSize > 0) ((ListNode*)block)->Next = null;
                return slab;
            }

            /// <summary>Pops the first free block, marks it as this slab's, and returns its user bytes.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public byte* Alloc()
            {
                ListNode* node = FreeList;
                FreeList = node->Next;
                node->ParentSlab = Self;
                FreeSize--;
                return (byte*)node + sizeof(ListNode);
            }

            /// <summary>Pushes a block back onto the free list: it is the next one this slab hands out.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public void Free(ListNode* node)
            {
                FreeSize++;
                node->Next = FreeList;
                FreeList = node;
            }

            /// <summary>True when no block of this slab is handed out.</summary>
            public readonly bool IsAllFree() => BlockSize == FreeSize;

            /// <summary>True when every block of this slab is handed out.</summary>
            public readonly bool IsAllAlloc() => FreeSize == 0;

            /// <summary>Frees the slab and removes its size from the account; its address is invalid afterwards.</summary>
            public void Dispose()
            {
                long bytes = SizeOf(BlockSize, ItemSize);
                Slab* self = Self;
                NativeMemoryHelper.Free(self);
                NativeMemoryHelper.RemoveNativeMemoryByte(bytes);
            }

            /// <summary>Header plus <paramref name="blockSize"/> × (pointer + <paramref name="itemSize"/>), computed in 64 bits.</summary>
            internal static long SizeOf(int blockSize, int itemSize) => sizeof(Slab) + (long)blockSize * (sizeof(ListNode) + (long)itemSize);
        }
    }
}
