/*
 * Walks the slab lists of a native fixed-size memory pool and asserts that links, counts and free
 * lists agree. The probe keeps only the pool pointer and a table from slab address to number, so
 * the pool must outlive it and each check reads live state. CheckInvariants runs CheckList over
 * the in-use list and then the spare list, while Names and Top turn addresses into small numbers
 * that a test can compare.
 */
using Slab = NativeCollection.FixedSizeMemoryPool.Slab;

namespace NativeCollection.Tests.FixedSizeMemoryPools
{
    using System.Collections.Generic;

    /// <summary>Reads a pool's lists, names its slabs in order of first sight, and checks the pool's invariants.</summary>
    internal sealed unsafe class PoolProbe
    {
        private readonly Dictionary<nint, int> m_Names = new Dictionary<nint, int>();

        public PoolProbe(FixedSizeMemoryPool* pool)
        {
            Pool = pool;
            // Naming the top slab here fixes it as number 0 before a test makes the pool add or
            // reorder slabs.
            Name(pool->InUsedSlabs.Top);
        }

        public FixedSizeMemoryPool* Pool { get; }

        /// <summary>
        /// One slab is a header plus BlockSize cells, each a pointer-sized link followed by the
        /// item. Four blocks of 8-byte items take the header plus 4 * (8 + 8) = 64 bytes in a
        /// 64-bit process.
        /// </summary>
        public long SlabBytes => sizeof(Slab) + (long)Pool->BlockSize * (sizeof(nint) + Pool->ItemSize);

        /// <summary>The slab's number: 0 for the first slab, then in the order the probe first saw each.</summary>
        public int Name(Slab* slab)
        {
            if (!m_Names.TryGetValue((nint)slab, out int name))
            {
                // The count before the insert is the next free number. Names go by address, so a
                // new slab placed at an old address gets the old number.
                name = m_Names.Count;
                m_Names.Add((nint)slab, name);
            }
            return name;
        }

        public int Top => Name(Pool->InUsedSlabs.Top);

        public int InUse => Pool->InUsedSlabs.SlabCount;

        public int Spare => Pool->UnUsedSlabs.SlabCount;

        /// <summary>Slab names of a list from top to bottom.</summary>
        public int[] Names(FixedSizeMemoryPool.SlabLinkedList list)
        {
            var names = new List<int>();
            for (Slab* slab = list.Top; slab != null; slab = slab->Next) names.Add(Name(slab));
            return names.ToArray();
        }

        /// <summary>Checks links, counts and free lists; returns the number of blocks handed out.</summary>
        public int CheckInvariants()
        {
            FixedSizeMemoryPool* pool = Pool;
            // Top is read without a null check, so the in-use list must hold at least one slab.
            Assert.True(pool->InUsedSlabs.Top->FreeSize > 0, "the top slab has a free block");
            int handedOut = CheckList(pool->InUsedSlabs, mustBeAllFree: false);
            Assert.Equal(0, CheckList(pool->UnUsedSlabs, mustBeAllFree: true));
            // A negative limit counts as zero, so no spare slab may then be kept.
            Assert.True(pool->UnUsedSlabs.SlabCount <= System.Math.Max(pool->MaxUnUsedSlabs, 0));
            return handedOut;
        }

        private int CheckList(FixedSizeMemoryPool.SlabLinkedList list, bool mustBeAllFree)
        {
            int count = 0;
            int handedOut = 0;
            Slab* prev = null;
            for (Slab* slab = list.Top; slab != null; slab = slab->Next)
            {
                Assert.True(slab->Prev == prev);
                Assert.Equal(Pool->BlockSize, slab->BlockSize);
                Assert.Equal(Pool->ItemSize, slab->ItemSize);
                int free = 0;
                byte* first = (byte*)(slab + 1);
                long end = (long)Pool->BlockSize * (sizeof(nint) + Pool->ItemSize);
                for (FixedSizeMemoryPool.ListNode* node = slab->FreeList; node != null; node = node->Next)
                {
                    // The offset must fall on a cell boundary: with 16-byte cells 0, 16 and 32
                    // pass, while 8 fails.
                    long offset = (byte*)node - first;
                    Assert.True(offset >= 0 && offset < end && offset % (sizeof(nint) + Pool->ItemSize) == 0, "a free block lies in its slab");
                    // A free list that loops back on itself fails here after BlockSize steps
                    // instead of hanging the test.
                    Assert.True(++free <= slab->BlockSize, "the free list ends");
                }
                Assert.Equal(slab->FreeSize, free);
                if (mustBeAllFree) Assert.True(slab->IsAllFree());
                handedOut += slab->BlockSize - slab->FreeSize;
                prev = slab;
                count++;
            }
            // For an empty list prev is still null, so Bottom must be null too.
            Assert.True(list.Bottom == prev);
            Assert.Equal(list.SlabCount, count);
            return handedOut;
        }
    }
}
