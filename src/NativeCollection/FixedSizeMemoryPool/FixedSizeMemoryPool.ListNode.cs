using System.Runtime.InteropServices;

namespace NativeCollection
{
    public unsafe partial struct FixedSizeMemoryPool
    {
        /// <summary>
        /// The pointer-sized word in front of every block, read two ways: the free-list link while the block is free,
        /// the owning slab while it is handed out. <see cref="Free"/> finds a block's slab by reading the word just
        /// before the pointer it is given.
        /// <para>
        /// Copy hazard: the word means something only in its place in front of its block; a copy is a bare pointer.
        /// It is never allocated or freed on its own: its slab owns it.
        /// </para>
        /// </summary>
        [StructLayout(LayoutKind.Explicit)]
        public struct ListNode
        {
            /// <summary>While the block is free: the next free block of its slab.</summary>
            [FieldOffset(0)]
            public ListNode* Next;

            /// <summary>While the block is handed out: the slab that owns it.</summary>
            [FieldOffset(0)]
            public Slab* ParentSlab;
        }
    }
}
