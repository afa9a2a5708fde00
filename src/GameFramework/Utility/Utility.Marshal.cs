/*
 * Keeps one unmanaged block for reuse, so repeated callers avoid an allocation each time.
 * EnsureCachedHGlobalSize replaces the block only when it is missing or too small, and
 * FreeCachedHGlobal releases it. Pointer and size are static state that change together: a zero
 * pointer goes with size 0.
 */
using System;

namespace GameFramework
{
    public static partial class Utility
    {
        /// <summary>One cached native buffer, grown in 4096-byte blocks and freed at framework shutdown. Main thread only.</summary>
        public static class Marshal
        {
            private const int BlockSize = 1024 * 4;

            private static IntPtr s_CachedHGlobalPtr = IntPtr.Zero;
            private static int s_CachedHGlobalSize = 0;

            public static int CachedHGlobalSize => s_CachedHGlobalSize;

            /// <summary>Makes the cached buffer at least <paramref name="ensureSize"/> bytes long (contents are not kept).</summary>
            public static void EnsureCachedHGlobalSize(int ensureSize)
            {
                if (ensureSize < 0)
                {
                    ThrowHelper.Throw(ThrowHelper.EnsureSizeInvalid);
                }

                if (s_CachedHGlobalPtr == IntPtr.Zero || s_CachedHGlobalSize < ensureSize)
                {
                    int size;
                    try
                    {
                        // Rounds up to whole blocks: 4096 stays 4096, and 5000 gives 9095 / 4096 =
                        // 2 blocks, 8192 bytes. Checked, because a size above int.MaxValue - 4095
                        // would wrap to a negative number.
                        size = checked((ensureSize - 1 + BlockSize) / BlockSize * BlockSize);
                    }
                    catch (OverflowException)
                    {
                        throw ThrowHelper.Error(ThrowHelper.EnsureSizeInvalid);
                    }

                    // Freeing first also zeroes pointer and size, so a failed AllocHGlobal leaves
                    // no dangling pointer behind.
                    FreeCachedHGlobal();
                    s_CachedHGlobalPtr = System.Runtime.InteropServices.Marshal.AllocHGlobal(size);
                    s_CachedHGlobalSize = size;
                }
            }

            public static void FreeCachedHGlobal()
            {
                // The zero test makes a repeated call do nothing.
                if (s_CachedHGlobalPtr != IntPtr.Zero)
                {
                    System.Runtime.InteropServices.Marshal.FreeHGlobal(s_CachedHGlobalPtr);
                    s_CachedHGlobalPtr = IntPtr.Zero;
                    s_CachedHGlobalSize = 0;
                }
            }
        }
    }
}
