using System.Runtime.InteropServices;

namespace NativeCollection
{
    public unsafe partial struct FixedSizeMemoryPool
    {
        /// <summary>
        /// A doubly linked list of slabs through their <see cref="Slab.Prev"/> and <see cref="Slab.Next"/> fields,
        /// embedded in the pool record. <c>Top.Prev</c> and <c>Bottom.Next</c> are null; an empty list has
        /// <see cref="SlabCount"/> 0 and both ends null.
        /// <para>
        /// Copy hazard: the list's ends and the slabs' links must agree; a copy that is changed leaves the other
        /// pointing at slabs that moved or are gone. It is only meant to live inside its pool.
        /// </para>
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct SlabLinkedList
        {
            /// <summary>Number of slabs in the list.</summary>
            public int SlabCount;

            /// <summary>The first slab.</summary>
            public Slab* Top;

            /// <summary>The last slab.</summary>
            public Slab* Bottom;

            /// <summary>A list of the one slab given, or an empty list when it is null.</summary>
            public SlabLinkedList(Slab* slab)
            {
                Top = slab;
                Bottom = slab;
                SlabCount = slab == null ? 0 : 1;
            }

            /// <summary>Puts <paramref name="slab"/> in front of the current top.</summary>
            public void AddToTop(Slab* slab)
            {
                SlabCount++;
                slab->Prev = null;
                if (Top == null)
                {
                    slab->Next = null;
                    Top = slab;
                    Bottom = slab;
                    return;
                }
                slab->Next = Top;
                Top->Prev = slab;
                Top = slab;
            }

            /// <summary>Takes <paramref name="splitSlab"/>, a member of this list, out of it; its links end null.</summary>
            public void SplitOut(Slab* splitSlab)
            {
                SlabCount--;
                if (Top == Bottom)
                {
                    Top = null;
                    Bottom = null;
                }
                else if (splitSlab == Top)
                {
                    Top = splitSlab->Next;
                    Top->Prev = null;
                }
                else if (splitSlab == Bottom)
                {
                    Bottom = splitSlab->Prev;
                    Bottom->Next = null;
                }
                else
                {
                    splitSlab->Prev->Next = splitSlab->Next;
                    splitSlab->Next->Prev = splitSlab->Prev;
                }
                splitSlab->Prev = null;
                splitSlab->Next = null;
            }

            /// <summary>
            /// Moves <paramref name="slab"/>, a member of this list other than its top, to the top: the same links as
            /// <see cref="SplitOut"/> followed by <see cref="AddToTop"/>, in one pass for the pool's free path.
            /// </summary>
            internal void MoveToTop(Slab* slab)
            {
                Slab* prev = slab->Prev;
                Slab* next = slab->Next;
                prev->Next = next;
                if (next == null) Bottom = prev;
                else next->Prev = prev;
                slab->Prev = null;
                slab->Next = Top;
                Top->Prev = slab;
                Top = slab;
            }

            /// <summary>Moves the top slab behind the bottom one; nothing when the list has at most one slab.</summary>
            public void MoveTopToBottom()
            {
                if (Top == Bottom) return;
                Slab* oldTop = Top;
                Top = oldTop->Next;
                Top->Prev = null;
                oldTop->Prev = Bottom;
                oldTop->Next = null;
                Bottom->Next = oldTop;
                Bottom = oldTop;
            }
        }
    }
}
