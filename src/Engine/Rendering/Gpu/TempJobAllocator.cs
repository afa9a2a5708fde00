using System;
using System.Collections.Generic;

namespace Nimbo.Engine.Rendering
{
    /// <summary>
    /// Short-lived unmanaged memory for one culling view: an arena of reused blocks, freed as a whole by the render
    /// host after the view is drawn. Nothing is returned one by one. Main thread only.
    /// </summary>
    public static unsafe class TempJobAllocator
    {
        private const int BlockSize = 256 * 1024;
        private static readonly List<nint> s_Blocks = new List<nint>();
        private static readonly List<nint> s_Large = new List<nint>();
        private static int s_Block;
        private static nuint s_Used;

        /// <summary>Bytes handed out since the last <see cref="FreeAll"/>.</summary>
        public static long BytesInUse { get; private set; }

        /// <summary>Zero-filled memory, aligned to <paramref name="alignment"/> (a power of two up to 64), valid until <see cref="FreeAll"/>.</summary>
        public static void* Allocate(nuint byteCount, nuint alignment)
        {
            if (alignment == 0 || (alignment & (alignment - 1)) != 0 || alignment > 64) throw new ArgumentOutOfRangeException(nameof(alignment));
            if (byteCount == 0) byteCount = 1;
            BytesInUse += (long)byteCount;
            if (byteCount > BlockSize / 4)
            {
                void* large = UnmanagedMemory.AllocateZeroed(byteCount, 64);
                s_Large.Add((nint)large);
                return large;
            }
            while (true)
            {
                if (s_Block == s_Blocks.Count) s_Blocks.Add((nint)UnmanagedMemory.AllocateZeroed(BlockSize, 64));
                nuint start = (s_Used + alignment - 1) & ~(alignment - 1);
                if (start + byteCount <= BlockSize)
                {
                    s_Used = start + byteCount;
                    byte* p = (byte*)s_Blocks[s_Block] + start;
                    UnmanagedMemory.Clear(p, byteCount);
                    return p;
                }
                s_Block++;
                s_Used = 0;
            }
        }

        /// <summary>Frees everything handed out; the blocks are kept for the next view.</summary>
        public static void FreeAll()
        {
            for (int i = 0; i < s_Large.Count; i++) UnmanagedMemory.Free((void*)s_Large[i]);
            s_Large.Clear();
            s_Block = 0;
            s_Used = 0;
            BytesInUse = 0;
        }

        internal static void ResetForTests()
        {
            FreeAll();
            for (int i = 0; i < s_Blocks.Count; i++) UnmanagedMemory.Free((void*)s_Blocks[i]);
            s_Blocks.Clear();
        }
    }
}
