using System.Collections.Generic;
using Nimbo.Engine;

namespace BRG
{
    /// <summary>
    /// Unmanaged blocks replaced while writer jobs may still hold their address (an old mirror after growth, a
    /// rebuilt view array): freed at the frame's end instead of at once. Main thread only.
    /// </summary>
    internal static unsafe class BRGRetireList
    {
        private static readonly List<nint> s_Blocks = new List<nint>();

        internal static int Count => s_Blocks.Count;

        internal static void Retire(void* block)
        {
            if (block != null) s_Blocks.Add((nint)block);
        }

        internal static void FreeAll()
        {
            for (int i = 0; i < s_Blocks.Count; i++) UnmanagedMemory.Free((void*)s_Blocks[i]);
            s_Blocks.Clear();
        }
    }
}
